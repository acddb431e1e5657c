using Engine;

namespace Game.Tests.Feedback;

/// <summary>Base of the feedback tests: a fresh runtime before and after each test, frame helpers and a log capture.</summary>
public abstract class FeedbackTest : IDisposable
{
    protected FeedbackTest()
    {
        Runtime.Reset();
        SharedPools.DrainAll();
        Debug.ResetCounters();
        Debug.WriteToStandardError = false;
        Engine.Random.InitState(1234);
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "ravok-feedback-tests");
        Engine.Persistence.PlayerPrefs.ResetForTests();
        Engine.Persistence.PlayerPrefs.DeleteAll();
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Debug.WriteToStandardError = true;
    }

    /// <summary>Runs frames of the given length.</summary>
    protected static void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }

    /// <summary>Advances the clocks by whole quarter seconds (exact in binary).</summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Round(seconds / 0.25f), 0.25f);

    /// <summary>A fighter of the kind at <paramref name="pos"/>, set up before it wakes by <paramref name="setup"/>.</summary>
    protected static Agent1 Fighter(AgentType kind, System.Numerics.Vector3 pos, Action<GameObject>? setup = null)
    {
        var go = new GameObject(kind.ToString());
        go.SetActive(false);
        go.transform.position = pos;
        Agent1 agent = go.AddComponent<Agent1>();
        agent.agentType = kind;
        setup?.Invoke(go);
        go.SetActive(true);
        return agent;
    }

    /// <summary>The saved-record and skill managers of a scene.</summary>
    protected static PersistentDataMgr Progress()
    {
        var go = new GameObject("managers");
        PersistentDataMgr data = go.AddComponent<PersistentDataMgr>();
        go.AddComponent<SkillMgr>();
        return data;
    }

    /// <summary>Collects the platform log's messages while the test runs.</summary>
    protected sealed class LogCapture : IDisposable
    {
        public readonly List<(string text, LogType type)> Lines = new();

        public LogCapture() => Debug.LogMessageReceived += OnLog;

        private void OnLog(string text, string stack, LogType type) => Lines.Add((text, type));

        public bool Has(string part) => Lines.Any(l => l.text.Contains(part));

        public void Dispose() => Debug.LogMessageReceived -= OnLog;
    }
}
