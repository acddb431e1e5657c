using System.Numerics;

namespace Engine.Physics;

/// <summary>Which parts of a controller's capsule touched something during a move. Flags combine.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
    CollidedSides = Sides,
    CollidedAbove = Above,
    CollidedBelow = Below,
}

/// <summary>
/// A character's upright capsule, moved by <see cref="Move"/>: it slides along solid colliders (triggers are
/// no obstacles), never passes through them, climbs steps up to <see cref="stepOffset"/> and slopes up to
/// <see cref="slopeLimit"/>, and keeps <see cref="skinWidth"/> clear of what it slides along. Other
/// controllers and bodies collide with it while <see cref="detectCollisions"/> is set.
/// </summary>
public class CharacterController : Collider
{
    private const int MaxSlides = 6;

    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private float _slopeLimit = 45f;
    private float _stepOffset = 0.3f;
    private float _skinWidth = 0.08f;
    [NonSerialized] private Vector3 _fallVelocity;

    private static readonly List<Collider> Obstacles = new();
    private static readonly List<Collider> Triggers = new();

    public float radius { get => _radius; set { _radius = MathF.Abs(value); ShapeChanged(); } }
    public float height { get => _height; set { _height = MathF.Abs(value); ShapeChanged(); } }
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Steepest walkable slope in degrees (0..90); steeper surfaces act as walls.</summary>
    public float slopeLimit { get => _slopeLimit; set => _slopeLimit = Math.Clamp(value, 0f, 90f); }

    /// <summary>Highest ledge the controller steps onto while walking.</summary>
    public float stepOffset { get => _stepOffset; set => _stepOffset = MathF.Max(0f, value); }

    /// <summary>The gap kept between the capsule and the surfaces it moves along.</summary>
    public float skinWidth { get => _skinWidth; set => _skinWidth = MathF.Max(0f, value); }

    /// <summary>Moves shorter than this do nothing.</summary>
    public float minMoveDistance { get; set; } = 0.001f;

    /// <summary>Whether other controllers and bodies collide with this one. Its own moves collide either way.</summary>
    public bool detectCollisions { get; set; } = true;

    /// <summary>Whether a move first pushes the capsule out of colliders it overlaps.</summary>
    public bool enableOverlapRecovery { get; set; } = true;

    /// <summary>True when the last move touched ground below.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Where the last move went, per second of frame time.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>The flags of the last move.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The capsule stays upright whatever the object's rotation; it scales with the object.</summary>
    internal override void BuildShape(WorldShape shape, Matrix4x4 m)
    {
        Vector3 s = AxisScale(m);
        float r = _radius * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, _height * s.Y * 0.5f - r);
        Vector3 c = Vector3.Transform(_center, m);
        shape.SetCapsule(c - Vector3.UnitY * half, c + Vector3.UnitY * half, r);
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), sliding along what it meets, and returns what it touched.
    /// A disabled controller or one on an inactive object does nothing and returns <see cref="CollisionFlags.None"/>.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!PhysicsWorld.Usable(this)) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Debug.LogError($"CharacterController.Move: non-finite motion {motion} refused ({name}).");
            return CollisionFlags.None;
        }
        Transform t = transform;
        Vector3 start = t.position;
        if (motion.Length() < minMoveDistance)
        {
            velocity = Vector3.Zero;
            return CollisionFlags.None;
        }

        WorldShape own = Shape;
        Vector3 o0 = own.P0 - start, o1 = own.P1 - start;
        float r = own.Radius;
        float gap = MathF.Min(_skinWidth, r * 0.5f);
        float cosWalk = MathF.Cos(_slopeLimit * (MathF.PI / 180f));
        var capsule = new Capsule(o0, o1, r, gap, cosWalk);

        Bounds area = own.Bounds;
        area.Encapsulate(new Bounds(own.Bounds.center + motion, own.Bounds.size));
        area.Expand(2f * (gap + _stepOffset + 0.01f));
        Gather(area);

        CollisionFlags flags = CollisionFlags.None;
        Vector3 pos = start;
        if (enableOverlapRecovery) flags |= Depenetrate(ref pos, capsule);
        bool wasGrounded = isGrounded || (flags & CollisionFlags.Below) != 0;
        Vector3 from = pos;
        flags |= Slide(ref pos, motion, capsule);

        Vector3 flat = new(motion.X, 0f, motion.Z);
        if ((flags & CollisionFlags.Sides) != 0 && _stepOffset > 0f && wasGrounded && flat.LengthSquared() > 1e-10f)
        {
            Vector3 stepped = from;
            Slide(ref stepped, new Vector3(0f, _stepOffset, 0f), capsule);
            float climbed = stepped.Y - from.Y;
            CollisionFlags stepFlags = Slide(ref stepped, flat, capsule);
            stepFlags |= Slide(ref stepped, new Vector3(0f, -(climbed + MathF.Max(0f, -motion.Y) + gap), 0f), capsule);
            Vector3 gainStep = stepped - from, gainPlain = pos - from;
            float stepReach = gainStep.X * gainStep.X + gainStep.Z * gainStep.Z;
            float plainReach = gainPlain.X * gainPlain.X + gainPlain.Z * gainPlain.Z;
            if ((stepFlags & CollisionFlags.Below) != 0 && stepReach > plainReach + 1e-6f)
            {
                pos = stepped;
                flags = stepFlags;
            }
        }
        if (enableOverlapRecovery) flags |= Depenetrate(ref pos, capsule);

        NoteTriggers(start, pos, capsule);
        if (pos != start) t.position = pos;
        PhysicsWorld.KeepCurrent(this);
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>
    /// Moves at <paramref name="speed"/> (units per second; its vertical part is ignored) for this frame, falling
    /// under <see cref="Physics.gravity"/>; returns whether the controller is grounded afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!PhysicsWorld.Usable(this)) return false;
        float dt = Time.deltaTime;
        if (isGrounded) _fallVelocity = Vector3.Zero;
        _fallVelocity += Physics.gravity * dt;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + _fallVelocity * dt);
        if (isGrounded) _fallVelocity = Vector3.Zero;
        return isGrounded;
    }

    private readonly record struct Capsule(Vector3 O0, Vector3 O1, float Radius, float Gap, float CosWalk);

    private void Gather(Bounds area)
    {
        Obstacles.Clear();
        Triggers.Clear();
        Transform self = transform;
        PhysicsWorld.LayOut();
        List<Collider> all = PhysicsWorld.Colliders;
        Vector3 min = area.min, max = area.max;
        for (int i = 0; i < all.Count; i++)
        {
            // The kept bounds first: most colliders are far off and did not move.
            if (!PhysicsWorld.MayMeet(i, min, max)) continue;
            Collider c = all[i];
            if (c == this || !PhysicsWorld.Usable(c)) continue;
            WorldShape s = c.Shape;
            PhysicsWorld.Keep(i, s.Bounds);
            if (s.Kind == ShapeKind.None || !s.Bounds.Intersects(area)) continue;
            if (c.transform.IsChildOf(self) || !PhysicsWorld.CanCollide(this, c)) continue;
            if (c.isTrigger) Triggers.Add(c);
            else if (PhysicsWorld.BlocksControllers(c)) Obstacles.Add(c);
        }
    }

    private static CollisionFlags Classify(Vector3 n, float cosWalk)
    {
        if (n.Y > 1e-3f && n.Y >= cosWalk) return CollisionFlags.Below;
        if (n.Y <= -0.5f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    /// <summary>Collide and slide: up to a few straight moves, each ending at the first obstacle, the rest turned along it.</summary>
    private static CollisionFlags Slide(ref Vector3 pos, Vector3 motion, in Capsule cap)
    {
        CollisionFlags flags = CollisionFlags.None;
        Span<Vector3> normals = stackalloc Vector3[MaxSlides];
        int count = 0;
        Vector3 remaining = motion;
        for (int iter = 0; iter < MaxSlides; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            Vector3 dir = remaining / len;
            if (!FirstHit(pos, dir, len, cap, out float t, out Vector3 n))
            {
                pos += remaining;
                break;
            }
            pos += dir * t;
            flags |= Classify(n, cap.CosWalk);
            Vector3 rest = Clip(dir * (len - t), n, cap.CosWalk);
            for (int j = 0; j < count; j++)
            {
                if (Vector3.Dot(rest, normals[j]) >= -1e-6f) continue;
                Vector3 crease = Vector3.Cross(normals[j], n);
                float cl = crease.Length();
                rest = cl > 1e-5f ? crease / cl * Vector3.Dot(rest, crease / cl) : Vector3.Zero;
            }
            normals[count++] = n;
            remaining = rest;
        }
        return flags;
    }

    /// <summary>What is left of a move after meeting a surface with normal n.</summary>
    private static Vector3 Clip(Vector3 rest, Vector3 n, float cosWalk)
    {
        if (n.Y > 1e-3f && n.Y >= cosWalk)
        {
            // walkable ground: keep walking, drop what pushed down into it (no sliding down gentle slopes)
            if (rest.Y < 0f) rest.Y = 0f;
        }
        else if (n.Y > 1e-3f)
        {
            // too steep: a wall for walking, a slide for falling
            Vector3 flat = Vector3.Normalize(new Vector3(n.X, 0f, n.Z));
            float into = Vector3.Dot(rest, flat);
            if (into < 0f) rest -= flat * into;
        }
        float d = Vector3.Dot(rest, n);
        if (d < 0f) rest -= n * d;
        return rest;
    }

    private static bool FirstHit(Vector3 pos, Vector3 dir, float len, in Capsule cap, out float t, out Vector3 normal)
    {
        t = len;
        normal = default;
        bool hit = false;
        Vector3 a = pos + cap.O0, b = pos + cap.O1;
        Geometry.SweptBox(a, b, dir * len, cap.Radius + cap.Gap + 1e-3f, out Vector3 min, out Vector3 max);
        foreach (Collider c in Obstacles)
        {
            WorldShape s = c.Shape;
            Vector3 smin = s.Bounds.min, smax = s.Bounds.max;
            if (smin.X > max.X || smax.X < min.X || smin.Y > max.Y || smax.Y < min.Y || smin.Z > max.Z || smax.Z < min.Z) continue;
            if (!PhysicsWorld.Sweep(s, a, b, cap.Radius, dir, t, cap.Gap, out float tt, out SegHit h) || tt > t) continue;
            t = tt;
            normal = h.Normal;
            hit = true;
        }
        return hit;
    }

    private static CollisionFlags Depenetrate(ref Vector3 pos, in Capsule cap)
    {
        CollisionFlags flags = CollisionFlags.None;
        for (int iter = 0; iter < 4; iter++)
        {
            Vector3 a = pos + cap.O0, b = pos + cap.O1;
            float deepest = -1e-4f;
            Vector3 normal = default;
            // A shape whose box stays clear of the segment's box by more than the radius (and the rounding of the
            // distance) cannot hold the capsule: its distance is not worked out.
            Vector3 lo = Vector3.Min(a, b), hi = Vector3.Max(a, b);
            float clear = cap.Radius + 1e-3f + 1e-5f * (Vector3.Abs(a) + Vector3.Abs(b)).Length();
            foreach (Collider c in Obstacles)
            {
                WorldShape shape = c.Shape;
                Vector3 gap = Vector3.Max(Vector3.Max(shape.Bounds.min - hi, lo - shape.Bounds.max), Vector3.Zero);
                if (gap.LengthSquared() > clear * clear) continue;
                if (!shape.Segment(a, b, cap.Radius, out SegHit h)) continue;
                float f = h.Dist - cap.Radius;
                if (f < deepest) { deepest = f; normal = h.Normal; }
            }
            if (normal == default) break;
            pos += normal * -deepest;
            flags |= Classify(normal, cap.CosWalk);
        }
        return flags;
    }

    private void NoteTriggers(Vector3 from, Vector3 to, in Capsule cap)
    {
        if (Triggers.Count == 0) return;
        Vector3 path = to - from;
        float len = path.Length();
        Vector3 dir = len > 1e-6f ? path / len : Vector3.UnitY;
        Vector3 a = to + cap.O0, b = to + cap.O1;
        foreach (Collider c in Triggers)
        {
            WorldShape s = c.Shape;
            bool touched = s.Segment(a, b, cap.Radius, out SegHit end) && end.Dist <= cap.Radius;
            if (!touched && len > 1e-6f) touched = PhysicsWorld.Sweep(s, from + cap.O0, from + cap.O1, cap.Radius, dir, len, 0f, out _, out _);
            if (touched) PhysicsWorld.NoteMoveTouch(this, c);
        }
    }
}
