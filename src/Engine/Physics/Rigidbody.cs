using System.Numerics;

namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force (mass × acceleration), applied over the next physics step.</summary>
    Force = 0,
    /// <summary>An instant change of momentum (mass × velocity).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration, applied over the next physics step, whatever the mass.</summary>
    Acceleration = 5,
}

/// <summary>Axes along which a body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body moved by the physics step: gravity, forces, drag and velocity, stopped by the colliders of the scene
/// (pushed out along the contact normal, its velocity into the contact removed). The colliders on its object
/// and its children move with it. A kinematic body is moved only by <see cref="MovePosition"/> or its
/// transform and pushes dynamic bodies out of its way.
/// </summary>
public class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    internal Vector3 _velocity;
    internal Vector3 _angularVelocity;
    private bool _isKinematic;

    [NonSerialized] internal Vector3 _accel;
    [NonSerialized] internal Vector3 _angularAccel;
    [NonSerialized] internal bool _hasMovePosition, _hasMoveRotation;
    [NonSerialized] internal Vector3 _movePosition;
    [NonSerialized] internal Quaternion _moveRotation;
    [NonSerialized] internal bool _sleeping;
    [NonSerialized] internal int _stillSteps;
    [NonSerialized] internal long _stampAtSleep;
    [NonSerialized] internal List<Collider>? _colliders;
    [NonSerialized] internal List<(Collider other, long stamp)>? _supports;

    public Rigidbody() => PhysicsWorld.Register(this);

    public Vector3 velocity
    {
        get => _velocity;
        set { if (Finite(value, "velocity")) { _velocity = value; WakeUp(); } }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set { if (Finite(value, "angularVelocity")) { _angularVelocity = value; WakeUp(); } }
    }

    /// <summary>Mass in kilograms; values that are not positive and finite are refused with a warning.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Debug.LogWarning($"Rigidbody.mass must be positive, not {value} ({name}).");
                return;
            }
            _mass = value;
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : _drag; }

    public float angularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : _angularDrag; }

    public bool useGravity { get; set; } = true;

    /// <summary>A kinematic body is not moved by gravity, forces or contacts.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; WakeUp(); }
    }

    public RigidbodyConstraints constraints { get; set; }

    /// <summary>With false the body passes through everything (its triggers still report).</summary>
    public bool detectCollisions { get; set; } = true;

    /// <summary>Fastest spin, in radians per second.</summary>
    public float maxAngularVelocity { get; set; } = 7f;

    /// <summary>Below this energy per unit mass a resting body falls asleep.</summary>
    public float sleepThreshold { get; set; } = 0.005f;

    /// <summary>Bounce: the part of the speed into a contact that is given back (0..1).</summary>
    public float bounciness { get; set; }

    /// <summary>Sliding friction at contacts (0 = ice).</summary>
    public float friction { get; set; } = 0.4f;

    public Vector3 position
    {
        get => transform.position;
        set { transform.position = value; WakeUp(); }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set { transform.rotation = value; WakeUp(); }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Finite(force, "AddForce")) Apply(force, mode, ref _accel, ref _velocity);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, transform.rotation), mode);

    /// <summary>A torque (bodies are treated as having unit inertia per unit mass).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Finite(torque, "AddTorque")) Apply(torque, mode, ref _angularAccel, ref _angularVelocity);
    }

    /// <summary>Forces and accelerations wait for the next step; impulses and velocity changes act at once.</summary>
    private void Apply(Vector3 v, ForceMode mode, ref Vector3 pending, ref Vector3 now)
    {
        switch (mode)
        {
            case ForceMode.Force: pending += v / _mass; break;
            case ForceMode.Acceleration: pending += v; break;
            case ForceMode.Impulse: now += v / _mass; break;
            case ForceMode.VelocityChange: now += v; break;
        }
        WakeUp();
    }

    /// <summary>Moves the body to <paramref name="position"/> in the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position, "MovePosition")) return;
        _movePosition = position;
        _hasMovePosition = true;
        WakeUp();
    }

    /// <summary>Turns the body to <paramref name="rotation"/> in the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            Debug.LogError($"Rigidbody.MoveRotation: invalid rotation {rotation} refused ({name}).");
            return;
        }
        _moveRotation = Quaternion.Normalize(rotation);
        _hasMoveRotation = true;
        WakeUp();
    }

    /// <summary>Stops simulating the body until something wakes it (a force, a velocity, a move, a lost support).</summary>
    public void Sleep()
    {
        _sleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        if (_gameObject is not null) _stampAtSleep = Collider.TransformStamp(transform);
    }

    public void WakeUp()
    {
        _sleeping = false;
        _stillSteps = 0;
    }

    public bool IsSleeping() => _sleeping;

    private bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Debug.LogError($"Rigidbody.{what}: non-finite value {v} refused ({name}).");
        return false;
    }
}
