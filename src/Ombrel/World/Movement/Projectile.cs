using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Ombrel.Movement;

/// <summary>A real hit: the projectile, the hit object and the hit point.</summary>
public class TargetHitEvent : UIEvent<Projectile, GameObject?, Vector3>
{
}

/// <summary>A hit found by the prediction at launch: the projectile, the object it will hit and the point.</summary>
public class PredictTargetHitEvent : UIEvent<Projectile, GameObject?, Vector3>
{
}

/// <summary>The projectile went farther than its range.</summary>
public class MaxRangeEvent : UIEvent<Projectile>
{
}

/// <summary>A projectile's time ran out (for projectiles that keep a lifetime).</summary>
public class ExpireEvent : UIEvent<Projectile>
{
}

/// <summary>
/// A thrown or shot object flying as a rigid body: launched along its forward, pushed by a constant wind, turned
/// to face its flight, ended beyond its range. Hits are found by a ray between the positions of two frames and
/// kept only within a direction limit from the muzzle; the whole flight can be predicted at launch.
/// </summary>
public class Projectile : Behaviour
{
    private bool _active;
    private Rigidbody? _rigidBody;
    public float maxRange = 1000f;
    public LayerMask colliderLayerMask;
    public float muzzleSpeed;
    private Vector3 _muzzleDirection;
    private Vector3 _muzzlePos;
    private Vector3 _prePos;
    /// <summary>Direction limit of a hit: a hit passes when the cosine of its angle from the muzzle direction
    /// exceeds the cosine of this value, which the cosine reads as radians (60 lets through hits up to about
    /// 162 degrees off the muzzle direction).</summary>
    public float maxAngleOffsetOnHit = 60f;
    /// <summary>Acceleration added to the body's velocity in every physics step.</summary>
    public Vector3 wind;
    public PredictTargetHitEvent? onPredictTargetHit;
    public TargetHitEvent? onTargetHit;
    public MaxRangeEvent? onMaxRange;
    public bool predictTrajectoryOnFire = true;
    public int predictTrajectorySteps = 2000;
    public bool drawTrajectory = true;
    private readonly List<Vector3> _track = new();
    private List<Vector3> _predictTrajectoryTrace = new();
    private Vector3 _hitPoint;

    private static readonly RaycastHit[] HitBuffer = new RaycastHit[32];

    public Vector3 MuzzlePos => _muzzlePos;
    public bool IsActive => _active;
    public IReadOnlyList<Vector3> Track => _track;
    public IReadOnlyList<Vector3> PredictedTrace => _predictTrajectoryTrace;
    public Vector3 HitPoint => _hitPoint;

    public override void Awake() => _rigidBody = GetComponent<Rigidbody>();

    /// <summary>Launches along the transform's forward from where it stands.</summary>
    public void Fire()
    {
        _rigidBody ??= GetComponent<Rigidbody>();
        if (_rigidBody is null)
        {
            Debug.LogError($"Projectile ({name}): no rigid body to fly with.");
            return;
        }
        _active = true;
        _muzzlePos = _prePos = transform.position;
        _muzzleDirection = transform.forward;
        _hitPoint = Vector3.Zero;
        ClearTrack();
        if (drawTrajectory) AddToTrack();
        if (predictTrajectoryOnFire) PredictTrajectory(out _, out _);
        _rigidBody.velocity = _muzzleDirection * muzzleSpeed;
    }

    public override void FixedUpdate()
    {
        if (!_active || _rigidBody is null) return;
        _rigidBody.velocity += wind * Time.fixedDeltaTime;
        Vector3 v = _rigidBody.velocity;
        if (v.LengthSquared() > 1e-12f) transform.forward = Vector3.Normalize(v);
    }

    public override void Update()
    {
        if (!_active) return;
        Vector3 pos = transform.position;
        if (Vector3.Distance(pos, _muzzlePos) > maxRange)
        {
            onMaxRange?.Invoke(this);
            _active = false;
            ClearTrack();
            return;
        }
        if (CheckHit(_prePos, pos, out RaycastHit hit) && CheckAngleOffset(hit.point, _muzzlePos, _muzzleDirection, maxAngleOffsetOnHit))
        {
            _hitPoint = hit.point;
            onTargetHit?.Invoke(this, hit.collider.gameObject, _hitPoint);
            _active = false;
            return;
        }
        _prePos = pos;
        if (drawTrajectory) AddToTrack();
    }

    /// <summary>The nearest hit between two positions that is not on the projectile's own object (its own colliders
    /// are looked through, so they never hide what lies behind them).</summary>
    private bool CheckHit(Vector3 from, Vector3 to, out RaycastHit hitInfo)
    {
        hitInfo = default;
        Vector3 d = to - from;
        float len = d.Length();
        if (len < 0.001f) return false;
        int n = Physics.RaycastNonAlloc(from, d / len, HitBuffer, len, colliderLayerMask);
        for (int i = 0; i < n; i++) // nearest first
        {
            if (HitBuffer[i].collider.gameObject == gameObject) continue;
            hitInfo = HitBuffer[i];
            return true;
        }
        return false;
    }

    private static bool CheckAngleOffset(Vector3 pos, Vector3 shootPos, Vector3 shootDir, float maxAngleOffsetOnHit)
        => Vector3.Dot((pos - shootPos).normalized, shootDir) > MathF.Cos(maxAngleOffsetOnHit);

    /// <summary>Predicts the flight from the last launch; raises <see cref="onPredictTargetHit"/> on a predicted hit.</summary>
    public bool PredictTrajectory(out GameObject? hitObj, out Vector3 hitPoint)
    {
        bool useGravity = _rigidBody?.useGravity ?? true;
        bool hit = PredictTrajectory(_muzzlePos, _muzzleDirection, muzzleSpeed, useGravity, wind, colliderLayerMask,
            predictTrajectorySteps, maxRange, maxAngleOffsetOnHit, out hitObj, out hitPoint, ref _predictTrajectoryTrace);
        if (hit) onPredictTargetHit?.Invoke(this, hitObj, hitPoint);
        return hit;
    }

    /// <summary>
    /// Steps the flight by 1/<paramref name="shootSpeed"/> seconds (about one unit at the launch speed), with the
    /// wind on the velocity only, and tests each step with a ray; <paramref name="trace"/> receives the points and,
    /// on a hit, the hit point last. A speed of 0 or less predicts nothing.
    /// </summary>
    public static bool PredictTrajectory(Vector3 shootPos, Vector3 shootDir, float shootSpeed, bool useGravity, Vector3 wind,
        int colliderLayerMask, int predictTrajectorySteps, float maxRange, float maxAngleOffsetOnHit,
        out GameObject? hitObj, out Vector3 hitPoint, ref List<Vector3> trace)
    {
        trace ??= new List<Vector3>();
        trace.Clear();
        hitObj = null;
        hitPoint = Vector3.Zero;
        if (!(shootSpeed > 0f) || !float.IsFinite(shootSpeed))
        {
            Debug.LogWarning($"Projectile: no trajectory for the launch speed {shootSpeed}; it must be above 0.");
            return false;
        }
        Vector3 g = useGravity ? Physics.gravity : Vector3.Zero;
        Vector3 v = shootDir * shootSpeed;
        Vector3 p = shootPos;
        float dt = 1f / shootSpeed;
        for (int i = 0; i < predictTrajectorySteps; i++)
        {
            trace.Add(p);
            Vector3 next = p + v * dt + 0.5f * g * dt * dt;
            Vector3 nextV = v + (g + wind) * dt;
            if (RayPrediction(p, next, colliderLayerMask, maxRange, shootPos, shootDir, maxAngleOffsetOnHit, out hitObj, out hitPoint))
            {
                trace.Add(hitPoint);
                return true;
            }
            p = next;
            v = nextV;
        }
        hitObj = null;
        hitPoint = Vector3.Zero;
        return false;
    }

    /// <summary>A ray from one predicted point towards the next, at least 1 unit long and always as long as the
    /// step, so a step that gravity has stretched beyond a unit is tested to its end.</summary>
    private static bool RayPrediction(Vector3 lastpos, Vector3 currentpos, int colliderLayerMask, float maxRange, Vector3 shootPos,
        Vector3 shootDir, float maxAngleOffsetOnHit, out GameObject? hitObj, out Vector3 hitPoint)
    {
        Vector3 d = currentpos - lastpos;
        float length = MathF.Max(1f, d.Length());
        if (Physics.Raycast(lastpos, d, out RaycastHit hit, length, colliderLayerMask)
            && Vector3.Distance(hit.point, shootPos) <= maxRange
            && CheckAngleOffset(hit.point, shootPos, shootDir, maxAngleOffsetOnHit))
        {
            hitObj = hit.collider.gameObject;
            hitPoint = hit.point;
            return true;
        }
        hitObj = null;
        hitPoint = Vector3.Zero;
        return false;
    }

    private void AddToTrack() => _track.Add(transform.position);

    private void ClearTrack() => _track.Clear();

    /// <summary>Debug drawing: the flown track in red and a small sphere round the last hit.</summary>
    public void DrawGizmos()
    {
        for (int i = 1; i < _track.Count; i++) DebugDraw.Line(_track[i - 1], _track[i], Color.red);
        if (_hitPoint != Vector3.Zero) DebugDraw.WireSphere(_hitPoint, 0.1f, Color.red);
    }
}
