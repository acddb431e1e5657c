using Engine;
using TestSupport;

namespace Ombrel.Tests;

/// <summary>Base of tests that use the engine's global state (see <see cref="EngineTestBase"/>).</summary>
public abstract class EngineTest : EngineTestBase
{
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
