/*
 * Tests the log from call to output: level and tag filtering, the capture of platform messages
 * into records, the text of a record, and the daily file. Filtering tests use MakeLog and read
 * what reaches the platform log through a LogCapture. Appender tests go the other way: they add an
 * appender component, write through Debug, and inspect its records or its file. File output is
 * queued and written as frames run, so those tests step a frame before reading.
 */
using Engine;
using Ombrel.Log;

namespace Ombrel.Tests.Log;

using FrameworkLog = Ombrel.Log.Log;

public class LogTests : EngineTest
{
    /// <summary>
    /// With no tags given the filter stays empty, which blocks tagged messages but lets untagged
    /// ones through.
    /// </summary>
    private static FrameworkLog MakeLog(LogLevel level, params string[] tags)
    {
        var log = new GameObject("log").AddComponent<FrameworkLog>();
        log.level = level;
        log.tagFilter.AddRange(tags);
        return log;
    }

    [Theory]
    // level, written by Info, Warning, Error
    [InlineData(LogLevel.INFO, true, true, true)]
    [InlineData(LogLevel.WARNING, false, true, true)]
    [InlineData(LogLevel.ERROR, false, false, true)]
    public void Level_lets_through_its_own_level_and_above_and_errors_always(LogLevel level, bool info, bool warning, bool error)
    {
        ExpectErrors();
        FrameworkLog log = MakeLog(level);
        using var capture = new LogCapture();
        log.Info("i");
        log.Warning("w");
        log.Error("e");
        Assert.Equal(info, capture.Lines.Contains(("i", LogType.Log)));
        Assert.Equal(warning, capture.Lines.Contains(("w", LogType.Warning)));
        Assert.Equal(error, capture.Lines.Contains(("e", LogType.Error)));
    }

    [Fact]
    public void Tagged_messages_need_their_tag_in_the_filter_and_carry_it_in_brackets()
    {
        ExpectErrors();
        FrameworkLog log = MakeLog(LogLevel.INFO, "AI");
        using var capture = new LogCapture();
        log.Info("AI", "x");
        log.Info("UI", "x");
        log.Info("x");
        log.Info("ai", "case");
        // "UI" is not in the filter and "ai" differs in case, so both are dropped, while the
        // untagged message needs no tag.
        Assert.Equal(["[AI] x", "x"], capture.Lines.Select(l => l.text));

        // With an empty filter even an error is held back if it has a tag; errors pass regardless
        // of level, not regardless of tag.
        log.tagFilter.Clear();
        capture.Lines.Clear();
        log.Error("AI", "blocked");
        log.Error("kept");
        Assert.Equal(["kept"], capture.Lines.Select(l => l.text));
    }

    [Theory]
    // platform kind, recorded level
    [InlineData(LogType.Log, LogLevel.INFO)]
    [InlineData(LogType.Warning, LogLevel.WARNING)]
    [InlineData(LogType.Error, LogLevel.ERROR)]
    [InlineData(LogType.Exception, LogLevel.ERROR)]
    [InlineData(LogType.Assert, LogLevel.ERROR)]
    public void Platform_kinds_map_to_levels_with_failures_as_errors(LogType type, LogLevel level)
        => Assert.Equal(level, LogAppender.LevelOf(type));

    [Fact]
    public void Capture_flattens_lines_and_records_exceptions_and_assertions_as_errors()
    {
        ExpectErrors();
        var appender = new GameObject("log").AddComponent<LogGUIAppender>();
        // Adding the appender alone also puts the log component on the same object.
        Assert.NotNull(appender.GetComponent<FrameworkLog>());
        Debug.Log("a\r\nb");
        Debug.LogException(new InvalidOperationException("boom"));
        Debug.Assert(false, "nope");
        // Disabling the appender stops the capture but keeps the three records already taken.
        appender.enabled = false;
        Debug.Log("not captured");
        LogData[] records = appender.Records.ToArray();
        Assert.Equal(3, records.Length);
        // Line breaks are removed without a space in their place, so "a\r\nb" becomes "ab".
        Assert.Equal(("ab", LogLevel.INFO), (records[0].message, records[0].logLevel));
        Assert.Equal(LogLevel.ERROR, records[1].logLevel);
        Assert.Equal(LogLevel.ERROR, records[2].logLevel);
        Assert.All(records, r => Assert.DoesNotContain('\n', r.stackTrace + r.message));
    }

    /// <summary>
    /// An empty part loses its label but not its spacing: a missing message leaves two spaces
    /// before the stack, and with both parts empty the line ends in a space. The file and GUI
    /// appenders must give identical text.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.INFO, "hi", "", "2024/03/05 07:08:09 [INFO] message: hi")]
    [InlineData(LogLevel.INFO, "", "at X", "2024/03/05 07:08:09 [INFO]  stackTrace: at X")]
    [InlineData(LogLevel.ERROR, "bad", "at Y", "2024/03/05 07:08:09 [ERROR] message: bad stackTrace: at Y")]
    [InlineData(LogLevel.WARNING, "", "", "2024/03/05 07:08:09 [WARNING] ")]
    public void Line_text_has_time_level_message_and_stack(LogLevel level, string message, string stack, string expected)
    {
        var data = new LogData { logLevel = level, time = new DateTime(2024, 3, 5, 7, 8, 9), message = message, stackTrace = stack };
        Assert.Equal(expected, LogFileAppender.GetContent(data));
        Assert.Equal(expected, LogGUIAppender.GetContent(data));
    }
}

/// <summary>
/// Runs the file appender against a real directory. The data path is set in the constructor, before
/// a test adds the appender, so the file lands in the temporary directory.
/// </summary>
public class LogFileTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravok-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Application.persistentDataPath = _dir;

    public override void Dispose()
    {
        // The base clean-up comes first, because on Windows a file that is still open can keep the
        // directory from being deleted.
        base.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static string[] FileLines(string path)
    {
        // Sharing write access lets the file be read while the appender still has it open for
        // writing.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void The_daily_file_is_under_log_in_the_data_directory_and_is_appended_to()
    {
        string expected = Path.Combine(_dir, "log", DateTime.Now.ToString("yyyyMMdd") + ".log");
        Directory.CreateDirectory(Path.GetDirectoryName(expected)!);
        // A line written beforehand shows whether the appender adds to an existing file or
        // replaces it.
        File.WriteAllText(expected, "earlier\n");
        var appender = new GameObject("log").AddComponent<LogFileAppender>();
        Assert.Equal(expected, appender.FilePath);
        Debug.LogWarning("hello");
        Frames(1);
        string[] lines = FileLines(expected);
        Assert.Equal("earlier", lines[0]);
        Assert.Matches(@"^\d{4}/\d{2}/\d{2} \d{2}:\d{2}:\d{2} \[WARNING\] message: hello stackTrace: ", lines[1]);
        Assert.Equal("20240305.log", LogFileAppender.FileNameOf(new DateTime(2024, 3, 5, 23, 59, 0)));
    }

    [Fact]
    public void At_most_fifty_lines_a_frame_and_what_is_queued_is_written_when_it_closes()
    {
        var go = new GameObject("log");
        var appender = go.AddComponent<LogFileAppender>();
        for (int i = 0; i < 120; i++) Debug.Log("m" + i);
        var counts = new List<int>();
        for (int f = 0; f < 3; f++)
        {
            Frames(1);
            counts.Add(FileLines(appender.FilePath!).Length);
        }
        // The 120 messages go out as 50, 50 and the remaining 20, in the order they were logged.
        Assert.Equal([50, 100, 120], counts);
        Assert.Equal("m119", FileLines(appender.FilePath!)[^1].Split("message: ")[1]);

        for (int i = 0; i < 70; i++) Debug.Log("late" + i);
        Frames(1);
        // One frame writes 50 of the 70 new messages and leaves 20 queued. Destroying the object
        // must write those too, giving 120 + 70 = 190 lines.
        Assert.Equal(20, appender.QueuedCount);
        EngineObject.DestroyImmediate(go);
        string[] lines = FileLines(appender.FilePath!);
        Assert.Equal(190, lines.Length);
        Assert.EndsWith("message: late69", lines[^1]);
    }
}
