using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The physics scene: every collider and body, the ignore rules, and the fixed step (bodies, contacts, trigger
/// overlaps and their reports). Single-threaded, like the rest of the frame.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>Bodies closer than this to a surface count as touching it.</summary>
    public const float ContactSlop = 1e-4f;

    internal static readonly List<Collider> Colliders = new();
    internal static readonly List<Rigidbody> Bodies = new();
    internal static readonly List<Collider2D> Colliders2D = new();

    /// <summary>Bumped when bodies come or go, so colliders look their body up again.</summary>
    internal static int StructureVersion;

    private static int _step;
    private static readonly HashSet<long> IgnoredPairs = new();
    private static readonly int[] LayerIgnore = new int[32];

    private static readonly Dictionary<long, Pair> CollisionMap = new();
    private static readonly List<Pair> CollisionList = new();
    private static readonly Dictionary<long, Pair> TriggerMap = new();
    private static readonly List<Pair> TriggerList = new();
    private static readonly Stack<Pair> PairPool = new();
    private static readonly List<Pair> Released = new();
    private static readonly List<Event> Events = new();
    private static readonly List<(Collider mover, Collider trigger)> MoveTouches = new();
    private static readonly List<Component> ComponentScratch = new();
    private static Entry[] _entries = new Entry[64];
    private static float[] _entryKeys = new float[64];

    // ---- registry -----------------------------------------------------------------------------

    public static void Register(Collider c)
    {
        Colliders.Add(c);
        _registry++;
    }

    public static void Register(Collider2D c) => Colliders2D.Add(c);

    public static void Register(Rigidbody b)
    {
        Bodies.Add(b);
        StructureVersion++;
    }

    /// <summary>Enabled, alive, awake and on an object active in the hierarchy.</summary>
    public static bool Usable(Collider c) => c._gameObject is { } g && !c.IsDestroyed && c._awoken && c.enabled && g.activeInHierarchy;

    public static bool Usable(Rigidbody b) => b._gameObject is { } g && !b.IsDestroyed && b._awoken && g.activeInHierarchy;

    public static void Reset()
    {
        Colliders.Clear();
        Bodies.Clear();
        Colliders2D.Clear();
        StructureVersion++;
        IgnoredPairs.Clear();
        Array.Clear(LayerIgnore);
        CollisionMap.Clear();
        CollisionList.Clear();
        TriggerMap.Clear();
        TriggerList.Clear();
        Released.Clear();
        Events.Clear();
        MoveTouches.Clear();
        _step = 0;
        _registry++;
        foreach (Transform t in Watched) t._watchers?.Clear();
        Watched.Clear();
        _slotCount = 0;
    }

    private static void Compact()
    {
        // templates (assets) never take part; their clones register themselves
        if (Colliders.RemoveAll(static c => c.IsDestroyed || c._gameObject is { _isAsset: true }) > 0) _registry++;
        Colliders2D.RemoveAll(static c => c.IsDestroyed || c._gameObject is { _isAsset: true });
        if (Bodies.RemoveAll(static b => b.IsDestroyed || b._gameObject is { _isAsset: true }) > 0) StructureVersion++;
    }

    // ---- the index of bounds --------------------------------------------------------------------

    /// <summary>Whether box queries go through the kept bounds (off only to compare with the full walk).</summary>
    internal static bool UseIndex = true;

    /// <summary>
    /// What the index keeps of the collider at the same place in <see cref="Colliders"/>: the corners of its bounds when
    /// its shape was last brought up to date by a query, and whether its shape may have changed since (moved).
    /// </summary>
    private struct Slot
    {
        public Vector3 Min, Max;
        public bool Moved, Controller, Outside;
    }

    private static Slot[] _slots = new Slot[64];
    // Colliders laid out (-1: to lay out), and the registry and parent changes they were laid out at.
    private static int _slotCount = -1;
    private static int _registry;
    private static int _slotRegistry = -1;
    private static int _slotParents;
    private static readonly List<Transform> Watched = new();

    /// <summary>
    /// Lays the colliders out in the index when colliders came or went or any parent changed since: each gets the slot
    /// of its place in <see cref="Colliders"/>, marked moved, and every transform from it to its root lists it, so a
    /// change there marks it moved again. A collider not yet on an object is laid out again by the next query.
    /// </summary>
    internal static void LayOut()
    {
        if (_slotRegistry == _registry && _slotParents == Transform.ParentChanges) return;
        foreach (Transform t in Watched) t._watchers?.Clear();
        Watched.Clear();
        int n = Colliders.Count;
        if (_slots.Length < n) _slots = new Slot[Math.Max(n, _slots.Length * 2)];
        bool complete = true;
        for (int i = 0; i < n; i++)
        {
            Collider c = Colliders[i];
            c._slot = i;
            _slots[i] = new Slot { Moved = true, Controller = c is CharacterController, Outside = c.HasOutsideSource };
            if (c._gameObject is not { } g)
            {
                complete = false;
                continue;
            }
            for (Transform? t = g.transform; t is not null; t = t._parent)
            {
                List<Collider> w = t._watchers ??= new List<Collider>();
                if (w.Count == 0) Watched.Add(t);
                w.Add(c);
            }
        }
        _slotCount = n;
        _slotRegistry = complete ? _registry : -1;
        _slotParents = Transform.ParentChanges;
    }

    /// <summary>Marks the shapes of these colliders moved (a transform above them changed).</summary>
    internal static void ShapesMoved(List<Collider> colliders)
    {
        for (int i = 0; i < colliders.Count; i++) ShapeMoved(colliders[i]);
    }

    /// <summary>Marks the shape of this collider moved (its transform chain, its settings or a body step changed it).</summary>
    internal static void ShapeMoved(Collider c)
    {
        int s = c._slot;
        if ((uint)s < (uint)_slotCount) _slots[s].Moved = true;
    }

    /// <summary>
    /// Whether the collider at place <paramref name="i"/> of <see cref="Colliders"/> may meet the area from
    /// <paramref name="min"/> to <paramref name="max"/>: false only when its shape has not moved since its bounds were
    /// kept and they miss the area, as <see cref="Bounds.Intersects"/> of its up-to-date bounds would find (the same
    /// corners, compared the same way). Needs <see cref="LayOut"/> first.
    /// </summary>
    internal static bool MayMeet(int i, Vector3 min, Vector3 max)
    {
        if (!UseIndex || (uint)i >= (uint)_slotCount) return true;
        ref Slot s = ref _slots[i];
        return s.Moved || s.Outside
            || (s.Min.X <= max.X && s.Max.X >= min.X && s.Min.Y <= max.Y && s.Max.Y >= min.Y && s.Min.Z <= max.Z && s.Max.Z >= min.Z);
    }

    /// <summary>Whether the collider at place <paramref name="i"/> is a character controller (laid out ones only).</summary>
    internal static bool IsController(int i, Collider c) => (uint)i < (uint)_slotCount ? _slots[i].Controller : c is CharacterController;

    /// <summary>Keeps the bounds of the up-to-date shape of the collider at place <paramref name="i"/>.</summary>
    internal static void Keep(int i, in Bounds bounds)
    {
        if (!UseIndex || (uint)i >= (uint)_slotCount) return;
        ref Slot s = ref _slots[i];
        s.Min = bounds.min;
        s.Max = bounds.max;
        s.Moved = false;
    }

    /// <summary>
    /// Brings the collider's shape up to date and keeps its bounds, when it has a place in the current layout (for a
    /// collider that just moved itself: the queries after that pass over it while it stays clear of them).
    /// </summary>
    internal static void KeepCurrent(Collider c)
    {
        int i = c._slot;
        if (!UseIndex || _slotRegistry != _registry || _slotParents != Transform.ParentChanges || (uint)i >= (uint)_slotCount || Colliders[i] != c) return;
        Keep(i, c.Shape.Bounds);
    }

    // ---- ignore rules ---------------------------------------------------------------------------

    private static long Key(EngineObject a, EngineObject b)
    {
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    public static void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (ignore) IgnoredPairs.Add(Key(a, b));
        else IgnoredPairs.Remove(Key(a, b));
    }

    public static bool IsIgnored(Collider a, Collider b) => IgnoredPairs.Count > 0 && IgnoredPairs.Contains(Key(a, b));

    public static void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (ignore) { LayerIgnore[a] |= 1 << b; LayerIgnore[b] |= 1 << a; }
        else { LayerIgnore[a] &= ~(1 << b); LayerIgnore[b] &= ~(1 << a); }
    }

    public static bool LayersIgnored(int a, int b) => (LayerIgnore[a] & (1 << b)) != 0;

    /// <summary>Whether two colliders may block or touch each other (ignore rules only).</summary>
    public static bool CanCollide(Collider a, Collider b)
        => !LayersIgnored(a._gameObject!.layer, b._gameObject!.layer) && !IsIgnored(a, b);

    // ---- casts against one collider -------------------------------------------------------------

    public static bool RayAgainst(Collider c, Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        WorldShape s = c.Shape;
        if (s.Kind == ShapeKind.None) return false;
        if (!Geometry.RayAabb(origin, new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z), s.Bounds.min, s.Bounds.max, maxDistance)) return false;
        if (!s.Raycast(origin, dir, maxDistance, Physics.queriesHitBackfaces, out float t, out Vector3 n, out int tri)) return false;
        hit = new RaycastHit { point = origin + dir * t, normal = n, distance = t, triangleIndex = tri, collider = c };
        return true;
    }

    /// <summary>
    /// Sweeps a round shape (segment a-b, radius r) along unit <paramref name="dir"/> up to maxT until it comes
    /// within <paramref name="gap"/> of the shape. A shape it already touches stops it at once only when the
    /// sweep moves into it.
    /// </summary>
    public static bool Sweep(WorldShape s, Vector3 a, Vector3 b, float r, Vector3 dir, float maxT, float gap, out float t, out SegHit hit)
    {
        t = float.PositiveInfinity;
        hit = default;
        if (s.Kind == ShapeKind.None) return false;
        if (s.Kind != ShapeKind.Mesh) return SweepPiece(s, -1, a, b, r, dir, maxT, gap, out t, out hit);
        Geometry.SweptBox(a, b, dir * maxT, r + gap + 1e-3f, out Vector3 min, out Vector3 max);
        bool any = false;
        foreach (int tri in s.TrianglesNear(min, max))
        {
            if (!SweepPiece(s, tri, a, b, r, dir, maxT, gap, out float tt, out SegHit h) || tt >= t) continue;
            t = tt;
            hit = h;
            any = true;
        }
        return any;
    }

    // The separation of a translated convex piece is convex along the sweep, so a Newton step from below the
    // first contact never passes it: the sweep cannot tunnel.
    private static bool SweepPiece(WorldShape s, int tri, Vector3 a, Vector3 b, float r, Vector3 dir, float maxT, float gap, out float t, out SegHit hit)
    {
        const float tolerance = 1e-4f;
        t = 0f;
        s.Piece(tri, a, b, out hit);
        float f = hit.Dist - r;
        if (f <= gap + tolerance) return Vector3.Dot(dir, hit.Normal) < -1e-4f;
        for (int i = 0; i < 32; i++)
        {
            float slope = Vector3.Dot(dir, hit.Normal);
            if (slope > -1e-6f) return false;
            t += (f - gap) / -slope;
            if (t > maxT) return false;
            s.Piece(tri, a + dir * t, b + dir * t, out hit);
            f = hit.Dist - r;
            if (f <= gap + tolerance) return true;
        }
        return true;
    }

    // ---- the step ---------------------------------------------------------------------------------

    public static void Step(float dt)
    {
        if (!(dt > 0f)) return;
        _step++;
        Compact();

        foreach (Rigidbody b in Bodies) (b._colliders ??= new List<Collider>()).Clear();
        LayOut();
        for (int i = 0; i < Colliders.Count; i++)
        {
            Collider c = Colliders[i];
            if (!Usable(c)) continue;
            c.Refresh();
            Keep(i, c.Shape.Bounds);
            if (!c.isTrigger && c.CachedBody is { } body && body.IsAlive()) body._colliders!.Add(c);
        }

        foreach (Rigidbody b in Bodies)
            if (Usable(b) && b.isKinematic) StepKinematic(b);
        foreach (Rigidbody b in Bodies)
            if (Usable(b) && !b.isKinematic) StepBody(b, dt);
        BodyPairs();

        FindTriggerPairs();
        MoveTouches.Clear();
        Review(CollisionList, CollisionMap, trigger: false);
        Review(TriggerList, TriggerMap, trigger: true);
        Dispatch();
    }

    private static void StepKinematic(Rigidbody b)
    {
        Transform t = b.transform;
        if (b._hasMovePosition) t.position = b._movePosition;
        if (b._hasMoveRotation) t.rotation = b._moveRotation;
        b._hasMovePosition = b._hasMoveRotation = false;
        b._accel = b._angularAccel = Vector3.Zero;
    }

    private static void StepBody(Rigidbody b, float dt)
    {
        Transform tr = b.transform;
        if (b._hasMovePosition || b._hasMoveRotation)
        {
            StepKinematic(b);
            foreach (Collider c in b._colliders!) c.Refresh();
        }

        if (b._sleeping)
        {
            if (StillResting(b))
            {
                KeepContacts(b);
                return;
            }
            b.WakeUp();
        }

        Vector3 v = b._velocity, w = b._angularVelocity;
        v += (b._accel + (b.useGravity ? Physics.gravity : Vector3.Zero)) * dt;
        w += b._angularAccel * dt;
        b._accel = b._angularAccel = Vector3.Zero;
        v *= 1f / (1f + b.drag * dt);
        w *= 1f / (1f + b.angularDrag * dt);
        float spin = w.Length();
        if (spin > b.maxAngularVelocity && spin > 0f) w *= b.maxAngularVelocity / spin;
        RigidbodyConstraints k = b.constraints;
        v = Freeze(v, k, positional: true);
        w = Freeze(w, k, positional: false);

        spin = w.Length();
        if (spin > 1e-9f)
        {
            tr.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / spin, spin * dt) * tr.rotation);
            foreach (Collider c in b._colliders!) c.Refresh();
        }

        List<Collider> own = b._colliders!;
        (b._supports ??= new List<(Collider, long)>()).Clear();
        Vector3 pos = tr.position;
        Vector3 start = pos;
        float stepLength = float.PositiveInfinity;
        foreach (Collider c in own)
        {
            Vector3 e = c.Shape.Bounds.extents;
            stepLength = MathF.Min(stepLength, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
        }
        stepLength = float.IsPositiveInfinity(stepLength) ? float.PositiveInfinity : MathF.Max(0.005f, stepLength * 0.5f);
        int steps = (int)Math.Clamp(MathF.Ceiling((v * dt).Length() / stepLength), 1f, 64f);
        float sub = dt / steps;
        for (int i = 0; i < steps; i++)
        {
            Vector3 d = v * sub;
            pos += d;
            foreach (Collider c in own)
            {
                c.Shape.Translate(d);
                ShapeMoved(c);
            }
            if (b.detectCollisions && own.Count > 0) Resolve(b, ref pos, ref v, ref w);
        }
        if (pos != start) tr.position = pos;
        b._velocity = v;
        b._angularVelocity = w;

        float energy = 0.5f * (v.LengthSquared() + w.LengthSquared());
        if (energy < b.sleepThreshold)
        {
            if (++b._stillSteps >= 25)
            {
                b.Sleep();
                for (int i = 0; i < b._supports.Count; i++)
                    b._supports[i] = (b._supports[i].other, Collider.TransformStamp(b._supports[i].other.transform));
            }
        }
        else b._stillSteps = 0;
    }

    private static Vector3 Freeze(Vector3 v, RigidbodyConstraints k, bool positional)
    {
        int shift = positional ? 1 : 4;
        if (((int)k & (1 << shift)) != 0) v.X = 0f;
        if (((int)k & (1 << (shift + 1))) != 0) v.Y = 0f;
        if (((int)k & (1 << (shift + 2))) != 0) v.Z = 0f;
        return v;
    }

    private static bool StillResting(Rigidbody b)
    {
        if (Collider.TransformStamp(b.transform) != b._stampAtSleep) return false;
        if (b._supports is null) return true;
        foreach ((Collider other, long stamp) in b._supports)
            if (!Usable(other) || Collider.TransformStamp(other.transform) != stamp) return false;
        return true;
    }

    private static void KeepContacts(Rigidbody b)
    {
        foreach (Pair p in CollisionList)
            if (p.A.CachedBody == b || p.B.CachedBody == b) p.Seen = _step;
    }

    /// <summary>An obstacle for body b: solid, and static, kinematic or a controller that collides (other dynamic bodies meet in <see cref="BodyPairs"/>).</summary>
    private static bool IsObstacleFor(Collider o, Rigidbody b)
    {
        if (o.isTrigger || !Usable(o)) return false;
        if (o is CharacterController cc && !cc.detectCollisions) return false;
        Rigidbody? ob = o.CachedBody;
        if (ob is null || !ob.IsAlive() || !Usable(ob)) return true;
        if (ob == b || !ob.detectCollisions) return false;
        return ob.isKinematic;
    }

    /// <summary>Whether a collider stops controllers: solid, and not on a body or controller that has collisions off.</summary>
    public static bool BlocksControllers(Collider c)
    {
        if (c.isTrigger) return false;
        if (c is CharacterController cc && !cc.detectCollisions) return false;
        return c.CachedBody is not { } body || !body.IsAlive() || body.detectCollisions;
    }

    private static void Resolve(Rigidbody b, ref Vector3 pos, ref Vector3 v, ref Vector3 w)
    {
        List<Collider> own = b._colliders!;
        for (int iter = 0; iter < 4; iter++)
        {
            float best = ContactSlop;
            Vector3 bestN = default;
            Collider? bestOwn = null, bestOther = null;
            foreach (Collider mine in own)
            {
                WorldShape ms = mine.Shape;
                foreach (Collider o in Colliders)
                {
                    if (!IsObstacleFor(o, b) || !CanCollide(mine, o)) continue;
                    WorldShape os = o.Shape;
                    if (!ms.Bounds.Intersects(os.Bounds)) continue;
                    if (!WorldShape.Contact(ms, os, out Vector3 n, out float depth, out Vector3 point)) continue;
                    NoteCollision(mine, o, n, point, Vector3.Zero - v, -depth);
                    if (depth > best) { best = depth; bestN = n; bestOwn = mine; bestOther = o; }
                }
            }
            if (bestOther is null) return;
            Vector3 push = Freeze(bestN * best, b.constraints, positional: true);
            pos += push;
            foreach (Collider c in own)
            {
                c.Shape.Translate(push);
                ShapeMoved(c);
            }
            Respond(ref v, ref w, bestN, Vector3.Zero, b.bounciness, b.friction);
            if (b._supports!.Count == 0 || b._supports[^1].other != bestOther) b._supports.Add((bestOther, 0));
        }
    }

    private static void Respond(ref Vector3 v, ref Vector3 w, Vector3 n, Vector3 otherVelocity, float bounce, float friction)
    {
        Vector3 rel = v - otherVelocity;
        float vn = Vector3.Dot(rel, n);
        if (vn >= 0f) return;
        float restitution = -vn > 1f ? Math.Clamp(bounce, 0f, 1f) : 0f;
        Vector3 tangent = rel - n * vn;
        v -= n * (vn * (1f + restitution));
        float vt = tangent.Length();
        if (vt > 1e-9f) v -= tangent * MathF.Min(1f, friction * -vn / vt);
        w *= 0.95f;
    }

    private static void BodyPairs()
    {
        for (int i = 0; i < Bodies.Count; i++)
        {
            Rigidbody a = Bodies[i];
            if (!Usable(a) || a.isKinematic || !a.detectCollisions || a._colliders is null) continue;
            for (int j = i + 1; j < Bodies.Count; j++)
            {
                Rigidbody b = Bodies[j];
                if (!Usable(b) || b.isKinematic || !b.detectCollisions || b._colliders is null) continue;
                if (a._sleeping && b._sleeping) continue;
                if (a.transform.root == b.transform.root) continue;
                foreach (Collider ca in a._colliders)
                    foreach (Collider cb in b._colliders)
                    {
                        if (!CanCollide(ca, cb)) continue;
                        WorldShape sa = ca.Shape, sb = cb.Shape;
                        if (!sa.Bounds.Intersects(sb.Bounds)) continue;
                        if (!WorldShape.Contact(sa, sb, out Vector3 n, out float depth, out Vector3 point)) continue;
                        NoteCollision(ca, cb, n, point, b._velocity - a._velocity, -depth);
                        if (depth <= ContactSlop) continue;
                        float ia = 1f / a.mass, ib = 1f / b.mass, sum = ia + ib;
                        Vector3 pa = a.transform.position + Freeze(n * (depth * ia / sum), a.constraints, true);
                        Vector3 pb = b.transform.position - Freeze(n * (depth * ib / sum), b.constraints, true);
                        a.transform.position = pa;
                        b.transform.position = pb;
                        float vn = Vector3.Dot(a._velocity - b._velocity, n);
                        if (vn < 0f)
                        {
                            float e = -vn > 1f ? Math.Clamp(MathF.Max(a.bounciness, b.bounciness), 0f, 1f) : 0f;
                            float jn = -(1f + e) * vn / sum;
                            a._velocity += n * (jn * ia);
                            b._velocity -= n * (jn * ib);
                        }
                        a.WakeUp();
                        b.WakeUp();
                    }
            }
        }
    }

    // ---- contact and trigger pairs --------------------------------------------------------------

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public int Seen;
        public bool Fresh;
        public Vector3 Point, Normal, RelativeVelocity;
        public float Separation;
        public readonly Collision ForA = new(), ForB = new();
    }

    private enum EventKind : byte { Enter, Stay, Exit }

    private readonly struct Event(EventKind kind, bool trigger, Pair pair)
    {
        public readonly EventKind Kind = kind;
        public readonly bool Trigger = trigger;
        public readonly Pair Pair = pair;
    }

    private static Pair Touch(Dictionary<long, Pair> map, List<Pair> list, Collider a, Collider b) => Touch(map, list, a, b, out _);

    private static Pair Touch(Dictionary<long, Pair> map, List<Pair> list, Collider a, Collider b, out bool firstThisStep)
    {
        long key = Key(a, b);
        if (!map.TryGetValue(key, out Pair? p))
        {
            p = PairPool.Count > 0 ? PairPool.Pop() : new Pair();
            p.A = a;
            p.B = b;
            p.Fresh = true;
            p.Seen = int.MinValue;
            map[key] = p;
            list.Add(p);
        }
        firstThisStep = p.Seen != _step;
        p.Seen = _step;
        return p;
    }

    /// <summary>Records a contact; <paramref name="normal"/> points out of <paramref name="b"/> towards <paramref name="a"/>.</summary>
    private static void NoteCollision(Collider a, Collider b, Vector3 normal, Vector3 point, Vector3 velocityOfBRelativeToA, float separation)
    {
        Pair p = Touch(CollisionMap, CollisionList, a, b, out bool first);
        if (!first) return; // the first contact of a step tells how the two met
        bool same = p.A == a;
        p.Point = point;
        p.Normal = same ? normal : -normal;
        p.RelativeVelocity = same ? velocityOfBRelativeToA : -velocityOfBRelativeToA;
        p.Separation = separation;
    }

    /// <summary>A controller's move passed through or into a trigger; reported by the next step.</summary>
    public static void NoteMoveTouch(Collider mover, Collider trigger) => MoveTouches.Add((mover, trigger));

    private static bool IsMover(Collider c) => c is CharacterController || c.CachedBody is { } b && b.IsAlive();

    private struct Entry
    {
        public Collider Collider;
        public Vector3 Min, Max;
        public bool Trigger, Mover;
    }

    // The sweep's sort works on the keys and the entries' places only; the entries are then read out in that order.
    private static int[] _order = new int[64];
    private static Entry[] _sorted = new Entry[64];

    /// <summary>
    /// The first <paramref name="n"/> entries in the order of their keys, as sorting the entries by them in place gives
    /// it: the sort compares and moves only keys, whatever it moves beside them, so the places move alike (ties and all),
    /// without carrying whole entries about.
    /// </summary>
    private static Entry[] SortAlongX(int n)
    {
        if (_order.Length < n)
        {
            _order = new int[_entries.Length];
            _sorted = new Entry[_entries.Length];
        }
        int[] order = _order;
        for (int i = 0; i < n; i++) order[i] = i;
        Array.Sort(_entryKeys, order, 0, n);
        for (int i = 0; i < n; i++) _sorted[i] = _entries[order[i]];
        Array.Clear(_entries, 0, n);
        return _sorted;
    }

    private static void FindTriggerPairs()
    {
        int n = 0;
        foreach (Collider c in Colliders)
        {
            if (!Usable(c)) continue;
            WorldShape s = c.Shape;
            if (s.Kind == ShapeKind.None) continue;
            if (n == _entries.Length)
            {
                Array.Resize(ref _entries, n * 2);
                Array.Resize(ref _entryKeys, n * 2);
            }
            Vector3 min = s.Bounds.min;
            _entryKeys[n] = min.X;
            _entries[n++] = new Entry { Collider = c, Min = min, Max = s.Bounds.max, Trigger = c.isTrigger, Mover = IsMover(c) };
        }
        Entry[] sorted = SortAlongX(n); // sweep along x
        for (int i = 0; i < n; i++)
        {
            ref Entry ei = ref sorted[i];
            for (int j = i + 1; j < n && sorted[j].Min.X <= ei.Max.X; j++)
            {
                ref Entry ej = ref sorted[j];
                if (!(ei.Trigger || ej.Trigger) || !(ei.Mover || ej.Mover)) continue;
                if (ei.Min.Y > ej.Max.Y || ej.Min.Y > ei.Max.Y || ei.Min.Z > ej.Max.Z || ej.Min.Z > ei.Max.Z) continue;
                Collider a = ei.Collider, b = ej.Collider;
                if (!TriggerPairAllowed(a, b)) continue;
                if (WorldShape.Contact(a.Shape, b.Shape, out _, out _, out _)) Touch(TriggerMap, TriggerList, a, b);
            }
        }
        Array.Clear(sorted, 0, n);
        foreach ((Collider mover, Collider trigger) in MoveTouches)
            if (Usable(mover) && Usable(trigger) && TriggerPairAllowed(mover, trigger)) Touch(TriggerMap, TriggerList, mover, trigger);
    }

    private static bool TriggerPairAllowed(Collider a, Collider b)
    {
        if (a._gameObject == b._gameObject) return false;
        Rigidbody? ba = a.CachedBody, bb = b.CachedBody;
        if (ba is not null && ba == bb) return false;
        return CanCollide(a, b);
    }

    private static void Review(List<Pair> list, Dictionary<long, Pair> map, bool trigger)
    {
        for (int i = 0; i < list.Count; i++)
        {
            Pair p = list[i];
            if (p.Seen == _step)
            {
                Events.Add(new Event(p.Fresh ? EventKind.Enter : EventKind.Stay, trigger, p));
                p.Fresh = false;
                continue;
            }
            Events.Add(new Event(EventKind.Exit, trigger, p));
            map.Remove(Key(p.A, p.B));
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
            i--;
            Released.Add(p);
        }
    }

    private static void Dispatch()
    {
        for (int i = 0; i < Events.Count; i++)
        {
            Event e = Events[i];
            Pair p = e.Pair;
            if (e.Trigger)
            {
                Send(e.Kind, p.A, p.B, null);
                Send(e.Kind, p.B, p.A, null);
            }
            else
            {
                p.ForA.Set(p.A, p.B, p.Point, p.Normal, p.RelativeVelocity, p.Separation);
                p.ForB.Set(p.B, p.A, p.Point, -p.Normal, -p.RelativeVelocity, p.Separation);
                Send(e.Kind, p.A, p.B, p.ForA);
                Send(e.Kind, p.B, p.A, p.ForB);
            }
        }
        Events.Clear();
        foreach (Pair p in Released)
        {
            p.A = p.B = null!;
            PairPool.Push(p);
        }
        Released.Clear();
    }

    /// <summary>Calls the trigger hooks (no collision) or the collision hooks on every component of the collider's object and of its body's object.</summary>
    private static void Send(EventKind kind, Collider self, Collider other, Collision? collision)
    {
        GameObject? g = self._gameObject;
        if (g is null || g.IsDestroyed) return;
        SendTo(kind, g, other, collision);
        if (self.CachedBody is { } body && body.IsAlive() && body._gameObject != g) SendTo(kind, body.gameObject, other, collision);
    }

    private static void SendTo(EventKind kind, GameObject g, Collider other, Collision? collision)
    {
        int start = ComponentScratch.Count;
        ComponentScratch.AddRange(g._components);
        for (int i = start; i < ComponentScratch.Count; i++)
        {
            Component c = ComponentScratch[i];
            if (c.IsDestroyed) continue;
            try
            {
                if (collision is null)
                {
                    if (kind == EventKind.Enter) c.OnTriggerEnter(other);
                    else if (kind == EventKind.Stay) c.OnTriggerStay(other);
                    else c.OnTriggerExit(other);
                }
                else if (kind == EventKind.Enter) c.OnCollisionEnter(collision);
                else if (kind == EventKind.Stay) c.OnCollisionStay(collision);
                else c.OnCollisionExit(collision);
            }
            catch (Exception ex) { Debug.LogException(ex, c); }
        }
        ComponentScratch.RemoveRange(start, ComponentScratch.Count - start);
    }
}
