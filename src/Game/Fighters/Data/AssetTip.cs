using Engine;

/// <summary>The loading screen's tips.</summary>
public class AssetTip : DataAsset
{
    public List<string> tips = new();

    /// <summary>A tip drawn at random, each with the same chance; the empty text (and an error) when there are none.</summary>
    public string Get()
    {
        if (tips.Count == 0)
        {
            Debug.LogError($"AssetTip '{name}': there are no tips.");
            return "";
        }
        return tips[Random.Range(0, tips.Count)] ?? "";
    }

    /// <summary>Reads a table with one column, "text": one tip per row.</summary>
    public override void Load(string fileName, string? text)
    {
        tips.Clear();
        foreach (TextRow row in DataTable.Read<TextRow>(fileName, text)) tips.Add(row.text);
        OnEnable();
    }
}

/// <summary>A row of a table of texts.</summary>
[Serializable]
public class TextRow
{
    public string text = "";
}
