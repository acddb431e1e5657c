/*
 * Adapts the movement and sensing behaviours of Ombrel.AI.Locomotion to behaviour tree tasks. Each
 * Impl class holds the stored settings and owns one behaviour object, which lives as long as the
 * task and is reused at every start. OnStart copies the settings into that object and then starts
 * it; Run or Check forwards each tick to its OnUpdate and translates the answer. Targets and
 * results pass through shared variables, so a blackboard can supply or receive them. The empty
 * classes at the end pair each Impl with a tree node type and an icon.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Loco = Ombrel.AI.Locomotion;

namespace Ombrel.AI.BT;

/// <summary>How a locomotion behaviour's answer reads as a task status.</summary>
internal static class LocomotionStatusMap
{
    /// <summary>
    /// Maps by name, so the two enums need not share numeric values. A status outside the three
    /// named ones becomes NONE instead of throwing, so a value added to LocomotionStatus needs its
    /// own arm here to reach the tree.
    /// </summary>
    public static TaskStatus ToTask(Loco.LocomotionStatus s) => s switch
    {
        Loco.LocomotionStatus.RUNNING => TaskStatus.RUNNING,
        Loco.LocomotionStatus.SUCCESS => TaskStatus.SUCCESS,
        Loco.LocomotionStatus.FAILURE => TaskStatus.FAILURE,
        _ => TaskStatus.NONE,
    };

    /// <summary>The transform of a shared scene object's value, or null without one.</summary>
    public static Transform? TransformOf(SharedGameObject? sv) => sv?.Value is { } g ? g.transform : null;
}

/// <summary>
/// Base of the leaves that walk the tree's object with its navigation agent: at each start it fetches the agent
/// and obstacle of the object and copies its stored settings into the behaviour it owns.
/// </summary>
[Serializable]
public abstract class NavMeshLocomotionImpl : ActionImpl
{
    /// <summary>
    /// Looked up on the tree's object at run time and therefore kept out of the stored data. Both
    /// fields are overwritten at each start, so a value assigned from outside lasts only until the
    /// next one.
    /// </summary>
    [NonSerialized] public INavMeshAgent? navMeshAgent;
    [NonSerialized] public NavMeshObstacle? navMeshObstacle;
    public float speed = 10f;
    public float angularSpeed = 120f;
    public float arriveDistance = 0.5f;
    public bool stopOnEnd = true;
    public bool updateRotation = true;

    /// <summary>
    /// Subclasses in need of a behaviour override this without calling the base, because Configure
    /// does the same fetch. An override that does neither would run with the components of an
    /// earlier start, or with null.
    /// </summary>
    public override void OnStart() => FetchComponents();

    /// <summary>
    /// Placeholder answer for a subclass that supplies no Run of its own; the concrete tasks
    /// replace it with their behaviour's translated status.
    /// </summary>
    public override TaskStatus Run() => TaskStatus.NONE;

    /// <summary>The start's common part: fetch the components and hand the behaviour its object, agent and settings.</summary>
    protected void Configure(Loco.NavMeshLocomotion behaviour)
    {
        // Must come before the two component assignments below, which copy the fields it fills.
        // Fetching again at each start picks up a component that was added or replaced since the
        // last run.
        FetchComponents();
        // The behaviour's agent is the Transform of the object being moved; the navigation
        // component goes separately into navMeshAgent. Mixing up the two names is easy.
        behaviour.agent = Transform;
        behaviour.navMeshAgent = navMeshAgent;
        behaviour.navMeshObstacle = navMeshObstacle;
        // From here on plain values are copied, not linked. Changing speed on the task while it
        // runs has no effect on the behaviour until the next OnStart; for example, raising 10 to
        // 15 in mid-walk leaves the behaviour's copy at 10.
        behaviour.speed = speed;
        behaviour.angularSpeed = angularSpeed;
        behaviour.arriveDistance = arriveDistance;
        behaviour.stopOnEnd = stopOnEnd;
        behaviour.updateRotation = updateRotation;
    }

    /// <summary>The navigation agent and obstacle of the tree's object (null when absent).</summary>
    private void FetchComponents()
    {
        navMeshAgent = GetComponent<INavMeshAgent>();
        navMeshObstacle = GetComponent<NavMeshObstacle>();
    }
}

/// <summary>Walks to the target (or a fixed point without one), following it as it moves.</summary>
[Serializable]
public class SeekImpl : NavMeshLocomotionImpl
{
    public SharedGameObject? target;
    public Vector3 targetPosition;
    /// <summary>
    /// One behaviour per task instance, never replaced. Whatever a start does not overwrite is
    /// carried over from the previous run, which is why OnStart has to assign every setting again.
    /// </summary>
    [NonSerialized] private readonly Loco.Seek _seek = new();
    /// <summary>
    /// Delegates for the hooks, created at the first start and reused afterwards so that restarting
    /// the task allocates nothing for them.
    /// </summary>
    [NonSerialized] private System.Action? _onMove, _onMoving;

    public override void OnStart()
    {
        // Common settings first, then the task's own, and the behaviour's OnStart last, so that it
        // begins with this run's values. The other navigation tasks follow the same order.
        Configure(_seek);
        // Assigned only when the shared variable yields an object. With an unset, empty or
        // destroyed one, this line leaves the behaviour's target as it was, and does not set it to
        // null.
        if (LocomotionStatusMap.TransformOf(target) is { } t) _seek.target = t;
        _seek.targetPosition = targetPosition;
        // The delegate is bound to a virtual method, so a subclass that overrides OnMove is called
        // through it without touching this setup.
        _seek.onMove = _onMove ??= OnMove;
        _seek.onMoving = _onMoving ??= OnMoving;
        _seek.OnStart();
    }

    public override TaskStatus Run()
    {
        // Read again on each tick because a dynamic variable can be given another object in the
        // blackboard while the task runs. The transform itself is shared by reference, so movement
        // of the same object needs no copying.
        if (LocomotionStatusMap.TransformOf(target) is { } t) _seek.target = t;
        // Unlike speed and the other common settings, the fixed point is refreshed on each tick,
        // so moving it during a run takes effect at the next Run.
        _seek.targetPosition = targetPosition;
        return LocomotionStatusMap.ToTask(_seek.OnUpdate());
    }

    /// <summary>
    /// Passes the end of the run on to the behaviour, which holds the stopOnEnd flag that Configure
    /// copied.
    /// </summary>
    public override void OnEnd() => _seek.OnEnd();

    /// <summary>
    /// Empty hooks for subclasses, reached from the behaviour through the delegates set in OnStart.
    /// Code placed here runs inside the behaviour's own calls.
    /// </summary>
    public virtual void OnMove() { }
    public virtual void OnMoving() { }
}

/// <summary>Heads for where the target is going.</summary>
[Serializable]
public class PursueImpl : NavMeshLocomotionImpl
{
    public float targetDistPrediction = 20f;
    public float targetDistPredictionMult = 20f;
    public SharedGameObject? target;
    [NonSerialized] private readonly Loco.Pursue _pursue = new();

    public override void OnStart()
    {
        Configure(_pursue);
        _pursue.targetDistPrediction = targetDistPrediction;
        _pursue.targetDistPredictionMult = targetDistPredictionMult;
        // The target is handed over before the behaviour starts, so OnStart can already use it;
        // Run then refreshes it ahead of each update.
        if (LocomotionStatusMap.TransformOf(target) is { } t) _pursue.target = t;
        _pursue.OnStart();
    }

    public override TaskStatus Run()
    {
        if (LocomotionStatusMap.TransformOf(target) is { } t) _pursue.target = t;
        return LocomotionStatusMap.ToTask(_pursue.OnUpdate());
    }

    public override void OnEnd() => _pursue.OnEnd();
}

/// <summary>Keeps away from where the target is going, until farther than <see cref="evadeDistance"/>.</summary>
[Serializable]
public class EvadeImpl : NavMeshLocomotionImpl
{
    public float evadeDistance = 10f;
    public float lookAheadDistance = 5f;
    public float targetDistPrediction = 20f;
    public float targetDistPredictionMult = 20f;
    public SharedGameObject? target;
    [NonSerialized] private readonly Loco.Evade _evade = new();

    public override void OnStart()
    {
        // Supplies the agent, speeds and arrival distance; the lines after it add only what is
        // particular to evading. These distances are read at the start alone, while the target is
        // refreshed in Run.
        Configure(_evade);
        _evade.evadeDistance = evadeDistance;
        _evade.lookAheadDistance = lookAheadDistance;
        _evade.targetDistPrediction = targetDistPrediction;
        _evade.targetDistPredictionMult = targetDistPredictionMult;
        if (LocomotionStatusMap.TransformOf(target) is { } t) _evade.target = t;
        _evade.OnStart();
    }

    public override TaskStatus Run()
    {
        if (LocomotionStatusMap.TransformOf(target) is { } t) _evade.target = t;
        return LocomotionStatusMap.ToTask(_evade.OnUpdate());
    }

    public override void OnEnd() => _evade.OnEnd();
}

/// <summary>Runs from the target until farther than <see cref="fleedDistance"/>.</summary>
[Serializable]
public class FleeImpl : NavMeshLocomotionImpl
{
    public float fleedDistance = 20f;
    public float lookAheadDistance = 5f;
    public SharedGameObject? target;
    [NonSerialized] private readonly Loco.Flee _flee = new();

    public override void OnStart()
    {
        Configure(_flee);
        _flee.fleedDistance = fleedDistance;
        _flee.lookAheadDistance = lookAheadDistance;
        if (LocomotionStatusMap.TransformOf(target) is { } t) _flee.target = t;
        _flee.OnStart();
    }

    public override TaskStatus Run()
    {
        // Refreshing comes before OnUpdate, so a target swapped in the blackboard is used in the
        // same tick rather than one tick late.
        if (LocomotionStatusMap.TransformOf(target) is { } t) _flee.target = t;
        return LocomotionStatusMap.ToTask(_flee.OnUpdate());
    }

    public override void OnEnd() => _flee.OnEnd();
}

/// <summary>Stays near the target, walking again whenever it has moved <see cref="moveDistance"/>.</summary>
[Serializable]
public class FollowImpl : NavMeshLocomotionImpl
{
    public float moveDistance = 2f;
    public SharedGameObject? target;
    [NonSerialized] private readonly Loco.Follow _follow = new();

    public override void OnStart()
    {
        Configure(_follow);
        // Copied once per start, so a new moveDistance waits for the next run, whereas a new
        // target is noticed by the next Run.
        _follow.moveDistance = moveDistance;
        if (LocomotionStatusMap.TransformOf(target) is { } t) _follow.target = t;
        _follow.OnStart();
    }

    public override TaskStatus Run()
    {
        if (LocomotionStatusMap.TransformOf(target) is { } t) _follow.target = t;
        return LocomotionStatusMap.ToTask(_follow.OnUpdate());
    }

    public override void OnEnd() => _follow.OnEnd();
}

/// <summary>Walks its waypoints, pausing at each; never succeeds.</summary>
[Serializable]
public class PatrolImpl : NavMeshLocomotionImpl
{
    public bool randomPatrol;
    public float waypointPauseDuration;
    public SharedGameObject[]? waypoints;
    [NonSerialized] private readonly Loco.Patrol _patrol = new();
    [NonSerialized] private System.Action? _onRest, _onMove;

    public override void OnStart()
    {
        Configure(_patrol);
        _patrol.randomPatrol = randomPatrol;
        _patrol.waypointPauseDuration = waypointPauseDuration;
        // The behaviour and its list survive between runs. Without clearing, three waypoints would
        // become six at the second start. Entries that are null, unset or destroyed are then
        // skipped, so the list can be shorter than the array and its indices can differ: A, null,
        // B becomes A, B.
        _patrol.waypoints.Clear();
        if (waypoints is not null)
            foreach (SharedGameObject? w in waypoints)
                if (w?.Value is { } g) _patrol.waypoints.Add(g);
        _patrol.onRest = _onRest ??= OnRest;
        _patrol.onMove = _onMove ??= OnMove;
        _patrol.OnStart();
    }

    /// <summary>
    /// Waypoints are not read again here. A waypoint variable that gets another object during a run
    /// counts only from the next start, though a waypoint object that moves is still the same
    /// reference.
    /// </summary>
    public override TaskStatus Run() => LocomotionStatusMap.ToTask(_patrol.OnUpdate());

    public override void OnEnd() => _patrol.OnEnd();

    public virtual void OnRest() { }
    public virtual void OnMove() { }
}

/// <summary>Roams to random points ahead, pausing between them; never succeeds.</summary>
[Serializable]
public class WanderImpl : NavMeshLocomotionImpl
{
    /// <summary>
    /// Both bounds default to 20, which leaves the range no width until one of them is changed.
    /// Nothing here checks that the minimum stays at or below the maximum.
    /// </summary>
    public float minWanderDistance = 20f;
    public float maxWanderDistance = 20f;
    public float wanderRate = 2f;
    public float minPauseDuration;
    public float maxPauseDuration;
    public int targetRetries = 1;
    [NonSerialized] private readonly Loco.Wander _wander = new();
    [NonSerialized] private System.Action? _onRest, _onMove;

    public override void OnStart()
    {
        Configure(_wander);
        _wander.minWanderDistance = minWanderDistance;
        _wander.maxWanderDistance = maxWanderDistance;
        _wander.wanderRate = wanderRate;
        _wander.minPauseDuration = minPauseDuration;
        _wander.maxPauseDuration = maxPauseDuration;
        _wander.targetRetries = targetRetries;
        // Same cached delegate pattern as in the patrol task: created once, bound to the virtual
        // hook, and assigned before the behaviour starts so that no early call is missed.
        _wander.onRest = _onRest ??= OnRest;
        _wander.onMove = _onMove ??= OnMove;
        _wander.OnStart();
    }

    public override TaskStatus Run() => LocomotionStatusMap.ToTask(_wander.OnUpdate());

    public override void OnEnd() => _wander.OnEnd();

    public virtual void OnRest() { }
    public virtual void OnMove() { }
}

/// <summary>Roams like <see cref="WanderImpl"/> while looking and listening; succeeds with what it found in <see cref="returnedObject"/>.</summary>
[Serializable]
public class SearchImpl : NavMeshLocomotionImpl
{
    public float minWanderDistance = 20f;
    public float maxWanderDistance = 20f;
    public float wanderRate = 1f;
    public float minPauseDuration;
    public float maxPauseDuration;
    public int targetRetries = 1;
    public float fieldOfViewAngle = 90f;
    public float viewDistance = 30f;
    public LayerMask ignoreLayerMask;
    public bool senseAudio = true;
    public float hearingRadius = 30f;
    public Vector3 positionOffset;
    public Vector3 targetOffset;
    public LayerMask objectLayerMask;
    public int maxCollisionCount = 200;
    public bool useTargetBone;
    public HumanBodyBones targetBone;
    public float audibilityThreshold = 0.05f;
    /// <summary>
    /// Output only: the search never reads it. It may be left null, in which case the task still
    /// succeeds but the found object is not published.
    /// </summary>
    public SharedGameObject? returnedObject;
    [NonSerialized] private readonly Loco.Search _search = new();
    [NonSerialized] private System.Action? _onRest, _onMove;

    public override void OnStart()
    {
        // Covers just the walking part. Each sensing and roaming field below needs its own line,
        // and a setting added to this class without one would never reach the behaviour.
        Configure(_search);
        _search.minWanderDistance = minWanderDistance;
        _search.maxWanderDistance = maxWanderDistance;
        _search.wanderRate = wanderRate;
        _search.minPauseDuration = minPauseDuration;
        _search.maxPauseDuration = maxPauseDuration;
        _search.targetRetries = targetRetries;
        _search.fieldOfViewAngle = fieldOfViewAngle;
        _search.viewDistance = viewDistance;
        _search.ignoreLayerMask = ignoreLayerMask;
        _search.senseAudio = senseAudio;
        _search.hearingRadius = hearingRadius;
        _search.positionOffset = positionOffset;
        _search.targetOffset = targetOffset;
        _search.objectLayerMask = objectLayerMask;
        _search.maxCollisionCount = maxCollisionCount;
        _search.useTargetBone = useTargetBone;
        _search.targetBone = targetBone;
        _search.audibilityThreshold = audibilityThreshold;
        _search.onRest = _onRest ??= OnRest;
        _search.onMove = _onMove ??= OnMove;
        _search.OnStart();
    }

    public override TaskStatus Run()
    {
        TaskStatus s = LocomotionStatusMap.ToTask(_search.OnUpdate());
        // Published on success alone, so a tick that is still running or has failed leaves the
        // previous object in the variable. For a dynamic variable the assignment writes to the
        // blackboard, where other tasks can read it by name.
        if (s == TaskStatus.SUCCESS && returnedObject is not null) returnedObject.Value = _search.returnedObject;
        return s;
    }

    public override void OnEnd() => _search.OnEnd();

    /// <summary>
    /// Copies no settings, so a field edited after the start shows up in the drawing only once
    /// OnStart has run again.
    /// </summary>
    public override void OnDebugDrawSelected() => _search.OnDebugDrawSelected();

    public virtual void OnRest() { }
    public virtual void OnMove() { }
}

/// <summary>Finds the far side of an obstacle and takes cover behind it.</summary>
[Serializable]
public class CoverImpl : NavMeshLocomotionImpl
{
    public float maxCoverDistance = 1000f;
    public LayerMask availableLayerCovers;
    public int maxRaycasts = 100;
    public float rayStep = 1f;
    public float coverOffset = 2f;
    public bool lookAtCoverPoint;
    public float rotationEpsilon = 0.5f;
    public float maxLookAtRotationDelta;
    [NonSerialized] private readonly Loco.Cover _cover = new();

    public override void OnStart()
    {
        // This task has no target variable: the behaviour gets just the layers, distances and ray
        // settings below, copied once per start, and Run has nothing to refresh.
        Configure(_cover);
        _cover.maxCoverDistance = maxCoverDistance;
        _cover.availableLayerCovers = availableLayerCovers;
        _cover.maxRaycasts = maxRaycasts;
        _cover.rayStep = rayStep;
        _cover.coverOffset = coverOffset;
        _cover.lookAtCoverPoint = lookAtCoverPoint;
        _cover.rotationEpsilon = rotationEpsilon;
        _cover.maxLookAtRotationDelta = maxLookAtRotationDelta;
        _cover.OnStart();
    }

    public override TaskStatus Run() => LocomotionStatusMap.ToTask(_cover.OnUpdate());

    public override void OnEnd() => _cover.OnEnd();
}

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
    [NonSerialized] private readonly Loco.MoveTowards _moveTowards = new();

    public override void OnStart()
    {
        // Set up by hand because this class does not derive from the navigation base, so no agent
        // or obstacle is fetched. The target is left out here and supplied by Run, which means the
        // behaviour's OnStart must not depend on this run's target.
        _moveTowards.agent = Transform;
        _moveTowards.speed = speed;
        _moveTowards.angularSpeed = angularSpeed;
        _moveTowards.arriveDistance = arriveDistance;
        _moveTowards.lookAtTarget = lookAtTarget;
        _moveTowards.OnStart();
    }

    public override TaskStatus Run()
    {
        // Returns before the behaviour is touched, so the object stays put while the variable is
        // empty and moves on in the first tick that finds a value. A target destroyed on the way
        // reads as null and leads here too.
        if (LocomotionStatusMap.TransformOf(target) is not { } t) return TaskStatus.RUNNING;
        _moveTowards.target = t;
        return LocomotionStatusMap.ToTask(_moveTowards.OnUpdate());
    }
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
    [NonSerialized] private readonly Loco.RotateTowards _rotateTowards = new();

    public override void OnStart()
    {
        // The target is again left to Run, so the task can start before a blackboard entry has
        // been filled.
        _rotateTowards.agent = Transform;
        _rotateTowards.angularSpeed = angularSpeed;
        _rotateTowards.rotationEpsilon = rotationEpsilon;
        _rotateTowards.onlyYForTarget = onlyYForTarget;
        _rotateTowards.OnStart();
    }

    public override TaskStatus Run()
    {
        // Waiting counts as running, not failing, so a parent sequence stays on this task until a
        // target appears.
        if (LocomotionStatusMap.TransformOf(target) is not { } t) return TaskStatus.RUNNING;
        _rotateTowards.target = t;
        return LocomotionStatusMap.ToTask(_rotateTowards.OnUpdate());
    }
}

/// <summary>Sees a target (from a list, one object, a tag, or anything in range on the layers) and names it in <see cref="returnedObject"/>.</summary>
[Serializable]
public class CanSeeObjectImpl : ConditionalImpl
{
    public bool usePhysics2D;
    public string targetTag = "";
    public LayerMask objectLayerMask;
    public int maxCollisionCount = 200;
    public LayerMask ignoreLayerMask;
    public float fieldOfViewAngle = 90f;
    public float viewDistance = 1000f;
    public Vector3 positionOffset;
    public Vector3 targetOffset;
    public float angleOffset2D;
    public bool useTargetBone;
    public HumanBodyBones targetBone;
    public bool disableAgentColliderLayer;
    public SharedGameObject? targetObject;
    public SharedGameObject[]? targetObjects;
    public SharedGameObject? returnedObject;
    [NonSerialized] private readonly Loco.CanSeeObject _canSeeObject = new();

    public override void OnStart()
    {
        // A short name for the same object, not a copy; what is assigned through b is what Check
        // later uses.
        Loco.CanSeeObject b = _canSeeObject;
        b.agent = Transform;
        b.usePhysics2D = usePhysics2D;
        b.targetTag = targetTag;
        b.objectLayerMask = objectLayerMask;
        b.maxCollisionCount = maxCollisionCount;
        b.ignoreLayerMask = ignoreLayerMask;
        b.fieldOfViewAngle = fieldOfViewAngle;
        b.viewDistance = viewDistance;
        b.positionOffset = positionOffset;
        b.targetOffset = targetOffset;
        b.angleOffset2D = angleOffset2D;
        b.useTargetBone = useTargetBone;
        b.targetBone = targetBone;
        b.disableAgentColliderLayer = disableAgentColliderLayer;
        // Set only when there is a value, whereas the list below is rebuilt from nothing at each
        // start. Both are resolved here alone, so a change to these variables reaches Check only
        // after another OnStart.
        if (LocomotionStatusMap.TransformOf(targetObject) is { } t) b.targetObject = t;
        // Emptied first because the behaviour outlives the run and would otherwise collect the
        // same transforms again. Missing or destroyed entries are dropped, and a null array simply
        // leaves the list empty.
        b.targetObjects.Clear();
        if (targetObjects is not null)
            foreach (SharedGameObject? o in targetObjects)
                if (o?.Value is { } g) b.targetObjects.Add(g.transform);
        b.OnStart();
    }

    public override bool Check()
    {
        // A condition has just two answers, so RUNNING and FAILURE both count as not seen. The
        // early return also keeps returnedObject unchanged: it still names the last object seen,
        // and callers should go by the result of Check.
        if (_canSeeObject.OnUpdate() != Loco.LocomotionStatus.SUCCESS) return false;
        if (returnedObject is not null) returnedObject.Value = _canSeeObject.returnedObject;
        return true;
    }

    public override void OnDebugDrawSelected() => _canSeeObject.OnDebugDrawSelected();
}

/// <summary>Finds an object (one, those with a tag, or anything on the layers) within <see cref="magnitude"/> and names it in <see cref="returnedObject"/>.</summary>
[Serializable]
public class WithinDistanceImpl : ConditionalImpl
{
    public bool usePhysics2D;
    public SharedGameObject? targetObject;
    public string targetTag = "";
    public LayerMask objectLayerMask;
    public float magnitude = 5f;
    public bool lineOfSight;
    public LayerMask ignoreLayerMask;
    public Vector3 offset;
    public Vector3 targetOffset;
    public SharedGameObject? returnedObject;
    [NonSerialized] private readonly Loco.WithinDistance _withinDistance = new();

    public override void OnStart()
    {
        Loco.WithinDistance b = _withinDistance;
        b.agent = Transform;
        b.usePhysics2D = usePhysics2D;
        // Assigned without a null test, so an empty variable clears the object of an earlier
        // start. It takes the GameObject itself rather than its transform, and is read here only,
        // not in Check.
        b.targetObject = targetObject?.Value;
        b.targetTag = targetTag;
        b.objectLayerMask = objectLayerMask;
        b.magnitude = magnitude;
        b.lineOfSight = lineOfSight;
        b.ignoreLayerMask = ignoreLayerMask;
        b.offset = offset;
        b.targetOffset = targetOffset;
        b.OnStart();
    }

    public override bool Check()
    {
        if (_withinDistance.OnUpdate() != Loco.LocomotionStatus.SUCCESS) return false;
        // Written before true is returned, so a task that runs after this condition finds the
        // object already in the variable. A failed check leaves the old value there.
        if (returnedObject is not null) returnedObject.Value = _withinDistance.returnedObject;
        return true;
    }
}

/// <summary>
/// Node types with no code of their own; the work is in the Impl given as type argument. Inside
/// this namespace a bare Seek means this class, which is why the behaviours above are reached
/// through the Loco alias.
/// </summary>
[TaskIcon("TaskIcons/Seek.png")] public class Seek : Action<SeekImpl> { }
[TaskIcon("TaskIcons/Pursue.png")] public class Pursue : Action<PursueImpl> { }
[TaskIcon("TaskIcons/Evade.png")] public class Evade : Action<EvadeImpl> { }
[TaskIcon("TaskIcons/Flee.png")] public class Flee : Action<FleeImpl> { }
[TaskIcon("TaskIcons/Follow.png")] public class Follow : Action<FollowImpl> { }
[TaskIcon("TaskIcons/Patrol.png")] public class Patrol : Action<PatrolImpl> { }
[TaskIcon("TaskIcons/Wander.png")] public class Wander : Action<WanderImpl> { }
[TaskIcon("TaskIcons/Search.png")] public class Search : Action<SearchImpl> { }
[TaskIcon("TaskIcons/Cover.png")] public class Cover : Action<CoverImpl> { }
[TaskIcon("TaskIcons/MoveTowards.png")] public class MoveTowards : Action<MoveTowardsImpl> { }
[TaskIcon("TaskIcons/RotateTowards.png")] public class RotateTowards : Action<RotateTowardsImpl> { }
/// <summary>
/// These two close Conditional instead of Action because their Impl classes derive from
/// ConditionalImpl and answer through Check with a bool.
/// </summary>
[TaskIcon("TaskIcons/CanSeeObject.png")] public class CanSeeObject : Conditional<CanSeeObjectImpl> { }
[TaskIcon("TaskIcons/WithinDistance.png")] public class WithinDistance : Conditional<WithinDistanceImpl> { }
