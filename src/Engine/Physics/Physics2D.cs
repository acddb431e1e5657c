using System.Numerics;

namespace Engine.Physics;

/// <summary>Base of the flat colliders, which live in the XY plane of the world (z ignored).</summary>
public abstract class Collider2D : Component
{
    private bool _enabled = true;

    protected Collider2D() => PhysicsWorld.Register(this);

    public bool enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            Switched();
        }
    }

    internal override bool IsSwitchedOn => _enabled;

    public bool isTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local XY frame.</summary>
    public Vector2 offset { get; set; }

    /// <summary>World bounds (z of the object, no depth); empty while disabled or inactive.</summary>
    public Bounds bounds
    {
        get
        {
            if (!Usable) return new Bounds(Vector3.Zero, Vector3.Zero);
            World(out Flat f);
            Vector2 e = f.Extents();
            return new Bounds(new Vector3(f.Center, transform.position.Z), new Vector3(e * 2f, 0f));
        }
    }

    /// <summary>Whether the point lies inside the shape (or on its edge).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!Usable) return false;
        World(out Flat f);
        return f.Distance(point) <= 0f;
    }

    internal bool Usable => _gameObject is { } g && !IsDestroyed && _awoken && _enabled && g.activeInHierarchy;

    /// <summary>The shape in world XY: centre, unit x axis (y axis is its perpendicular), half size or radius.</summary>
    internal struct Flat
    {
        public Vector2 Center, AxisX;
        public Vector2 Half;
        public float Radius;
        public bool Round;

        public readonly Vector2 AxisY => new(-AxisX.Y, AxisX.X);

        public readonly Vector2 Extents()
        {
            if (Round) return new Vector2(Radius);
            Vector2 x = AxisX * Half.X, y = AxisY * Half.Y;
            return new Vector2(MathF.Abs(x.X) + MathF.Abs(y.X), MathF.Abs(x.Y) + MathF.Abs(y.Y));
        }

        /// <summary>Signed distance from the point to the outline (negative inside).</summary>
        public readonly float Distance(Vector2 p)
        {
            Vector2 r = p - Center;
            if (Round) return r.Length() - Radius;
            Vector2 l = new(Vector2.Dot(r, AxisX), Vector2.Dot(r, AxisY));
            Vector2 q = Vector2.Abs(l) - Half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
        }
    }

    internal abstract void World(out Flat flat);

    /// <summary>The object's world XY frame: origin, unit x axis and the scales of x and y.</summary>
    internal void Frame(out Vector2 origin, out Vector2 axisX, out Vector2 scale)
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        Vector2 ax = new(m.M11, m.M12), ay = new(m.M21, m.M22);
        float sx = ax.Length(), sy = ay.Length();
        axisX = sx > 1e-12f ? ax / sx : Vector2.UnitX;
        scale = new Vector2(sx, sy);
        origin = Vector2.Transform(offset, m);
    }
}

/// <summary>A circle of <see cref="radius"/> about <see cref="Collider2D.offset"/>; the radius grows with the larger XY scale.</summary>
public class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    internal override void World(out Flat flat)
    {
        Frame(out Vector2 c, out Vector2 ax, out Vector2 s);
        flat = new Flat { Center = c, AxisX = ax, Radius = MathF.Abs(radius) * MathF.Max(s.X, s.Y), Round = true };
    }
}

/// <summary>A rectangle of <see cref="size"/> about <see cref="Collider2D.offset"/>, turned and scaled with the object.</summary>
public class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    internal override void World(out Flat flat)
    {
        Frame(out Vector2 c, out Vector2 ax, out Vector2 s);
        flat = new Flat { Center = c, AxisX = ax, Half = Vector2.Abs(size) * 0.5f * s };
    }
}

/// <summary>What a 2D cast hit; converts to false when it hit nothing.</summary>
public struct RaycastHit2D
{
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    /// <summary>Where along the cast the hit lies (0 at the start, 1 at the end of a line cast).</summary>
    public float fraction;
    private Collider2D? _collider;

    /// <summary>The collider hit, or null when the cast hit nothing.</summary>
    public Collider2D collider { readonly get => _collider!; set => _collider = value; }
    public readonly Transform transform => _collider?.transform!;

    public static implicit operator bool(RaycastHit2D hit) => hit._collider is not null;
}

/// <summary>Queries against the flat colliders in the XY plane.</summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;
    public const int AllLayers = Physics.AllLayers;

    private static readonly List<Collider2D> Scratch = new();

    /// <summary>Whether queries find triggers (default true).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Whether casts that start inside a collider hit it at distance 0 (default true).</summary>
    public static bool queriesStartInColliders { get; set; } = true;

    internal static void ResetSettings()
    {
        queriesHitTriggers = true;
        queriesStartInColliders = true;
    }

    private static bool Accept(Collider2D c, int layerMask)
        => c.Usable && (layerMask & (1 << c._gameObject!.layer)) != 0 && (!c.isTrigger || queriesHitTriggers);

    /// <summary>The first collider touching the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        foreach (Collider2D c in PhysicsWorld.Colliders2D)
            if (Accept(c, layerMask) && Touches(c, point, radius)) return c;
        return null;
    }

    /// <summary>Every collider touching the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
    {
        Scratch.Clear();
        foreach (Collider2D c in PhysicsWorld.Colliders2D)
            if (Accept(c, layerMask) && Touches(c, point, radius)) Scratch.Add(c);
        return Scratch.ToArray();
    }

    /// <summary>The colliders touching the circle, into the caller's array: as many as fit; returns their count.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = AllLayers)
    {
        if (results is null)
        {
            Debug.LogError("Physics2D.OverlapCircleNonAlloc: the results array is missing.");
            return 0;
        }
        int n = 0;
        foreach (Collider2D c in PhysicsWorld.Colliders2D)
        {
            if (n >= results.Length) break;
            if (Accept(c, layerMask) && Touches(c, point, radius)) results[n++] = c;
        }
        return n;
    }

    private static bool Touches(Collider2D c, Vector2 point, float radius)
    {
        if (!(radius >= 0f)) return false;
        c.World(out Collider2D.Flat f);
        return f.Distance(point) <= radius;
    }

    /// <summary>The first collider on the segment from start to end.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
    {
        Vector2 d = end - start;
        float len = d.Length();
        RaycastHit2D hit = Raycast(start, len > 1e-9f ? d / len : Vector2.UnitX, len, layerMask);
        if (hit) hit.fraction = len > 1e-9f ? hit.distance / len : 0f;
        return hit;
    }

    /// <summary>The first collider along the ray within distance.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastHit2D best = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(distance >= 0f)) return best;
        direction /= len;
        float bestT = distance;
        foreach (Collider2D c in PhysicsWorld.Colliders2D)
        {
            if (!Accept(c, layerMask)) continue;
            c.World(out Collider2D.Flat f);
            if (!Cast(f, origin, direction, out float t, out Vector2 n) || t > bestT || (best && t >= bestT)) continue;
            bestT = t;
            best = new RaycastHit2D { point = origin + direction * t, normal = n, distance = t, fraction = float.IsPositiveInfinity(distance) ? 0f : t / MathF.Max(distance, 1e-9f), collider = c };
        }
        return best;
    }

    private static bool Cast(in Collider2D.Flat f, Vector2 o, Vector2 d, out float t, out Vector2 normal)
    {
        t = 0f;
        normal = -d;
        if (f.Distance(o) <= 0f) return queriesStartInColliders;
        if (f.Round)
        {
            Vector2 oc = o - f.Center;
            float b = Vector2.Dot(oc, d), c = oc.LengthSquared() - f.Radius * f.Radius, disc = b * b - c;
            if (disc < 0f) return false;
            t = -b - MathF.Sqrt(disc);
            if (t < 0f) return false;
            normal = Vector2.Normalize(o + d * t - f.Center);
            return true;
        }
        Vector2 ay = f.AxisY, r = o - f.Center;
        Vector2 lo = new(Vector2.Dot(r, f.AxisX), Vector2.Dot(r, ay)), ld = new(Vector2.Dot(d, f.AxisX), Vector2.Dot(d, ay));
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 2; i++)
        {
            float oi = i == 0 ? lo.X : lo.Y, di = i == 0 ? ld.X : ld.Y, hi = i == 0 ? f.Half.X : f.Half.Y;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di, s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < 0f) return false;
        t = tNear;
        normal = (axis == 0 ? f.AxisX : ay) * sign;
        return true;
    }
}
