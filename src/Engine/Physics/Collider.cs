using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Base of the colliders: a shape on a scene object that casts and overlaps find, that stops controllers and
/// bodies (unless it is a trigger), and that reports trigger and contact events. Its world shape follows the
/// object's transform (position, rotation and scale).
/// </summary>
public abstract partial class Collider : Component
{
    private bool _enabled = true;

    // The world shape, rebuilt when the transform chain or a shape setting changes; never copied by clones.
    [NonSerialized] private WorldShape? _shape;
    [NonSerialized] private long _stamp;
    // The transform stamp as last read, and the count of transform changes then: while no transform anywhere
    // changed, the stamp is the same without walking the ancestors again.
    [NonSerialized] private long _readStamp;
    [NonSerialized] private int _readAt;
    [NonSerialized] private int _builtSettings = -1;
    [NonSerialized] private Rigidbody? _body;
    [NonSerialized] private int _bodyStructure = -1;
    [NonSerialized] private int _bodyParents;
    // Its place in the physics world's index of bounds (-1 before it is laid out).
    [NonSerialized] internal int _slot = -1;
    private int _settings;

    protected Collider() => PhysicsWorld.Register(this);

    /// <summary>A trigger reports overlaps but stops nothing.</summary>
    public bool isTrigger { get; set; }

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

    /// <summary>The rigid body on this object or its nearest ancestor, or null.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (_gameObject is null || IsDestroyed) return null;
            if (_bodyStructure != PhysicsWorld.StructureVersion || _stamp != CurrentStamp(transform)) Refresh();
            return _body.IsAlive() ? _body : null;
        }
    }

    /// <summary>The body found by the last refresh (no look-up).</summary>
    internal Rigidbody? CachedBody => _body;

    /// <summary>World axis-aligned bounds; empty (at the origin) while the collider is disabled or its object inactive.</summary>
    public Bounds bounds => PhysicsWorld.Usable(this) ? Shape.Bounds : new Bounds(Vector3.Zero, Vector3.Zero);

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => _gameObject is null ? position : Shape.ClosestPoint(position);

    /// <summary>The point of the world bounds nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>A ray against this collider alone (whatever its layer or trigger flag); a ray starting inside misses.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!PhysicsWorld.Usable(this) || ray.direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        return PhysicsWorld.RayAgainst(this, ray.origin, ray.direction, maxDistance, out hitInfo);
    }

    // ---- shape upkeep ---------------------------------------------------------------------------

    /// <summary>Shape settings changed: rebuild on next use.</summary>
    protected void ShapeChanged()
    {
        _settings++;
        PhysicsWorld.ShapeMoved(this);
    }

    internal WorldShape Shape
    {
        get
        {
            Refresh();
            return _shape!;
        }
    }

    /// <summary>Brings the world shape and the attached body up to date.</summary>
    internal void Refresh()
    {
        Transform t = transform;
        long stamp = CurrentStamp(t);
        bool stale = _shape is null || stamp != _stamp || _settings != _builtSettings || SourceChanged();
        if (stale)
        {
            _shape ??= new WorldShape();
            BuildShape(_shape, t.localToWorldMatrix);
            _stamp = stamp;
            _builtSettings = _settings;
        }
        // The body above is looked for again when bodies came or went, and after a move when one was found (it may have
        // been destroyed since) or some parent changed; a collider that found none keeps finding none until then.
        if (_bodyStructure != PhysicsWorld.StructureVersion || (stale && (_body is not null || _bodyParents != Transform.ParentChanges)))
        {
            _body = _gameObject!.GetComponentInParent<Rigidbody>();
            _bodyStructure = PhysicsWorld.StructureVersion;
            _bodyParents = Transform.ParentChanges;
        }
    }

    /// <summary>Marks the cached shape current after a body moved it by translation alone.</summary>
    internal void AcceptStamp() => _stamp = CurrentStamp(transform);

    private long CurrentStamp(Transform t)
    {
        int now = Transform.Changes;
        if (_readAt != now)
        {
            _readStamp = TransformStamp(t);
            _readAt = now;
        }
        return _readStamp;
    }

    /// <summary>Changes whenever the transform or any ancestor changes or is re-parented.</summary>
    internal static long TransformStamp(Transform t)
    {
        long h = 17;
        for (Transform? x = t; x is not null; x = x._parent)
            h = unchecked(h * 1000003 + x._version * 7919L + x._serial);
        return h;
    }

    /// <summary>Builds the world shape from the object's local-to-world matrix.</summary>
    internal abstract void BuildShape(WorldShape shape, Matrix4x4 localToWorld);

    /// <summary>True when data the shape was built from changed outside the collider (a mesh).</summary>
    internal virtual bool SourceChanged() => false;

    /// <summary>Whether the shape is built from data that can change without the collider hearing of it (a mesh).</summary>
    internal virtual bool HasOutsideSource => false;

    /// <summary>Lengths of the local axes in world space (the scale, shear ignored).</summary>
    internal static Vector3 AxisScale(in Matrix4x4 m)
        => new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>Unit local axes in world space, made orthonormal.</summary>
    internal static void Axes(in Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        x = Unit(new Vector3(m.M11, m.M12, m.M13), Vector3.UnitX);
        y = new Vector3(m.M21, m.M22, m.M23);
        y = Unit(y - x * Vector3.Dot(y, x), Geometry.Perpendicular(x));
        Vector3 zRaw = new(m.M31, m.M32, m.M33);
        z = Vector3.Cross(x, y);
        if (Vector3.Dot(z, zRaw) < 0f) z = -z;
    }

    private static Vector3 Unit(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }
}

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points out of the other collider, towards this one.</summary>
    public Vector3 normal;
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

/// <summary>A contact reported to the collision hooks. The engine reuses these objects: copy what you keep.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[1];

    private Collider? _collider;

    /// <summary>The other collider.</summary>
    public Collider collider { get => _collider!; set => _collider = value; }
    public GameObject gameObject => _collider?.gameObject!;
    public Transform transform => _collider?.transform!;
    /// <summary>The other collider's rigid body, or null.</summary>
    public Rigidbody? rigidbody => _collider?.attachedRigidbody;
    /// <summary>The other object's velocity minus this one's.</summary>
    public Vector3 relativeVelocity { get; set; }
    public Vector3 point { get; set; }
    /// <summary>Points out of the other collider, towards this object.</summary>
    public Vector3 normal { get; set; }
    public int contactCount => 1;
    public ContactPoint[] contacts => _contacts;
    public ContactPoint GetContact(int index) => _contacts[0];

    internal void Set(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity, float separation)
    {
        collider = other;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
        _contacts[0] = new ContactPoint { point = point, normal = normal, separation = separation, thisCollider = self, otherCollider = other };
    }
}
