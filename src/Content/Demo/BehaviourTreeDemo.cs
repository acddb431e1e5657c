using System.Numerics;
using System.Reflection;
using Content.Clips;
using Content.Figures;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.AI.BT;
using TaskStatus = Ombrel.AI.BT.TaskStatus;

namespace Content.Demo;

/// <summary>
/// Two guards walk their rounds of the courtyard from the stored tree "BTAssets/GuardPatrol" (which runs
/// "BTAssets/GuardRounds" for the rounds) while a ninja roams it by "BTAssets/IntruderWander". A guard that sees the
/// ninja runs him down; when it reaches him the tree logs "caught", the ninja is taken away and slips back in at
/// another corner a moment later. "BehaviourTreeDemoStill" is the same scene that freezes the clock the first time a
/// chasing guard is close behind the ninja (the picture CI keeps).
/// </summary>
public static class BehaviourTreeDemo
{
    public const string SceneName = "BehaviourTreeDemo";
    public const string StillSceneName = "BehaviourTreeDemoStill";
    public const string IntruderTag = "Intruder";
    public const string CaughtText = "caught";
    public static readonly string[] TreeNames = ["GuardPatrol", "GuardRounds", "IntruderWander"];

    /// <summary>The layer of the guards' own colliders, which their sight ignores.</summary>
    public const int GuardLayer = 2;

    /// <summary>Half the side of the walkable square inside the walls.</summary>
    public const float Half = 13.4f;

    public static void Register()
    {
        foreach (string tree in TreeNames)
            Resources.Register(BehaviorTreeAsset.AssetFolder + tree, () => LoadTree(tree));
        SceneManager.Register(SceneName, scene => Build(scene, still: false));
        SceneManager.Register(StillSceneName, scene => Build(scene, still: true));
    }

    /// <summary>A stored tree shipped inside the content as "BTAssets/name.xml"; null (logged) when it is missing.</summary>
    public static BehaviorTreeAsset? LoadTree(string name)
    {
        string file = BehaviorTreeAsset.AssetFolder + name + ".xml";
        using Stream? stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(file);
        if (stream is null)
        {
            Debug.LogError($"Behaviour tree file '{file}' is missing from the content.");
            return null;
        }
        using var reader = new StreamReader(stream);
        var asset = DataObject.CreateInstance<BehaviorTreeAsset>();
        asset.name = name;
        asset.SerializedXMLText = reader.ReadToEnd();
        return asset;
    }

    public static void Build(Scene scene, bool still)
    {
        Engine.Random.InitState(11);
        var options = new CourtyardOptions { props = false, veranda = false };
        ArenaBuilder.BuildCourtyard(options);
        ArenaBuilder.SetupDusk();
        var floor = new NavMeshBuilder();
        floor.AddRect(-Half, -Half, Half, Half);
        NavMesh.AddNavMeshData(floor.Build());
        // The stone lanterns stand on the floor: the walkers step round them.
        foreach (Vector3 p in LanternSpots(options.size * 0.5f))
        {
            var post = new GameObject("LanternPost");
            post.transform.position = p;
            post.AddComponent<NavMeshObstacle>().radius = 0.6f;
        }

        // The waypoints exist before the guards read their trees, which find them by path.
        var waypoints = new GameObject("Waypoints");
        Vector3[] corners = [new(-8f, 0f, -7f), new(8f, 0f, -7f), new(8f, 0f, 8f), new(-8f, 0f, 8f)];
        for (int i = 0; i < corners.Length; i++)
        {
            var w = new GameObject("W" + (i + 1));
            w.transform.SetParent(waypoints.transform, worldPositionStays: false);
            w.transform.localPosition = corners[i];
        }

        BehaviorTreeAsset? guardTree = Resources.Load<BehaviorTreeAsset>(BehaviorTreeAsset.AssetFolder + "GuardPatrol");
        BehaviorTreeAsset? intruderTree = Resources.Load<BehaviorTreeAsset>(BehaviorTreeAsset.AssetFolder + "IntruderWander");
        var director = new GameObject("BehaviourTreeDemoDirector").AddComponent<BehaviourTreeDemoDirector>();
        director.freezeOnChase = still;
        director.intruder = Walker(FigurePresets.Ninja, new Vector3(-2.5f, 0f, -5.5f), 80f, intruderTree, intruder: true);
        director.guards.Add(Walker(FigurePresets.SwordmanBlue, new Vector3(-8f, 0f, -7f), 90f, guardTree, intruder: false));
        director.guards.Add(Walker(FigurePresets.SwordmanRed, new Vector3(8f, 0f, 8f), 270f, guardTree, intruder: false));

        ArenaBuilder.CreateMainCamera(new Vector3(0f, 15.5f, -15.5f), new Vector3(0f, 0f, 0.8f), 50f);
    }

    private static Vector3[] LanternSpots(float h) =>
    [
        new(-6.2f, 0f, 6.6f), new(6.2f, 0f, 6.6f),
        new(-h + 1.6f, 0f, -h + 1.6f), new(h - 1.6f, 0f, -h + 1.6f),
        new(-h + 1.6f, 0f, 1.5f), new(h - 1.6f, 0f, 1.5f),
        new(-h + 1.6f, 0f, h - 4.5f), new(h - 1.6f, 0f, h - 4.5f),
    ];

    /// <summary>A figure that walks by its navigation agent, steps round others by its obstacle and runs a stored tree.</summary>
    private static BehaviorTreeAgent Walker(FigureDesign design, Vector3 at, float heading, BehaviorTreeAsset? tree, bool intruder)
    {
        var root = new GameObject(intruder ? "Intruder" : design.Name + "Guard");
        root.SetActive(false);
        root.transform.position = at;
        root.transform.rotation = Quaternion.Euler(0f, heading, 0f);
        if (intruder) root.tag = IntruderTag;
        else root.layer = GuardLayer; // the guard's sight passes through its own collider
        Figure figure = HumanoidBuilder.Build(root, design);
        figure.SheatheWeapon();
        var body = root.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, 0.9f, 0f);
        body.radius = 0.35f;
        body.height = 1.8f;

        var anim = root.AddComponent<Engine.Animation.Animation>();
        anim.playAutomatically = false;
        anim.AddClip(MotionShapes.Idle("idle", 2.4f, Stance.Unarmed));
        anim.AddClip(MotionShapes.Walk("walk", 1.05f, Stance.Unarmed));
        anim.AddClip(MotionShapes.Run("run", 0.7f, Stance.Unarmed));

        var nav = root.AddComponent<NavMeshAgent>();
        nav.radius = 0.4f;
        nav.height = 1.8f;
        nav.acceleration = 14f;
        var obstacle = root.AddComponent<NavMeshObstacle>();
        obstacle.radius = 0.4f;
        obstacle.enabled = false;
        root.AddComponent<FigureGait>();
        var agent = root.AddComponent<BehaviorTreeAgent>();
        agent.BTAsset = tree;
        root.SetActive(true);
        return agent;
    }
}

/// <summary>Plays a walker's idle, walk or run clip by the speed of its navigation agent.</summary>
public sealed class FigureGait : Behaviour
{
    public float walkFrom = 0.25f;
    public float runFrom = 3.2f;

    private Engine.Animation.Animation? _anim;
    private NavMeshAgent? _nav;
    private string? _playing;

    public override void Start()
    {
        _anim = GetComponent<Engine.Animation.Animation>();
        _nav = GetComponent<NavMeshAgent>();
    }

    public override void Update()
    {
        if (!_anim.IsAlive() || !_nav.IsAlive()) return;
        float speed = _nav!.velocity.Length();
        string clip = speed >= runFrom ? "run" : speed >= walkFrom ? "walk" : "idle";
        if (clip != _playing)
        {
            _anim!.CrossFade(clip, 0.2f);
            _playing = clip;
        }
        if (_anim![clip] is { } state)
            state.speed = clip == "run" ? Math.Clamp(speed / 4.4f, 0.6f, 1.4f) : clip == "walk" ? Math.Clamp(speed / 2.1f, 0.6f, 1.4f) : 1f;
    }
}

/// <summary>
/// Hears the guards' trees report "caught": the intruder is taken away, then slips back in at the corner farthest
/// from the guards. Shows the count of catches and what each guard is doing.
/// </summary>
public sealed class BehaviourTreeDemoDirector : Behaviour
{
    public BehaviorTreeAgent? intruder;
    public readonly List<BehaviorTreeAgent> guards = new();
    public float backAfter = 2.5f;
    /// <summary>Stop the clock the first time a chasing guard is within <see cref="freezeDistance"/> of the intruder.</summary>
    public bool freezeOnChase;
    public float freezeDistance = 3.2f;

    public int Catches { get; private set; }

    private float _returnAt = -1f;
    private GUIStyle? _style;
    private readonly List<Seek?> _chases = new();
    private static readonly Vector3[] Entrances = [new(-12f, 0f, -12f), new(12f, 0f, -12f), new(12f, 0f, 12f), new(-12f, 0f, 12f), new(0f, 0f, -12.5f)];

    public override void OnEnable() => Debug.LogMessageReceived += OnLog;
    public override void OnDisable() => Debug.LogMessageReceived -= OnLog;

    public override void Start()
    {
        _chases.Clear();
        foreach (BehaviorTreeAgent g in guards) _chases.Add(g.Tree?.Tasks.OfType<Seek>().FirstOrDefault());
    }

    /// <summary>Whether the guard of that index is running the intruder down.</summary>
    public bool IsChasing(int guard) => guard < _chases.Count && _chases[guard] is { Status: TaskStatus.RUNNING };

    private void OnLog(string text, string stack, LogType type)
    {
        if (text != BehaviourTreeDemo.CaughtText || !intruder.IsAlive() || !intruder!.gameObject.activeSelf) return;
        Catches++;
        intruder.gameObject.SetActive(false);
        _returnAt = Time.time + backAfter;
    }

    public override void Update()
    {
        if (freezeOnChase && Time.timeScale > 0f && intruder.IsAlive() && intruder!.gameObject.activeSelf)
            for (int i = 0; i < guards.Count; i++)
                if (IsChasing(i) && Vector3.Distance(guards[i].transform.position, intruder.transform.position) < freezeDistance)
                    Time.timeScale = 0f;
        if (_returnAt < 0f || Time.time < _returnAt || !intruder.IsAlive()) return;
        _returnAt = -1f;
        Vector3 best = Entrances[0];
        float bestDistance = -1f;
        foreach (Vector3 e in Entrances)
        {
            float nearest = float.MaxValue;
            foreach (BehaviorTreeAgent g in guards)
                if (g.IsAlive()) nearest = MathF.Min(nearest, Vector3.Distance(g.transform.position, e));
            if (nearest > bestDistance)
            {
                bestDistance = nearest;
                best = e;
            }
        }
        GameObject ninja = intruder!.gameObject;
        ninja.SetActive(true);
        if (ninja.GetComponent<NavMeshAgent>() is { } nav) nav.Warp(best);
        else ninja.transform.position = best;
    }

    public override void OnGUI()
    {
        _style ??= new GUIStyle(GUI.skin.label) { fontSize = 16 };
        GUI.Label(new Rect(16f, 12f, 420f, 24f), $"Behaviour trees — intruder caught {Catches}×", _style);
        Camera? cam = Camera.main;
        if (cam is null) return;
        for (int i = 0; i < guards.Count; i++)
        {
            if (!guards[i].IsAlive()) continue;
            Vector3 screen = cam.WorldToScreenPoint(guards[i].transform.position + new Vector3(0f, 2.2f, 0f));
            if (screen.Z <= 0f) continue;
            GUI.Label(new Rect(screen.X - 50f, Screen.height - screen.Y - 12f, 100f, 24f), IsChasing(i) ? "chasing!" : "on rounds", _style);
        }
    }
}
