using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.AI.SEARCH;
using Ombrel.Grid;
using Ombrel.Movement;
using Ombrel.TurnBased;

namespace Content.Demo;

using Mesh = Engine.Rendering.Mesh;

// The scene objects of the movement and grid demo: the hex board with its tokens, the motor's course driver, the
// lift, the cart and the launcher.

/// <summary>A tile of the demo board: blocked tiles stand as rocks.</summary>
public sealed class DemoHexTile : HexTileComponent, AStarNode<DemoHexTile>
{
    public bool blocked;
    public DemoHexTile? Parent { get; set; }
    public AStarNodeStatus Status { get; set; }
    public float G { get; set; }
    public int PathCacheIdx { get; set; } = -1;
}

/// <summary>The demo board: a seeded share of its tiles are rocks, the others stone slabs of slightly varied shades.</summary>
public sealed class DemoHexGrid : HexGridComponent<DemoHexTile>
{
    public int seed = 5;
    public float blockedShare = 0.22f;
    public Material? slabMaterial;
    public Material? rockMaterial;
    /// <summary>Coordinates kept open whatever the draw says (the tokens' first places).</summary>
    public readonly HashSet<HexCoordinates> keepOpen = new();
    private System.Random? _rng;

    public override bool IsBlock(DemoHexTile tile) => tile.blocked;

    public override void OnTileCreated(DemoHexTile tile)
    {
        _rng ??= new System.Random(seed);
        float roll = (float)_rng.NextDouble();
        float shade = 0.86f + 0.2f * (float)_rng.NextDouble();
        tile.blocked = roll < blockedShare && !keepOpen.Contains(tile.tile!.Coords) && tile.tile.Coords.Length() < gridParams.horizontalTilesCount;
        float side = gridParams.sideLength;
        Mesh mesh = tile.blocked
            ? MovementGridDemo.HexPrism(side * 0.92f, -0.3f, 0.45f + 0.35f * (float)_rng.NextDouble(), new Color(0.42f * shade, 0.4f * shade, 0.38f * shade), 0.82f)
            : MovementGridDemo.HexPrism(side * 0.95f, -0.3f, 0.06f, new Color(0.64f * shade, 0.6f * shade, 0.5f * shade), 1f);
        tile.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        tile.GetComponent<MeshRenderer>()!.sharedMaterial = tile.blocked ? rockMaterial : slabMaterial;
        tile.GetComponent<MeshCollider>()!.sharedMesh = mesh;
    }
}

/// <summary>One hop of a token from one tile to the next.</summary>
public sealed class HopCommand(Transform token, Vector3 from, Vector3 to, float time) : ITurnBasedCommand
{
    private float _t;
    public bool Finished { get; set; }

    public void OnStart() => _t = 0f;

    public void OnUpdate()
    {
        _t += Time.deltaTime / time;
        float t = Math.Clamp(_t, 0f, 1f);
        Vector3 p = Vector3.Lerp(from, to, t) + new Vector3(0f, MathF.Sin(t * MathF.PI) * 0.35f, 0f);
        token.position = p;
        Vector3 dir = to - from;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-6f) token.rotation = Quaternion.LookRotation(Vector3.Normalize(dir));
        Finished = t >= 1f;
    }

    public void OnEnd() => token.position = to;
}

/// <summary>
/// A token on the board: on its turn it walks up to <see cref="stepsPerTurn"/> tiles along its path, hop by hop;
/// at the end of a path it chooses a new free goal and finds the way there. Its path is lit in its colour.
/// </summary>
public sealed class HexToken : TurnBasedClient
{
    public DemoHexGrid? grid;
    public DemoHexTile? at;
    public HexToken? other;
    public int stepsPerTurn = 2;
    public Material? pathMaterial;
    public Mesh? markerMesh;
    private readonly List<DemoHexTile> _path = new();
    private readonly List<GameObject> _markers = new();
    private int _next;

    public IReadOnlyList<DemoHexTile> Path => _path;

    public override void ExecuteAI(int turnID)
    {
        if (grid is null || at is null)
        {
            turnCompleted = true;
            return;
        }
        if (_next >= _path.Count) PlanNewGoal();
        int hops = 0;
        Vector3 from = at.transform.position;
        while (hops < stepsPerTurn && _next < _path.Count)
        {
            DemoHexTile step = _path[_next];
            if (other?.at == step) break; // the other token stands there: wait a turn
            _next++;
            hops++;
            AddCommand(new HopCommand(transform, from, step.transform.position + Vector3.UnitY * 0.06f, 0.32f));
            from = step.transform.position + Vector3.UnitY * 0.06f;
            at = step;
        }
        RefreshMarkers();
        if (hops == 0) turnCompleted = true;
    }

    /// <summary>A new goal some tiles away and the path to it.</summary>
    public void PlanNewGoal()
    {
        if (grid is null || at is null) return;
        var picks = new List<DemoHexTile>();
        grid.RandomUnblockTiles(picks, Math.Min(12, grid.Tiles.Count(t => !t.blocked)));
        foreach (DemoHexTile goal in picks)
        {
            if (goal == at || grid.Distance(at, goal) < 5 || goal == other?.at) continue;
            if (!grid.FindPath(at, goal, _path)) continue;
            _next = 0;
            RefreshMarkers();
            return;
        }
        _path.Clear();
        _next = 0;
    }

    /// <summary>Lit slabs on the tiles still ahead.</summary>
    private void RefreshMarkers()
    {
        int ahead = _path.Count - _next;
        while (_markers.Count < ahead)
        {
            var m = new GameObject("PathMark");
            m.AddComponent<MeshFilter>().sharedMesh = markerMesh;
            MeshRenderer r = m.AddComponent<MeshRenderer>();
            r.sharedMaterial = pathMaterial;
            r.shadowCasting = false;
            _markers.Add(m);
        }
        for (int i = 0; i < _markers.Count; i++)
        {
            bool on = i < ahead;
            _markers[i].SetActive(on);
            if (on) _markers[i].transform.position = _path[_next + i].transform.position + new Vector3(0f, 0.065f, 0f);
        }
    }
}

/// <summary>The board's turn order: the tokens move in turns for as long as the scene runs.</summary>
public sealed class HexTokenTurns : TurnBasedMgr<HexToken>
{
}

/// <summary>A platform that rises and sinks between two heights, resting at each.</summary>
public sealed class LiftPlatform : Behaviour
{
    public float low, high = 1.5f, speed = 0.7f, rest = 1.6f;
    private float _wait;
    private int _dir = 1;

    public bool AtTop => transform.position.Y >= high - 1e-3f && _wait > 0f;
    public bool AtBottom => transform.position.Y <= low + 1e-3f && _wait > 0f;

    public override void Update()
    {
        if (_wait > 0f)
        {
            _wait -= Time.deltaTime;
            return;
        }
        Vector3 p = transform.position;
        p.Y = Mathf.MoveTowards(p.Y, _dir > 0 ? high : low, speed * Time.deltaTime);
        transform.position = p;
        if ((_dir > 0 && p.Y >= high) || (_dir < 0 && p.Y <= low))
        {
            _dir = -_dir;
            _wait = rest;
        }
    }
}

/// <summary>
/// Walks a motor figure round the course: over the steps and down the ramp, onto the lift, off it at the top, over
/// the deck and down the steep slope, which it slides down, and back to the start. It steers by turning the figure
/// and pushing it forwards, and plays the walk or the stand to match what the motor did.
/// </summary>
public sealed class MotorCourseDriver : Behaviour
{
    public MovementController? motor;
    public LiftPlatform? lift;
    public Vector3[] route = [];
    /// <summary>Index into <see cref="route"/> of the lift's centre (the figure waits there for the top).</summary>
    public int liftStop = -1;
    /// <summary>Index of the point it walks to just before the lift (it waits there for the lift to come down).</summary>
    public int liftWait = -1;
    private int _next;
    private bool _moving;
    private string? _playing;

    public override void Start()
    {
        if (motor is null) return;
        motor.OnMove = () => _moving = true;
    }

    public override void Update()
    {
        if (motor is null || route.Length == 0) return;
        Transform t = motor.transform;
        Vector3 goal = route[_next];
        Vector3 to = goal - t.position;
        to.Y = 0f;
        bool wait = (_next == liftStop && lift is not null && to.Length() < 0.12f && !lift.AtTop)
                    || (_next == liftStop && lift is not null && to.Length() >= 0.12f && !lift.AtBottom && t.position.Y < 0.3f && to.Length() < 1.6f);
        if (!wait && to.Length() < 0.12f)
        {
            _next = (_next + 1) % route.Length;
            goal = route[_next];
            to = goal - t.position;
            to.Y = 0f;
        }
        if (!wait && to.LengthSquared() > 1e-4f && !motor.IsSliding)
        {
            float yaw = MathF.Atan2(to.X, to.Z) * 57.29578f;
            float current = t.eulerAngles.Y;
            motor.SetYaw(Mathf.MoveTowardsAngle(current, yaw, 360f * Time.deltaTime));
            motor.moveInput = Vector3.UnitZ;
            motor.moveSpeed = MathF.Min(1.6f, to.Length() * 6f + 0.2f);
        }
        Animate();
        _moving = false;
    }

    public override void LateUpdate() => Animate();

    private void Animate()
    {
        var anim = motor?.GetComponent<Engine.Animation.Animation>();
        if (anim is null) return;
        string want = _moving || motor!.moveInput != Vector3.Zero ? "walk" : "idle";
        if (motor!.IsSliding || !motor.IsTouchingGround) want = "idle";
        if (want == _playing) return;
        _playing = want;
        anim.CrossFade(want, 0.2f, PlayMode.StopAll);
    }
}

/// <summary>Moves its object along a path of a <see cref="PathMgr"/> at a constant speed, facing the way it goes.</summary>
public sealed class PathFollower : Behaviour
{
    public PathMgr? path;
    public float speed = 1.2f;
    private float _progress;

    public override void Update()
    {
        if (path is null || path.PathLength <= 0f) return;
        _progress += speed * Time.deltaTime / path.PathLength;
        if (_progress > 1f) _progress -= 1f;
        if (!path.GetPathPosAndMoveDir(_progress, out Vector3 pos, out Vector3 dir)) return;
        transform.position = pos;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-6f) transform.rotation = Quaternion.LookRotation(Vector3.Normalize(dir));
    }
}

/// <summary>
/// Shoots its projectile from the muzzle every few seconds, shows the arc predicted at the launch as a glowing line
/// with a ring where it will land, and flashes where the shot really hits.
/// </summary>
public sealed class ProjectileLauncher : Behaviour
{
    public Projectile? projectile;
    public Transform? muzzle;
    public LineRenderer? arc;
    public Transform? predictedMark;
    public Transform? hitFlash;
    public float every = 3.2f;
    private float _next = 0.5f;
    private float _flash;

    public override void Start()
    {
        if (projectile is null) return;
        projectile.onTargetHit = new TargetHitEvent();
        projectile.onTargetHit.AddListener((p, _, at) =>
        {
            if (hitFlash is not null)
            {
                hitFlash.position = at;
                hitFlash.gameObject.SetActive(true);
                _flash = 0.5f;
            }
            p.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
            p.GetComponent<Rigidbody>()!.isKinematic = true;
        });
        projectile.onPredictTargetHit = new PredictTargetHitEvent();
        projectile.onPredictTargetHit.AddListener((_, _, at) =>
        {
            if (predictedMark is not null) predictedMark.position = at + new Vector3(0f, 0.02f, 0f);
        });
    }

    public override void Update()
    {
        if (projectile is null || muzzle is null) return;
        _next -= Time.deltaTime;
        if (_flash > 0f)
        {
            _flash -= Time.deltaTime;
            if (hitFlash is not null) hitFlash.localScale = Vector3.One * (0.3f + (0.5f - _flash) * 1.4f);
            if (_flash <= 0f) hitFlash?.gameObject.SetActive(false);
        }
        if (_next > 0f) return;
        _next = every;
        Rigidbody body = projectile.GetComponent<Rigidbody>()!;
        body.isKinematic = false;
        projectile.transform.SetPositionAndRotation(muzzle.position, muzzle.rotation);
        body.position = muzzle.position;
        projectile.Fire();
        if (arc is not null) arc.SetPositions(projectile.PredictedTrace);
    }
}

/// <summary>The key G shows or hides the debug shapes: the motor's collision spheres and the shot's flown track.</summary>
public sealed class MovementGridDebugView : Behaviour
{
    public MovementController? motor;
    public Projectile? projectile;
    public bool show;

    public override void Update()
    {
        if (Engine.Input.Input.GetKeyUp(Engine.Input.KeyCode.G)) show = !show;
        if (!show) return;
        motor?.DrawGizmos();
        projectile?.DrawGizmos();
    }
}
