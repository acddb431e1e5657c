using Engine;
using Ombrel.Pattern;

/// <summary>
/// The registry of the game's data assets by kind, a manager on a scene object. Its rows are set on the scene
/// object; when it wakes it registers each row's asset under the row's kind, in list order.
/// </summary>
public class AssetDataMgr : Singleton<AssetDataMgr>
{
    /// <summary>The registry rows.</summary>
    public List<AssetData?> assets = new();

    [NonSerialized] private readonly Dictionary<AssetDataType, DataAsset> _assets = new();

    public override void Awake()
    {
        base.Awake();
        Build();
    }

    /// <summary>
    /// Registers the rows in order. An empty row (or one without an asset) is skipped; a kind listed twice is a
    /// content error that stops the build there, leaving the rows before it registered.
    /// </summary>
    private void Build()
    {
        _assets.Clear();
        for (int i = 0; i < assets.Count; i++)
        {
            AssetData? row = assets[i];
            if (row is null) continue;
            if (row.assetObj is null)
            {
                Debug.LogWarning($"AssetDataMgr: row {i + 1} ({row.assetDataType}) has no data asset and was skipped.");
                continue;
            }
            if (!_assets.TryAdd(row.assetDataType, row.assetObj))
            {
                Debug.LogError($"AssetDataMgr: row {i + 1} registers {row.assetDataType} a second time; it and the rows after it are not registered.");
                return;
            }
        }
    }

    /// <summary>The data asset registered for the kind; null, with an error, when none is.</summary>
    public DataAsset? Get(AssetDataType kind)
    {
        if (_assets.TryGetValue(kind, out DataAsset? asset)) return asset;
        Debug.LogError($"AssetDataMgr: no data asset is registered for {kind}.");
        return null;
    }

    /// <summary>The data asset registered for the kind, or null, without a complaint (for callers that can go without).</summary>
    public DataAsset? Find(AssetDataType kind) => _assets.TryGetValue(kind, out DataAsset? asset) ? asset : null;

    /// <summary>The data asset registered for the kind, narrowed to its class (null when it is of another class).</summary>
    public T? Get<T>(AssetDataType kind) where T : DataAsset => Get(kind) as T;
}
