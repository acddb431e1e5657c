using Engine.Persistence;

namespace Engine.Tests.Persistence;

/// <summary>Persistence tests: the engine test base (own data directory, fresh store) with the write hook cleared and
/// the logged messages at hand.</summary>
public abstract class PersistenceTestBase : EngineTest
{
    protected PersistenceTestBase() => AtomicFile.BeforeReplace = null;

    protected IEnumerable<(string Text, LogType Type)> Logged => LoggedMessages.Select(m => (m.text, m.type));

    protected string[] Errors => LoggedErrors.ToArray();
    protected string[] Warnings => LoggedMessages.Where(l => l.type == LogType.Warning).Select(l => l.text).ToArray();

    protected string PrefsPath => Path.Combine(DataDir, PlayerPrefs.FileName);

    public override void Dispose()
    {
        AtomicFile.BeforeReplace = null;
        Application.ResetQuit();
        base.Dispose();
    }
}
