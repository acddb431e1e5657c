using Engine.Persistence;

namespace Engine.Tests.Persistence;

/// <summary>Gives each test its own persistent-data directory, a fresh preference store and a record of logged messages.</summary>
public abstract class PersistenceTestBase : IDisposable
{
    protected readonly string DataDir;
    protected readonly List<(string Text, LogType Type)> Logged = [];
    private readonly bool _wroteToStandardError;

    protected PersistenceTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "ravok-persist-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.persistentDataPath = DataDir;
        PlayerPrefs.ResetForTests();
        AtomicFile.BeforeReplace = null;
        _wroteToStandardError = Debug.WriteToStandardError;
        Debug.WriteToStandardError = false;
        Debug.LogMessageReceived += OnLog;
    }

    private void OnLog(string text, string stack, LogType type) => Logged.Add((text, type));

    protected string[] Errors => Logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToArray();
    protected string[] Warnings => Logged.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToArray();

    protected string PrefsPath => Path.Combine(DataDir, PlayerPrefs.FileName);

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        Debug.WriteToStandardError = _wroteToStandardError;
        AtomicFile.BeforeReplace = null;
        PlayerPrefs.ResetForTests();
        Application.ResetQuit();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
