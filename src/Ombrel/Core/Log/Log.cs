using Engine;
using Ombrel.Pattern;

namespace Ombrel.Log;

public enum LogLevel
{
    INFO = 0,
    WARNING = 1,
    ERROR = 2,
}

/// <summary>
/// The framework log: messages of three levels, optionally under a tag, written to the platform log when
/// their level is at least <see cref="level"/> and, for a tagged message, when its tag is in
/// <see cref="tagFilter"/> (an empty filter blocks every tagged message; untagged messages never meet it).
/// </summary>
public class Log : Singleton<Log>
{
    /// <summary>Lowest level that is written.</summary>
    public LogLevel level = LogLevel.INFO;
    /// <summary>The tags whose messages are written (exact, case-sensitive).</summary>
    public List<string> tagFilter = new();

    public void Info(string message, EngineObject? obj = null) => Info("", message, obj);
    public void Info(string tag, string message, EngineObject? obj = null) => Write(LogLevel.INFO, tag, message, obj);

    public void Warning(string message, EngineObject? obj = null) => Warning("", message, obj);
    public void Warning(string tag, string message, EngineObject? obj = null) => Write(LogLevel.WARNING, tag, message, obj);

    public void Error(string message, EngineObject? obj = null) => Error("", message, obj);
    public void Error(string tag, string message, EngineObject? obj = null) => Write(LogLevel.ERROR, tag, message, obj);

    private void Write(LogLevel messageLevel, string? tag, string message, EngineObject? obj)
    {
        if (messageLevel < level) return;
        bool tagged = !string.IsNullOrEmpty(tag);
        if (tagged && !tagFilter.Contains(tag!)) return;
        string text = tagged ? "[" + tag + "] " + message : message;
        EngineObject? context = tagged ? null : obj;
        switch (messageLevel)
        {
            case LogLevel.INFO: Debug.Log(text, context); break;
            case LogLevel.WARNING: Debug.LogWarning(text, context); break;
            default: Debug.LogError(text, context); break;
        }
    }
}
