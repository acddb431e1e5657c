using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Ombrel.Movement;

/// <summary>
/// A kinematic character motor: moves its target transform itself, without a physics body, from a desired move
/// direction and from named timed forces, in fixed slices of at most <see cref="_maxSimulationTime"/> per frame.
/// It keeps the target on the ground found by vertical rays, falls at a constant speed where there is none, jumps,
/// slides down slopes steeper than <see cref="_slideAngle"/>, walks up and down steps of <see cref="_stepOffset"/>,
/// rides moving ground, is pushed out of colliders by its collision spheres and takes over part of the momentum of
/// rigid bodies that run into its trigger volume. Callers write <see cref="moveInput"/> every frame.
/// The debug flags start set; scenes that do not want the motor's messages switch them off.
/// </summary>
public partial class MovementController : Behaviour
{
    /// <summary>A collision sphere: its centre stands <see cref="offset"/> above the target's position.</summary>
    [Serializable]
    public class BoundSphere
    {
        public float offset;
        public float radius;
        public bool isFeet;
        public bool isHead;

        public BoundSphere() { }

        public BoundSphere(float offset, float radius, bool isFeet = false, bool isHead = false)
        {
            this.offset = offset;
            this.radius = radius;
            this.isFeet = isFeet;
            this.isHead = isHead;
        }
    }

    /// <summary>A named timed force: at elapsed fraction t it moves the target with lerp(from, to, t) in its own axes.</summary>
    public class Force
    {
        public float moveTime;
        public float elapsedTime;
        public Action<Force>? onDone;
        public Vector3 moveFrom;
        public Vector3 moveTo;
    }

    /// <summary>The ground under the character: a ray hit, whether it touches, and the character's offset from it.</summary>
    public class Ground
    {
        public RaycastHit hit;
        public bool isTouching;
        /// <summary>The target's position minus the ground object's position at the end of the last frame.</summary>
        public Vector3 offset;

        public Ground() { }

        public Ground(RaycastHit hit, bool isTouching)
        {
            this.hit = hit;
            this.isTouching = isTouching;
        }

        public Vector3 Point => hit.point;
        public Vector3 Normal => hit.normal;
        public Transform? Transform => hit.collider is null ? null : hit.transform;
    }

    private const string Tag = "[TavoMotor] ";

    public Transform? _target;
    public BoundSphere?[]? boundSpheres =
    [
        new(0.4f, 0.4f, isFeet: true),
        new(0.75f, 0.4f),
        new(1.15f, 0.4f, isHead: true),
    ];
    public float _fallClampEpsilon = 0.025f;
    public float _stepOffset = 0.2f;
    public float _maxSimulationTime = 0.01f;
    public LayerMask _collidable = 0;
    public bool _gravityEnabled = true;
    public Vector3 _gravity = new(0f, -10f, 0f);
    public Vector3 _jumpForce = new(0f, 20f, 0f);
    public float _jumpTime = 0.75f;
    public float _slideAngle = 45f;
    public float _slideSpeedModifier = 0.5f;
    public float _slideMagnitude = 0.5f;
    public bool _rigidbodyTransferEnabled = true;
    public float _rigidbodyTransferTime = 1f;
    public float _rigidbodyTransferAmount = 1f;
    public Vector3 moveInput;
    public float moveSpeed = 4f;
    private float _lastGroundTouchTimer;
    private readonly HashSet<string> _expiredForces = new();
    private readonly Dictionary<string, Force> _forces = new();
    public bool displayConfigGizmos = true;
    public bool displayDebugInfo = true;
    public bool displayExtendedDebugInfo = true;

    public Action? OnJump { get; set; }
    public Action? OnLand { get; set; }
    public Action? OnIdle { get; set; }
    public Action? OnMove { get; set; }
    public Action? OnFall { get; set; }
    public Action? OnSlide { get; set; }

    public bool IsJumping { get; private set; }
    public float DeltaTime { get; private set; }
    public Ground? CurrentGround { get; private set; }
    public bool IsSliding { get; private set; }

    public bool HasGround => CurrentGround is not null;
    public bool IsTouchingGround => CurrentGround is { isTouching: true };
    public float GroundDelta => Time.time - _lastGroundTouchTimer;

    private bool IsFalling() => CurrentGround is { isTouching: false };

    /// <summary>The forces now acting (read only: change them through <see cref="AddForce(string, Vector3, Vector3, float)"/> and <see cref="RemoveForce"/>).</summary>
    public IReadOnlyDictionary<string, Force> Forces => _forces;

    // The longest slice that keeps one slice's fall short of the 0.5 re-grab of the current ground.
    private const float MaxFallPerSlice = 0.49f;
    private readonly List<KeyValuePair<string, Force>> _snapshot = new();
    private readonly Dictionary<int, string> _bodyForceNames = new();
    private readonly Action<Force> _jumpDone;
    private bool _sliceWarned;

    public MovementController() => _jumpDone = JumpDone;

    private Transform Target => _target.IsAlive() ? _target! : transform;

    public override void Start()
    {
        if (!_target.IsAlive()) _target = transform;
        if (boundSpheres is null || boundSpheres.Length == 0)
        {
            enabled = false;
            Debug.LogError(Tag + "No spheres found, disabling");
        }
        bool feet = false, head = false;
        if (boundSpheres is not null)
        {
            foreach (BoundSphere? s in boundSpheres)
            {
                if (s is null) continue;
                if (s.isFeet)
                {
                    if (feet)
                    {
                        enabled = false;
                        Debug.LogError(Tag + "More then one feet sphere found, disabling");
                        return;
                    }
                    feet = true;
                }
                if (s.isHead)
                {
                    if (head)
                    {
                        enabled = false;
                        Debug.LogError(Tag + "More then one head sphere found, disabling");
                        return;
                    }
                    head = true;
                }
            }
        }
        if (!feet)
        {
            enabled = false;
            Debug.LogError(Tag + "No feet sphere found, disabling");
        }
        if (!head)
        {
            enabled = false;
            Debug.LogError(Tag + "No head sphere found, disabling");
        }
    }

    // ---- the frame ------------------------------------------------------------------------------------

    public override void LateUpdate()
    {
        Transform target = Target;
        if (CurrentGround is { isTouching: true } g && g.offset != Vector3.Zero && g.Transform.IsAlive())
            target.position = g.Transform!.position + g.offset;

        float dt = Time.deltaTime;
        while (dt > SliceLength())
        {
            DeltaTime = SliceLength();
            Step();
            dt -= DeltaTime;
        }
        if (dt > 0f)
        {
            DeltaTime = dt;
            Step();
        }

        if (CurrentGround is { isTouching: true } now && now.Transform.IsAlive())
            now.offset = target.position - now.Transform!.position;
        moveInput = Vector3.Zero;
    }

    /// <summary>
    /// <see cref="_maxSimulationTime"/>, read anew on every pass. A value of 0 or less (or not a number) would never
    /// end the frame and one whose fall passes the 0.5 re-grab would drop the motor through its ground: such values
    /// are replaced, with one error or warning.
    /// </summary>
    private float SliceLength()
    {
        float slice = _maxSimulationTime;
        if (!(slice > 0f) || !float.IsFinite(slice))
        {
            if (!_sliceWarned) Debug.LogError(Tag + $"_maxSimulationTime must be above 0 (it is {_maxSimulationTime}); using 0.01");
            _sliceWarned = true;
            slice = 0.01f;
        }
        float fall = _gravity.Length();
        if (_gravityEnabled && fall * slice >= MaxFallPerSlice + 0.01f)
        {
            if (!_sliceWarned) Debug.LogWarning(Tag + $"a slice of {slice} falls past the ground's re-grab at this gravity; slices are shortened");
            _sliceWarned = true;
            slice = MaxFallPerSlice / fall;
        }
        return slice;
    }

    private void Step()
    {
        CalculateForces();
        if (CurrentGround is not { isTouching: true })
        {
            if (_gravityEnabled) CalculateGravity();
            FindGround(_fallClampEpsilon);
            if (!IsTouchingGround) InvokeCallback(OnFall);
        }
        else if (!CalculateSlide())
        {
            if (!IsJumping && moveInput != Vector3.Zero)
            {
                CalculateMovement();
                InvokeCallback(OnMove);
                if (CurrentGround is { isTouching: false })
                    AddForce("FallMomentum", Vector3.Normalize(moveInput) * moveSpeed, Vector3.Zero, 1f);
            }
            else
            {
                InvokeCallback(OnIdle);
                FindGround(_fallClampEpsilon);
            }
        }
        FeedBack();
    }

    // ---- forces ---------------------------------------------------------------------------------------

    private void CalculateForces()
    {
        RemoveExpiredForces();
        _snapshot.Clear();
        foreach (KeyValuePair<string, Force> pair in _forces) _snapshot.Add(pair);
        Transform target = Target;
        foreach ((string forceName, Force f) in _snapshot)
        {
            f.elapsedTime += DeltaTime;
            float t = f.elapsedTime / f.moveTime;
            if (!(t < 1f)) // a force of no duration completes at once
            {
                f.onDone?.Invoke(f);
                _expiredForces.Add(forceName);
                continue;
            }
            target.Translate(Vector3.Lerp(f.moveFrom, f.moveTo, t) * DeltaTime, Space.Self);
        }
        _snapshot.Clear();
    }

    private void RemoveExpiredForces()
    {
        foreach (string forceName in _expiredForces)
            if (_forces.Remove(forceName) && displayDebugInfo) Debug.Log(Tag + "Removing Force: " + forceName);
        _expiredForces.Clear();
    }

    public void AddForce(string name, Vector3 from, Vector3 to, float time) => AddForce(name, from, to, time, null);

    /// <summary>Adds or replaces the named force (its time starts again); a name marked for removal is kept.</summary>
    public void AddForce(string name, Vector3 from, Vector3 to, float time, Action<Force>? onDone)
    {
        if (string.IsNullOrEmpty(name)) return;
        _forces[name] = new Force { moveTime = time, elapsedTime = 0f, onDone = onDone, moveFrom = from, moveTo = to };
        _expiredForces.Remove(name);
    }

    /// <summary>Marks the force for removal at the start of the next force pass.</summary>
    public void RemoveForce(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        _expiredForces.Add(name);
    }

    public Force? GetForce(string name) => string.IsNullOrEmpty(name) ? null : _forces.GetValueOrDefault(name);

    private void CalculateGravity() => Target.Translate(_gravity * DeltaTime, Space.Self);

    // ---- jumping, walking, sliding -----------------------------------------------------------------------

    /// <summary>Starts a jump from touching ground, when neither jumping nor sliding.</summary>
    public bool Jump()
    {
        if (!IsTouchingGround || IsJumping || IsSliding) return false;
        IsJumping = true;
        AddForce("Jump", _jumpForce, Vector3.Zero, _jumpTime, _jumpDone);
        if (moveInput != Vector3.Zero)
        {
            Vector3 m = Vector3.Normalize(moveInput) * 4f;
            AddForce("JumpMomentum", m, m, _jumpTime);
        }
        InvokeCallback(OnJump);
        return true;
    }

    private void JumpDone(Force f)
    {
        Force? j = GetForce("JumpMomentum");
        IsJumping = false;
        RemoveForce("Jump");
        RemoveForce("JumpMomentum");
        if (j is not null && !IsTouchingGround) AddForce("FallMomentum", j.moveFrom, Vector3.Zero, 1f);
    }

    private void CalculateMovement()
    {
        Transform target = Target;
        Vector3 start = target.position;
        float max = moveSpeed * DeltaTime;
        target.Translate(Vector3.Normalize(moveInput) * max, Space.Self);
        FindGround(_stepOffset);
        if (CurrentGround is null) return;
        Vector3 moved = target.position - start;
        if (moved.Length() > max)
        {
            target.position = start + Vector3.Normalize(moved) * max;
            FindGround(_stepOffset);
        }
    }

    private bool CalculateSlide()
    {
        Ground g = CurrentGround!;
        Vector3 n = g.Normal;
        float angle = Vector3.Angle(n, Vector3.UnitY);
        if (angle <= _slideAngle)
        {
            StopSliding();
            return false;
        }
        Vector3 d = Vector3.Cross(Vector3.Cross(n, -Vector3.UnitY), n);
        Transform target = Target;
        if (!IsSliding && Physics.Raycast(target.position, d, out RaycastHit hit)
            && Vector3.Distance(hit.point, target.position) <= _slideMagnitude)
        {
            StopSliding();
            return false;
        }
        target.position += d * (_gravity.Length() * DeltaTime * _slideSpeedModifier);
        FindGround(_stepOffset);
        InvokeCallback(OnSlide);
        if (!IsSliding)
        {
            IsSliding = true;
            if (displayDebugInfo) Debug.Log(Tag + "Sliding Started");
        }
        return true;
    }

    private void StopSliding()
    {
        if (!IsSliding) return;
        IsSliding = false;
        if (displayDebugInfo) Debug.Log(Tag + "Sliding Stopped");
    }

    // ---- turning and reset ---------------------------------------------------------------------------------

    /// <summary>Turns the target about the world up axis by <paramref name="angles"/> degrees.</summary>
    public void Yaw(float angles)
    {
        Transform target = Target;
        target.RotateAround(target.position, Vector3.UnitY, angles);
    }

    /// <summary>Sets the target's rotation to a yaw of <paramref name="angles"/> degrees, level.</summary>
    public void SetYaw(float angles) => Target.rotation = Quaternion.Euler(0f, angles, 0f);

    /// <summary>Drops every force, forgets the ground and the move input.</summary>
    public void Reset()
    {
        _forces.Clear();
        CurrentGround = null;
        moveInput = Vector3.Zero;
    }

    // ---- rigid-body pushes -------------------------------------------------------------------------------------

    public override void OnTriggerEnter(Collider other) => TransferRigidbody(other);

    public override void OnTriggerStay(Collider other) => TransferRigidbody(other);

    /// <summary>
    /// A body moving towards the character passes it part of its speed (all of it head-on, nearly none grazing) as a
    /// force that fades over <see cref="_rigidbodyTransferTime"/>. The push is worked out in the world and handed to
    /// the force in the target's own axes, so a turned character is pushed the way the body moves.
    /// </summary>
    private void TransferRigidbody(Collider other)
    {
        if (!_rigidbodyTransferEnabled || !isActiveAndEnabled || other is null) return;
        Rigidbody? body = other.attachedRigidbody;
        if (!body.IsAlive() || (_collidable.value & (1 << other.gameObject.layer)) == 0) return;
        Transform target = Target;
        Vector3 v = body!.velocity;
        Vector3 u = v.normalized;
        Vector3 c = (target.position - other.transform.position).normalized;
        float a = Vector3.Angle(u, c);
        if (!(a < 90f) || u == Vector3.Zero || c == Vector3.Zero) return;
        Vector3 push = v.Length() * c * _rigidbodyTransferAmount * (90f - a) / 90f;
        AddForce(BodyForceName(body), target.InverseTransformDirection(push), Vector3.Zero, _rigidbodyTransferTime);
    }

    private string BodyForceName(Rigidbody body)
    {
        int id = body.GetInstanceID();
        if (!_bodyForceNames.TryGetValue(id, out string? forceName))
        {
            forceName = "Rigidbody#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _bodyForceNames[id] = forceName;
        }
        return forceName;
    }

    // ---- helpers ---------------------------------------------------------------------------------------------

    /// <summary>The target's world position raised by <paramref name="y"/>.</summary>
    private Vector3 OffsetPosition(float y) => Target.position + new Vector3(0f, y, 0f);

    private static void InvokeCallback(Action? action) => action?.Invoke();

    private static void InvokeCallback<TParam>(Action<TParam>? action, TParam param) => action?.Invoke(param);

    /// <summary>Debug drawing of the spheres: the feet green, the head yellow, the others cyan.</summary>
    public void DrawGizmos()
    {
        if (!displayConfigGizmos || boundSpheres is null) return;
        foreach (BoundSphere? s in boundSpheres)
        {
            if (s is null) continue;
            Color c = s.isFeet ? Color.green : s.isHead ? Color.yellow : Color.cyan;
            DebugDraw.WireSphere(OffsetPosition(s.offset), s.radius, c);
        }
    }
}
