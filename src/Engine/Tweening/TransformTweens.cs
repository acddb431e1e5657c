using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Tween shortcuts on transforms. Each plays from the transform's current value (read when the tween starts)
/// to the given one, has the transform as its target (so <c>Tweens.Kill(transform)</c> stops it), and is a normal
/// tween for the settings (<c>From</c>, <c>SetRelative</c>, <c>SetDelay</c>, …). The single-axis forms write only
/// their axis, so tweens of different axes can run side by side.
/// </summary>
public static class TransformTweens
{
    // ---- position ----

    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenMove(this Transform transform, Vector3 endValue, float duration)
    {
        if (!transform.IsAlive()) return Tweens.Missing(endValue, duration, nameof(TweenMove));
        return Tweens.To(() => transform.position, v => transform.position = v, endValue, duration).SetTarget(transform);
    }

    public static Tweener<float> TweenMoveX(this Transform transform, float endValue, float duration)
        => Axis(transform, endValue, duration, 0, local: false, nameof(TweenMoveX));

    public static Tweener<float> TweenMoveY(this Transform transform, float endValue, float duration)
        => Axis(transform, endValue, duration, 1, local: false, nameof(TweenMoveY));

    public static Tweener<float> TweenMoveZ(this Transform transform, float endValue, float duration)
        => Axis(transform, endValue, duration, 2, local: false, nameof(TweenMoveZ));

    /// <summary>Moves the local position (relative to the parent) to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform transform, Vector3 endValue, float duration)
    {
        if (!transform.IsAlive()) return Tweens.Missing(endValue, duration, nameof(TweenLocalMove));
        return Tweens.To(() => transform.localPosition, v => transform.localPosition = v, endValue, duration).SetTarget(transform);
    }

    public static Tweener<float> TweenLocalMoveX(this Transform transform, float endValue, float duration)
        => Axis(transform, endValue, duration, 0, local: true, nameof(TweenLocalMoveX));

    public static Tweener<float> TweenLocalMoveY(this Transform transform, float endValue, float duration)
        => Axis(transform, endValue, duration, 1, local: true, nameof(TweenLocalMoveY));

    public static Tweener<float> TweenLocalMoveZ(this Transform transform, float endValue, float duration)
        => Axis(transform, endValue, duration, 2, local: true, nameof(TweenLocalMoveZ));

    private static Tweener<float> Axis(Transform transform, float endValue, float duration, int axis, bool local, string what)
    {
        if (!transform.IsAlive()) return Tweens.Missing(endValue, duration, what);
        return Tweens.To(
            () => Component(local ? transform.localPosition : transform.position, axis),
            v =>
            {
                Vector3 p = local ? transform.localPosition : transform.position;
                p = WithComponent(p, axis, v);
                if (local) transform.localPosition = p;
                else transform.position = p;
            },
            endValue, duration).SetTarget(transform);
    }

    // ---- scale ----

    /// <summary>Scales the local scale to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration)
    {
        if (!transform.IsAlive()) return Tweens.Missing(endValue, duration, nameof(TweenScale));
        return Tweens.To(() => transform.localScale, v => transform.localScale = v, endValue, duration).SetTarget(transform);
    }

    /// <summary>Scales the local scale to (<paramref name="endValue"/>, <paramref name="endValue"/>, <paramref name="endValue"/>).</summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration)
        => TweenScale(transform, new Vector3(endValue), duration);

    public static Tweener<float> TweenScaleX(this Transform transform, float endValue, float duration) => ScaleAxis(transform, endValue, duration, 0, nameof(TweenScaleX));
    public static Tweener<float> TweenScaleY(this Transform transform, float endValue, float duration) => ScaleAxis(transform, endValue, duration, 1, nameof(TweenScaleY));
    public static Tweener<float> TweenScaleZ(this Transform transform, float endValue, float duration) => ScaleAxis(transform, endValue, duration, 2, nameof(TweenScaleZ));

    private static Tweener<float> ScaleAxis(Transform transform, float endValue, float duration, int axis, string what)
    {
        if (!transform.IsAlive()) return Tweens.Missing(endValue, duration, what);
        return Tweens.To(
            () => Component(transform.localScale, axis),
            v => transform.localScale = WithComponent(transform.localScale, axis, v),
            endValue, duration).SetTarget(transform);
    }

    // ---- rotation ----

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endValue"/> (degrees; z, then x, then y), interpolating
    /// the angles. <see cref="RotateMode.Fast"/>: each angle takes its shortest way (at most 180 degrees);
    /// <see cref="RotateMode.FastBeyond360"/>: the angles go as given, so that with <c>SetRelative</c> a change of 360 spins a full turn.
    /// For the exact shortest arc between two rotations use <see cref="TweenRotateQuaternion"/>.</summary>
    public static Tweener<Vector3> TweenRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(transform, endValue, duration, mode, local: false, nameof(TweenRotate));

    /// <summary>As <see cref="TweenRotate"/> for the local rotation.</summary>
    public static Tweener<Vector3> TweenLocalRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(transform, endValue, duration, mode, local: true, nameof(TweenLocalRotate));

    /// <summary>Turns the world rotation to <paramref name="endValue"/> along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform transform, Quaternion endValue, float duration)
    {
        if (!transform.IsAlive()) return Tweens.Missing(endValue, duration, nameof(TweenRotateQuaternion));
        return Tweens.To(() => transform.rotation, v => transform.rotation = v, endValue, duration).SetTarget(transform);
    }

    /// <summary>Turns the local rotation to <paramref name="endValue"/> along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration)
    {
        if (!transform.IsAlive()) return Tweens.Missing(endValue, duration, nameof(TweenLocalRotateQuaternion));
        return Tweens.To(() => transform.localRotation, v => transform.localRotation = v, endValue, duration).SetTarget(transform);
    }

    private static Tweener<Vector3> Rotate(Transform transform, Vector3 euler, float duration, RotateMode mode, bool local, string what)
    {
        if (!transform.IsAlive()) return Tweens.Missing(euler, duration, what);
        EulerTweener t = TweenPool<EulerTweener>.Get(static () => new EulerTweener());
        t._shortest = mode == RotateMode.Fast;
        if (local) t.Setup(() => transform.localEulerAngles, v => transform.localEulerAngles = v, euler, duration);
        else t.Setup(() => transform.eulerAngles, v => transform.eulerAngles = v, euler, duration);
        TweenManager.Add(t);
        return t.SetTarget(transform);
    }

    // ---- punches ----

    /// <summary>Punches the local scale by <paramref name="punch"/> and back: <paramref name="vibrato"/> swings with a fading
    /// amplitude, ending at the scale it started from. <paramref name="elasticity"/> (0 to 1) scales the swings past the start. Linear by default.</summary>
    public static Tweener<Vector3> TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, punch, duration, vibrato, elasticity, position: false, nameof(TweenPunchScale));

    /// <summary>As <see cref="TweenPunchScale"/> for the local position.</summary>
    public static Tweener<Vector3> TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, punch, duration, vibrato, elasticity, position: true, nameof(TweenPunchPosition));

    private static Tweener<Vector3> Punch(Transform transform, Vector3 punch, float duration, int vibrato, float elasticity, bool position, string what)
    {
        if (!transform.IsAlive()) return Tweens.Missing(punch, duration, what);
        PunchTweener t = TweenPool<PunchTweener>.Get(static () => new PunchTweener());
        t._vibrato = Math.Max(1, vibrato);
        t._elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        t._ease = Ease.Linear;
        if (position) t.Setup(() => transform.localPosition, v => transform.localPosition = v, punch, duration);
        else t.Setup(() => transform.localScale, v => transform.localScale = v, punch, duration);
        TweenManager.Add(t);
        return t.SetTarget(transform);
    }

    // ---- helpers ----

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
