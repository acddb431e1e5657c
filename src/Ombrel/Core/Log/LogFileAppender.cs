using System.Globalization;
using System.Text;
using Engine;

namespace Ombrel.Log;

/// <summary>
/// Writes the captured messages to the day's file "log/yyyyMMdd.log" under the persistent-data directory
/// (appending when it exists), at most <see cref="logCountPerFrame"/> lines a frame, flushing after each line.
/// The file is chosen when the component is created and kept for its life.
/// </summary>
public class LogFileAppender : LogAppender
{
    /// <summary>Most lines written per frame.</summary>
    public int logCountPerFrame = 50;
    private StreamWriter? _sw;

    /// <summary>The file being written; null when it could not be opened.</summary>
    public string? FilePath { get; private set; }

    /// <summary>The file name of a day: "yyyyMMdd.log".</summary>
    public static string FileNameOf(DateTime day) => day.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".log";

    public override void Awake()
    {
        base.Awake();
        string dir = Application.persistentDataPath + Path.DirectorySeparatorChar + "log";
        string path = dir + Path.DirectorySeparatorChar + FileNameOf(DateTime.Now);
        try
        {
            Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _sw = new StreamWriter(stream, new UTF8Encoding(false));
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _sw = null;
            Debug.LogWarning($"LogFileAppender: cannot open \"{path}\" ({e.Message}); messages stay unwritten.");
        }
    }

    public override void Update()
    {
        for (int i = 0; i < logCountPerFrame && Logs.Count > 0; i++) WriteLine(Logs.Dequeue());
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        // What is still queued is written before the file closes, so no captured message is lost.
        while (Logs.Count > 0 && _sw is not null) WriteLine(Logs.Dequeue());
        _sw?.Dispose();
        _sw = null;
    }

    private void WriteLine(LogData data)
    {
        if (_sw is null) return;
        try
        {
            _sw.WriteLine(GetContent(data));
            _sw.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _sw.Dispose();
            _sw = null;
            Debug.LogWarning($"LogFileAppender: writing \"{FilePath}\" failed ({e.Message}); the file is no longer written.");
        }
    }
}
