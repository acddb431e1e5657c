using Engine;

namespace Game.Tests.Data;

/// <summary>Base of the data and animation-set tests: a fresh runtime before and after each test, and the log's messages collected.</summary>
public abstract class DataTestBase : IDisposable
{
    /// <summary>The errors and warnings logged while the test ran.</summary>
    protected readonly List<(string text, LogType type)> Log = new();

    protected DataTestBase()
    {
        Runtime.Reset();
        Debug.ResetCounters();
        Debug.WriteToStandardError = false;
        Debug.LogMessageReceived += OnLog;
    }

    public virtual void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        Runtime.Reset();
        Debug.WriteToStandardError = true;
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type != LogType.Log) Log.Add((text, type));
    }

    protected IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    protected IEnumerable<string> Warnings => Log.Where(l => l.type == LogType.Warning).Select(l => l.text);

    /// <summary>An attack row with an id and a clip.</summary>
    protected static AnimAttackData Attack(int id, string clip = "attack") => new() { id = id, animName = clip };

    /// <summary>An attack-animation asset holding the rows.</summary>
    protected static AssetAttackAnim AttackTable(params AnimAttackData?[] rows)
    {
        var asset = new AssetAttackAnim { name = "attacks" };
        asset.attackAnimations.AddRange(rows);
        return asset;
    }

    /// <summary>A registry on a scene object with the rows, woken after they are set.</summary>
    protected static AssetDataMgr Registry(params AssetData?[] rows)
    {
        var go = new GameObject("AssetDataMgr");
        go.SetActive(false);
        var mgr = go.AddComponent<AssetDataMgr>();
        mgr.assets.AddRange(rows);
        go.SetActive(true);
        return mgr;
    }

    protected static AssetData Row(AssetDataType kind, DataAsset? asset) => new() { assetDataType = kind, assetObj = asset };
}
