using Engine;
using Engine.Persistence;

namespace TestSupport;

/// <summary>
/// Base of the tests of every test project (linked into each one): a fresh runtime before and after each test, the
/// random source seeded (every run of a test draws the same numbers, so a failure replays), an empty preference store
/// in a persistent-data directory of the test's own, and the log's messages recorded.
/// <para>
/// An error or exception logged while the test runs fails it, unless the test says it expects errors
/// (<see cref="ExpectErrors"/>); warnings are allowed. The failure lists what was logged, with the stack of the first.
/// </para>
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    /// <summary>The seed of the random source at the start of every test.</summary>
    public const int RandomSeed = 1234;

    /// <summary>The test's own persistent-data directory (deleted after the test).</summary>
    protected readonly string DataDir;

    private readonly List<(string text, string stack, LogType type)> _messages = new();
    private bool _errorsExpected;

    protected EngineTestBase()
    {
        Runtime.Reset();
        Debug.ResetCounters();
        Debug.WriteToStandardError = false;
        Engine.Random.InitState(RandomSeed);
        DataDir = Path.Combine(Path.GetTempPath(), "ravok-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.persistentDataPath = DataDir;
        PlayerPrefs.ResetForTests();
        Debug.LogMessageReceived += OnMessage;
    }

    /// <summary>Says that this test logs errors on purpose: they do not fail it.</summary>
    protected void ExpectErrors() => _errorsExpected = true;

    /// <summary>Every message logged since the test began (plain ones included), oldest first.</summary>
    protected IReadOnlyList<(string text, string stack, LogType type)> LoggedMessages => _messages;

    /// <summary>The errors and exceptions logged since the test began.</summary>
    protected IEnumerable<string> LoggedErrors => _messages.Where(m => IsError(m.type)).Select(m => m.text);

    private void OnMessage(string text, string stack, LogType type) => _messages.Add((text, stack, type));

    private static bool IsError(LogType type) => type is LogType.Error or LogType.Exception or LogType.Assert;

    public virtual void Dispose()
    {
        // What the teardown itself logs counts too.
        Runtime.Reset();
        Debug.LogMessageReceived -= OnMessage;
        PlayerPrefs.ResetForTests();
        Debug.WriteToStandardError = true;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);

        if (_errorsExpected) return;
        var errors = _messages.Where(m => IsError(m.type)).ToList();
        if (errors.Count == 0) return;
        string list = string.Join("\n", errors.Select(e => $"  {e.type}: {e.text}"));
        throw new Xunit.Sdk.XunitException(
            $"The test logged {errors.Count} error(s) it did not expect (call ExpectErrors() in a test that logs them on purpose):\n{list}\nFirst stack:\n{errors[0].stack}");
    }

    /// <summary>Runs frames of the given length.</summary>
    protected static void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }
}
