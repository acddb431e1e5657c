using System.Numerics;
using Engine;

namespace Ombrel.AI.Locomotion;

/// <summary>Moves the object itself (no navigation) straight towards a target or point, turning to face it; SUCCESS once nearer than <see cref="arriveDistance"/>.</summary>
public class MoveTowards : Locomotion
{
    public float speed = 10f;
    public float angularSpeed = 120f;
    public float arriveDistance = 0.1f;
    public bool lookAtTarget = true;
    public Transform? target;
    public Vector3 targetPosition;

    public override void OnStart() { }
    public override void OnEnd() { }
    public override void OnReset() { }

    public override LocomotionStatus OnUpdate()
    {
        if (!agent.IsAlive()) return LocomotionStatus.FAILURE;
        Vector3 t = Target();
        if (Vector3.Distance(agent!.position, t) < arriveDistance) return LocomotionStatus.SUCCESS;
        agent.position = Vector3.MoveTowards(agent.position, t, speed * Time.deltaTime);
        if (!lookAtTarget) return LocomotionStatus.RUNNING;
        if (Vector3.DistanceSquared(agent.position, t) <= 0.01f) return LocomotionStatus.RUNNING;
        agent.rotation = Quaternion.RotateTowards(agent.rotation, Quaternion.LookRotation(t - agent.position), angularSpeed * Time.deltaTime);
        return LocomotionStatus.RUNNING;
    }

    private Vector3 Target() => target.IsAlive() ? target!.position : targetPosition;
}

/// <summary>Turns the object towards a target (or fixed Euler angles); SUCCESS once within <see cref="rotationEpsilon"/> degrees.</summary>
public class RotateTowards : Locomotion
{
    public float angularSpeed = 120f;
    public float rotationEpsilon = 0.5f;
    public bool onlyYForTarget;
    public Transform? target;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 targetRotation;

    public override void OnStart() { }
    public override void OnEnd() { }

    public override void OnReset() => target = null;

    public override LocomotionStatus OnUpdate()
    {
        if (!agent.IsAlive()) return LocomotionStatus.FAILURE;
        Quaternion wanted = Target();
        if (Quaternion.Angle(agent!.rotation, wanted) < rotationEpsilon) return LocomotionStatus.SUCCESS;
        agent.rotation = Quaternion.RotateTowards(agent.rotation, wanted, angularSpeed * Time.deltaTime);
        return LocomotionStatus.RUNNING;
    }

    private Quaternion Target()
    {
        if (!target.IsAlive()) return Quaternion.Euler(targetRotation);
        Vector3 d = target!.position - agent!.position;
        if (onlyYForTarget) d.Y = 0f;
        // a target on the agent's own spot gives no direction: the agent keeps the way it faces
        return d.LengthSquared() > 1e-8f ? Quaternion.LookRotation(d) : agent.rotation;
    }
}
