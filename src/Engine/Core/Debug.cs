using System.Diagnostics;
using System.Text;

namespace Engine;

/// <summary>Kind of a platform log message.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The platform log. Every message goes to standard error and to the <see cref="LogMessageReceived"/> event,
/// which the framework's appenders subscribe to.
/// </summary>
public static class Debug
{
    /// <summary>Raised for every message: text, stack text (may be empty) and kind.</summary>
    public static event Action<string, string, LogType>? LogMessageReceived;

    /// <summary>When false, messages are not copied to standard error (the event still fires).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Count of errors and exceptions logged since start-up (or the last <see cref="ResetCounters"/>).</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Count of warnings logged since start-up (or the last <see cref="ResetCounters"/>).</summary>
    public static int WarningCount { get; private set; }

    private static readonly object Gate = new();
    private static Stream? _stderr;

    public static void ResetCounters()
    {
        ErrorCount = 0;
        WarningCount = 0;
    }

    public static void Log(object? message) => Write(LogType.Log, ToText(message), null);
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, ToText(message), context);
    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), null);
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, ToText(message), context);
    public static void LogError(object? message) => Write(LogType.Error, ToText(message), null);
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, ToText(message), context);

    /// <summary>Logs an exception with its stack text, as the frame loop does for a throwing hook.</summary>
    public static void LogException(Exception exception, EngineObject? context = null)
    {
        Emit(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "", context);
    }

    /// <summary>Logs an assertion failure when the condition is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Emit(LogType.Assert, "Assertion failed" + (message is null ? "" : ": " + ToText(message)), new StackTrace(1, true).ToString(), null);
    }

    private static string ToText(object? message) => message?.ToString() ?? "Null";

    /// <summary>Whether warnings and errors carry the stack they were logged from (on by default; taking a
    /// stack costs milliseconds, so runs that log on purpose by the thousand switch it off).</summary>
    public static bool CaptureStackTraces { get; set; } = true;

    private static void Write(LogType type, string text, EngineObject? context)
    {
        string stack = type == LogType.Log || !CaptureStackTraces ? "" : new StackTrace(2, true).ToString();
        Emit(type, text, stack, context);
    }

    private static void Emit(LogType type, string text, string stack, EngineObject? context)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) ErrorCount++;
        else if (type == LogType.Warning) WarningCount++;

        if (WriteToStandardError)
        {
            string prefix = type switch
            {
                LogType.Error => "[error] ",
                LogType.Exception => "[exception] ",
                LogType.Assert => "[assert] ",
                LogType.Warning => "[warning] ",
                _ => "",
            };
            string ctx = context is null ? "" : " (" + context.name + ")";
            var sb = new StringBuilder(prefix.Length + text.Length + 2);
            sb.Append(prefix).Append(text).Append(ctx).Append('\n');
            if (type is LogType.Exception && stack.Length > 0) sb.Append(stack).Append('\n');
            byte[] bytes = Encoding.UTF8.GetBytes(sb.ToString());
            lock (Gate)
            {
                _stderr ??= Console.OpenStandardError();
                _stderr.Write(bytes, 0, bytes.Length);
                _stderr.Flush();
            }
        }

        var handlers = LogMessageReceived;
        if (handlers is null) return;
        foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
        {
            try { h(text, stack, type); }
            catch (Exception e)
            {
                // A failing listener must not take the others (or the frame) down with it.
                if (WriteToStandardError)
                {
                    byte[] bytes = Encoding.UTF8.GetBytes("[error] log listener failed: " + e.Message + "\n");
                    lock (Gate) { _stderr ??= Console.OpenStandardError(); _stderr.Write(bytes, 0, bytes.Length); }
                }
            }
        }
    }
}
