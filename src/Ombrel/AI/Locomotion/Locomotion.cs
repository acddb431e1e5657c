using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Ombrel.AI.Locomotion;

/// <summary>The answer of a locomotion behaviour's tick.</summary>
public enum LocomotionStatus
{
    NONE = -1,
    RUNNING = 0,
    SUCCESS = 1,
    FAILURE = 2,
}

/// <summary>
/// Base of the steering and sensing behaviours: a plain object working on one scene object, its
/// <see cref="agent"/>. The owner sets the public fields, calls <see cref="OnStart"/>, then <see cref="OnUpdate"/>
/// once per tick while it answers RUNNING, then <see cref="OnEnd"/>; it can be started again after it ended.
/// </summary>
public abstract class Locomotion
{
    /// <summary>The transform of the moved or sensing object (set by the owner before the start).</summary>
    public Transform? agent;

    public abstract void OnStart();
    public abstract LocomotionStatus OnUpdate();
    public abstract void OnEnd();
    /// <summary>Puts the tuning fields back to their reset values.</summary>
    public abstract void OnReset();
    public virtual void OnDebugDraw() { }
    public virtual void OnDebugDrawSelected() { }
}

/// <summary>
/// Base of the behaviours that walk their object with a navigation agent. The agent is reached through
/// <see cref="INavMeshAgent"/>, so any agent (or a stand-in) serves. A behaviour whose agent or object is
/// missing sets nothing and answers FAILURE.
/// </summary>
public abstract class NavMeshLocomotion : Locomotion
{
    /// <summary>The navigation agent that moves the object (set by the owner).</summary>
    public INavMeshAgent? navMeshAgent;
    /// <summary>An optional obstacle on the same object: switched on while the agent stands.</summary>
    public NavMeshObstacle? navMeshObstacle;
    public float speed = 10f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>Remaining path distance at which the agent counts as arrived.</summary>
    public float arriveDistance = 0.5f;
    public bool stopOnEnd = true;
    public bool updateRotation = true;
    protected bool _oriUpdateRotation;

    /// <summary>Whether the agent and the object are there to work with.</summary>
    protected bool AgentReady
    {
        get
        {
            if (navMeshAgent is null || !agent.IsAlive()) return false;
            return navMeshAgent is not EngineObject eo || eo.IsAlive();
        }
    }

    public override void OnStart()
    {
        if (!AgentReady) return;
        INavMeshAgent a = navMeshAgent!;
        a.speed = speed;
        a.angularSpeed = angularSpeed;
        a.isStopped = false;
        _oriUpdateRotation = a.updateRotation;
        UpdateRotation(updateRotation);
        if (navMeshObstacle.IsAlive()) navMeshObstacle!.enabled = true;
    }

    public override void OnEnd()
    {
        if (stopOnEnd) Stop();
        else UpdateRotation(_oriUpdateRotation);
    }

    public override void OnReset()
    {
        speed = 10f;
        angularSpeed = 120f;
        arriveDistance = 1f;
        stopOnEnd = true;
    }

    public virtual bool SetDestination(Vector3 destination)
    {
        if (!AgentReady) return false;
        navMeshAgent!.isStopped = false;
        return navMeshAgent.SetDestination(destination);
    }

    public virtual void UpdateRotation(bool update)
    {
        if (!AgentReady) return;
        navMeshAgent!.updateRotation = update;
        navMeshAgent.updateUpAxis = update;
    }

    public virtual bool HasPath() => AgentReady && navMeshAgent!.hasPath && navMeshAgent.remainingDistance > arriveDistance;

    public virtual Vector3 Velocity() => AgentReady ? navMeshAgent!.velocity : Vector3.Zero;

    public virtual bool HasArrived()
    {
        if (!AgentReady) return false;
        float remaining = navMeshAgent!.pathPending ? float.PositiveInfinity : navMeshAgent.remainingDistance;
        return remaining <= arriveDistance;
    }

    public virtual void Stop()
    {
        if (!AgentReady) return;
        UpdateRotation(_oriUpdateRotation);
        if (navMeshAgent!.hasPath) navMeshAgent.isStopped = true;
    }

    /// <summary>Whether the mesh has a point within twice the agent's height of <paramref name="position"/>, in any area.</summary>
    public bool SamplePosition(Vector3 position) =>
        AgentReady && NavMesh.SamplePosition(position, out _, navMeshAgent!.height * 2f, NavMesh.AllAreas);

    /// <summary>Switches the obstacle on while the agent is stopped.</summary>
    public void UpdateNavMeshObstacle()
    {
        if (navMeshObstacle.IsAlive() && AgentReady) navMeshObstacle!.enabled = navMeshAgent!.isStopped;
    }
}
