using System.Numerics;
using Content.Clips;
using Content.Figures;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.AI.Locomotion;

namespace Content.Navigation;

/// <summary>
/// The navigation courtyard: a terrace in the north-east reached by a wooden ramp, a second terrace across a
/// pond that is only reached by jumping, a ledge that drops from it back to the yard, a gated wall in the west
/// whose closed gate is crossed by a manual link, four waypoints and a low cover wall. Five figures walk it on
/// the navigation mesh, each run by a component that owns its behaviour: a patroller on the waypoints, a
/// wanderer, a seeker that chases the wanderer, a fleer on the far terrace that runs from whoever comes near, and a crosser that
/// tours the terraces and the gate over every kind of link. The mesh and the paths are drawn as debug lines.
/// "NavigationDemoStill" holds the picture still at the first moment the crosser is mid-jump while the fleer runs.
/// </summary>
public static class NavigationDemo
{
    public const string SceneName = "NavigationDemo";
    public const string StillSceneName = "NavigationDemoStill";

    /// <summary>Navigation areas: the yard, the jumps, the drop, the gate.</summary>
    public const int WalkableArea = 0, JumpArea = 2, GateArea = 3, DropArea = 4;

    public const float TerraceHeight = 1.6f;
    private const float Half = 14.25f;

    public static void Register()
    {
        SceneManager.Register(SceneName, scene => Build(scene, still: false));
        SceneManager.Register(StillSceneName, scene => Build(scene, still: true));
    }

    /// <summary>
    /// The footprints that are not yard floor: (centre x, centre z, half x, half z, margin along x, margin along z).
    /// A yard cell whose centre lies within a footprint grown by its margins is left out. The ramp's margin keeps
    /// the yard cells along its sides out too, so that no yard cell lies flush against its unwalkable sides.
    /// </summary>
    private static readonly (float x, float z, float hx, float hz, float mx, float mz)[] Footprints =
    [
        (10.5f, 10.5f, 4.5f, 4.5f, 0.9f, 0.9f),       // terrace A
        (10.5f, -1.75f, 4.5f, 4.25f, 0.9f, 0.9f),     // terrace B
        (10.5f, 4.25f, 4.5f, 1.75f, 0.9f, 0.9f),      // the pond between them
        (3.375f, 12.75f, 2.625f, 1.5f, -0.05f, 0.9f), // the ramp (its foot joins the yard)
        (-6f, 0f, 0.4f, 15f, 0.9f, 0.9f),             // the gated wall
        (-1f, -8f, 2f, 0.3f, 0.9f, 0.9f),             // the cover wall
    ];

    public static void Build(Scene scene, bool still)
    {
        var options = new CourtyardOptions { props = false, veranda = false, lanterns = false, seed = 21 };
        GameObject root = ArenaBuilder.BuildCourtyard(options);
        ArenaBuilder.SetupDusk();
        // the whole yard is in view from above: the haze starts beyond it
        RenderSettings.fogStartDistance = 30f;
        RenderSettings.fogEndDistance = 75f;
        ArenaBuilder.BuildDividerWall(root, -6f, options.size, 2.4f, options);
        NavigationSet.Build(root);
        NavMesh.AddNavMeshData(BuildMesh());
        NavMesh.SetAreaCost(GateArea, 2f);

        GameObject[] waypoints =
        [
            Waypoint(root, 1, new Vector3(-2.5f, 0f, -12f)),
            Waypoint(root, 2, new Vector3(11f, 0f, -11.5f)),
            Waypoint(root, 3, new Vector3(3.5f, 0f, 3.5f)),
            Waypoint(root, 4, new Vector3(10f, TerraceHeight, 11f)),
        ];

        var gate = new GameObject("Gate Link");
        gate.SetActive(false);
        var link = gate.AddComponent<OffMeshLink>();
        link.startTransform = Marker(gate, "West", new Vector3(-7.3f, 0f, 0f));
        link.endTransform = Marker(gate, "East", new Vector3(-4.7f, 0f, 0f));
        link.area = GateArea;
        gate.SetActive(true);

        const int floorOnly = 1 << WalkableArea;
        DemoFigure patroller = Figure("Patroller", FigurePresets.SwordmanBlue, Stance.Katana, new Vector3(-1f, 0f, -11f), 1.7f, floorOnly);
        patroller.gameObject.AddComponent<PatrolFigure>().waypoints = [.. waypoints];
        DemoFigure wanderer = Figure("Wanderer", FigurePresets.PeasantBrown, Stance.Unarmed, new Vector3(2f, 0f, -3f), 1.5f, floorOnly);
        wanderer.gameObject.AddComponent<WanderFigure>();
        DemoFigure seeker = Figure("Seeker", FigurePresets.SwordmanRed, Stance.Katana, new Vector3(-3f, 0f, 7f), 2.6f, floorOnly);
        seeker.gameObject.AddComponent<SeekFigure>().quarry = wanderer.transform;
        // the fleer keeps to the far terrace (it takes no links) and runs from whoever lands there
        DemoFigure fleer = Figure("Fleer", FigurePresets.PeasantOlive, Stance.Unarmed, new Vector3(11f, TerraceHeight, -4f), 4.2f, floorOnly);
        var flee = fleer.gameObject.AddComponent<FleeFigure>();
        DemoFigure crosser = Figure("Crosser", FigurePresets.Player, Stance.Katana, new Vector3(1.5f, 0f, 6f), 3.2f, NavMesh.AllAreas);
        flee.threats = [seeker.transform, patroller.transform, crosser.transform];
        var tour = crosser.gameObject.AddComponent<CrossFigure>();
        // the far terrace (a jump), back across (a jump), beyond the gate, the far terrace again, and down the ledge
        tour.stops =
        [
            new Vector3(12f, TerraceHeight, -2.5f), new Vector3(11f, TerraceHeight, 10f), new Vector3(-11f, 0f, 5f),
            new Vector3(12f, TerraceHeight, -2.5f), new Vector3(2f, 0f, -4.5f),
        ];
        var offLink = crosser.gameObject.AddComponent<NavMeshOffLink>();
        offLink.customedJump = new CustomedMoveData { speed = 3.2f, traceType = CustomedMoveTrace.PARABOLA, parabolaHeight = 2.2f };
        offLink.customedFall = new CustomedMoveData { speed = 4.5f, traceType = CustomedMoveTrace.LINE };
        offLink.customedManualLinks.Add(new CustomedAreaMoveData { area = GateArea, data = new CustomedMoveData { speed = 2.2f, traceType = CustomedMoveTrace.FLASH } });

        var director = new GameObject("Navigation Director").AddComponent<NavigationDirector>();
        director.figures = [patroller, wanderer, seeker, fleer, crosser];
        director.crosser = offLink;
        director.fleer = flee;
        director.seeker = seeker.GetComponent<SeekFigure>();
        director.freezeOnShowcase = still;

        Camera camera = ArenaBuilder.CreateMainCamera(new Vector3(2.5f, 18.5f, -17.5f), new Vector3(2.5f, 0f, 0f), 55f);
        camera.gameObject.AddComponent<NavigationLabels>().director = director;
    }

    /// <summary>The mesh: the yard in cells of 1.5 units round the terraces, pond, ramp and walls, the terrace tops, the ramp, and the links.</summary>
    public static NavMeshData BuildMesh()
    {
        var b = new NavMeshBuilder();
        b.AddGrid(-Half, -Half, Half, Half, 1.5f, 0f, WalkableArea, Blocked);
        b.AddGrid(6f, 6f, Half, Half, 1.5f, TerraceHeight, WalkableArea);
        b.AddGrid(6f, -6f, Half, 2.5f, 1.5f, TerraceHeight, WalkableArea);
        b.AddPolygon(WalkableArea, new Vector3(0.75f, 0f, 11.25f), new Vector3(6f, TerraceHeight, 11.25f), new Vector3(6f, TerraceHeight, 14.25f),
            new Vector3(0.75f, 0f, 14.25f));
        foreach (float x in new[] { 8.25f, 12.25f })
            b.AddLink(OffMeshLinkType.LinkTypeJumpAcross, new Vector3(x, TerraceHeight, 6.3f), new Vector3(x, TerraceHeight, 2.2f), JumpArea, bidirectional: true);
        b.AddLink(OffMeshLinkType.LinkTypeDropDown, new Vector3(6.3f, TerraceHeight, -2.5f), new Vector3(4.8f, 0f, -2.5f), DropArea);
        return b.Build();
    }

    private static bool Blocked(Vector3 c)
    {
        foreach (var f in Footprints)
            if (MathF.Abs(c.X - f.x) < f.hx + f.mx && MathF.Abs(c.Z - f.z) < f.hz + f.mz) return true;
        return false;
    }

    private static GameObject Waypoint(GameObject root, int number, Vector3 at)
    {
        var g = new GameObject("Waypoint" + number);
        g.transform.SetParent(root.transform, false);
        g.transform.position = at;
        NavigationSet.WaypointMarker(g);
        return g;
    }

    private static Transform Marker(GameObject parent, string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent.transform, false);
        g.transform.position = at;
        return g.transform;
    }

    private static DemoFigure Figure(string name, FigureDesign design, Stance stance, Vector3 at, float speed, int areaMask)
    {
        Figure body = HumanoidBuilder.Build(design);
        GameObject g = body.gameObject;
        g.name = name;
        g.transform.position = at;
        var anim = g.AddComponent<Engine.Animation.Animation>();
        anim.playAutomatically = false;
        anim.AddClip(MotionShapes.Idle("idle", 2.4f, stance));
        anim.AddClip(MotionShapes.Walk("walk", 1.05f, stance));
        anim.AddClip(MotionShapes.Run("run", 0.7f, stance));
        var agent = g.AddComponent<NavMeshAgent>();
        agent.radius = 0.4f;
        agent.height = 1.8f;
        agent.speed = speed;
        agent.acceleration = 10f;
        agent.angularSpeed = 540f;
        agent.areaMask = areaMask;
        var figure = g.AddComponent<DemoFigure>();
        figure.cruiseSpeed = speed;
        return figure;
    }
}

/// <summary>
/// A demo figure's body: plays idle, walk or run by how fast its agent goes (walk and run sped up or slowed
/// to the pace), the run while it jumps, and remembers what it is doing for the labels.
/// </summary>
public sealed class DemoFigure : Behaviour
{
    public float cruiseSpeed = 2f;
    public Color pathColor = new(0.95f, 0.85f, 0.35f);

    private string _state = "";

    /// <summary>What the figure is doing, in words.</summary>
    public string state
    {
        get => _state;
        set
        {
            if (value == _state && label.Length > 0) return;
            _state = value;
            label = name + "\n" + value;
        }
    }

    /// <summary>Its name over what it is doing (made when that changes, not every frame).</summary>
    public string label { get; private set; } = "";
    private Engine.Animation.Animation? _anim;
    private string _clip = "";

    public NavMeshAgent? agent { get; private set; }

    public override void Awake()
    {
        agent = GetComponent<NavMeshAgent>();
        _anim = GetComponent<Engine.Animation.Animation>();
    }

    public override void Update()
    {
        if (!agent.IsAlive() || _anim is null) return;
        float v = new Vector2(agent!.velocity.X, agent.velocity.Z).Length();
        string clip;
        float pace;
        if (agent.isOnOffMeshLink) { clip = "run"; pace = 1f; }
        else if (v < 0.15f) { clip = "idle"; pace = 1f; }
        else if (v < 2.4f) { clip = "walk"; pace = Math.Clamp(v / 1.35f, 0.5f, 1.6f); }
        else { clip = "run"; pace = Math.Clamp(v / 3.6f, 0.7f, 1.5f); }
        if (clip != _clip)
        {
            _anim.CrossFade(clip, 0.2f, PlayMode.StopAll);
            _clip = clip;
        }
        AnimationState? s = _anim[clip];
        if (s is not null) s.speed = pace;
    }

    /// <summary>The rest of the path as debug lines.</summary>
    public void DrawPath()
    {
        if (!agent.IsAlive() || !agent!.hasPath) return;
        NavMeshPath p = agent.path;
        var lift = new Vector3(0f, 0.08f, 0f);
        Vector3 prev = agent.isOnOffMeshLink ? agent.currentOffMeshLinkData.endPos : agent.nextPosition;
        for (int i = 1; i < p.cornerCount; i++)
        {
            Vector3 c = p.GetCorner(i);
            if (Vector3.DistanceSquared(c, p.GetCorner(i - 1)) < 1e-6f) continue;
            if (i >= CornerIndex()) { DebugDraw.Line(prev + lift, c + lift, pathColor, 0f, false); prev = c; }
        }
    }

    private int CornerIndex()
    {
        NavMeshPath p = agent!.path;
        Vector3 target = agent.steeringTarget;
        for (int i = 1; i < p.cornerCount; i++)
            if (p.GetCorner(i) == target) return i;
        return 1;
    }
}
