using System.Numerics;
using Engine;
using Engine.Navigation;
using Ombrel.AI.Locomotion;

namespace Content.Navigation;

/// <summary>
/// Base of the demo's figure components: each owns its locomotion behaviours, starts one, ticks it every frame
/// until it stops running, ends it and decides what comes next.
/// </summary>
public abstract class LocomotionFigure : Behaviour
{
    protected DemoFigure? _figure;
    protected NavMeshAgent? _agent;
    private Locomotion? _running;

    /// <summary>The behaviour being ticked, or null.</summary>
    public Locomotion? current => _running;

    public override void Start()
    {
        _figure = GetComponent<DemoFigure>();
        _agent = GetComponent<NavMeshAgent>();
        Begin();
    }

    protected abstract void Begin();

    /// <summary>Ends the running behaviour (if any) and starts <paramref name="b"/> on this figure.</summary>
    protected void Run(Locomotion b, string state)
    {
        _running?.OnEnd();
        b.agent = transform;
        if (b is NavMeshLocomotion n) n.navMeshAgent = _agent;
        _running = b;
        if (_figure is not null) _figure.state = state;
        b.OnStart();
    }

    /// <summary>Ticks the running behaviour; when it answers anything but RUNNING it is ended and the answer returned.</summary>
    protected LocomotionStatus Tick()
    {
        if (_running is null) return LocomotionStatus.NONE;
        LocomotionStatus s = _running.OnUpdate();
        if (s == LocomotionStatus.RUNNING) return s;
        _running.OnEnd();
        _running = null;
        return s;
    }

    protected void SetState(string state)
    {
        if (_figure is not null) _figure.state = state;
    }
}

/// <summary>Walks the four waypoints, resting a moment at each.</summary>
public sealed class PatrolFigure : LocomotionFigure
{
    public List<GameObject> waypoints = new();
    private readonly Patrol _patrol = new() { waypointPauseDuration = 1.2f, speed = 1.7f, arriveDistance = 0.3f };

    protected override void Begin()
    {
        _patrol.waypoints = waypoints;
        _patrol.onRest = () => SetState("looks round");
        _patrol.onMove = () => SetState("patrols to " + waypoints[_patrol.waypointIndex].name);
        Run(_patrol, "patrols");
    }

    public override void Update()
    {
        if (Tick() != LocomotionStatus.RUNNING) Run(_patrol, "patrols");
    }
}

/// <summary>Roams the yard from point to point, pausing now and then.</summary>
public sealed class WanderFigure : LocomotionFigure
{
    private readonly Wander _wander = new()
    {
        speed = 1.5f, minWanderDistance = 4f, maxWanderDistance = 8f, wanderRate = 0.6f, minPauseDuration = 0.4f, maxPauseDuration = 1.6f,
        targetRetries = 6, arriveDistance = 0.4f,
    };

    protected override void Begin()
    {
        _wander.onRest = () => SetState("dawdles");
        _wander.onMove = () => SetState("wanders");
        Run(_wander, "wanders");
    }

    public override void Update()
    {
        if (Tick() != LocomotionStatus.RUNNING) Run(_wander, "wanders");
    }
}

/// <summary>Chases its quarry; once it has caught up it stands a while, then chases again.</summary>
public sealed class SeekFigure : LocomotionFigure
{
    public Transform? quarry;
    public float restAfterCatch = 1.5f;
    private readonly Seek _seek = new() { speed = 2.6f, arriveDistance = 1.3f };
    private float _restUntil = -1f;

    /// <summary>Whether it is chasing now (not resting after a catch).</summary>
    public bool chasing => current == _seek;

    protected override void Begin()
    {
        _seek.target = quarry;
        Run(_seek, "chases the wanderer");
    }

    public override void Update()
    {
        if (_restUntil >= 0f)
        {
            if (Time.time < _restUntil) return;
            _restUntil = -1f;
            Run(_seek, "chases the wanderer");
            return;
        }
        LocomotionStatus s = Tick();
        if (s == LocomotionStatus.SUCCESS)
        {
            SetState("caught the wanderer");
            _restUntil = Time.time + restAfterCatch;
        }
        else if (s != LocomotionStatus.RUNNING) Run(_seek, "chases the wanderer");
    }
}

/// <summary>Strolls about until a threat comes near, then flees from it until it is far enough away.</summary>
public sealed class FleeFigure : LocomotionFigure
{
    public Transform[] threats = [];
    public float alarmDistance = 6.5f;
    private readonly Wander _stroll = new()
    {
        speed = 1.2f, minWanderDistance = 3f, maxWanderDistance = 6f, wanderRate = 0.8f, minPauseDuration = 0.8f, maxPauseDuration = 2.2f,
        targetRetries = 6, arriveDistance = 0.4f,
    };
    private readonly Flee _flee = new() { speed = 4.2f, fleedDistance = 9f, lookAheadDistance = 3.5f, arriveDistance = 0.6f };

    /// <summary>Whether it is fleeing now.</summary>
    public bool fleeing => current == _flee;

    protected override void Begin()
    {
        _stroll.onMove = () => SetState("strolls");
        _stroll.onRest = () => SetState("looks about");
        Run(_stroll, "strolls");
    }

    public override void Update()
    {
        if (!fleeing)
        {
            Transform? threat = Nearest();
            if (threat is not null)
            {
                _flee.target = threat;
                Run(_flee, "flees from the " + threat.name.ToLowerInvariant());
                return;
            }
            if (Tick() != LocomotionStatus.RUNNING) Run(_stroll, "strolls");
            return;
        }
        LocomotionStatus s = Tick();
        if (s == LocomotionStatus.SUCCESS) Run(_stroll, "got away");
        else if (s == LocomotionStatus.FAILURE)
        {
            // cornered: try again from where it stands (the next tick flees anew when the threat is still near)
            Run(_stroll, "cornered");
        }
    }

    private Transform? Nearest()
    {
        Transform? best = null;
        float bestD = alarmDistance;
        foreach (Transform t in threats)
        {
            if (!t.IsAlive()) continue;
            float d = Vector3.Distance(t.position, transform.position);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }
}

/// <summary>Tours the stops in turn, resting at each; the links on its way are crossed by its link component.</summary>
public sealed class CrossFigure : LocomotionFigure
{
    public Vector3[] stops = [];
    public float rest = 1.2f;
    private readonly Seek _seek = new() { speed = 3.2f, arriveDistance = 0.3f };
    private int _stop;
    private float _restUntil = -1f;

    protected override void Begin() => Go();

    private void Go()
    {
        if (stops.Length == 0) return;
        _seek.target = null;
        _seek.targetPosition = stops[_stop];
        Vector3 s = stops[_stop];
        string where = s.Y > 0.5f ? (s.Z < 4f ? "heads for the far terrace" : "heads for the near terrace") : s.X < -6f ? "heads beyond the gate" : "heads for the yard";
        Run(_seek, where);
    }

    public override void Update()
    {
        if (_restUntil >= 0f)
        {
            if (Time.time < _restUntil) return;
            _restUntil = -1f;
            _stop = (_stop + 1) % stops.Length;
            Go();
            return;
        }
        LocomotionStatus s = Tick();
        if (s == LocomotionStatus.RUNNING) return;
        SetState(s == LocomotionStatus.SUCCESS ? "rests" : "cannot get there");
        _restUntil = Time.time + rest;
    }
}
