using Engine;

namespace Game.Tests.Control;

/// <summary>Base of the decision tests: a fresh runtime before and after each test, the log's warnings and errors
/// collected, and a fixed random seed.</summary>
public abstract class ControlTest : IDisposable
{
    protected readonly List<(string text, LogType type)> Log = new();

    protected ControlTest()
    {
        Runtime.Reset();
        Debug.ResetCounters();
        Debug.WriteToStandardError = false;
        Debug.LogMessageReceived += OnLog;
        Engine.Random.InitState(1234);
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

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds.</summary>
    protected static void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }
}
