using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Keeps the whole drawn body of a fighter out of the scenery. The character controller holds only an upright
/// capsule about the fighter's feet, while a fall, a death, a roll or a stance puts the head, the arms and the
/// blades a body's length away from it; without this a fighter knocked down by a wall lies with half its body
/// through it. After the pose of the frame is sampled, the corners of every part's mesh are tested against the
/// solid scenery near the fighter (walls, pillars, props: colliders that are neither triggers, nor controllers,
/// nor moving bodies, nor floors) and the fighter is moved out along the floor by the deepest overlap, a few times.
/// A part resting on top of a solid (feet on a porch) is not an overlap.
/// </summary>
[UpdateOrder(GameUpdateOrder.Agent)]
public sealed class BodyInBounds : Behaviour
{
    /// <summary>Passes of the push-out per frame (a corner needs two).</summary>
    public const int Passes = 8;
    /// <summary>Clearance left between a part and the surface it was pushed off.</summary>
    public const float Clearance = 0.02f;
    /// <summary>Solids whose top is lower than this are floors.</summary>
    public const float FloorTop = 0.15f;
    /// <summary>Room the feet need: a push that would set them closer to a solid is given up.</summary>
    public const float FeetRadius = 0.2f;
    /// <summary>Feet this close below a solid's top stand on it.</summary>
    public const float RestDepth = 0.15f;

    private const int MaxNear = 32;
    private static readonly Collider[] Found = new Collider[MaxNear];
    private static readonly Func<Collider, bool> Scenery = IsScenery;
    private readonly Solid[] _near = new Solid[MaxNear];
    private readonly int[] _facing = new int[MaxNear];
    private readonly int[] _reaching = new int[MaxNear];
    private Part[] _parts = [];
    private Vector3[] _points = [];
    private float _reach = 2.5f;
    private Transform? _skeleton;
    private Limb[] _limbs = [];
    private int[] _limbParts = [];
    // Whether every part was carried into the world this frame (a part far from every solid may not be).
    private bool _allBoxed;

    /// <summary>Whether the parts far from every solid are passed over (off only to compare with the full test).</summary>
    internal static bool SkipFarLimbs = true;

    /// <summary>How many parts the last frame's check carried into the world.</summary>
    internal int PartsBoxed { get; private set; }

    /// <summary>Whether the last frame's check carried this part into the world (false for a part it passed over).</summary>
    internal bool Carried(Transform part)
    {
        foreach (Part p in _parts)
            if (p.transform == part) return p.boxed;
        return false;
    }

    /// <summary>
    /// One part of the body: its transform, its corners (each place once) and their box in the part's own space.
    /// Each frame that needs it, the box is carried into the world first, and the corners only where it meets a solid.
    /// </summary>
    private struct Part
    {
        public Transform transform;
        public Vector3[] corners;
        public Vector3 centre, extents;
        /// <summary>Where its corners start in the point buffer.</summary>
        public int first;
        // This frame: shown at all, its world matrix and box, and whether its corners are in the buffer.
        public bool shown, posed, boxed;
        public Matrix4x4 matrix;
        public Vector3 lo, hi;
    }

    /// <summary>
    /// A transform on the way from the skeleton to a part, in depth-first order (a limb's own limbs follow it, up to
    /// <see cref="end"/>), with the parts it carries. Each check that needs it bounds the limb and all it carries by a
    /// ball about the limb's origin, from the local offsets, scales and rotations below it alone: a limb whose ball
    /// misses every solid is passed over with everything on it, and their world matrices are never worked out.
    /// </summary>
    private struct Limb
    {
        public Transform transform;
        public int parent, end;
        /// <summary>Where its parts start in the limb part list, and how many it carries.</summary>
        public int firstPart, partCount;
        /// <summary>The farthest corner of its own parts from its origin, in its own space.</summary>
        public float partRadius;
        // This check: its offset from its parent, the ball of the limb and all below it in its own space, the most its
        // local matrix stretches a length, the most its world matrix does, and whether its ball meets a facing solid.
        public Vector3 offset;
        public float radius, stretch, worldStretch;
        public bool near;
    }

    /// <summary>The child that carries the skeleton, with the body's parts and weapons on its bones.</summary>
    public const string Skeleton = "root";

    public override void Start()
    {
        _parts = [];
        float reach = 0f;
        Matrix4x4 toLocal = Matrix4x4.Invert(transform.localToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        Transform? skeleton = transform.Find(Skeleton);
        if (skeleton is null) return;
        var seen = new HashSet<Vector3>();
        var parts = new List<Part>();
        int total = 0;
        foreach (MeshRenderer r in skeleton.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GetComponent<MeshFilter>()?.sharedMesh is not { vertexCount: > 0 } mesh) continue;
            // Flat-shaded parts repeat each corner once per face: each place is tested once.
            seen.Clear();
            foreach (Vector3 v in mesh.vertices) seen.Add(v);
            Vector3[] corners = [.. seen];
            Vector3 lo = corners[0], hi = corners[0];
            foreach (Vector3 c in corners)
            {
                lo = Vector3.Min(lo, c);
                hi = Vector3.Max(hi, c);
            }
            parts.Add(new Part { transform = r.transform, corners = corners, centre = (lo + hi) * 0.5f, extents = (hi - lo) * 0.5f, first = total });
            total += corners.Length;
            Matrix4x4 m = r.transform.localToWorldMatrix * toLocal;
            foreach (Vector3 c in corners) reach = MathF.Max(reach, Vector3.Transform(c, m).Length());
        }
        _parts = [.. parts];
        _points = new Vector3[total];
        _reach = MathF.Max(1f, reach) + 0.5f;
        _skeleton = skeleton;
        BuildLimbs();
    }

    /// <summary>
    /// Lays out the transforms from the skeleton to every part as limbs. A part that is no longer under the skeleton
    /// leaves the list empty: every part is then carried into the world on each check, as without it.
    /// </summary>
    private void BuildLimbs()
    {
        _limbs = [];
        _limbParts = [];
        if (_skeleton is null || _parts.Length == 0) return;
        var below = new Dictionary<Transform, List<Transform>>();
        var seen = new HashSet<Transform> { _skeleton };
        foreach (Part p in _parts)
        {
            for (Transform? t = p.transform; t != _skeleton; t = t.parent)
            {
                if (t is null || !t.IsAlive()) return;
                if (!seen.Add(t)) break;
                Transform? up = t.parent;
                if (up is null) return;
                if (!below.TryGetValue(up, out List<Transform>? list)) below[up] = list = new List<Transform>();
                list.Add(t);
            }
        }
        var limbs = new List<Limb>();
        var at = new Dictionary<Transform, int>();
        void Add(Transform t, int parent)
        {
            int me = limbs.Count;
            at[t] = me;
            limbs.Add(new Limb { transform = t, parent = parent });
            if (below.TryGetValue(t, out List<Transform>? list))
                foreach (Transform c in list) Add(c, me);
            Limb l = limbs[me];
            l.end = limbs.Count;
            limbs[me] = l;
        }
        Add(_skeleton, -1);
        Limb[] result = [.. limbs];
        var partsOf = new List<int>[result.Length];
        for (int j = 0; j < _parts.Length; j++)
        {
            int i = at[_parts[j].transform];
            (partsOf[i] ??= new List<int>()).Add(j);
            foreach (Vector3 c in _parts[j].corners) result[i].partRadius = MathF.Max(result[i].partRadius, c.Length());
        }
        var order = new List<int>();
        for (int i = 0; i < result.Length; i++)
        {
            result[i].firstPart = order.Count;
            if (partsOf[i] is { } own) order.AddRange(own);
            result[i].partCount = order.Count - result[i].firstPart;
        }
        _limbs = result;
        _limbParts = [.. order];
    }

    public override void LateUpdate()
    {
        if (_parts.Length == 0) return;
        Vector3 origin = transform.position;
        int near = Physics.OverlapSphereNonAlloc(origin, _reach, Found, Scenery, controllers: false, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < near; i++)
        {
            _near[i] = new Solid(Found[i]);
            Found[i] = null!;
        }
        if (near == 0) return;

        bool boxed = false;
        Vector3 moved = Vector3.Zero;
        for (int pass = 0; pass < Passes; pass++)
        {
            // Only a solid with a side toward the feet can take a part out, and only a part whose box meets it can be
            // in it: the corners of other parts are never carried into the world.
            int facing = 0;
            for (int k = 0; k < near; k++)
                if (_near[k].Face(origin + moved)) _facing[facing++] = k;
            if (facing == 0) break;
            if (!boxed)
            {
                if (!SkipFarLimbs || !BoxNear(facing)) Box();
                boxed = true;
            }
            else if (!_allBoxed) BoxRest();

            Vector3 push = Vector3.Zero;
            float deepest = 0f;
            for (int j = 0; j < _parts.Length; j++)
            {
                ref Part part = ref _parts[j];
                if (!part.shown) continue;
                Vector3 lo = part.lo + moved, hi = part.hi + moved;
                int reaching = 0;
                for (int f = 0; f < facing; f++)
                    if (_near[_facing[f]].Reaches(lo, hi)) _reaching[reaching++] = _facing[f];
                if (reaching == 0) continue;
                if (!part.posed)
                {
                    for (int i = 0; i < part.corners.Length; i++) _points[part.first + i] = Vector3.Transform(part.corners[i], part.matrix);
                    part.posed = true;
                }
                for (int i = part.first, end = part.first + part.corners.Length; i < end; i++)
                {
                    Vector3 point = _points[i] + moved;
                    for (int f = 0; f < reaching; f++)
                        if (_near[_reaching[f]].Push(point, out Vector3 p) && p.LengthSquared() > deepest)
                        {
                            deepest = p.LengthSquared();
                            push = p;
                        }
                }
            }
            if (deepest <= 0f) break;
            Vector3 next = moved + push + Vector3.Normalize(push) * Clearance;
            if (FeetBlocked(origin + next, near)) break;
            moved = next;
        }
        if (moved != Vector3.Zero) transform.position = origin + moved;
    }

    /// <summary>Fills <paramref name="near"/> with the solids of the scenery within <paramref name="reach"/> of <paramref name="origin"/>.</summary>
    public static void Nearby(Vector3 origin, float reach, List<Collider> near)
    {
        int n = Physics.OverlapSphereNonAlloc(origin, reach, Found, Scenery, controllers: false, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        near.Clear();
        for (int i = 0; i < n; i++)
        {
            near.Add(Found[i]);
            Found[i] = null!;
        }
    }

    /// <summary>
    /// The move along the floor, at most <see cref="Passes"/> pushes by the deepest overlap each, that takes
    /// <paramref name="points"/> (of a body whose feet stand at <paramref name="origin"/>) out of the solids in
    /// <paramref name="near"/> toward the side the feet are on; a push that would set the feet against a solid is
    /// given up. Zero when nothing overlaps.
    /// </summary>
    public static Vector3 Settle(List<Collider> near, ReadOnlySpan<Vector3> points, Vector3 origin)
    {
        Span<Solid> solids = near.Count <= MaxNear ? stackalloc Solid[near.Count] : new Solid[near.Count];
        for (int k = 0; k < near.Count; k++) solids[k] = new Solid(near[k]);
        Vector3 moved = Vector3.Zero;
        for (int pass = 0; pass < Passes; pass++)
        {
            Vector3 push = Vector3.Zero;
            float deepest = 0f;
            bool any = false;
            for (int k = 0; k < solids.Length; k++) any |= solids[k].Face(origin + moved);
            if (!any) break;
            for (int i = 0; i < points.Length; i++)
            {
                Vector3 point = points[i] + moved;
                for (int k = 0; k < solids.Length; k++)
                    if (solids[k].Facing && solids[k].Push(point, out Vector3 p) && p.LengthSquared() > deepest)
                    {
                        deepest = p.LengthSquared();
                        push = p;
                    }
            }
            if (deepest <= 0f) break;
            Vector3 next = moved + push + Vector3.Normalize(push) * Clearance;
            if (FeetBlocked(solids, origin + next)) break;
            moved = next;
        }
        return moved;
    }

    /// <summary>Whether any of <paramref name="points"/>, moved by <paramref name="moved"/>, still lies in a solid of <paramref name="near"/> it would be pushed out of.</summary>
    public static bool AnyInside(List<Collider> near, ReadOnlySpan<Vector3> points, Vector3 origin, Vector3 moved)
    {
        Span<Solid> solids = near.Count <= MaxNear ? stackalloc Solid[near.Count] : new Solid[near.Count];
        int facing = 0;
        for (int k = 0; k < near.Count; k++)
        {
            var s = new Solid(near[k]);
            if (s.Face(origin + moved)) solids[facing++] = s;
        }
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 point = points[i] + moved;
            for (int k = 0; k < facing; k++)
                if (solids[k].Push(point, out _)) return true;
        }
        return false;
    }

    private static bool FeetBlocked(ReadOnlySpan<Solid> near, Vector3 feet)
    {
        Vector3 p = feet + new Vector3(0f, 0.3f, 0f);
        foreach (ref readonly Solid s in near)
            if (s.Holds(p, FeetRadius)) return true;
        return false;
    }

    /// <summary>
    /// Carries the box of every shown part into the world, a little larger than its corners could be after rounding,
    /// so a part whose box misses a solid has no corner in it.
    /// </summary>
    private void Box()
    {
        for (int j = 0; j < _parts.Length; j++) BoxPart(ref _parts[j]);
        _allBoxed = true;
        PartsBoxed = _parts.Length;
    }

    private static void BoxPart(ref Part part)
    {
        part.posed = false;
        part.boxed = true;
        part.shown = part.transform.gameObject.activeInHierarchy;
        if (!part.shown) return;
        Matrix4x4 m = part.transform.localToWorldMatrix;
        part.matrix = m;
        Vector3 e = part.extents;
        Vector3 c = Vector3.Transform(part.centre, m);
        Vector3 half = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        half += new Vector3(1e-3f + 1e-5f * (MathF.Abs(c.X) + MathF.Abs(c.Y) + MathF.Abs(c.Z) + half.X + half.Y + half.Z));
        part.lo = c - half;
        part.hi = c + half;
    }

    /// <summary>Carries the parts the first pass passed over into the world, for a pass after a push.</summary>
    private void BoxRest()
    {
        for (int j = 0; j < _parts.Length; j++)
            if (!_parts[j].boxed)
            {
                BoxPart(ref _parts[j]);
                PartsBoxed++;
            }
        _allBoxed = true;
    }

    /// <summary>
    /// As <see cref="Box"/> for the parts on limbs whose ball reaches one of the <paramref name="facing"/> solids; the
    /// others are marked not shown for this pass: none of their corners can lie in such a solid, so they could push
    /// nothing. False when the limbs no longer match the hierarchy and cannot be laid out again (nothing is boxed).
    /// </summary>
    private bool BoxNear(int facing)
    {
        if (!BoundLimbs())
        {
            // Laid out again once when the skeleton changed; a skeleton that cannot be (a part hung outside it) has every
            // part checked from then on.
            if (_limbs.Length == 0) return false;
            BuildLimbs();
            if (!BoundLimbs()) return false;
        }
        Limb[] limbs = _limbs;
        for (int j = 0; j < _parts.Length; j++)
        {
            ref Part part = ref _parts[j];
            part.boxed = part.shown = part.posed = false;
        }
        float world = 1f;
        for (Transform? t = _skeleton; t is not null; t = t.parent) world *= Stretch(t);
        limbs[0].worldStretch = world;
        limbs[0].near = Near(limbs[0].transform.position, world * limbs[0].radius, facing);

        // Top down: a limb's world matrix is worked out only when its ball meets a solid, and its limbs' balls are
        // placed from it by their offsets, before theirs are.
        int boxed = 0;
        for (int i = 0; i < limbs.Length;)
        {
            ref Limb l = ref limbs[i];
            if (!l.near)
            {
                i = l.end;
                continue;
            }
            for (int k = l.firstPart, end = l.firstPart + l.partCount; k < end; k++) BoxPart(ref _parts[_limbParts[k]]);
            boxed += l.partCount;
            if (l.end > i + 1)
            {
                Matrix4x4 m = l.transform.localToWorldMatrix;
                for (int c = i + 1; c < l.end; c = limbs[c].end)
                {
                    ref Limb below = ref limbs[c];
                    below.worldStretch = below.stretch * l.worldStretch;
                    below.near = Near(Vector3.Transform(below.offset, m), below.worldStretch * below.radius, facing);
                }
            }
            i++;
        }
        _allBoxed = boxed == _parts.Length;
        PartsBoxed = boxed;
        return true;
    }

    /// <summary>
    /// Whether the ball about <paramref name="centre"/> meets one of the <paramref name="facing"/> solids, with room for
    /// the rounding of the world matrices that place the corners.
    /// </summary>
    private bool Near(Vector3 centre, float radius, int facing)
    {
        radius += 1e-3f + 1e-5f * (MathF.Abs(centre.X) + MathF.Abs(centre.Y) + MathF.Abs(centre.Z) + radius);
        for (int f = 0; f < facing; f++)
            if (!_near[_facing[f]].Clear(centre, radius)) return true;
        return false;
    }

    /// <summary>
    /// Bottom up, each limb's ball: it holds the limb's own parts and the balls of the limbs below it, carried by their
    /// local matrices (an offset, then at most their stretch). False when a limb is gone or no longer hangs where it
    /// did when the limbs were laid out.
    /// </summary>
    private bool BoundLimbs()
    {
        Limb[] limbs = _limbs;
        if (limbs.Length == 0 || !limbs[0].transform.IsAlive()) return false;
        for (int i = 0; i < limbs.Length; i++) limbs[i].radius = limbs[i].partRadius;
        for (int i = limbs.Length - 1; i > 0; i--)
        {
            ref Limb l = ref limbs[i];
            Transform t = l.transform;
            if (!t.IsAlive() || t.parent != limbs[l.parent].transform) return false;
            l.stretch = Stretch(t);
            l.offset = t.localPosition;
            float r = l.offset.Length() + l.stretch * l.radius;
            ref float up = ref limbs[l.parent].radius;
            if (r > up) up = r;
        }
        return true;
    }

    /// <summary>
    /// The most a transform's local matrix (scale, then rotation) stretches a length: its largest scale, with room for
    /// a rotation kept within 1e-6 of unit length (as a transform keeps it), which stretches by at most 1 + 2e-6.
    /// </summary>
    private static float Stretch(Transform t)
    {
        Vector3 s = Vector3.Abs(t.localScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * (1f + 1e-5f);
    }

    /// <summary>Whether feet at <paramref name="feet"/> would stand in or right against a solid near by (the push is then given up).</summary>
    private bool FeetBlocked(Vector3 feet, int near)
    {
        Vector3 p = feet + new Vector3(0f, 0.3f, 0f);
        for (int k = 0; k < near; k++)
            if (_near[k].Holds(p, FeetRadius)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="point"/> lies within <paramref name="margin"/> of the inside of <paramref name="c"/> (its box).</summary>
    public static bool Inside(Collider c, Vector3 point, float margin) => new Solid(c).Holds(point, margin);

    /// <summary>Solid, still scenery: no trigger, no fighter's controller, nothing with a moving body, no fighter's own part, no floor.</summary>
    public static bool IsScenery(Collider c) =>
        c.enabled && !c.isTrigger && c is not CharacterController && c.attachedRigidbody is null
        && c.bounds.max.Y >= FloorTop && c.GetComponentInParent<Agent1>() is null;

    /// <summary>
    /// When <paramref name="point"/> lies inside <paramref name="c"/>, the shortest move along the floor that takes it
    /// out on the side of <paramref name="anchor"/> (the fighter's feet, which its controller keeps clear of every
    /// solid), so a part is never pushed on through a wall. The parts of a fighter whose feet stand on the solid's
    /// top rest on it and are not pushed.
    /// </summary>
    public static bool PushOut(Collider c, Vector3 point, Vector3 anchor, out Vector3 push)
    {
        var s = new Solid(c);
        push = Vector3.Zero;
        return s.Face(anchor) && s.Push(point, out push);
    }

    /// <summary>
    /// A solid near the fighter, read once a frame: its world box and, for a box collider, its matrix and inverse
    /// (other shapes stand as their world box). <see cref="Face"/> then takes the feet of one pass.
    /// </summary>
    private struct Solid
    {
        private readonly Bounds _bounds;
        private readonly Vector3 _min, _max;
        private readonly Matrix4x4 _m, _inv;
        private readonly Vector3 _centre, _h;
        private readonly float _sx, _sy, _sz;
        private readonly bool _box, _invertible;
        // The feet of the pass, in the solid's frame: which side faces may take a part out.
        private Vector3 _a;
        private bool _outX, _outZ;

        public Solid(Collider c)
        {
            _bounds = c.bounds;
            _min = _bounds.min;
            _max = _bounds.max;
            if (c is BoxCollider box)
            {
                _box = true;
                _m = box.transform.localToWorldMatrix;
                _invertible = Matrix4x4.Invert(_m, out _inv);
                _centre = box.center;
                _h = Vector3.Abs(box.size) * 0.5f;
            }
            else
            {
                // Other shapes: the world box about them.
                _box = false;
                _m = _inv = Matrix4x4.Identity;
                _invertible = true;
                _centre = _bounds.center;
                _h = _bounds.extents;
            }
            _sx = Row(_m, 0);
            _sy = Row(_m, 1);
            _sz = Row(_m, 2);
        }

        /// <summary>Whether the ball about <paramref name="centre"/> stays clear of the world box (a NaN is never clear).</summary>
        public readonly bool Clear(Vector3 centre, float radius)
        {
            Vector3 d = Vector3.Max(Vector3.Max(_min - centre, centre - _max), Vector3.Zero);
            return d.LengthSquared() > radius * radius;
        }

        /// <summary>Whether the world box overlaps the box <paramref name="lo"/>..<paramref name="hi"/> (touching counts).</summary>
        public readonly bool Reaches(Vector3 lo, Vector3 hi) =>
            lo.X <= _max.X && hi.X >= _min.X && lo.Y <= _max.Y && hi.Y >= _min.Y && lo.Z <= _max.Z && hi.Z >= _min.Z;

        /// <summary>
        /// Takes the feet of a pass; false when no part can be pushed out of this solid from them: the solid cannot be
        /// inverted, no side face looks toward the feet, or the feet stand on its top.
        /// </summary>
        public bool Face(Vector3 anchor)
        {
            if (!_invertible) return Facing = false;
            _a = Vector3.Transform(anchor, _inv) - _centre;
            _outX = MathF.Abs(_a.X) >= _h.X;
            _outZ = MathF.Abs(_a.Z) >= _h.Z;
            Facing = (_outX || _outZ) && !(anchor.Y >= _max.Y - RestDepth);
            // A fighter standing on the solid (feet on a porch) rests its lowest parts in its top.
            return Facing;
        }

        /// <summary>What the last <see cref="Face"/> answered.</summary>
        public bool Facing { readonly get; private set; }

        /// <summary>When <paramref name="point"/> lies inside, the shortest move along the floor out through a side face toward the feet.</summary>
        public readonly bool Push(Vector3 point, out Vector3 push)
        {
            push = Vector3.Zero;
            if (!_bounds.Contains(point)) return false;
            Vector3 l = Vector3.Transform(point, _inv) - _centre;
            if (MathF.Abs(l.X) >= _h.X || MathF.Abs(l.Y) >= _h.Y || MathF.Abs(l.Z) >= _h.Z) return false;
            // Out through the side faces that look toward the anchor, in world units so a scaled box compares fairly.
            float px = _outX ? (MathF.Sign(_a.X) * _h.X - l.X) : float.NaN;
            float pz = _outZ ? (MathF.Sign(_a.Z) * _h.Z - l.Z) : float.NaN;
            float wx = float.IsNaN(px) ? float.PositiveInfinity : MathF.Abs(px) * _sx;
            float wz = float.IsNaN(pz) ? float.PositiveInfinity : MathF.Abs(pz) * _sz;
            if (float.IsPositiveInfinity(wx) && float.IsPositiveInfinity(wz)) return false;
            Vector3 local = wx <= wz ? new Vector3(px, 0f, 0f) : new Vector3(0f, 0f, pz);
            push = Vector3.TransformNormal(local, _m);
            push.Y = 0f;
            return push.LengthSquared() > 1e-12f;
        }

        /// <summary>Whether <paramref name="point"/> lies within <paramref name="margin"/> of the inside (its box).</summary>
        public readonly bool Holds(Vector3 point, float margin)
        {
            if (!_box)
            {
                Bounds b = _bounds;
                b.Expand(2f * margin);
                return b.Contains(point);
            }
            if (!_invertible) return false;
            Vector3 l = Vector3.Transform(point, _inv) - _centre;
            return MathF.Abs(l.X) * _sx < _h.X * _sx + margin
                && MathF.Abs(l.Y) * _sy < _h.Y * _sy + margin
                && MathF.Abs(l.Z) * _sz < _h.Z * _sz + margin;
        }
    }

    private static float Row(Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };
}
