using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Camera;

namespace Game.Tests.Arena;

/// <summary>
/// A small arena for the stage-flow tests: a ground, a player spawn point, spawn points for enemies, a main
/// camera with the fixed-view rig, the saved record, an in-fight view that records its calls, and fighter
/// templates (a fighter component and a decision component on a bare object) under the real template paths.
/// The scene is built by a builder under an "Arena{N}" name, so the stage number can be read from it.
/// </summary>
internal sealed class StageFixture
{
    /// <summary>The layer the fixture names "boundary".</summary>
    public const int BoundaryLayer = 8;

    public RoundMgr Mgr = null!;
    public Transform Ground = null!;
    public Transform PlayerSpawn = null!;
    public readonly List<Transform> SpawnPoints = new();
    public CameraFollowFixedView Rig = null!;
    public TestDisplay? Display;
    public PersistentDataMgr Data = null!;

    /// <summary>Registers the test templates of every fighter kind (the player tagged "Player").</summary>
    public static void RegisterTemplates()
    {
        foreach (AgentType t in Enum.GetValues<AgentType>())
        {
            string? path = t == AgentType.PLAYER ? RoundMgr.PlayerTemplate : RoundMgr.TemplateOf(t);
            if (path is null) continue;
            AgentType kind = t;
            Resources.Register(path, () => MakeFighterTemplate(kind));
        }
    }

    public static GameObject MakeFighterTemplate(AgentType kind)
    {
        var go = new GameObject(kind.ToString());
        if (kind == AgentType.PLAYER) go.tag = "Player";
        Agent1 agent = go.AddComponent<Agent1>();
        agent.agentType = kind;
        agent.group = kind is AgentType.PLAYER or AgentType.BUDDY ? 0 : 1;
        go.AddComponent<Decision>();
        go.AddComponent<BuffMgr>();
        CharacterController cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0f, 1f, 0f);
        return go;
    }

    /// <summary>Loads a scene "Arena{stage}" whose builder makes the arena and lets <paramref name="configure"/> author the stage.</summary>
    public static StageFixture Load(int stage, Action<StageFixture> configure, bool withView = true, int reachedStageIdx = 0) =>
        Load("Arena" + stage, configure, withView, reachedStageIdx);

    public static StageFixture Load(string sceneName, Action<StageFixture> configure, bool withView = true, int reachedStageIdx = 0)
    {
        RegisterTemplates();
        var f = new StageFixture();
        SceneManager.Register(sceneName, _ => f.Build(configure, withView, reachedStageIdx));
        SceneManager.LoadScene(sceneName);
        Runtime.Tick(0f);
        return f;
    }

    private void Build(Action<StageFixture> configure, bool withView, int reachedStageIdx)
    {
        LayerMask.SetLayerName(BoundaryLayer, Decision.BoundaryLayer);
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        Rig = camGo.AddComponent<CameraFollowFixedView>();

        Ground = new GameObject("Ground").transform;
        PlayerSpawn = new GameObject("PlayerSpawn").transform;
        PlayerSpawn.position = new Vector3(0f, 0f, -3f);
        for (int i = 0; i < 4; i++)
        {
            Transform p = new GameObject("EnemySpawn" + i).transform;
            p.position = new Vector3(-3f + 2f * i, 0f, 4f);
            SpawnPoints.Add(p);
        }

        Engine.Persistence.PlayerPrefs.SetString(PersistentDataMgr.key,
            Engine.Persistence.JsonUtility.ToJson(new PlayerPersistentData { reachedStageIdx = reachedStageIdx }));
        Data = new GameObject("PersistentData").AddComponent<PersistentDataMgr>();
        Data.checkInterval = 1000f; // keep the dirty flag in sight

        Ombrel.UI.View.ClearAll();
        if (withView) Display = new TestDisplay();

        Mgr = new GameObject("RoundMgr").AddComponent<RoundMgr>();
        Mgr._playerSpawnPoint = PlayerSpawn;
        Mgr.ground = Ground;
        Mgr._enemySpawnPoints.AddRange(SpawnPoints);
        configure(this);
    }

    // ---- authoring helpers -----------------------------------------------------------------

    public Spawn Spawn(AgentType type, int point = 0, Drama? drama = null, bool showHP = false) =>
        new() { agentType = type, spawnPoint = SpawnPoints[point], drama = drama, showHP = showHP };

    public static SpawnBatch Batch(params Spawn[] spawns) => new() { spawns = spawns.ToList() };

    public static Round Round(params SpawnBatch[] batches) => new() { spawnBatches = batches.ToList() };

    /// <summary>The fighters of a kind spawned so far.</summary>
    public List<Agent1> Of(AgentType type) => Mgr.Agents.Where(a => a.IsAlive() && a.agentType == type).ToList();

    public List<Agent1> Enemies => Mgr.Agents.Where(a => a.IsAlive() && !a.IsPlayer && !a.IsBuddy).ToList();

    /// <summary>Kills a fighter through its record, as the scripted player of the tests does.</summary>
    public static void Kill(Agent1 agent) => agent.BlackBoard.health = 0f;

    public void KillAllEnemies()
    {
        foreach (Agent1 a in Enemies) Kill(a);
    }
}

/// <summary>A drama the tests finish by hand.</summary>
internal sealed class ScriptedDrama : Drama
{
    public int starts;

    public override void StartDrama()
    {
        starts++;
        Status = DramaStatus.RUNNING;
    }

    public void Finish() => Status = DramaStatus.DONE;
}
