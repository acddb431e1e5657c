/*
 * Subscribes to the platform log on construction and stores what arrives, so a test can query it
 * by exact text or by part of a warning or error. Messages logged earlier are missed, so create it
 * before the action under test.
 */
using Engine;

namespace Game.Tests.Arena;

/// <summary>Collects the platform log's messages while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(string text, LogType type)> Lines = new();

    public LogCapture() => Debug.LogMessageReceived += OnLog;

    private void OnLog(string text, string stack, LogType type) => Lines.Add((text, type));

    public bool Has(string text) => Lines.Any(l => l.text == text);

    public int Count(string text) => Lines.Count(l => l.text == text);

    public bool HasWarningContaining(string part) => Lines.Any(l => l.type == LogType.Warning && l.text.Contains(part));

    public bool HasErrorContaining(string part) => Lines.Any(l => l.type == LogType.Error && l.text.Contains(part));

    public void Dispose() => Debug.LogMessageReceived -= OnLog;
}
