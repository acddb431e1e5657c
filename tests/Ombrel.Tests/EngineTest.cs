using Engine;

namespace Ombrel.Tests;

/// <summary>Base of tests that use the engine's global state: a fresh runtime before and after each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Runtime.Reset();
        Debug.ResetCounters();
        Debug.WriteToStandardError = false;
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Debug.WriteToStandardError = true;
    }

    /// <summary>Runs frames of the given length.</summary>
    protected static void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }

    /// <summary>Advances the clocks by whole quarter seconds (exact in binary, so deadlines fall where the test says).</summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Round(seconds / 0.25f), 0.25f);

    /// <summary>Collects the platform log's messages while the test runs.</summary>
    protected sealed class LogCapture : IDisposable
    {
        public readonly List<(string text, LogType type)> Lines = new();

        public LogCapture() => Debug.LogMessageReceived += OnLog;

        private void OnLog(string text, string stack, LogType type) => Lines.Add((text, type));

        public int Count(string text) => Lines.Count(l => l.text == text);

        public void Dispose() => Debug.LogMessageReceived -= OnLog;
    }
}
