/// <summary>The item descriptions, indexed by item type.</summary>
public class AssetItem : KeyedTableAsset<ItemAssetData, ItemType>
{
    public List<ItemAssetData?> items = new();

    protected override List<ItemAssetData?> Rows => items;

    protected override ItemType KeyOf(ItemAssetData row) => row.itemType;

    /// <summary>The row of that item type, or null.</summary>
    public ItemAssetData? Get(ItemType itemType) => Find(itemType);
}

/// <summary>One item description: its name and brief, its sprite in the item atlas and its equipment model's template.</summary>
[Serializable]
public class ItemAssetData
{
    public ItemType itemType = ItemType.NONE;
    public string name = "";
    public string brief = "";
    /// <summary>The sprite's name in the item sprite atlas.</summary>
    public string spriteName = "";
    /// <summary>The equipment model's template name.</summary>
    public string prefabName = "";
}
