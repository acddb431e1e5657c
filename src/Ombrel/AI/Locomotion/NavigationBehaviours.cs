using System.Numerics;
using Engine;

namespace Ombrel.AI.Locomotion;

/// <summary>
/// Walks to <see cref="target"/> (or to <see cref="targetPosition"/> without one), following it as it moves;
/// SUCCESS on arrival. A destination the mesh refuses is not an arrival: the behaviour then answers FAILURE.
/// </summary>
public class Seek : NavMeshLocomotion
{
    public Transform? target;
    public Vector3 targetPosition;
    public Action? onMove;
    public Action? onMoving;

    private bool _refused;

    public override void OnStart()
    {
        base.OnStart();
        _refused = !SetDestination(Target());
        onMove?.Invoke();
    }

    public override LocomotionStatus OnUpdate()
    {
        if (!AgentReady) return LocomotionStatus.FAILURE;
        if (HasArrived()) return _refused ? LocomotionStatus.FAILURE : LocomotionStatus.SUCCESS;
        _refused = !SetDestination(Target());
        onMoving?.Invoke();
        UpdateNavMeshObstacle();
        return LocomotionStatus.RUNNING;
    }

    public override void OnReset()
    {
        base.OnReset();
        target = null;
        targetPosition = Vector3.Zero;
    }

    private Vector3 Target() => target.IsAlive() ? target!.position : targetPosition;
}

/// <summary>Shared by <see cref="Pursue"/> and <see cref="Evade"/>: where the target will be, extrapolated from its last move.</summary>
internal static class TargetPrediction
{
    public static Vector3 Predict(Vector3 agentPosition, Vector3 targetPosition, Vector3 velocity, float targetDistPrediction,
        float targetDistPredictionMult, ref Vector3 previous)
    {
        float distance = (targetPosition - agentPosition).Length();
        float speed = velocity.Length();
        float factor = targetDistPrediction;
        if (distance / targetDistPrediction < speed) factor = distance / speed * targetDistPredictionMult;
        Vector3 last = previous;
        previous = targetPosition;
        return targetPosition + (targetPosition - last) * factor;
    }
}

/// <summary>Walks to where the target is heading (its last move extrapolated); SUCCESS on arrival.</summary>
public class Pursue : NavMeshLocomotion
{
    public float targetDistPrediction = 20f;
    public float targetDistPredictionMult = 20f;
    public Transform? target;

    private Vector3 _targetPosition;
    private bool _refused;

    public override void OnStart()
    {
        base.OnStart();
        _refused = false;
        if (!target.IsAlive()) return;
        _targetPosition = target!.position;
        _refused = !SetDestination(Target());
    }

    public override LocomotionStatus OnUpdate()
    {
        if (!AgentReady || !target.IsAlive()) return LocomotionStatus.FAILURE;
        if (HasArrived()) return _refused ? LocomotionStatus.FAILURE : LocomotionStatus.SUCCESS;
        _refused = !SetDestination(Target());
        UpdateNavMeshObstacle();
        return LocomotionStatus.RUNNING;
    }

    public override void OnReset()
    {
        base.OnReset();
        target = null;
    }

    private Vector3 Target() =>
        TargetPrediction.Predict(agent!.position, target!.position, Velocity(), targetDistPrediction, targetDistPredictionMult, ref _targetPosition);
}

/// <summary>Walks away from where the target is heading while it is within <see cref="evadeDistance"/>; SUCCESS once it is farther.</summary>
public class Evade : NavMeshLocomotion
{
    public float evadeDistance = 10f;
    public float lookAheadDistance = 5f;
    public float targetDistPrediction = 20f;
    public float targetDistPredictionMult = 20f;
    public Transform? target;

    private Vector3 _targetPosition;

    public override void OnStart()
    {
        base.OnStart();
        if (!target.IsAlive() || !AgentReady) return;
        _targetPosition = target!.position;
        SetDestination(Target());
    }

    public override LocomotionStatus OnUpdate()
    {
        if (!AgentReady || !target.IsAlive()) return LocomotionStatus.FAILURE;
        float d = Vector3.Distance(agent!.position, target!.position);
        if (d <= evadeDistance)
        {
            SetDestination(Target());
            UpdateNavMeshObstacle();
        }
        return d > evadeDistance ? LocomotionStatus.SUCCESS : LocomotionStatus.RUNNING;
    }

    public override void OnReset()
    {
        base.OnReset();
        target = null;
    }

    private Vector3 Target()
    {
        Vector3 p = agent!.position;
        Vector3 predicted = TargetPrediction.Predict(p, target!.position, Velocity(), targetDistPrediction, targetDistPredictionMult, ref _targetPosition);
        return p + Vector3.Normalize(p - predicted).OrZero() * lookAheadDistance;
    }
}

/// <summary>
/// Walks straight away from the target, a look-ahead at a time, until it is farther than <see cref="fleedDistance"/>
/// (SUCCESS); FAILURE when the agent arrives without having moved, cannot go on, or stops short.
/// </summary>
public class Flee : NavMeshLocomotion
{
    public float fleedDistance = 20f;
    public float lookAheadDistance = 5f;
    public Transform? target;

    private bool _hasMoved;

    public override void OnStart()
    {
        base.OnStart();
        _hasMoved = false;
        if (!target.IsAlive() || !AgentReady) return;
        SetDestination(Target());
    }

    public override LocomotionStatus OnUpdate()
    {
        if (!AgentReady || !target.IsAlive()) return LocomotionStatus.FAILURE;
        if (Vector3.Distance(agent!.position, target!.position) > fleedDistance) return LocomotionStatus.SUCCESS;
        if (HasArrived())
        {
            if (!_hasMoved) return LocomotionStatus.FAILURE;
            if (!SetDestination(Target())) return LocomotionStatus.FAILURE;
            _hasMoved = false;
        }
        else
        {
            float s = Velocity().LengthSquared();
            if (s <= 0f && _hasMoved) return LocomotionStatus.FAILURE;
            _hasMoved = s > 0f;
        }
        UpdateNavMeshObstacle();
        return LocomotionStatus.RUNNING;
    }

    /// <summary>Refuses a flee point off the mesh before asking the agent.</summary>
    public override bool SetDestination(Vector3 destination) => SamplePosition(destination) && base.SetDestination(destination);

    public override void OnReset()
    {
        base.OnReset();
        target = null;
    }

    private Vector3 Target()
    {
        Vector3 p = agent!.position;
        return p + Vector3.Normalize(p - target!.position).OrZero() * lookAheadDistance;
    }
}

/// <summary>Keeps near the target: re-paths whenever it moved <see cref="moveDistance"/> or more, stops once close. Never succeeds.</summary>
public class Follow : NavMeshLocomotion
{
    public Transform? target;
    public float moveDistance = 2f;

    private Vector3 _lastTargetPosition;
    private bool _hasMoved;

    public override void OnStart()
    {
        base.OnStart();
        if (!target.IsAlive()) return;
        // off by more than moveDistance on each axis, so that the first tick always sets a destination
        _lastTargetPosition = target!.position + Vector3.One * (moveDistance + 1f);
        _hasMoved = false;
    }

    public override LocomotionStatus OnUpdate()
    {
        if (!AgentReady || !target.IsAlive()) return LocomotionStatus.FAILURE;
        Vector3 p = target!.position;
        if (Vector3.Distance(p, _lastTargetPosition) >= moveDistance)
        {
            SetDestination(p);
            _lastTargetPosition = p;
            _hasMoved = true;
        }
        else if (_hasMoved && Vector3.Distance(p, agent!.position) < moveDistance)
        {
            Stop();
            _hasMoved = false;
            _lastTargetPosition = p;
        }
        UpdateNavMeshObstacle();
        return LocomotionStatus.RUNNING;
    }

    public override void OnReset()
    {
        base.OnReset();
        target = null;
    }
}

internal static class VectorZero
{
    /// <summary>A normalised vector that came out of a zero one is zero, not NaN.</summary>
    public static Vector3 OrZero(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
}
