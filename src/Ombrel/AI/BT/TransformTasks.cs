using System.Numerics;
using Engine;

namespace Ombrel.AI.BT;

/// <summary>
/// Moves the tree's object straight towards the target (no navigation), turning to face it on the way with
/// <see cref="lookAtTarget"/>; succeeds closer than <see cref="arriveDistance"/>. Without a target value it keeps
/// running and does nothing.
/// </summary>
[Serializable]
public class MoveTowardsImpl : ActionImpl
{
    public float speed = 10f;
    public float angularSpeed = 120f;
    public float arriveDistance = 0.5f;
    public bool lookAtTarget = true;
    public SharedGameObject? target;

    public override TaskStatus Run()
    {
        GameObject? goal = target?.Value;
        Transform? agent = Transform;
        if (goal is null) return TaskStatus.RUNNING;
        if (!agent.IsAlive()) return TaskStatus.FAILURE;
        Vector3 t = goal.transform.position;
        Vector3 p = agent!.position;
        if (Vector3.Distance(p, t) < arriveDistance) return TaskStatus.SUCCESS;
        Vector3 moved = Vector3.MoveTowards(p, t, speed * Time.deltaTime);
        agent.position = moved;
        if (!lookAtTarget || Vector3.DistanceSquared(moved, t) <= 0.01f) return TaskStatus.RUNNING;
        Quaternion wanted = Quaternion.LookRotation(t - moved);
        agent.rotation = Quaternion.RotateTowards(agent.rotation, wanted, angularSpeed * Time.deltaTime);
        return TaskStatus.RUNNING;
    }
}

[TaskIcon("TaskIcons/MoveTowards.png")]
public class MoveTowards : Action<MoveTowardsImpl>
{
}

/// <summary>
/// Turns the tree's object to face the target (only about the vertical axis with <see cref="onlyYForTarget"/>);
/// succeeds within <see cref="rotationEpsilon"/> degrees. Without a target value it keeps running.
/// </summary>
[Serializable]
public class RotateTowardsImpl : ActionImpl
{
    public float angularSpeed = 120f;
    public float rotationEpsilon = 0.5f;
    public bool onlyYForTarget;
    public SharedGameObject? target;

    public override TaskStatus Run()
    {
        GameObject? goal = target?.Value;
        Transform? agent = Transform;
        if (goal is null) return TaskStatus.RUNNING;
        if (!agent.IsAlive()) return TaskStatus.FAILURE;
        Vector3 dir = goal.transform.position - agent!.position;
        if (onlyYForTarget) dir.Y = 0f;
        Quaternion wanted = Quaternion.LookRotation(dir);
        if (Quaternion.Angle(agent.rotation, wanted) < rotationEpsilon) return TaskStatus.SUCCESS;
        agent.rotation = Quaternion.RotateTowards(agent.rotation, wanted, angularSpeed * Time.deltaTime);
        return TaskStatus.RUNNING;
    }
}

[TaskIcon("TaskIcons/RotateTowards.png")]
public class RotateTowards : Action<RotateTowardsImpl>
{
}
