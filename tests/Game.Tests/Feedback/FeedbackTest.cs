using Engine;

namespace Game.Tests.Feedback;

/// <summary>Base of the feedback tests: a fresh runtime before and after each test, frame helpers and a log capture.</summary>
public abstract class FeedbackTest : IDisposable
{
    protected FeedbackTest()
    {
        Runtime.Reset();
        Debug.ResetCounters();
        Debug.WriteToStandardError = false;
        Engine.Random.InitState(1234);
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

    /// <summary>Advances the clocks by whole quarter seconds (exact in binary).</summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Round(seconds / 0.25f), 0.25f);

    /// <summary>Collects the platform log's messages while the test runs.</summary>
    protected sealed class LogCapture : IDisposable
    {
        public readonly List<(string text, LogType type)> Lines = new();

        public LogCapture() => Debug.LogMessageReceived += OnLog;

        private void OnLog(string text, string stack, LogType type) => Lines.Add((text, type));

        public bool Has(string part) => Lines.Any(l => l.text.Contains(part));

        public void Dispose() => Debug.LogMessageReceived -= OnLog;
    }
}
