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
    private readonly List<Collider> _near = new(MaxNear);
    private readonly List<(Transform part, Vector3[] corners)> _parts = new();
    private Vector3[] _points = [];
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
        _reach = MathF.Max(1f, reach) + 0.5f;
    }

    public override void LateUpdate()
    {
        if (_parts.Count == 0) return;
        Vector3 origin = transform.position;
        Nearby(origin, _reach, _near);
        if (_near.Count == 0) return;

        int count = 0;
        foreach ((Transform part, Vector3[] corners) in _parts)
        {
            if (!part.gameObject.activeInHierarchy) continue;
            Matrix4x4 m = part.localToWorldMatrix;
            foreach (Vector3 c in corners) _points[count++] = Vector3.Transform(c, m);
        }

        Vector3 moved = Settle(_near, _points.AsSpan(0, count), origin);
        if (moved != Vector3.Zero) transform.position = origin + moved;
    }

    /// <summary>Fills <paramref name="near"/> with the solids of the scenery within <paramref name="reach"/> of <paramref name="origin"/>.</summary>
    public static void Nearby(Vector3 origin, float reach, List<Collider> near)
    {
        int n = Physics.OverlapSphereNonAlloc(origin, reach, Found, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        near.Clear();
        for (int i = 0; i < n; i++)
        {
            Collider c = Found[i];
            Found[i] = null!;
            if (IsScenery(c) && near.Count < MaxNear) near.Add(c);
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
        Span<Bounds> boxes = stackalloc Bounds[near.Count];
        for (int k = 0; k < near.Count; k++) boxes[k] = near[k].bounds;
        Vector3 moved = Vector3.Zero;
        for (int pass = 0; pass < Passes; pass++)
        {
            Vector3 push = Vector3.Zero;
            float deepest = 0f;
            for (int i = 0; i < points.Length; i++)
            {
                Vector3 point = points[i] + moved;
                for (int k = 0; k < boxes.Length; k++)
                    if (boxes[k].Contains(point) && PushOut(near[k], boxes[k], point, origin + moved, out Vector3 p) && p.LengthSquared() > deepest)
                    {
                        deepest = p.LengthSquared();
                        push = p;
                    }
            }
            if (deepest <= 0f) break;
            Vector3 next = moved + push + Vector3.Normalize(push) * Clearance;
            if (FeetBlocked(near, origin + next)) break;
            moved = next;
        }
        return moved;
    }

    /// <summary>Whether any of <paramref name="points"/>, moved by <paramref name="moved"/>, still lies in a solid of <paramref name="near"/> it would be pushed out of.</summary>
    public static bool AnyInside(List<Collider> near, ReadOnlySpan<Vector3> points, Vector3 origin, Vector3 moved)
    {
        Span<Bounds> boxes = stackalloc Bounds[near.Count];
        for (int k = 0; k < near.Count; k++) boxes[k] = near[k].bounds;
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 point = points[i] + moved;
            for (int k = 0; k < boxes.Length; k++)
                if (boxes[k].Contains(point) && PushOut(near[k], boxes[k], point, origin + moved, out _)) return true;
        }
        return false;
    }

    /// <summary>Whether feet at <paramref name="feet"/> would stand in or right against a solid near by (the push is then given up).</summary>
    private static bool FeetBlocked(List<Collider> near, Vector3 feet)
    {
        Vector3 p = feet + new Vector3(0f, 0.3f, 0f);
        foreach (Collider c in near)
            if (Inside(c, p, FeetRadius)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="point"/> lies within <paramref name="margin"/> of the inside of <paramref name="c"/> (its box).</summary>
    public static bool Inside(Collider c, Vector3 point, float margin)
    {
        if (c is not BoxCollider box)
        {
            Bounds b = c.bounds;
            b.Expand(2f * margin);
            return b.Contains(point);
        }
        Matrix4x4 m = box.transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out Matrix4x4 inv)) return false;
        Vector3 l = Vector3.Transform(point, inv) - box.center;
        Vector3 h = Vector3.Abs(box.size) * 0.5f;
        return MathF.Abs(l.X) * Row(m, 0) < h.X * Row(m, 0) + margin
            && MathF.Abs(l.Y) * Row(m, 1) < h.Y * Row(m, 1) + margin
            && MathF.Abs(l.Z) * Row(m, 2) < h.Z * Row(m, 2) + margin;
    }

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
    public static bool PushOut(Collider c, Vector3 point, Vector3 anchor, out Vector3 push) => PushOut(c, c.bounds, point, anchor, out push);

    /// <summary><see cref="PushOut(Collider, Vector3, Vector3, out Vector3)"/> with the collider's world bounds already at hand.</summary>
    private static bool PushOut(Collider c, Bounds bounds, Vector3 point, Vector3 anchor, out Vector3 push)
    {
        push = Vector3.Zero;
        if (!bounds.Contains(point)) return false;
        Matrix4x4 m, inv;
        Vector3 centre, h;
        if (c is BoxCollider box)
        {
            m = box.transform.localToWorldMatrix;
            if (!Matrix4x4.Invert(m, out inv)) return false;
            centre = box.center;
            h = Vector3.Abs(box.size) * 0.5f;
        }
        else
        {
            // Other shapes: the world box about them.
            Bounds b = bounds;
            m = inv = Matrix4x4.Identity;
            centre = b.center;
            h = b.extents;
        }
        Vector3 l = Vector3.Transform(point, inv) - centre;
        Vector3 a = Vector3.Transform(anchor, inv) - centre;
        if (MathF.Abs(l.X) >= h.X || MathF.Abs(l.Y) >= h.Y || MathF.Abs(l.Z) >= h.Z) return false;
        // Out through the side faces that look toward the anchor, in world units so a scaled box compares fairly.
        float sx = Row(m, 0), sz = Row(m, 2);
        float px = MathF.Abs(a.X) >= h.X ? (MathF.Sign(a.X) * h.X - l.X) : float.NaN;
        float pz = MathF.Abs(a.Z) >= h.Z ? (MathF.Sign(a.Z) * h.Z - l.Z) : float.NaN;
        float wx = float.IsNaN(px) ? float.PositiveInfinity : MathF.Abs(px) * sx;
        float wz = float.IsNaN(pz) ? float.PositiveInfinity : MathF.Abs(pz) * sz;
        if (float.IsPositiveInfinity(wx) && float.IsPositiveInfinity(wz)) return false;
        // A fighter standing on the solid (feet on a porch) rests its lowest parts in its top.
        if (anchor.Y >= bounds.max.Y - RestDepth) return false;
        Vector3 local = wx <= wz ? new Vector3(px, 0f, 0f) : new Vector3(0f, 0f, pz);
        push = Vector3.TransformNormal(local, m);
        push.Y = 0f;
        return push.LengthSquared() > 1e-12f;
    }

    private static float Row(Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };
}
