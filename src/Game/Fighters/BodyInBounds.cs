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
    private readonly Solid[] _near = new Solid[MaxNear];
    private readonly int[] _facing = new int[MaxNear];
    private readonly List<(Transform part, Vector3[] corners)> _parts = new();
    private Vector3[] _points = [];
    private Vector3[] _shifted = [];
    private float _reach = 2.5f;

    /// <summary>The child that carries the skeleton, with the body's parts and weapons on its bones.</summary>
    public const string Skeleton = "root";

    public override void Start()
    {
        _parts.Clear();
        float reach = 0f;
        Matrix4x4 toLocal = Matrix4x4.Invert(transform.localToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        Transform? skeleton = transform.Find(Skeleton);
        if (skeleton is null) return;
        var seen = new HashSet<Vector3>();
        int total = 0;
        foreach (MeshRenderer r in skeleton.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GetComponent<MeshFilter>()?.sharedMesh is not { vertexCount: > 0 } mesh) continue;
            // Flat-shaded parts repeat each corner once per face: each place is tested once.
            seen.Clear();
            foreach (Vector3 v in mesh.vertices) seen.Add(v);
            Vector3[] corners = [.. seen];
            _parts.Add((r.transform, corners));
            total += corners.Length;
            Matrix4x4 m = r.transform.localToWorldMatrix * toLocal;
            foreach (Vector3 c in corners) reach = MathF.Max(reach, Vector3.Transform(c, m).Length());
        }
        _points = new Vector3[total];
        _shifted = new Vector3[total];
        _reach = MathF.Max(1f, reach) + 0.5f;
    }

    public override void LateUpdate()
    {
        if (_parts.Count == 0) return;
        Vector3 origin = transform.position;
        int n = Physics.OverlapSphereNonAlloc(origin, _reach, Found, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        int near = 0;
        for (int i = 0; i < n; i++)
        {
            Collider c = Found[i];
            Found[i] = null!;
            if (IsScenery(c)) _near[near++] = new Solid(c);
        }
        if (near == 0) return;

        int count = 0;
        foreach ((Transform part, Vector3[] corners) in _parts)
        {
            if (!part.gameObject.activeInHierarchy) continue;
            Matrix4x4 m = part.localToWorldMatrix;
            foreach (Vector3 c in corners) _points[count++] = Vector3.Transform(c, m);
        }

        Vector3 moved = Vector3.Zero;
        for (int pass = 0; pass < Passes; pass++)
        {
            // The body's box this pass, then the solids that reach it and have a side toward the feet: no other solid
            // can hold a part.
            Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
            for (int i = 0; i < count; i++)
            {
                Vector3 p = _points[i] + moved;
                _shifted[i] = p;
                if (p.X < lo.X) lo.X = p.X;
                if (p.X > hi.X) hi.X = p.X;
                if (p.Y < lo.Y) lo.Y = p.Y;
                if (p.Y > hi.Y) hi.Y = p.Y;
                if (p.Z < lo.Z) lo.Z = p.Z;
                if (p.Z > hi.Z) hi.Z = p.Z;
            }
            int facing = 0;
            for (int k = 0; k < near; k++)
                if (_near[k].Reaches(lo, hi) && _near[k].Face(origin + moved)) _facing[facing++] = k;
            if (facing == 0) break;

            Vector3 push = Vector3.Zero;
            float deepest = 0f;
            for (int i = 0; i < count; i++)
                for (int f = 0; f < facing; f++)
                    if (_near[_facing[f]].Push(_shifted[i], out Vector3 p) && p.LengthSquared() > deepest)
                    {
                        deepest = p.LengthSquared();
                        push = p;
                    }
            if (deepest <= 0f) break;
            Vector3 next = moved + push + Vector3.Normalize(push) * Clearance;
            if (FeetBlocked(origin + next, near)) break;
            moved = next;
        }
        if (moved != Vector3.Zero) transform.position = origin + moved;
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

        /// <summary>Whether the world box overlaps the box <paramref name="lo"/>..<paramref name="hi"/> (touching counts).</summary>
        public readonly bool Reaches(Vector3 lo, Vector3 hi) =>
            lo.X <= _max.X && hi.X >= _min.X && lo.Y <= _max.Y && hi.Y >= _min.Y && lo.Z <= _max.Z && hi.Z >= _min.Z;

        /// <summary>
        /// Takes the feet of a pass; false when no part can be pushed out of this solid from them: the solid cannot be
        /// inverted, no side face looks toward the feet, or the feet stand on its top.
        /// </summary>
        public bool Face(Vector3 anchor)
        {
            if (!_invertible) return false;
            _a = Vector3.Transform(anchor, _inv) - _centre;
            _outX = MathF.Abs(_a.X) >= _h.X;
            _outZ = MathF.Abs(_a.Z) >= _h.Z;
            if (!_outX && !_outZ) return false;
            // A fighter standing on the solid (feet on a porch) rests its lowest parts in its top.
            return !(anchor.Y >= _max.Y - RestDepth);
        }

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
