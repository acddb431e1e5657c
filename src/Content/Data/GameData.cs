using System.Reflection;
using Engine;

namespace Content.Data;

/// <summary>
/// The game's data tables: the table files shipped with the content, registered as text assets
/// "Data/&lt;name&gt;", the data assets read from them, registered as "DataAssets/&lt;name&gt;", and the scene
/// object that registers the data assets by kind (<see cref="AssetDataMgr"/>). A missing or malformed file is
/// logged with its name (and the row) and gives an empty or partly filled asset, never a crash.
/// </summary>
public static class GameData
{
    /// <summary>A data asset: its kind, its resource, the file it is read from and the class that reads it.</summary>
    public sealed record Table(AssetDataType Kind, string Name, Func<DataAsset> Create)
    {
        public string FilePath => "Data/" + Name;
        public string AssetPath => "DataAssets/" + Name;
        public string FileName => FilePath + ".csv";
    }

    /// <summary>The tables this content ships.</summary>
    public static readonly Table[] Tables =
    [
        new(AssetDataType.ATTACK_ANIM, "AttackAnim", () => new AssetAttackAnim()),
        new(AssetDataType.PLAYER_COMBO_ORDER, "ComboOrders", () => new AssetComboOrder()),
        new(AssetDataType.FACE, "Faces", () => new AssetFace()),
        new(AssetDataType.STORY, "Stories", () => new AssetStory()),
        new(AssetDataType.TIP, "Tips", () => new AssetTip()),
        new(AssetDataType.ITEM, "Items", () => new AssetItem()),
        new(AssetDataType.UI, "UI", () => new AssetUI()),
    ];

    /// <summary>The resource of the data asset registered for each kind, where a kind's content registers one.</summary>
    public static readonly Dictionary<AssetDataType, string> AssetPaths = new()
    {
        [AssetDataType.TIP] = "DataAssets/Tips",
        [AssetDataType.STORY] = "DataAssets/Stories",
        [AssetDataType.FACE] = "DataAssets/Faces",
        [AssetDataType.ITEM] = "DataAssets/Items",
        [AssetDataType.UI] = "DataAssets/UI",
        [AssetDataType.PLAYER_COMBO_ORDER] = "DataAssets/ComboOrders",
        [AssetDataType.ATTACK_ANIM] = "DataAssets/AttackAnim",
    };

    /// <summary>Registers the table files and the data assets read from them.</summary>
    public static void RegisterResources()
    {
        foreach (Table t in Tables)
        {
            Table table = t;
            Resources.Register(table.FilePath, () => ReadFile(table.FileName));
            Resources.Register(table.AssetPath, () => Load(table, Resources.Load<TextAsset>(table.FilePath)?.text));
        }
    }

    /// <summary>A data asset of the table read from <paramref name="text"/> (empty, with the error logged, when the text is missing).</summary>
    public static DataAsset Load(Table table, string? text)
    {
        DataAsset asset = table.Create();
        asset.name = table.Name;
        asset.Load(table.FileName, text);
        return asset;
    }

    /// <summary>A table file shipped inside the content; null, with an error naming it, when it is not there.</summary>
    public static TextAsset? ReadFile(string fileName)
    {
        using Stream? stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(fileName);
        if (stream is null)
        {
            Debug.LogError($"Data file '{fileName}' is missing from the content.");
            return null;
        }
        using var reader = new StreamReader(stream);
        return new TextAsset(Path.GetFileNameWithoutExtension(fileName), reader.ReadToEnd());
    }

    /// <summary>
    /// Puts the data-asset registry in the scene, with a row for every kind whose data asset is registered.
    /// It wakes (and registers itself) before the fighters, which the scene spawns after its managers.
    /// </summary>
    public static AssetDataMgr CreateAssetDataMgr(Transform? parent = null)
    {
        var go = new GameObject("AssetDataMgr");
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        bool active = go.activeSelf;
        go.SetActive(false);
        var mgr = go.AddComponent<AssetDataMgr>();
        // The story book's music is made on a worker thread while the tables are read.
        Content.Sound.SoundLibrary.Prepare([Content.Sound.UISoundRecipes.StoryMusic]);
        foreach ((AssetDataType kind, string path) in AssetPaths)
        {
            if (!Resources.Exists(path)) continue;
            mgr.assets.Add(new AssetData { assetDataType = kind, assetObj = Resources.Load<DataAsset>(path) });
        }
        go.SetActive(active);
        return mgr;
    }
}
