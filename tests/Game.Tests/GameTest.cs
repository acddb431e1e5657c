using System.Numerics;
using Engine;
using Engine.Persistence;
using Ombrel.UI;

namespace Game.Tests;

/// <summary>
/// Base of the game's tests: a fresh runtime (and no registered screens, and an empty preference store in a
/// directory of the test's own) before and after each test, the log's messages collected, and frame helpers.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly List<(string text, LogType type)> Log = new();
    private readonly string _dataDir;

    protected GameTest()
    {
        Runtime.Reset();
        View.ClearAll();
        Model.ClearAll();
        SharedPools.DrainAll();
        _dataDir = Path.Combine(Path.GetTempPath(), "ravok-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        Application.persistentDataPath = _dataDir;
        PlayerPrefs.ResetForTests();
        Debug.ResetCounters();
        Debug.WriteToStandardError = false;
        Debug.LogMessageReceived += OnLog;
    }

    public virtual void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        Runtime.Reset();
        View.ClearAll();
        Model.ClearAll();
        PlayerPrefs.ResetForTests();
        Debug.WriteToStandardError = true;
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type != LogType.Log) Log.Add((text, type));
    }

    protected IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    protected IEnumerable<string> Warnings => Log.Where(l => l.type == LogType.Warning).Select(l => l.text);

    /// <summary>Runs frames of the given length.</summary>
    protected static void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }

    /// <summary>Runs frames until the condition holds (at most <paramref name="max"/>); the number of frames run.</summary>
    protected static int FramesUntil(Func<bool> done, float dt = 1f / 60f, int max = 2000)
    {
        int n = 0;
        while (!done() && n < max)
        {
            Runtime.Tick(dt);
            n++;
        }
        return n;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
