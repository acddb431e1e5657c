using System.Numerics;
using Content.Data;
using Content.Fighters;
using Engine;

namespace Content.Tests.Fighters;

/// <summary>Base of the fighter content tests: the catalogue registered, the log collected, fighters spawned from their templates.</summary>
public abstract class FighterTestBase : ContentTest
{
    protected readonly List<(string text, LogType type)> Log = new();

    protected FighterTestBase()
    {
        ContentCatalog.RegisterAll();
        Debug.LogMessageReceived += OnLog;
    }

    public override void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        base.Dispose();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type != LogType.Log) Log.Add((text, type));
    }

    protected IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    protected IEnumerable<string> Warnings => Log.Where(l => l.type == LogType.Warning).Select(l => l.text);

    /// <summary>The kinds by template name, for theories.</summary>
    public static TheoryData<string> KindNames => new(FighterKinds.All.Select(k => k.Name));

    protected static FighterKind Kind(string name) => FighterKinds.All.Single(k => k.Name == name);

    /// <summary>A live fighter of the kind made from its template, the data registry standing before it.</summary>
    protected static Agent1 Spawn(FighterKind kind, Vector3 at = default)
    {
        if (AssetDataMgr.Instance is null) GameData.CreateAssetDataMgr();
        GameObject template = Resources.Load<GameObject>(kind.Path)!;
        return EngineObject.Instantiate(template, at, Quaternion.identity).GetComponent<Agent1>()!;
    }
}
