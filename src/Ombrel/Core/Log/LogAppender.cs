using System.Globalization;
using System.Text;
using Engine;

namespace Ombrel.Log;

/// <summary>
/// Base of the components that capture every message reaching the platform log, from any source, while they
/// are enabled, into a first-in first-out queue of records. Needs a <see cref="Log"/> on its object (one is
/// added when missing).
/// </summary>
public abstract class LogAppender : Behaviour
{
    private readonly Queue<LogData> _logs = new();

    protected Queue<LogData> Logs => _logs;

    /// <summary>Number of records waiting in the queue.</summary>
    public int QueuedCount => _logs.Count;

    public override void Awake()
    {
        if (GetComponent<Log>() is null) gameObject.AddComponent<Log>();
    }

    public override void OnEnable()
    {
        Debug.LogMessageReceived -= LogCallBack;
        Debug.LogMessageReceived += LogCallBack;
    }

    public override void OnDisable()
    {
        Debug.LogMessageReceived -= LogCallBack;
    }

    public override void OnDestroy()
    {
        Debug.LogMessageReceived -= LogCallBack;
    }

    private void LogCallBack(string condition, string stackTrace, LogType type)
    {
        var data = new LogData
        {
            time = DateTime.Now,
            message = OneLine(condition),
            stackTrace = OneLine(stackTrace),
            logLevel = LevelOf(type),
        };
        _logs.Enqueue(data);
        OnCaptured();
    }

    /// <summary>Runs after each record joins the queue.</summary>
    protected virtual void OnCaptured() { }

    /// <summary>The framework level of a platform message kind. Exceptions and failed assertions are errors.</summary>
    public static LogLevel LevelOf(LogType type) => type switch
    {
        LogType.Warning => LogLevel.WARNING,
        LogType.Log => LogLevel.INFO,
        _ => LogLevel.ERROR,
    };

    private static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Replace("\n", "").Replace("\r", "");
    }

    /// <summary>"yyyy/MM/dd HH:mm:ss [LEVEL] message: … stackTrace: …", each part only when it has text.</summary>
    public static string GetContent(LogData logData)
    {
        var sb = new StringBuilder(64 + logData.message.Length + logData.stackTrace.Length);
        sb.Append(logData.time.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture));
        sb.Append(" [").Append(logData.logLevel.ToString()).Append("] ");
        if (!string.IsNullOrEmpty(logData.message)) sb.Append("message: ").Append(logData.message);
        if (!string.IsNullOrEmpty(logData.stackTrace)) sb.Append(" stackTrace: ").Append(logData.stackTrace);
        return sb.ToString();
    }
}
