using Engine;

/// <summary>The UI templates, indexed by UI id: one per screen and the sub-templates of the bag and profile screens.</summary>
public class AssetUI : KeyedTableAsset<UIData, UIType>
{
    public List<UIData?> uiList = new();

    protected override List<UIData?> Rows => uiList;

    protected override UIType KeyOf(UIData row) => row.uiType;

    /// <summary>The row of that UI id, or null.</summary>
    public UIData? Get(UIType uiType) => Find(uiType);
}

/// <summary>One UI template: the UI id and the template object (a resource path in the table file).</summary>
[Serializable]
public class UIData
{
    public UIType uiType = UIType.NONE;
    public GameObject? prefab;
}
