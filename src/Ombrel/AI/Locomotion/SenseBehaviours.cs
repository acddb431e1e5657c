/*
 * Three senses that an AI agent polls: sight, hearing and nearness. Each OnUpdate gives its answer
 * within the same tick and leaves the object it found in returnedObject; an agent that is not
 * alive fails before that field is touched. Sight and hearing choose their source of candidates
 * anew on every tick and leave the geometry to LocomotionUtility, and a source that finds nothing
 * does not fall through to the next one. WithinDistance chooses its source in OnStart, which must
 * therefore run before OnUpdate, and measures distances itself. Overlap buffers are allocated on
 * first use and reused by later ticks.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Ombrel.Collection;

namespace Ombrel.AI.Locomotion;

/// <summary>
/// Answers whether something is seen: the listed targets (the one at the smallest view angle), else the one
/// target, else the object with the tag, else anything in the layers within view; SUCCESS or FAILURE on every
/// tick, the seen object in <see cref="returnedObject"/>. With <see cref="disableAgentColliderLayer"/> the
/// agent's own colliders are moved out of the sight line's way during the test and put back after it.
/// </summary>
public class CanSeeObject : Locomotion
{
    /// <summary>The layer the agent's colliders stand on during a test; the sight line never hits it.</summary>
    public const int IgnoreRaycastLayer = 2;

    public bool usePhysics2D;
    public Transform? targetObject;
    public List<Transform> targetObjects = new();
    public string? targetTag;
    public LayerMask objectLayerMask;
    /// <summary>
    /// Read only when an overlap buffer is first allocated, so a later change has no effect on this
    /// instance.
    /// </summary>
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
    public GameObject? returnedObject;

    /// <summary>
    /// Filled on the first test that moves the colliders and kept from then on; entry i belongs
    /// with entry i of _originalColliderLayer.
    /// </summary>
    private GameObject[]? _agentColliderGameObjects;
    private int[]? _originalColliderLayer;
    private Collider[]? _overlapColliders;
    private Collider2D[]? _overlap2DColliders;
    private readonly int _ignoreRaycastLayer = IgnoreRaycastLayer;

    public override void OnStart() { }
    public override void OnReset() { }
    public override void OnDebugDraw() { }
    public override void OnDebugDrawSelected() { }

    /// <summary>
    /// The sources exclude each other: a non-empty targetObjects decides alone, even when its
    /// entries are all dead or unseen, and targetObject, the tag and the layers are then not tried.
    /// </summary>
    public override LocomotionStatus OnUpdate()
    {
        if (!agent.IsAlive()) return LocomotionStatus.FAILURE;
        int ignore = ignoreLayerMask;
        if (disableAgentColliderLayer)
        {
            // Must come before any sight test below, and every path from here has to reach the
            // restore near the end, so an early return added in between would leave the agent on
            // the wrong layer.
            MoveAgentColliders();
            // Adds the bit of the layer the colliders now stand on: 1 << 2 is 4, so a mask of 1
            // becomes 5. Only the local copy changes, not ignoreLayerMask.
            ignore |= 1 << _ignoreRaycastLayer;
        }
        GameObject? seen = null;
        if (targetObjects.Count > 0)
        {
            // Starts at infinity so that the first seen target with any finite angle is taken.
            float bestAngle = float.PositiveInfinity;
            foreach (Transform t in targetObjects)
            {
                if (!t.IsAlive()) continue;
                float angle = 0f;
                GameObject? s = Sight(t.gameObject, ignore, ref angle);
                // The comparison is strict, so of two targets at the same angle the earlier one in
                // the list stays: angles 30, 10, 10 give the second entry.
                if (s is not null && angle < bestAngle)
                {
                    bestAngle = angle;
                    seen = s;
                }
            }
        }
        else if (targetObject.IsAlive())
        {
            float angle = 0f;
            seen = Sight(targetObject!.gameObject, ignore, ref angle);
        }
        else if (!string.IsNullOrEmpty(targetTag))
        {
            GameObject? tagged = GameObject.FindWithTag(targetTag!);
            float angle = 0f;
            // Only the one object the look-up returned is tested; others with the same tag are not
            // tried when it is out of sight.
            if (tagged is not null) seen = Sight(tagged, ignore, ref angle);
        }
        else if (usePhysics2D)
        {
            // A negative count would make the allocation throw, so it is raised to zero.
            _overlap2DColliders ??= new Collider2D[Math.Max(0, maxCollisionCount)];
            seen = LocomotionUtility.WithinSight2D(agent!, positionOffset, fieldOfViewAngle, viewDistance, _overlap2DColliders, objectLayerMask,
                targetOffset, angleOffset2D, ignore);
        }
        else
        {
            _overlapColliders ??= new Collider[Math.Max(0, maxCollisionCount)];
            seen = LocomotionUtility.WithinSight(agent!, positionOffset, fieldOfViewAngle, viewDistance, _overlapColliders, objectLayerMask,
                targetOffset, ignore, useTargetBone, targetBone);
        }
        // Written on a miss as well, so null replaces whatever an earlier tick saw.
        returnedObject = seen;
        if (disableAgentColliderLayer) RestoreAgentColliders();
        return seen is not null ? LocomotionStatus.SUCCESS : LocomotionStatus.FAILURE;
    }

    public override void OnEnd()
    {
        if (targetObject.IsAlive()) ComponentCache.Instance.ClearCaches(targetObject!.gameObject);
        foreach (Transform t in targetObjects)
            if (t.IsAlive()) ComponentCache.Instance.ClearCaches(t.gameObject);
    }

    /// <summary>
    /// Shared by the list, single target and tag cases, so all of them use the same view settings.
    /// The angle comes back through the ref parameter; only the list case compares it.
    /// </summary>
    private GameObject? Sight(GameObject target, int ignore, ref float angle) =>
        LocomotionUtility.WithinSight(agent!, positionOffset, fieldOfViewAngle, viewDistance, target, targetOffset, usePhysics2D, angleOffset2D,
            ref angle, ignore, useTargetBone, targetBone);

    private void MoveAgentColliders()
    {
        // The list is built once, with inactive children included, from 2D or 3D colliders as
        // usePhysics2D stands at that moment. Colliders added to the agent later are not in it.
        if (_agentColliderGameObjects is null)
        {
            var objects = new List<GameObject>();
            if (usePhysics2D)
                foreach (Collider2D c in agent!.GetComponentsInChildren<Collider2D>(true)) objects.Add(c.gameObject);
            else
                foreach (Collider c in agent!.GetComponentsInChildren<Collider>(true)) objects.Add(c.gameObject);
            _agentColliderGameObjects = objects.ToArray();
            _originalColliderLayer = new int[_agentColliderGameObjects.Length];
        }
        for (int i = 0; i < _agentColliderGameObjects.Length; i++)
        {
            GameObject g = _agentColliderGameObjects[i];
            if (!g.IsAlive()) continue; // a collider object destroyed since the list was made
            // Layers are recorded anew for each test, so a layer changed between ticks is picked
            // up.
            _originalColliderLayer![i] = g.layer;
            g.layer = _ignoreRaycastLayer;
        }
    }

    /// <summary>
    /// Relies on MoveAgentColliders having run earlier in the same tick, since that call creates
    /// both arrays.
    /// </summary>
    private void RestoreAgentColliders()
    {
        for (int i = 0; i < _agentColliderGameObjects!.Length; i++)
        {
            GameObject g = _agentColliderGameObjects[i];
            if (g.IsAlive()) g.layer = _originalColliderLayer![i];
        }
    }
}

/// <summary>
/// Answers whether something is heard: the last audible listed object, else the loudest audible object in the
/// layers within <see cref="hearingRadius"/> (without a target), else the tagged object or the one target.
/// </summary>
public class CanHearObject : Locomotion
{
    public bool usePhysics2D;
    public GameObject? targetObject;
    public List<GameObject> targetObjects = new();
    public string? targetTag;
    public LayerMask objectLayerMask;
    public int maxCollisionCount = 200;
    public float hearingRadius = 50f;
    public float audibilityThreshold = 0.05f;
    public Vector3 offset;
    public GameObject? returnedObject;
    public Collider[]? overlapColliders;
    public Collider2D[]? overlap2DColliders;

    public override void OnStart() { }
    public override void OnReset() { }

    /// <summary>
    /// A non-empty targetObjects decides alone. Otherwise a targetObject that is not alive leads to
    /// the overlap search, even with a tag set, because the tag is read only in the last branch.
    /// </summary>
    public override LocomotionStatus OnUpdate()
    {
        if (!agent.IsAlive()) return LocomotionStatus.FAILURE;
        if (targetObjects.Count > 0)
        {
            GameObject? heard = null;
            foreach (GameObject g in targetObjects)
            {
                // The radius is measured from the agent's position without the offset and is
                // exclusive: at a radius of 50, an object exactly 50 away is skipped.
                if (!g.IsAlive() || Vector3.Distance(g.transform.position, agent!.position) >= hearingRadius) continue;
                GameObject? h = LocomotionUtility.WithinHearingRange(agent!, offset, audibilityThreshold, g);
                // Each audible entry overwrites the one before, so list order decides, not
                // loudness.
                if (h is not null) heard = h;
            }
            returnedObject = heard;
        }
        else if (!targetObject.IsAlive())
        {
            if (usePhysics2D)
            {
                // The buffer field is public: an array assigned beforehand is used as it is, and
                // maxCollisionCount is then not read.
                overlap2DColliders ??= new Collider2D[Math.Max(0, maxCollisionCount)];
                returnedObject = LocomotionUtility.WithinHearingRange2D(agent!, offset, audibilityThreshold, hearingRadius, overlap2DColliders,
                    objectLayerMask);
            }
            else
            {
                overlapColliders ??= new Collider[Math.Max(0, maxCollisionCount)];
                returnedObject = LocomotionUtility.WithinHearingRange(agent!, offset, audibilityThreshold, hearingRadius, overlapColliders,
                    objectLayerMask);
            }
        }
        else
        {
            // A non-empty tag takes precedence over targetObject; when the look-up finds nothing,
            // the result is null and the tick fails, without going back to targetObject.
            GameObject? target = !string.IsNullOrEmpty(targetTag) ? GameObject.FindWithTag(targetTag!) : targetObject;
            returnedObject = target.IsAlive() && Vector3.Distance(target!.transform.position, agent!.position) < hearingRadius
                ? LocomotionUtility.WithinHearingRange(agent!, offset, audibilityThreshold, target)
                : null;
        }
        return returnedObject is not null ? LocomotionStatus.SUCCESS : LocomotionStatus.FAILURE;
    }

    public override void OnEnd()
    {
        if (targetObject.IsAlive()) ComponentCache.Instance.ClearCaches(targetObject!);
        foreach (GameObject g in targetObjects)
            if (g.IsAlive()) ComponentCache.Instance.ClearCaches(g);
    }
}

/// <summary>
/// Answers whether an object is nearer than <see cref="magnitude"/>: the one target, the objects with the tag,
/// or (with neither) the colliders in the layers around the agent; optionally it must also be in line of sight.
/// A miss leaves <see cref="returnedObject"/> as it was.
/// </summary>
public class WithinDistance : Locomotion
{
    public bool usePhysics2D;
    public GameObject? targetObject;
    public string? targetTag;
    public LayerMask objectLayerMask;
    public float magnitude = 5f;
    public bool lineOfSight;
    public LayerMask ignoreLayerMask;
    public Vector3 offset;
    public Vector3 targetOffset;
    public GameObject? returnedObject;

    private List<GameObject>? _objects;
    /// <summary>
    /// Square of magnitude taken in OnStart, which spares a square root per candidate; a magnitude
    /// changed during a run reaches the distance check only at the next OnStart.
    /// </summary>
    private float _sqrMagnitude;
    private bool _overlapCast;
    private Collider[]? _overlap;
    private Collider2D[]? _overlap2D;

    public override void OnStart()
    {
        _sqrMagnitude = magnitude * magnitude;
        if (_objects is null) _objects = new List<GameObject>();
        else _objects.Clear();
        // Cleared on every start, since the previous run may have used the overlap search and this
        // one may have a target or a tag.
        _overlapCast = false;
        if (!targetObject.IsAlive())
        {
            // With no target and no tag the candidates are gathered on each tick instead; tagged
            // objects are collected here once, so ones that appear later are missed until the next
            // start.
            if (string.IsNullOrEmpty(targetTag)) _overlapCast = true;
            else _objects.AddRange(GameObject.FindGameObjectsWithTag(targetTag!));
        }
        else _objects.Add(targetObject!);
    }

    public override LocomotionStatus OnUpdate()
    {
        if (!agent.IsAlive() || _objects is null) return LocomotionStatus.FAILURE;
        if (_overlapCast)
        {
            // Drops the previous tick's hits, which would otherwise pile up and be tested again.
            _objects.Clear();
            Vector3 p = agent!.position;
            if (usePhysics2D)
            {
                _overlap2D ??= new Collider2D[256];
                int n = Physics2D.OverlapCircleNonAlloc(new Vector2(p.X, p.Y), magnitude, _overlap2D, objectLayerMask);
                // Only the first n entries belong to this query; those behind them may be left
                // over from an earlier, larger result.
                for (int i = 0; i < n; i++) _objects.Add(_overlap2D[i].gameObject);
            }
            else
            {
                _overlap ??= new Collider[256];
                int n = Physics.OverlapSphereNonAlloc(p, magnitude, _overlap, objectLayerMask);
                for (int i = 0; i < n; i++) _objects.Add(_overlap[i].gameObject);
            }
        }
        Vector3 from = agent!.position + offset;
        foreach (GameObject g in _objects)
        {
            if (!g.IsAlive()) continue;
            // Measures to the object's transform, not its collider's surface. With a magnitude of
            // 5, a large collider that reaches into the sphere but has its transform 6 away gives
            // 36 >= 25 and is rejected.
            if (Vector3.DistanceSquared(g.transform.position, from) >= _sqrMagnitude) continue;
            if (lineOfSight && LocomotionUtility.LineOfSight(agent, offset, g, targetOffset, usePhysics2D, ignoreLayerMask) is null) continue;
            // The first candidate that passes wins, in list order, which need not be the nearest.
            returnedObject = g;
            return LocomotionStatus.SUCCESS;
        }
        return LocomotionStatus.FAILURE;
    }

    public override void OnEnd() { }

    /// <summary>
    /// These values are not all the field initialisers: lineOfSight becomes true here but starts as
    /// false in a new instance. The private state is left alone, as OnStart rebuilds the list, the
    /// flag and the squared distance.
    /// </summary>
    public override void OnReset()
    {
        usePhysics2D = false;
        targetObject = null;
        targetTag = "";
        objectLayerMask = 0;
        magnitude = 5f;
        lineOfSight = true;
        ignoreLayerMask = 1 << LayerMask.NameToLayer("Ignore Raycast");
        offset = Vector3.Zero;
        targetOffset = Vector3.Zero;
    }
}
