using System.Numerics;
using Content.Data;
using Content.Fighters;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Content.Demo;

/// <summary>
/// The brawl: the ally stands in the middle of the courtyard and one enemy of every kind closes in on it from a ring
/// around it. Nobody is steered: every fighter chooses its target, weighs its goals and plans its actions. A fighter
/// that falls is replaced by a fresh one of its kind at the ring a few seconds later, so the fight goes on; the ally is
/// tough enough to hold out a while. Each fighter's kind, health and current goal are written above it.
/// </summary>
public static class BrawlDemo
{
    public const string SceneName = "BrawlDemo";

    /// <summary>Every enemy kind, in the order they stand round the ring.</summary>
    public static readonly FighterKind[] EnemyKinds =
    [
        FighterKinds.SwordMan, FighterKinds.Peasant, FighterKinds.DoubleSwordsMan, FighterKinds.Archer, FighterKinds.Ninja,
        FighterKinds.SwordManBlue, FighterKinds.PeasantOrange, FighterKinds.MiniBoss, FighterKinds.Ravok, FighterKinds.BossOrochi,
    ];

    public static void Build(Scene scene)
    {
        Arena();
        var director = new GameObject("BrawlDirector").AddComponent<BrawlDirector>();
        director.allies = [FighterKinds.Buddy];
        director.enemies = EnemyKinds;
        director.allyHealth = 2500f;
        Camera camera = ArenaBuilder.CreateMainCamera(new Vector3(0f, 13f, -12f), new Vector3(0f, 0f, 0.5f), 50f);
        camera.gameObject.AddComponent<BrawlLabels>();
        camera.gameObject.AddComponent<BrawlCamera>();
    }

    /// <summary>The courtyard and the scene's fight services: the data registry, the stage's list of fighters (its own
    /// round flow switched off) and the arrows in flight.</summary>
    public static void Arena()
    {
        var options = new CourtyardOptions { props = false };
        ArenaBuilder.BuildCourtyard(options);
        ArenaBuilder.SetupDusk();
        // The ground the fighters stand and move on: a slab under the floor's surface.
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(options.size, 1f, options.size);
        GameData.CreateAssetDataMgr();
        var stage = new GameObject("Stage");
        RoundMgr mgr = stage.AddComponent<RoundMgr>();
        mgr.enabled = false;
        mgr.ground = ground.transform;
        stage.AddComponent<ArrowMgr>();
    }

    /// <summary>A fighter of the kind made from its template at <paramref name="at"/>, facing <paramref name="lookAt"/>, entered in
    /// the stage's list; none when the template is missing.</summary>
    public static Agent1? Spawn(FighterKind kind, Vector3 at, Vector3 lookAt, float health = 0f)
    {
        GameObject? template = Resources.Load<GameObject>(kind.Path);
        if (template is null) return null;
        Vector3 d = lookAt - at;
        d.Y = 0f;
        Quaternion facing = d.LengthSquared() > 1e-6f ? Quaternion.LookRotation(Vector3.Normalize(d), Vector3.up) : Quaternion.identity;
        GameObject go = EngineObject.Instantiate(template, at, facing);
        Agent1 agent = go.GetComponent<Agent1>()!;
        if (health > 0f) agent.BlackBoard.health = agent.BlackBoard.maxHealth = health;
        RoundMgr.Instance?.Agents.Add(agent);
        return agent;
    }
}

/// <summary>
/// Keeps a brawl going: spawns the allies near the centre and the enemies round a ring, and replaces each fighter
/// that has lain dead for <see cref="respawnDelay"/> seconds by a fresh one of its kind at its place on the ring.
/// </summary>
public sealed class BrawlDirector : Behaviour
{
    public FighterKind[] allies = [];
    public FighterKind[] enemies = [];
    /// <summary>How many of each enemy kind stand round the ring.</summary>
    public int enemiesPerKind = 1;
    public float ringRadius = 8f;
    public float respawnDelay = 4f;
    /// <summary>The allies' health (0: their kind's).</summary>
    public float allyHealth;
    /// <summary>The enemies' health (0: their kind's).</summary>
    public float enemyHealth;
    /// <summary>Whether fallen fighters come back.</summary>
    public bool respawn = true;

    private sealed class Slot
    {
        public required FighterKind kind;
        public required Vector3 home;
        public required float health;
        public Agent1? agent;
        public float deadSince;
    }

    private readonly List<Slot> _slots = new();

    /// <summary>The fighters standing now, allies first.</summary>
    public IEnumerable<Agent1> Fighters => _slots.Select(s => s.agent).Where(a => a.IsAlive()).Select(a => a!);

    /// <summary>The fighters standing now, allies first, into <paramref name="into"/> (cleared first): the same as <see cref="Fighters"/> without allocating.</summary>
    public void CollectFighters(List<Agent1> into)
    {
        into.Clear();
        foreach (Slot s in _slots)
            if (s.agent.IsAlive()) into.Add(s.agent!);
    }

    public override void Start()
    {
        for (int i = 0; i < allies.Length; i++)
        {
            float angle = allies.Length == 1 ? 0f : i * MathF.Tau / allies.Length;
            Add(allies[i], new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (allies.Length == 1 ? 0f : 1.5f), allyHealth);
        }
        int count = enemies.Length * Math.Max(1, enemiesPerKind);
        for (int i = 0; i < count; i++)
        {
            float angle = i * MathF.Tau / count;
            Add(enemies[i % enemies.Length], new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * ringRadius, enemyHealth);
        }
        Content.Sound.FightersSoundTables.Prepare(_slots.Select(s => s.kind.Type));
        foreach (Slot s in _slots) Spawn(s);
    }

    private void Add(FighterKind kind, Vector3 home, float health) => _slots.Add(new Slot { kind = kind, home = home, health = health });

    private static void Spawn(Slot s)
    {
        s.agent = BrawlDemo.Spawn(s.kind, s.home, Vector3.Zero, s.health);
        s.deadSince = 0f;
    }

    public override void Update()
    {
        if (!respawn) return;
        float now = Time.timeSinceLevelLoad;
        foreach (Slot s in _slots)
        {
            if (s.agent.IsAlive() && s.agent!.BlackBoard.IsAlive) continue;
            if (s.deadSince == 0f)
            {
                s.deadSince = now;
                continue;
            }
            if (now - s.deadSince < respawnDelay) continue;
            if (s.agent.IsAlive()) Destroy(s.agent!.gameObject);
            Spawn(s);
        }
    }
}

/// <summary>
/// Writes a short tag over each brawler: its kind and health, and its current goal while it stands clear of the
/// others. Tags that would cover one another are stacked upward in screen order and the stacked ones are faded,
/// so a cluster of fighters still reads.
/// </summary>
public sealed class BrawlLabels : Behaviour
{
    private const float Width = 110f, Line = 15f;
    private GUIStyle? _style, _small;
    private BrawlDirector? _director;
    private readonly List<(Agent1 agent, Vector2 at)> _tags = new();
    private readonly List<Agent1> _standing = new();
    private readonly List<Rect> _placed = new();

    public override void Start() => _director = FindObjectOfType<BrawlDirector>();

    public override void OnGUI()
    {
        Camera? cam = Camera.main;
        if (cam is null || !_director.IsAlive()) return;
        _style ??= new GUIStyle(GUI.skin.label) { fontSize = 12, alignment = GUITextAnchor.MiddleCenter };
        _small ??= new GUIStyle(GUI.skin.label) { fontSize = 10, alignment = GUITextAnchor.MiddleCenter };
        _tags.Clear();
        _director!.CollectFighters(_standing);
        foreach (Agent1 a in _standing)
        {
            Vector3 screen = cam.WorldToScreenPoint(a.Position + new Vector3(0f, 2.2f * a.transform.lossyScale.Y, 0f));
            if (screen.Z <= 0f) continue;
            _tags.Add((a, new Vector2(screen.X, Screen.height - screen.Y)));
        }
        // Lowest on screen (nearest the camera) first: it keeps its place, those behind move up.
        _tags.Sort((l, r) => r.at.Y.CompareTo(l.at.Y));
        _placed.Clear();
        Color was = GUI.color;
        foreach ((Agent1 a, Vector2 at) in _tags)
        {
            var rect = new Rect(at.X - Width * 0.5f, at.Y - Line, Width, Line);
            bool stacked = false;
            for (int i = 0; i < _placed.Count; i++)
                if (_placed[i].Overlaps(rect))
                {
                    rect.y = _placed[i].y - Line - 1f;
                    stacked = true;
                    i = -1;   // look again from the start at the new place
                }
            bool roomForGoal = !stacked && !Covers(new Rect(rect.x, rect.y + Line, Width, Line));
            _placed.Add(rect);
            GUI.color = new Color(1f, 1f, 1f, stacked ? 0.55f : 1f);
            GUI.Label(rect, $"{Short(a.agentType)} {Math.Max(0, (int)a.BlackBoard.health)}", _style);
            if (roomForGoal && a.Decision is DecisionGOAP d && d.Planner.CurGoal is { } g)
            {
                var goal = new Rect(rect.x, rect.y + Line - 2f, Width, Line - 3f);
                _placed.Add(goal);
                GUI.color = new Color(1f, 1f, 1f, 0.7f);
                GUI.Label(goal, ((GOAPGoalType1)g.GOAPGoalType).ToString().ToLowerInvariant().Replace('_', ' '), _small);
            }
        }
        GUI.color = was;
    }

    private bool Covers(Rect r)
    {
        foreach (Rect p in _placed)
            if (p.Overlaps(r)) return true;
        return false;
    }

    /// <summary>A kind's name in a word or two.</summary>
    public static string Short(AgentType type) => type switch
    {
        AgentType.SWORD_MAN => "Sword",
        AgentType.SWORD_MAN_BLUE => "Sword (blue)",
        AgentType.PEASANT => "Peasant",
        AgentType.PEASANT_ORANGE => "Peasant (orange)",
        AgentType.DOUBLE_SWORDS_MAN => "Two swords",
        AgentType.ARCHER => "Archer",
        AgentType.NINJA => "Ninja",
        AgentType.MINI_BOSS => "Mini boss",
        AgentType.BOSS_OROCHI => "Orochi",
        AgentType.RAVOK => "Ravok",
        AgentType.BUDDY => "Ally",
        AgentType.PLAYER => "Player",
        _ => type.ToString(),
    };
}

/// <summary>Keeps the whole brawl in view: the camera follows the middle of the living fighters and rises as they spread.</summary>
public sealed class BrawlCamera : Behaviour
{
    public Vector3 offset = new(0f, 13f, -12f);
    public float speed = 2f;
    private BrawlDirector? _director;
    private readonly List<Agent1> _standing = new();

    public override void Start() => _director = FindObjectOfType<BrawlDirector>();

    public override void LateUpdate()
    {
        if (!_director.IsAlive()) return;
        Vector3 sum = Vector3.Zero;
        int n = 0;
        _director!.CollectFighters(_standing);
        foreach (Agent1 a in _standing)
        {
            sum += a.Position;
            n++;
        }
        if (n == 0) return;
        Vector3 centre = sum / n;
        float spread = 0f;
        foreach (Agent1 a in _standing) spread = MathF.Max(spread, Vector3.Distance(a.Position, centre));
        float k = Math.Clamp(spread / 7f, 1f, 1.6f);
        Vector3 want = centre + offset * k;
        float f = MathF.Min(1f, Time.deltaTime * speed);
        transform.position = Vector3.Lerp(transform.position, want, f);
        transform.LookAt(centre);
    }
}
