using Engine;

/// <summary>
/// The story texts: the pages of the opening story in order and one story per stage (by zero-based stage
/// index). A line break inside a text is written as a backslash followed by n.
/// </summary>
public class AssetStory : DataAsset
{
    public List<string> openStories = new();
    public List<string> stageStories = new();

    /// <summary>The story of a stage; the empty text (and an error) for an index outside the list.</summary>
    public string GetStageStory(int stageIdx)
    {
        if (stageIdx < 0 || stageIdx >= stageStories.Count)
        {
            Debug.LogError($"AssetStory '{name}': there is no story for stage index {stageIdx} ({stageStories.Count} stories).");
            return "";
        }
        return stageStories[stageIdx] ?? "";
    }

    /// <summary>Reads a table with the columns "kind" ("open" or "stage") and "text", in order.</summary>
    public override void Load(string fileName, string? text)
    {
        openStories.Clear();
        stageStories.Clear();
        foreach (StoryRow row in DataTable.Read<StoryRow>(fileName, text))
            (row.kind == StoryRow.Open ? openStories : stageStories).Add(row.text);
        OnEnable();
    }
}

/// <summary>A row of the story table.</summary>
[Serializable]
public class StoryRow : IDataRow
{
    public const string Open = "open", Stage = "stage";

    public string kind = "";
    public string text = "";

    public string? Problem() => kind is Open or Stage ? null : $"the kind '{kind}' is neither '{Open}' nor '{Stage}'";
}

/// <summary>The stage kind has no data asset of its own; nothing reads it.</summary>
public class AssetStage
{
}
