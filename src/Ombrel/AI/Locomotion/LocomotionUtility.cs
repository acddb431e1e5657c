using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Ombrel.Collection;

namespace Ombrel.AI.Locomotion;

/// <summary>
/// The sight, line-of-sight and hearing tests of the sensing behaviours. Each answers the scene object seen or
/// heard, or null. Overlap forms collect candidates into a collider array the caller owns (its length caps
/// them) and keep the best; component look-ups go through the component cache. No state is kept.
/// </summary>
public static class LocomotionUtility
{
    // ---- sight ------------------------------------------------------------------------------

    /// <summary>
    /// Whether <paramref name="targetObject"/> is seen from <paramref name="transform"/>: inside the view cone
    /// (strictly under half of <paramref name="fieldOfViewAngle"/>) and strictly nearer than
    /// <paramref name="viewDistance"/> (height left out in 3D, depth in 2D), and either in line of sight or
    /// without any collider. <paramref name="angle"/> gets the view angle to it.
    /// </summary>
    public static GameObject? WithinSight(Transform transform, Vector3 positionOffset, float fieldOfViewAngle, float viewDistance,
        GameObject? targetObject, Vector3 targetOffset, bool usePhysics2D, float angleOffset2D, ref float angle, int ignoreLayerMask,
        bool useTargetBone, HumanBodyBones targetBone)
    {
        if (!targetObject.IsAlive())
        {
            angle = 0f;
            return null;
        }
        GameObject target = targetObject!;
        if (useTargetBone)
        {
            Animator? animator = ComponentCache.Instance.GetParentComponent<Animator>(target);
            Transform? bone = animator?.GetBoneTransform(targetBone);
            if (bone.IsAlive()) target = bone!.gameObject;
        }
        Vector3 eye = transform.TransformPoint(positionOffset);
        Vector3 aim = target.transform.TransformPoint(targetOffset);
        Vector3 direction = aim - eye;
        if (usePhysics2D)
        {
            Vector3 euler = transform.eulerAngles;
            Vector3 up = Quaternion.Euler(euler.X, euler.Y, euler.Z - angleOffset2D) * Vector3.up;
            angle = Vector3.Angle(direction, up);
            direction.Z = 0f;
        }
        else
        {
            angle = Vector3.Angle(direction, transform.forward);
            direction.Y = 0f;
        }
        if (!(direction.Length() < viewDistance) || !(angle < fieldOfViewAngle * 0.5f)) return null;
        if (LineOfSight(transform, positionOffset, target, targetOffset, usePhysics2D, ignoreLayerMask) is not null) return target;
        ComponentCache cache = ComponentCache.Instance;
        if (cache.GetComponent<Collider>(target) is null && cache.GetComponent<Collider2D>(target) is null && target.activeSelf) return target;
        return null;
    }

    /// <summary>The full sight test in 3D without the angle answer.</summary>
    public static GameObject? WithinSight(Transform transform, Vector3 positionOffset, float fieldOfViewAngle, float viewDistance,
        GameObject? targetObject, Vector3 targetOffset, int ignoreLayerMask, bool useTargetBone, HumanBodyBones targetBone)
    {
        float angle = 0f;
        return WithinSight(transform, positionOffset, fieldOfViewAngle, viewDistance, targetObject, targetOffset, false, 0f, ref angle,
            ignoreLayerMask, useTargetBone, targetBone);
    }

    /// <summary>The full sight test in 2D without the angle answer.</summary>
    public static GameObject? WithinSight2D(Transform transform, Vector3 positionOffset, float fieldOfViewAngle, float viewDistance,
        GameObject? targetObject, Vector3 targetOffset, float angleOffset2D, int ignoreLayerMask, bool useTargetBone, HumanBodyBones targetBone)
    {
        float angle = 0f;
        return WithinSight(transform, positionOffset, fieldOfViewAngle, viewDistance, targetObject, targetOffset, true, angleOffset2D, ref angle,
            ignoreLayerMask, useTargetBone, targetBone);
    }

    /// <summary>Of the colliders within <paramref name="viewDistance"/> (triggers left out), the seen object at the smallest view angle.</summary>
    public static GameObject? WithinSight(Transform transform, Vector3 positionOffset, float fieldOfViewAngle, float viewDistance,
        Collider[] overlapColliders, int objectLayerMask, Vector3 targetOffset, int ignoreLayerMask, bool useTargetBone, HumanBodyBones targetBone)
    {
        int count = Physics.OverlapSphereNonAlloc(transform.TransformPoint(positionOffset), viewDistance, overlapColliders, objectLayerMask,
            QueryTriggerInteraction.Ignore);
        GameObject? best = null;
        float bestAngle = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            float angle = 0f;
            GameObject? seen = WithinSight(transform, positionOffset, fieldOfViewAngle, viewDistance, overlapColliders[i].gameObject, targetOffset,
                false, 0f, ref angle, ignoreLayerMask, useTargetBone, targetBone);
            if (seen is not null && angle < bestAngle)
            {
                bestAngle = angle;
                best = seen;
            }
        }
        return best;
    }

    /// <summary>Of the 2D colliders within <paramref name="viewDistance"/> of the sensor's own position, the seen object at the smallest view angle.</summary>
    public static GameObject? WithinSight2D(Transform transform, Vector3 positionOffset, float fieldOfViewAngle, float viewDistance,
        Collider2D[] overlapColliders, int objectLayerMask, Vector3 targetOffset, float angleOffset2D, int ignoreLayerMask)
    {
        Vector3 p = transform.position;
        int count = Physics2D.OverlapCircleNonAlloc(new Vector2(p.X, p.Y), viewDistance, overlapColliders, objectLayerMask);
        GameObject? best = null;
        float bestAngle = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            float angle = 0f;
            GameObject? seen = WithinSight(transform, positionOffset, fieldOfViewAngle, viewDistance, overlapColliders[i].gameObject, targetOffset,
                true, angleOffset2D, ref angle, ignoreLayerMask, false, HumanBodyBones.Hips);
            if (seen is not null && angle < bestAngle)
            {
                bestAngle = angle;
                best = seen;
            }
        }
        return best;
    }

    /// <summary>
    /// A line cast from the sensor's eye to the target's aim point against every layer but those of
    /// <paramref name="ignoreLayerMask"/>: the target when what it hits first is the target, one of its children
    /// or one of its parents; null when nothing is hit or something else is in the way.
    /// </summary>
    public static GameObject? LineOfSight(Transform transform, Vector3 positionOffset, GameObject? targetObject, Vector3 targetOffset,
        bool usePhysics2D, int ignoreLayerMask)
    {
        if (!targetObject.IsAlive()) return null;
        Transform target = targetObject!.transform;
        Vector3 eye = transform.TransformPoint(positionOffset);
        Vector3 aim = target.TransformPoint(targetOffset);
        Transform? hit;
        if (usePhysics2D)
        {
            RaycastHit2D h = Physics2D.Linecast(new Vector2(eye.X, eye.Y), new Vector2(aim.X, aim.Y), ~ignoreLayerMask);
            hit = h ? h.transform : null;
        }
        else
        {
            hit = Physics.Linecast(eye, aim, out RaycastHit h, ~ignoreLayerMask, QueryTriggerInteraction.Ignore) ? h.collider.transform : null;
        }
        if (hit is null) return null;
        return hit == target || hit.IsChildOf(target) || target.IsChildOf(hit) ? targetObject : null;
    }

    // ---- hearing ----------------------------------------------------------------------------

    /// <summary>
    /// Whether a playing audio source of <paramref name="targetObject"/> is louder at the sensor than
    /// <paramref name="audibilityThreshold"/>; <paramref name="audibility"/> gets the last value worked out.
    /// </summary>
    public static GameObject? WithinHearingRange(Transform transform, Vector3 positionOffset, float audibilityThreshold, GameObject? targetObject,
        ref float audibility)
    {
        if (!targetObject.IsAlive()) return null;
        AudioSource[] sources = ComponentCache.Instance.GetComponents<AudioSource>(targetObject!);
        if (sources.Length == 0) return null;
        float distance = Vector3.Distance(transform.position, targetObject!.transform.position);
        foreach (AudioSource s in sources)
        {
            if (!s.IsAlive() || !s.isPlaying) continue;
            audibility = Audibility(s.volume, s.rolloffMode, s.minDistance, s.maxDistance, distance);
            if (audibility > audibilityThreshold) return targetObject;
        }
        return null;
    }

    public static GameObject? WithinHearingRange(Transform transform, Vector3 positionOffset, float audibilityThreshold, GameObject? targetObject)
    {
        float audibility = 0f;
        return WithinHearingRange(transform, positionOffset, audibilityThreshold, targetObject, ref audibility);
    }

    /// <summary>Of the colliders within <paramref name="hearingRadius"/> (triggers left out), the audible object heard loudest.</summary>
    public static GameObject? WithinHearingRange(Transform transform, Vector3 positionOffset, float audibilityThreshold, float hearingRadius,
        Collider[] overlapColliders, int objectLayerMask)
    {
        int count = Physics.OverlapSphereNonAlloc(transform.TransformPoint(positionOffset), hearingRadius, overlapColliders, objectLayerMask,
            QueryTriggerInteraction.Ignore);
        GameObject? best = null;
        float loudest = 0f;
        for (int i = 0; i < count; i++)
        {
            float audibility = 0f;
            GameObject? heard = WithinHearingRange(transform, positionOffset, audibilityThreshold, overlapColliders[i].gameObject, ref audibility);
            if (heard is not null && audibility > loudest)
            {
                loudest = audibility;
                best = heard;
            }
        }
        return best;
    }

    /// <summary>The 2D form of the overlap hearing test, round the (x, y) of the sensor's eye.</summary>
    public static GameObject? WithinHearingRange2D(Transform transform, Vector3 positionOffset, float audibilityThreshold, float hearingRadius,
        Collider2D[] overlapColliders, int objectLayerMask)
    {
        Vector3 eye = transform.TransformPoint(positionOffset);
        int count = Physics2D.OverlapCircleNonAlloc(new Vector2(eye.X, eye.Y), hearingRadius, overlapColliders, objectLayerMask);
        GameObject? best = null;
        float loudest = 0f;
        for (int i = 0; i < count; i++)
        {
            float audibility = 0f;
            GameObject? heard = WithinHearingRange(transform, positionOffset, audibilityThreshold, overlapColliders[i].gameObject, ref audibility);
            if (heard is not null && audibility > loudest)
            {
                loudest = audibility;
                best = heard;
            }
        }
        return best;
    }

    /// <summary>
    /// How loud a source of volume <paramref name="volume"/> is at <paramref name="distance"/>: logarithmic,
    /// volume / max(min, distance − min); linear (and custom), falling from full at min to silence at max.
    /// A linear source whose max is not beyond its min is full up to min and silent past it.
    /// </summary>
    public static float Audibility(float volume, AudioRolloffMode mode, float minDistance, float maxDistance, float distance)
    {
        if (mode == AudioRolloffMode.Logarithmic) return volume / MathF.Max(minDistance, distance - minDistance);
        if (maxDistance <= minDistance) return distance <= minDistance ? volume : 0f;
        return volume * (1f - Math.Clamp((distance - minDistance) / (maxDistance - minDistance), 0f, 1f));
    }

    /// <summary>Debug drawing of the view cone: draws nothing.</summary>
    public static void DrawViewOfSight(Transform transform, Vector3 positionOffset, float fieldOfViewAngle, float angleOffset2D, float viewDistance,
        bool usePhysics2D)
    {
    }
}
