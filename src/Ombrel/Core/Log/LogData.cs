namespace Ombrel.Log;

/// <summary>One captured platform log message.</summary>
public class LogData
{
    public LogLevel logLevel;
    /// <summary>Not filled by the appenders.</summary>
    public string tag = "";
    /// <summary>Local date and time of the capture.</summary>
    public DateTime time;
    public string message = "";
    public string stackTrace = "";

    private string? _line;

    /// <summary>The record's line text, made once.</summary>
    internal string Line => _line ??= LogAppender.GetContent(this);
}
