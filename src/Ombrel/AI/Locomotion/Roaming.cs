/*
 * Moves a navigation agent by four behaviours built on NavMeshLocomotion: touring given waypoints,
 * roaming to random mesh points, roaming until something is sensed, and taking cover behind an
 * obstacle. OnStart prepares a run where there is something to prepare, and OnUpdate does one step
 * and answers a status, checking AgentReady before it touches the agent. Wander and Search each
 * own a Roam and hand it their settings on every tick, so the state of a pause is not shared
 * between behaviours. Patrol and Roam note an arrival by its time, with -1 for none noted, and
 * must go back to -1 when the next walk begins.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Ombrel.AI.Locomotion;

/// <summary>
/// Walks from waypoint to waypoint, in order or at random, starting at the nearest, pausing
/// <see cref="waypointPauseDuration"/> seconds at each. Never succeeds; an empty list fails.
/// </summary>
public class Patrol : NavMeshLocomotion
{
    public bool randomPatrol;
    public float waypointPauseDuration;
    public List<GameObject> waypoints = new();
    public Action? onRest;
    public Action? onMove;

    private int _waypointIndex;
    /// <summary>
    /// Time.time of the arrival at the current waypoint, or -1 while the arrival has not been noted
    /// yet.
    /// </summary>
    private float _waypointReachedTime;

    public override void OnStart()
    {
        base.OnStart();
        if (agent.IsAlive())
        {
            // Waypoints no longer alive are passed over, and of two equally near the earlier wins.
            // If none is alive the index keeps its former value, and Target() then falls back to
            // the agent's own position.
            float best = float.PositiveInfinity;
            for (int i = 0; i < waypoints.Count; i++)
            {
                if (!waypoints[i].IsAlive()) continue;
                float d = Vector3.Distance(waypoints[i].transform.position, agent!.position);
                if (d < best) { best = d; _waypointIndex = i; }
            }
        }
        _waypointReachedTime = -1f;
        SetDestination(Target());
        onMove?.Invoke();
    }

    public override LocomotionStatus OnUpdate()
    {
        // The count is checked on each tick because the list is public and may be emptied during a
        // run; the modulo and the random draw below both need at least one waypoint.
        if (!AgentReady || waypoints.Count == 0) return LocomotionStatus.FAILURE;
        if (HasArrived())
        {
            float now = Time.time;
            // True on the first tick after arriving, so onRest is raised once per stop. With a
            // pause of 0 the test below passes in the same tick, and onRest and onMove follow each
            // other at once.
            if (_waypointReachedTime == -1f)
            {
                _waypointReachedTime = now;
                onRest?.Invoke();
            }
            if (now >= _waypointReachedTime + waypointPauseDuration)
            {
                if (randomPatrol)
                {
                    // A single waypoint needs its own case: the loop below draws until the index
                    // differs from the current one, which would never end with one entry.
                    if (waypoints.Count == 1) _waypointIndex = 0;
                    else
                    {
                        int next;
                        do next = Random.Range(0, waypoints.Count); while (next == _waypointIndex);
                        _waypointIndex = next;
                    }
                }
                else _waypointIndex = (_waypointIndex + 1) % waypoints.Count;
                SetDestination(Target());
                onMove?.Invoke();
                // Without this the old arrival time would stay, and the next stop would get
                // neither its onRest nor its full pause.
                _waypointReachedTime = -1f;
            }
        }
        UpdateNavMeshObstacle();
        return LocomotionStatus.RUNNING;
    }

    /// <summary>The waypoint walked to now.</summary>
    public int waypointIndex => _waypointIndex;

    private Vector3 Target()
    {
        // The index can lie past the end when the list has shrunk, and a waypoint can have been
        // destroyed; both lead to the agent's own position rather than an exception.
        if (_waypointIndex < waypoints.Count && waypoints[_waypointIndex].IsAlive()) return waypoints[_waypointIndex].transform.position;
        return agent.IsAlive() ? agent!.position : Vector3.Zero;
    }
}

/// <summary>
/// Roams: on each arrival, after a random pause, walks to a random mesh point ahead, the heading drifting by
/// <see cref="wanderRate"/>. Never succeeds; when no point is found it keeps trying and calls <see cref="onRest"/> once.
/// </summary>
public class Wander : NavMeshLocomotion
{
    public float minWanderDistance = 20f;
    public float maxWanderDistance = 20f;
    public float wanderRate = 2f;
    public float minPauseDuration;
    public float maxPauseDuration;
    public int targetRetries = 1;
    public Action? onRest;
    public Action? onMove;

    private readonly Roam _roam = new();

    public override LocomotionStatus OnUpdate()
    {
        if (!AgentReady) return LocomotionStatus.FAILURE;
        _roam.Tick(this, minWanderDistance, maxWanderDistance, wanderRate, minPauseDuration, maxPauseDuration, targetRetries, onRest, onMove);
        UpdateNavMeshObstacle();
        return LocomotionStatus.RUNNING;
    }
}

/// <summary>The roaming shared by <see cref="Wander"/> and <see cref="Search"/>.</summary>
internal sealed class Roam
{
    public float _pauseTime;
    /// <summary>
    /// Starts at 0, as does the pause time, so the first tick that finds the agent arrived goes
    /// straight on to choosing a point; pauses begin with the arrival after that.
    /// </summary>
    public float _destinationReachTime;
    public bool _targetSetting;

    public void Tick(NavMeshLocomotion b, float minDistance, float maxDistance, float rate, float minPause, float maxPause, int retries,
        Action? onRest, Action? onMove)
    {
        if (!b.HasArrived()) return;
        if (maxPause > 0f)
        {
            float now = Time.time;
            if (_destinationReachTime == -1f)
            {
                _destinationReachTime = now;
                // Drawn once per arrival and kept. Drawing anew on each tick would end the pause
                // at the first short draw.
                _pauseTime = Random.Range(minPause, maxPause);
                onRest?.Invoke();
            }
            // When no point is found the arrival time stays as it is, so this remains true and a
            // new attempt is made on each tick without another pause.
            if (now >= _destinationReachTime + _pauseTime) SetTarget(b, minDistance, maxDistance, rate, retries, onRest, onMove);
        }
        else SetTarget(b, minDistance, maxDistance, rate, retries, onRest, onMove);
    }

    private void SetTarget(NavMeshLocomotion b, float minDistance, float maxDistance, float rate, int retries, Action? onRest, Action? onMove)
    {
        if (TrySetTarget(b, minDistance, maxDistance, rate, retries))
        {
            _destinationReachTime = -1f;
            _targetSetting = false;
            onMove?.Invoke();
            return;
        }
        // Set by the first failed attempt and cleared by the next success, so a run of failures
        // raises onRest here once. When pauses are on, this comes in addition to the onRest of the
        // arrival.
        if (_targetSetting) return;
        _targetSetting = true;
        onRest?.Invoke();
    }

    private static bool TrySetTarget(NavMeshLocomotion b, float minDistance, float maxDistance, float rate, int retries)
    {
        Vector3 direction = b.agent!.forward;
        for (int i = 0; i < retries; i++)
        {
            // The offsets add up over the retries, so each further try may stray more from the way
            // the agent faces. With a rate of 0.5 the first try turns at most 30 degrees from
            // forward; above 1 it can point anywhere, even backwards.
            direction += Random.insideUnitSphere * rate;
            Vector3 destination = b.agent.position + direction.normalized * Random.Range(minDistance, maxDistance);
            if (b.SamplePosition(destination))
            {
                b.SetDestination(destination);
                return true;
            }
        }
        return false;
    }
}

/// <summary>Roams as <see cref="Wander"/> does and answers SUCCESS as soon as it sees or hears something (named in <see cref="returnedObject"/>).</summary>
public class Search : NavMeshLocomotion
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
    public GameObject? returnedObject;
    public Action? onRest;
    public Action? onMove;

    private Collider[]? _overlapColliders;
    private readonly Roam _roam = new();

    public override LocomotionStatus OnUpdate()
    {
        if (!AgentReady) return LocomotionStatus.FAILURE;
        // Roaming goes first, so a new destination may already be set in the very tick that
        // answers SUCCESS.
        _roam.Tick(this, minWanderDistance, maxWanderDistance, wanderRate, minPauseDuration, maxPauseDuration, targetRetries, onRest, onMove);
        // One buffer serves both senses and is kept between ticks, so changing maxCollisionCount
        // after the first tick has no effect.
        _overlapColliders ??= new Collider[Math.Max(0, maxCollisionCount)];
        returnedObject = LocomotionUtility.WithinSight(agent!, positionOffset, fieldOfViewAngle, viewDistance, _overlapColliders, objectLayerMask,
            targetOffset, ignoreLayerMask, useTargetBone, targetBone);
        if (returnedObject is not null) return LocomotionStatus.SUCCESS;
        // Hearing is tried when sight found nothing, so a seen object takes precedence over a
        // heard one.
        if (senseAudio)
        {
            returnedObject = LocomotionUtility.WithinHearingRange(agent!, positionOffset, audibilityThreshold, hearingRadius, _overlapColliders,
                objectLayerMask);
            if (returnedObject is not null) return LocomotionStatus.SUCCESS;
        }
        UpdateNavMeshObstacle();
        return LocomotionStatus.RUNNING;
    }

    public override void OnDebugDraw() { }
    public override void OnDebugDrawSelected() { }
}

/// <summary>
/// Finds the far side of the first obstacle a fan of rays meets and walks behind it; on arrival optionally turns
/// to face the cover, then answers SUCCESS. FAILURE when no cover is found or the cover point is refused.
/// </summary>
public class Cover : NavMeshLocomotion
{
    public float maxCoverDistance = 1000f;
    public LayerMask availableLayerCovers;
    public int maxRaycasts = 100;
    /// <summary>Degrees between two rays.</summary>
    public float rayStep = 1f;
    public float coverOffset = 2f;
    public bool lookAtCoverPoint;
    public float rotationEpsilon = 0.5f;
    /// <summary>Degrees per tick.</summary>
    public float maxLookAtRotationDelta;

    private Vector3 _coverPoint;
    private Vector3 _coverTarget;
    private bool _foundCover;
    private bool _refused;

    /// <summary>The far side of the cover found by the last start.</summary>
    public Vector3 coverPoint => _coverPoint;

    /// <summary>Where the agent takes cover.</summary>
    public Vector3 coverTarget => _coverTarget;

    public override void OnStart()
    {
        _foundCover = false;
        _refused = false;
        if (agent.IsAlive())
        {
            Vector3 direction = agent!.forward;
            // Stays the answer of coverTarget when no ray finds cover.
            _coverTarget = agent.position;
            float angle = 0f;
            for (int i = 0; i < maxRaycasts; i++)
            {
                if (Physics.Raycast(agent.position, direction, out RaycastHit hit, maxCoverDistance, availableLayerCovers))
                {
                    // The second ray starts beyond the obstacle and runs back towards the agent's
                    // side, so it meets the far face first. For a wall from z = 10 to z = 11, seen
                    // from z = 0, it starts at z = 1010 and hits z = 11; with an offset of 2 the
                    // agent goes to z = 13. maxCoverDistance must therefore exceed the obstacle's
                    // thickness.
                    var back = new Ray(hit.point - hit.normal * maxCoverDistance, hit.normal);
                    if (hit.collider.Raycast(back, out RaycastHit far, float.PositiveInfinity))
                    {
                        _coverPoint = far.point;
                        _coverTarget = far.point + far.normal * coverOffset;
                        _foundCover = true;
                        break;
                    }
                }
                // The first ray follows the agent's forward; later ones are level and turn one way
                // from its yaw. 100 rays at 1 degree cover 0 to 99 degrees, not the full circle.
                angle += rayStep;
                direction = Quaternion.Euler(0f, agent.eulerAngles.Y + angle, 0f) * Vector3.forward;
            }
            if (_foundCover) _refused = !SetDestination(_coverTarget);
        }
        base.OnStart();
    }

    public override LocomotionStatus OnUpdate()
    {
        // A refusal is tested before HasArrived, so that an agent with nowhere to go is not taken
        // for one that reached its cover.
        if (!AgentReady || !_foundCover || _refused) return LocomotionStatus.FAILURE;
        if (!HasArrived())
        {
            UpdateNavMeshObstacle();
            return LocomotionStatus.RUNNING;
        }
        Vector3 toCover = _coverPoint - agent!.position;
        // facing a point the agent stands on means nothing: it keeps the way it faces
        Quaternion wanted = toCover.LengthSquared() > 1e-8f ? Quaternion.LookRotation(toCover) : agent.rotation;
        if (!lookAtCoverPoint) return LocomotionStatus.SUCCESS;
        if (Quaternion.Angle(agent.rotation, wanted) < rotationEpsilon) return LocomotionStatus.SUCCESS;
        // The turn is spread over ticks: 90 degrees at 5 per tick takes 18 turning ticks, and the
        // next one answers SUCCESS. The delta must be above 0 for the facing to change at all.
        agent.rotation = Quaternion.RotateTowards(agent.rotation, wanted, maxLookAtRotationDelta);
        UpdateNavMeshObstacle();
        return LocomotionStatus.RUNNING;
    }
}
