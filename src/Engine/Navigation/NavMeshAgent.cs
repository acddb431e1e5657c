using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Walks its object over the active navigation mesh: a destination becomes a path of straight legs between
/// corners, walked at <see cref="speed"/> with <see cref="acceleration"/>, braking into the end, turning the
/// object at <see cref="angularSpeed"/>. It steps round switched-on obstacles and round agents that stand still,
/// crosses links (itself, or waiting for <see cref="CompleteOffMeshLink"/>), keeps its object on the surface
/// plus <see cref="baseOffset"/> and takes up positions that other code gives the object.
/// Runs after the other per-frame code (<see cref="UpdateOrder"/>), so what steers it this frame is walked this frame.
/// </summary>
[UpdateOrder(UpdateOrder)]
public class NavMeshAgent : Behaviour, INavMeshAgent
{
    /// <summary>The agents' place in the per-frame order: after the code that steers them.</summary>
    public const int UpdateOrder = 10000;

    public float speed { get; set; } = 3.5f;
    public float angularSpeed { get; set; } = 120f;
    public float acceleration { get; set; } = 8f;
    /// <summary>How far short of the destination the agent halts (0: on it).</summary>
    public float stoppingDistance { get; set; }
    public bool autoBraking { get; set; } = true;
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    public float baseOffset { get; set; }
    public int areaMask { get; set; } = NavMesh.AllAreas;
    public bool updatePosition { get; set; } = true;
    public bool updateRotation { get; set; } = true;
    public bool updateUpAxis { get; set; } = true;
    public bool autoTraverseOffMeshLink { get; set; } = true;

    private bool _isStopped;
    private readonly NavMeshPath _path = new();
    private int _corner;
    private bool _hasPath;
    private Vector3 _destination;
    private Vector3 _pos;
    private int _poly = -1;
    private NavMeshData? _mesh;
    private Vector3 _written = new(float.NaN);
    private Vector3 _velocity;
    private bool _onLink;
    private int _link = -1;
    private OffMeshLinkData _linkData;
    private float _linkDone;
    private bool _pendingAfterLink;
    private Vector3 _pendingDestination;
    private bool _warnedOffMesh;

    public bool isStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value && !_onLink) _velocity = Vector3.Zero;
        }
    }

    public bool hasPath => _hasPath;
    public bool pathPending => _pendingAfterLink;
    public Vector3 destination => _hasPath || _pendingAfterLink ? (_pendingAfterLink ? _pendingDestination : _destination) : transform.position;
    public Vector3 velocity => _velocity;
    public bool isOnOffMeshLink => _onLink;
    public OffMeshLinkData currentOffMeshLinkData => _onLink ? _linkData : default;
    public bool isOnNavMesh => EnsureOnMesh();

    /// <summary>The corners of the current path.</summary>
    public NavMeshPath path => _path;

    /// <summary>The corner the agent walks to now (its own position without a path).</summary>
    public Vector3 steeringTarget => _hasPath && _corner < _path.cornerCount ? _path.GetCorner(_corner) : _pos;

    /// <summary>Where the agent stands on the mesh.</summary>
    public Vector3 nextPosition => _pos;

    public float remainingDistance
    {
        get
        {
            if (_pendingAfterLink) return float.PositiveInfinity;
            if (!_hasPath) return 0f;
            int n = _path.cornerCount;
            if (_corner >= n) return 0f;
            float d = Vector3.Distance(_onLink ? _linkData.endPos : _pos, _path.GetCorner(_corner));
            for (int i = _corner + 1; i < n; i++) d += Vector3.Distance(_path.GetCorner(i - 1), _path.GetCorner(i));
            return d;
        }
    }

    public override void OnEnable()
    {
        if (!NavMesh.Agents.Contains(this)) NavMesh.Agents.Add(this);
    }

    public override void OnDisable() => NavMesh.Agents.Remove(this);

    public override void Start() => EnsureOnMesh();

    // ---- commands ---------------------------------------------------------------------------

    public bool SetDestination(Vector3 target)
    {
        if (!EnsureOnMesh()) return false;
        int goalPoly = _mesh!.FindNearestPoly(target, height * 2f, areaMask, out Vector3 goal);
        if (goalPoly < 0) return false;
        if (_onLink)
        {
            // the new path starts where the link ends
            _pendingAfterLink = true;
            _pendingDestination = goal;
            return true;
        }
        return PathTo(goal, goalPoly);
    }

    private bool PathTo(Vector3 goal, int goalPoly)
    {
        if (!_mesh!.FindPath(_pos, _poly, goal, goalPoly, areaMask, NavMesh.areaCosts, _path))
        {
            _hasPath = false;
            return false;
        }
        _destination = _path.GetCorner(_path.cornerCount - 1);
        _hasPath = true;
        _corner = 1;
        return true;
    }

    /// <summary>Drops the path; the agent halts.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _pendingAfterLink = false;
        _path.ClearCorners();
        if (!_onLink) _velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent on the mesh point nearest <paramref name="position"/>; false when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        NavMeshData? d = NavMesh.activeData;
        if (d is null) return false;
        int poly = d.FindNearestPoly(position, height * 2f, NavMesh.AllAreas, out Vector3 p);
        if (poly < 0) return false;
        _mesh = d;
        _poly = poly;
        _pos = p;
        _onLink = false;
        _velocity = Vector3.Zero;
        ResetPath();
        WriteTransform();
        return true;
    }

    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        _onLink = false;
        NavMeshData d = _mesh!;
        _pos = _linkData.endPos;
        _poly = _link >= 0 && _link < d.linkCount ? d._links[_link].endPoly : d.FindNearestPoly(_pos, height * 2f, NavMesh.AllAreas, out _pos);
        _link = -1;
        _linkData = default;
        _velocity = Vector3.Zero;
        _corner++;
        WriteTransform();
        if (_pendingAfterLink)
        {
            _pendingAfterLink = false;
            int goalPoly = d.FindNearestPoly(_pendingDestination, height * 2f, areaMask, out Vector3 goal);
            if (goalPoly >= 0) PathTo(goal, goalPoly);
            else _hasPath = false;
        }
        else if (_hasPath && _corner >= _path.cornerCount) _hasPath = false;
    }

    // ---- the frame --------------------------------------------------------------------------

    public override void Update()
    {
        if (!EnsureOnMesh()) { _velocity = Vector3.Zero; return; }
        float dt = Time.deltaTime;
        if (_onLink)
        {
            if (autoTraverseOffMeshLink) CrossLink(dt);
            return;
        }
        AdoptWrittenPosition();
        if (!_hasPath || _isStopped || dt <= 0f)
        {
            if (!_hasPath || _isStopped) _velocity = Vector3.Zero;
            ResolveOverlaps();
            WriteTransform();
            return;
        }
        Vector3 before = _pos;
        Walk(dt);
        ResolveOverlaps();
        // halted at the end, or waiting on a link: no velocity; otherwise what was walked this frame
        _velocity = _onLink || !_hasPath ? Vector3.Zero : (_pos - before) / dt;
        WriteTransform();
        if (updateRotation) Turn(_velocity, dt);
    }

    private void Walk(float dt)
    {
        int n = _path.cornerCount;
        float remaining = remainingDistance;
        if (stoppingDistance > 0f && remaining <= stoppingDistance) return;
        float current = new Vector2(_velocity.X, _velocity.Z).Length();
        float wanted = speed;
        if (autoBraking && acceleration > 0f)
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * acceleration * MathF.Max(0f, remaining - stoppingDistance)) + 0.05f);
        float now = acceleration > 0f ? Mathf.MoveTowards(current, wanted, acceleration * dt) : wanted;
        float step = now * dt;
        for (int guard = 0; guard < 8 && step > 1e-7f && _corner < n; guard++)
        {
            Vector3 target = _path.GetCorner(_corner);
            Vector3 to = target - _pos;
            float plan = new Vector2(to.X, to.Z).Length();
            Vector3 dir = plan > 1e-6f ? new Vector3(to.X / plan, 0f, to.Z / plan) : Vector3.Zero;
            Vector3 steer = Avoid(dir, plan, target);
            if (steer == dir && step >= plan)
            {
                MoveTo(target);
                step -= plan;
                if (ReachCorner()) return;
                continue;
            }
            Vector3 next = _pos + steer * step;
            MoveTo(next);
            return;
        }
    }

    /// <summary>Arrived at the current corner: on to the next, onto a link, or the end. Answers whether walking stops for this frame.</summary>
    private bool ReachCorner()
    {
        int link = _path._linkAt[_corner];
        if (link >= 0 && _mesh is not null && link < _mesh.linkCount)
        {
            _onLink = true;
            _link = link;
            _linkData = _mesh.LinkData(link);
            _linkDone = 0f;
            _corner++;
            return true;
        }
        _corner++;
        if (_corner >= _path.cornerCount)
        {
            _hasPath = false;
            _velocity = Vector3.Zero;
            return true;
        }
        return false;
    }

    private void CrossLink(float dt)
    {
        Vector3 a = _linkData.startPos, b = _linkData.endPos;
        float length = Vector3.Distance(a, b);
        _linkDone += speed * dt;
        if (length <= 1e-5f || _linkDone >= length)
        {
            CompleteOffMeshLink();
            return;
        }
        Vector3 before = _pos;
        _pos = Vector3.Lerp(a, b, _linkDone / length);
        _velocity = dt > 0f ? (_pos - before) / dt : Vector3.Zero;
        WriteTransform();
        if (updateRotation) Turn(b - a, dt);
    }

    /// <summary>Moves along the surface to the plan position of <paramref name="target"/>, sliding along the mesh's rim when it lies off it.</summary>
    private void MoveTo(Vector3 target)
    {
        NavMeshData d = _mesh!;
        float reach = NavMeshData.StepHeight + MathF.Abs(target.Y - _pos.Y) + Vector2.Distance(new Vector2(target.X, target.Z), new Vector2(_pos.X, _pos.Z)) * 1.5f;
        var probe = new Vector3(target.X, _pos.Y + (target.Y - _pos.Y), target.Z);
        int poly = d.Locate(probe, _poly, reach);
        if (poly >= 0)
        {
            _poly = poly;
            _pos = new Vector3(target.X, d.HeightAt(poly, target.X, target.Z), target.Z);
            return;
        }
        int near = d.FindNearestPoly(probe, reach + 0.5f, NavMesh.AllAreas, out Vector3 p);
        if (near >= 0)
        {
            _poly = near;
            _pos = p;
        }
    }

    // ---- avoidance --------------------------------------------------------------------------

    /// <summary>The direction to walk: <paramref name="dir"/>, or a tangent round the nearest blocker in the way.</summary>
    private Vector3 Avoid(Vector3 dir, float distance, Vector3 target)
    {
        if (dir == Vector3.Zero) return dir;
        float look = MathF.Min(distance, 1.5f + speed * 0.6f);
        float bestAlong = float.MaxValue;
        Vector2 bestC = default;
        float bestR = 0f;
        var p = new Vector2(_pos.X, _pos.Z);
        var d = new Vector2(dir.X, dir.Z);
        var t = new Vector2(target.X, target.Z);
        foreach (NavMeshObstacle o in NavMesh.Obstacles)
        {
            if (!o.isActiveAndEnabled || o.gameObject == gameObject) continue;
            Vector3 c = o.worldCenter;
            if (MathF.Abs(c.Y - _pos.Y) > height + o.height) continue;
            Consider(new Vector2(c.X, c.Z), o.worldRadius + radius, p, d, t, look, ref bestAlong, ref bestC, ref bestR);
        }
        foreach (NavMeshAgent a in NavMesh.Agents)
        {
            if (a == this || !a.Standing || MathF.Abs(a._pos.Y - _pos.Y) > height) continue;
            Consider(new Vector2(a._pos.X, a._pos.Z), a.radius + radius, p, d, t, look, ref bestAlong, ref bestC, ref bestR);
        }
        if (bestAlong == float.MaxValue) return dir;
        // walk along the tangent on the side the path already leans to
        Vector2 v = bestC - p;
        float dist = v.Length();
        float r = bestR * 1.08f;
        Vector2 tangent;
        if (dist <= r)
        {
            // already at the rim: walk along it, the way the path points
            tangent = new Vector2(-v.Y, v.X) / MathF.Max(dist, 1e-5f);
            if (Vector2.Dot(tangent, d) < 0f) tangent = -tangent;
        }
        else
        {
            // the tangent that passes the blocker on the side away from it
            float a = MathF.Asin(Math.Clamp(r / dist, 0f, 1f));
            Vector2 u = v / dist;
            tangent = NavMeshData.Cross2(d.X, d.Y, v.X, v.Y) >= 0f ? Rotate(u, -a) : Rotate(u, a);
        }
        return new Vector3(tangent.X, 0f, tangent.Y);
    }

    private static Vector2 Rotate(Vector2 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static void Consider(Vector2 c, float r, Vector2 p, Vector2 d, Vector2 target, float look, ref float bestAlong, ref Vector2 bestC, ref float bestR)
    {
        if (Vector2.DistanceSquared(c, target) <= r * r) return; // the goal lies at it: walk up to it
        Vector2 v = c - p;
        float along = Vector2.Dot(v, d);
        if (along < -r * 0.25f || along > look + r) return;
        float off = MathF.Abs(NavMeshData.Cross2(d.X, d.Y, v.X, v.Y));
        if (off >= r) return;
        if (along < bestAlong) { bestAlong = along; bestC = c; bestR = r; }
    }

    /// <summary>Standing agents are stepped round by the others.</summary>
    internal bool Standing => isActiveAndEnabled && !_onLink && _mesh is not null && (!_hasPath || _isStopped) && _velocity.LengthSquared() < 0.01f;

    /// <summary>Pushes the agent out of the blockers it ended up inside.</summary>
    private void ResolveOverlaps()
    {
        foreach (NavMeshObstacle o in NavMesh.Obstacles)
        {
            if (!o.isActiveAndEnabled || o.gameObject == gameObject) continue;
            Vector3 c = o.worldCenter;
            if (MathF.Abs(c.Y - _pos.Y) > height + o.height) continue;
            PushOut(c, o.worldRadius + radius);
        }
        if (!_hasPath || _isStopped) return; // standing agents are walked round, not pushed
        foreach (NavMeshAgent a in NavMesh.Agents)
            if (a != this && a.Standing && MathF.Abs(a._pos.Y - _pos.Y) <= height) PushOut(a._pos, a.radius + radius);
    }

    private void PushOut(Vector3 c, float r)
    {
        var v = new Vector2(_pos.X - c.X, _pos.Z - c.Z);
        float d = v.Length();
        if (d >= r) return;
        Vector2 u = d > 1e-5f ? v / d : new Vector2(1f, 0f);
        MoveTo(new Vector3(c.X + u.X * r, _pos.Y, c.Z + u.Y * r));
    }

    // ---- the object -------------------------------------------------------------------------

    private void Turn(Vector3 direction, float dt)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-4f) return;
        Quaternion want = Quaternion.LookRotation(direction);
        transform.rotation = Quaternion.RotateTowards(transform.rotation, want, angularSpeed * dt);
    }

    private void WriteTransform()
    {
        if (!updatePosition) return;
        transform.position = _pos + new Vector3(0f, baseOffset, 0f);
        _written = transform.position;
    }

    /// <summary>When other code moved the object, the agent stands where it was put (on the nearest mesh point).</summary>
    private void AdoptWrittenPosition()
    {
        if (!updatePosition) return;
        Vector3 now = transform.position;
        if (Vector3.DistanceSquared(now, _written) <= 1e-8f) return; // what it wrote itself, give or take rounding
        Vector3 foot = now - new Vector3(0f, baseOffset, 0f);
        int poly = _mesh!.FindNearestPoly(foot, height * 2f, NavMesh.AllAreas, out Vector3 p);
        if (poly < 0) return;
        _poly = poly;
        _pos = p;
        if (_hasPath)
        {
            int goalPoly = _mesh.FindNearestPoly(_destination, 0.01f, areaMask, out Vector3 goal);
            if (goalPoly >= 0) PathTo(goal, goalPoly);
        }
    }

    /// <summary>Finds the agent's place on the active mesh when it has none (or the mesh changed).</summary>
    private bool EnsureOnMesh()
    {
        NavMeshData? d = NavMesh.activeData;
        if (d is null) { _mesh = null; return false; }
        if (_mesh == d && _poly >= 0) return true;
        Vector3 foot = transform.position - new Vector3(0f, baseOffset, 0f);
        int poly = d.FindNearestPoly(foot, height * 2f, NavMesh.AllAreas, out Vector3 p);
        if (poly < 0)
        {
            if (!_warnedOffMesh) Debug.LogWarning($"NavMeshAgent {name}: not on the navigation mesh");
            _warnedOffMesh = true;
            _mesh = null;
            return false;
        }
        _mesh = d;
        _poly = poly;
        _pos = p;
        _hasPath = false;
        _onLink = false;
        WriteTransform();
        return true;
    }
}
