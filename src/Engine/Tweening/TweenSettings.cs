namespace Engine.Tweening;

/// <summary>
/// Settings and callbacks, chained on a tween or sequence; each returns the same object with its own type
/// (<c>transform.TweenMoveX(3, 1).SetDelay(2).SetEase(Ease.Linear).OnComplete(Done)</c>).
/// Settings on a killed tween are ignored. A tween placed in a sequence keeps its delay, loops and ease;
/// its time source and auto-kill follow the sequence.
/// </summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="delay"/> seconds before the first loop (only before the tween starts; inside a sequence it
    /// delays the tween within its place). <c>OnStart</c> runs after the delay.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (!t._active) return t;
        if (t._started) { Debug.LogWarning("SetDelay must be called before a tween starts; ignored."); return t; }
        if (!float.IsFinite(delay) || delay < 0f)
        {
            Debug.LogWarning($"A tween delay must be a finite value of 0 or more, not {delay}; 0 is used.");
            delay = 0f;
        }
        t._delay = delay;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1, or any negative count, loops endlessly; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!t._active) return t;
        if (loops < 0) loops = -1;
        else if (loops == 0) loops = 1;
        if (loops < 0 && t._parent is not null)
        {
            Debug.LogWarning("Endless loops are not possible inside a sequence; the tween plays one loop.");
            loops = 1;
        }
        t._loops = loops;
        t._loopType = loopType;
        return t;
    }

    /// <summary>Sets the easing curve (see <see cref="Ease"/>; <see cref="Ease.Unset"/> returns to the default).</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t._ease = ease;
        t._easeAmplitude = float.NaN;
        t._customEase = null;
        return t;
    }

    /// <summary>Sets the easing curve with its amplitude: the overshoot of Back curves, the number of flashes of flash curves.</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude) where T : Tween
    {
        t._ease = ease;
        t._easeAmplitude = amplitude;
        t._customEase = null;
        return t;
    }

    /// <summary>Eases with a curve of its own: linear progress 0..1 in, fraction of the change out.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t._customEase = curve;
        return t;
    }

    /// <summary>With auto-kill on (the default) a completed tween is killed; off, it stays complete and can be restarted or rewound.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t._autoKill = autoKill;
        return t;
    }

    /// <summary>With <paramref name="isIndependentUpdate"/> the tween runs on unscaled time (it plays while the game is paused).</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t._unscaled = isIndependentUpdate;
        return t;
    }

    /// <summary>The end value becomes a change from the start value (for <c>From()</c> tweens: the start is the current value plus the given one).
    /// Must be set before the tween starts.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (!t._active) return t;
        if (t._started) { Debug.LogWarning("SetRelative must be called before a tween starts; ignored."); return t; }
        t._isRelative = isRelative;
        if (isRelative) t.OnRelativeSet();
        return t;
    }

    /// <summary>Sets what the tween animates, for <see cref="Tweens.Kill"/> and friends; a destroyed engine object target kills the tween.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t._target = target;
        return t;
    }

    /// <summary>Runs when the tween starts playing, after its delay (again after a restart).</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t._onStart = callback; return t; }

    /// <summary>Runs after every update that moved the tween.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t._onUpdate = callback; return t; }

    /// <summary>Runs when the last loop ends.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t._onComplete = callback; return t; }

    /// <summary>Runs when the tween is killed (auto-kill included).</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t._onKill = callback; return t; }

    /// <summary>Runs at the end of every loop (before <c>OnComplete</c> on the last).</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t._onStepComplete = callback; return t; }
}
