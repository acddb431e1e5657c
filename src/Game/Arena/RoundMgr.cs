using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Ombrel.Camera;
using Ombrel.Pattern;

/// <summary>
/// The stage flow of an arena scene. It spawns the player from its template, points the fixed-view camera at
/// it, plays the optional stage drama and then the rounds one after another, <see cref="roundInterval"/>
/// seconds apart. After the last round the reached stage rises by one when this was the next stage to reach,
/// and 5 s later the success display opens. It also keeps the list of living fighters (<see cref="Agents"/>)
/// that hit resolution, the props and the decisions read.
/// </summary>
[UpdateOrder(GameUpdateOrder.Stage)]
public class RoundMgr : Singleton<RoundMgr>
{
    public const string PlayerTemplate = "Prefabs/Characters/Player";
    public const string BuddyTemplate = "Prefabs/Characters/Buddy";
    /// <summary>Seconds of game time between the last round's end and the success display.</summary>
    public const float VictoryDelay = 5f;
    /// <summary>Directions drawn for the ally's spawn point before it falls back to the player's own position.</summary>
    public const int BuddySpawnTries = 32;

    [SerializeField] internal List<Transform> _enemySpawnPoints = new();
    [SerializeField] internal Transform? _playerSpawnPoint;
    public Transform? ground;
    public Drama? drama;
    public List<Transform> interactableObjs = new();
    [SerializeField] internal List<Round> _rounds = new();
    [SerializeField] internal AgentType _bossType = AgentType.NONE;
    private Agent1? _player;
    private Agent1? _boss;
    private readonly List<Agent1> _agents = new();
    public float roundInterval = 5f;
    public float minSpawnInterval;
    public float maxSpawnInterval = 1f;
    public int minSurvialEnemyCountToStartNextSpawnBatch = 1;
    public Action<Agent1>? onBossSpawn;
    public Action? onRoundStart;
    public Action? onRoundEnd;
    public Action? onAllRoundsOver;
    internal int _curRoundIDX = -1;
    internal float _roundStartTimer;

    /// <summary>The stage flow has ended.</summary>
    public bool Finished { get; set; }

    /// <summary>The living fighters in spawn order. Iterate it, never change it.</summary>
    public List<Agent1> Agents => _agents;

    internal Agent1? Player => _player;
    internal Agent1? Boss => _boss;

    public override void Start()
    {
        SpawnPlayer();
        if (_rounds.Count > 0)
        {
            _curRoundIDX = 0;
            _roundStartTimer = ArmAt(Time.timeSinceLevelLoad + roundInterval);
        }
        else
        {
            Finished = true;
        }
    }

    public override void Update()
    {
        if (Finished) return;
        if (!Drama.PassGate(drama)) return;

        Round round = _rounds[_curRoundIDX];
        if (_roundStartTimer > 0f)
        {
            if (Time.timeSinceLevelLoad < _roundStartTimer) return;
            _roundStartTimer = 0f;
            round.OnStart();
            Debug.Log(string.Format("第{0}轮开始", _curRoundIDX));
        }

        if (round.Finished)
        {
            Debug.Log(string.Format("第{0}轮结束", _curRoundIDX));
            if (_curRoundIDX == _rounds.Count - 1)
            {
                OnAllRoundsOver();
                Finished = true;
            }
            else
            {
                _curRoundIDX++;
                _roundStartTimer = ArmAt(Time.timeSinceLevelLoad + roundInterval);
            }
        }
        else
        {
            round.OnUpdate();
        }
    }

    // 0 means "not armed": a round due at the very start of the level clock still has to count as armed.
    private static float ArmAt(float t) => t > 0f ? t : float.Epsilon;

    // ---- living fighters -----------------------------------------------------------------------

    /// <summary>Takes the first occurrence of <paramref name="agent"/> out of <see cref="Agents"/>; nothing when absent.</summary>
    public void RemoveAgent(Agent1 agent) => _agents.Remove(agent);

    /// <summary>How many fighters in <see cref="Agents"/> are alive and are neither the player nor the ally.</summary>
    public int GetSurvialEnemyCount()
    {
        int n = 0;
        foreach (Agent1 a in _agents)
            if (IsLiving(a) && !a.IsPlayer && !a.IsBuddy) n++;
        return n;
    }

    /// <summary>How many living fighters in <see cref="Agents"/> belong to another group than <paramref name="agent"/>.</summary>
    public int GetSurvialEnemyCount(Agent1 agent)
    {
        int n = 0;
        foreach (Agent1 a in _agents)
            if (IsLiving(a) && a.group != agent.group) n++;
        return n;
    }

    private static bool IsLiving(Agent1? a) => a.IsAlive() && a!.BlackBoard.IsAlive;

    // ---- spawning ------------------------------------------------------------------------------

    /// <summary>The character template of an enemy kind, or null for the kinds that have none.</summary>
    public static string? TemplateOf(AgentType agentType) => agentType switch
    {
        AgentType.SWORD_MAN => "Prefabs/Characters/SwordMan",
        AgentType.SWORD_MAN_BLUE => "Prefabs/Characters/SwordManBlue",
        AgentType.PEASANT => "Prefabs/Characters/Peasant",
        AgentType.PEASANT_ORANGE => "Prefabs/Characters/PeasantOrange",
        AgentType.DOUBLE_SWORDS_MAN => "Prefabs/Characters/DoubleSwordsMan",
        AgentType.ARCHER => "Prefabs/Characters/Archer",
        AgentType.MINI_BOSS => "Prefabs/Characters/MiniBoss",
        AgentType.BOSS_OROCHI => "Prefabs/Characters/BossOrochi",
        AgentType.RAVOK => "Prefabs/Characters/Ravok",
        AgentType.BUDDY => BuddyTemplate,
        AgentType.NINJA => "Prefabs/Characters/Ninja",
        _ => null,
    };

    public GameObject? SpawnPlayer()
    {
        Vector3 pos = _playerSpawnPoint.IsAlive() ? _playerSpawnPoint!.position : Vector3.Zero;
        GameObject? go = Make(PlayerTemplate, pos, "the player");
        if (go is null) return null;

        CameraFollowFixedView? rig = MainCameraRig();
        if (rig is not null) rig.target = go.transform;
        else Debug.LogWarning("RoundMgr: the main camera has no fixed-view rig to follow the player.");

        _player = Enlist(go);
        return go;
    }

    public GameObject? SpawnBuddy()
    {
        if (!_player.IsAlive())
        {
            Debug.LogError("RoundMgr: the ally cannot be called without a player.");
            return null;
        }
        Vector3 point = GetBuddySpawnPos();
        GameObject? go = Make(BuddyTemplate, point, "the ally");
        if (go is null) return null;
        go.transform.LookAt(_player!.Transform);
        Enlist(go);
        return go;
    }

    public GameObject? SpawnEnemy(AgentType agentType, Vector3 pos, bool showHP)
    {
        string? path = TemplateOf(agentType);
        if (path is null)
        {
            Debug.LogError($"RoundMgr: {agentType} has no character template; nothing is spawned.");
            return null;
        }
        GameObject? go = Make(path, pos, agentType.ToString());
        if (go is null) return null;
        if (_player.IsAlive()) go.transform.LookAt(_player!.Transform);
        Agent1? agent = Enlist(go);
        if (agentType == _bossType) OnBossSpawn(go);
        if (showHP && agent is not null) NotifyUIForTarget(agent);
        return go;
    }

    /// <summary>The template instantiated at <paramref name="pos"/> with no rotation, under <see cref="ground"/> (world position kept).</summary>
    private GameObject? Make(string path, Vector3 pos, string what)
    {
        GameObject? template = Resources.Load<GameObject>(path);
        if (!template.IsAlive())
        {
            Debug.LogError($"RoundMgr: the template \"{path}\" of {what} is missing; nothing is spawned.");
            return null;
        }
        GameObject go = Instantiate(template!, pos, Quaternion.Identity);
        if (ground.IsAlive()) go.transform.SetParent(ground, true);
        return go;
    }

    /// <summary>Adds the new fighter to <see cref="Agents"/> and runs its spawn effects.</summary>
    private Agent1? Enlist(GameObject go)
    {
        Agent1? agent = go.GetComponent<Agent1>();
        if (agent is null)
        {
            Debug.LogError($"RoundMgr: '{go.name}' has no fighter component.");
            return null;
        }
        _agents.Add(agent);
        agent.MotionEffect?.OnSpawn(agent);
        return agent;
    }

    private static CameraFollowFixedView? MainCameraRig()
    {
        Engine.Rendering.Camera? cam = Engine.Rendering.Camera.main;
        CameraFollowFixedView? rig = cam.IsAlive() ? cam!.gameObject.GetComponent<CameraFollowFixedView>() : null;
        return rig ?? FindObjectOfType<CameraFollowFixedView>();
    }

    /// <summary>
    /// A point at the player's combat range in a random horizontal direction that the player can reach (no
    /// "boundary" collider in between). After <see cref="BuddySpawnTries"/> unreachable draws (a player boxed in
    /// by walls) it settles for the player's own position rather than drawing for ever.
    /// </summary>
    private Vector3 GetBuddySpawnPos()
    {
        Agent1 player = _player!;
        Decision? decision = player.Decision;
        for (int i = 0; i < BuddySpawnTries; i++)
        {
            Vector3 dir = Engine.Random.onUnitSphere;
            dir.Y = 0f;
            dir = dir.normalized;
            if (dir == Vector3.Zero) continue;
            Vector3 point = player.Position + dir * player.BlackBoard.combatRange;
            if (decision is null || decision.IsReachable(point)) return point;
        }
        Debug.LogWarning("RoundMgr: no reachable place around the player for the ally; it appears at the player's position.");
        return player.Position;
    }

    public void OnBossSpawn(GameObject go)
    {
        Debug.Log("boss出现");
        _boss = go.GetComponent<Agent1>();
        if (_boss is not null) onBossSpawn?.Invoke(_boss);
        if (_bossType == AgentType.DOUBLE_SWORDS_MAN) StageView.Get("the boss banner")?.ShowBossComing();
    }

    private void NotifyUIForTarget(Agent1 newTarget)
    {
        UIFacadeComponent? facade = Singleton<UIFacadeComponent>.Instance;
        if (facade is null) return;
        MsgTargetChanged msg = MsgTargetChanged.pool.Get();
        msg.newAgent = newTarget;
        facade.SendMsg(msg);
    }

    // ---- victory -------------------------------------------------------------------------------

    private bool PlayerAlive => IsLiving(_player);

    private void OnAllRoundsOver()
    {
        Debug.Log("所有轮结束");
        // The ally can finish the last round after the player has fallen; the failure display is up by then,
        // and the stage is not won.
        if (!PlayerAlive)
        {
            Debug.Log("RoundMgr: the last round ended after the player fell; the stage is not won.");
            return;
        }
        UpdateReachedStageIdx();
        onAllRoundsOver?.Invoke();
        StartRoutine(HandleVictory());
    }

    private void UpdateReachedStageIdx()
    {
        string sceneName = SceneManager.GetActiveScene().name ?? "";
        string digits = sceneName.Length > 5 ? sceneName.Substring(5) : "";
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            Debug.LogError($"RoundMgr: the scene \"{sceneName}\" is not \"Arena\" and a stage number; the reached stage is left as it is.");
            return;
        }
        PersistentDataMgr? data = Singleton<PersistentDataMgr>.Instance;
        if (data is null)
        {
            Debug.LogWarning("RoundMgr: no saved record in the scene; the reached stage is not recorded.");
            return;
        }
        if (n - 1 != data.Data.reachedStageIdx) return;
        data.Data.reachedStageIdx++;
        data.Dirty = true;
    }

    private IEnumerator HandleVictory()
    {
        yield return new WaitForSeconds(VictoryDelay);
        if (!PlayerAlive) yield break;
        StageView.Get("the success display")?.ShowSuccess();
    }
}
