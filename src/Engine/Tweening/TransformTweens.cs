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
        => Tweens.For(transform, () => transform.position, v => transform.position = v, endValue, duration, nameof(TweenMove));

    public static Tweener<float> TweenMoveX(this Transform transform, float endValue, float duration) => Axis(transform, Part.Position, 0, endValue, duration, nameof(TweenMoveX));
    public static Tweener<float> TweenMoveY(this Transform transform, float endValue, float duration) => Axis(transform, Part.Position, 1, endValue, duration, nameof(TweenMoveY));
    public static Tweener<float> TweenMoveZ(this Transform transform, float endValue, float duration) => Axis(transform, Part.Position, 2, endValue, duration, nameof(TweenMoveZ));

    /// <summary>Moves the local position (relative to the parent) to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform transform, Vector3 endValue, float duration)
        => Tweens.For(transform, () => transform.localPosition, v => transform.localPosition = v, endValue, duration, nameof(TweenLocalMove));

    public static Tweener<float> TweenLocalMoveX(this Transform transform, float endValue, float duration) => Axis(transform, Part.LocalPosition, 0, endValue, duration, nameof(TweenLocalMoveX));
    public static Tweener<float> TweenLocalMoveY(this Transform transform, float endValue, float duration) => Axis(transform, Part.LocalPosition, 1, endValue, duration, nameof(TweenLocalMoveY));
    public static Tweener<float> TweenLocalMoveZ(this Transform transform, float endValue, float duration) => Axis(transform, Part.LocalPosition, 2, endValue, duration, nameof(TweenLocalMoveZ));

    // ---- scale ----

    /// <summary>Scales the local scale to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration)
        => Tweens.For(transform, () => transform.localScale, v => transform.localScale = v, endValue, duration, nameof(TweenScale));

    /// <summary>Scales the local scale to (<paramref name="endValue"/>, <paramref name="endValue"/>, <paramref name="endValue"/>).</summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration)
        => TweenScale(transform, new Vector3(endValue), duration);

    public static Tweener<float> TweenScaleX(this Transform transform, float endValue, float duration) => Axis(transform, Part.LocalScale, 0, endValue, duration, nameof(TweenScaleX));
    public static Tweener<float> TweenScaleY(this Transform transform, float endValue, float duration) => Axis(transform, Part.LocalScale, 1, endValue, duration, nameof(TweenScaleY));
    public static Tweener<float> TweenScaleZ(this Transform transform, float endValue, float duration) => Axis(transform, Part.LocalScale, 2, endValue, duration, nameof(TweenScaleZ));

    private enum Part { Position, LocalPosition, LocalScale }

    private static Tweener<float> Axis(Transform transform, Part part, int axis, float endValue, float duration, string what)
        => Tweens.For(transform, () => Read(transform, part)[axis], v =>
        {
            Vector3 p = Read(transform, part);
            p[axis] = v;
            if (part == Part.Position) transform.position = p;
            else if (part == Part.LocalPosition) transform.localPosition = p;
            else transform.localScale = p;
        }, endValue, duration, what);

    private static Vector3 Read(Transform t, Part part) =>
        part == Part.Position ? t.position : part == Part.LocalPosition ? t.localPosition : t.localScale;

    // ---- rotation ----

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endValue"/> (degrees; z, then x, then y), interpolating
    /// the angles. <see cref="RotateMode.Fast"/>: each angle takes its shortest way (at most 180 degrees);
    /// <see cref="RotateMode.FastBeyond360"/>: the angles go as given, so that with <c>SetRelative</c> a change of 360 spins a full turn.
    /// For the exact shortest arc between two rotations use <see cref="TweenRotateQuaternion"/>.</summary>
    public static Tweener<Vector3> TweenRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Tweens.For(Euler(mode), transform, () => transform.eulerAngles, v => transform.eulerAngles = v, endValue, duration, nameof(TweenRotate));

    /// <summary>As <see cref="TweenRotate"/> for the local rotation.</summary>
    public static Tweener<Vector3> TweenLocalRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Tweens.For(Euler(mode), transform, () => transform.localEulerAngles, v => transform.localEulerAngles = v, endValue, duration, nameof(TweenLocalRotate));

    /// <summary>Turns the world rotation to <paramref name="endValue"/> along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform transform, Quaternion endValue, float duration)
        => Tweens.For(transform, () => transform.rotation, v => transform.rotation = v, endValue, duration, nameof(TweenRotateQuaternion));

    /// <summary>Turns the local rotation to <paramref name="endValue"/> along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration)
        => Tweens.For(transform, () => transform.localRotation, v => transform.localRotation = v, endValue, duration, nameof(TweenLocalRotateQuaternion));

    private static EulerTweener Euler(RotateMode mode)
    {
        EulerTweener t = TweenPool<EulerTweener>.Get(static () => new EulerTweener());
        t._shortest = mode == RotateMode.Fast;
        return t;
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
        PunchTweener t = TweenPool<PunchTweener>.Get(static () => new PunchTweener());
        t._vibrato = Math.Max(1, vibrato);
        t._elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        t._ease = Ease.Linear;
        return position
            ? Tweens.For(t, transform, () => transform.localPosition, v => transform.localPosition = v, punch, duration, what)
            : Tweens.For(t, transform, () => transform.localScale, v => transform.localScale = v, punch, duration, what);
    }
}
