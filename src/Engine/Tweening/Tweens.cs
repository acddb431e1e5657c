using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The tween library's entry: makes tweens and sequences and controls them by target.
/// Every tween starts playing as soon as it is made; settings are chained on it (<see cref="TweenSettings"/>).
///
/// Defaults: ease <see cref="DefaultEase"/> = <see cref="Ease.OutQuad"/> (sequences: Linear), one loop, no delay,
/// auto-kill on, game time. Shortcuts for transforms are in <see cref="TransformTweens"/>.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of tweens that set none (<see cref="Ease.Unset"/>). OutQuad: fast start, soft landing.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>
    /// When true, killed tweens go back to a pool and are handed out again by later calls, so making tweens
    /// allocates nothing once warm. Off by default: with it on, a reference kept to a killed tween may later
    /// point at another, unrelated tween, so keep references only to tweens that are not auto-killed.
    /// Callbacks placed in sequences are always pooled (they are never handed out).
    /// </summary>
    public static bool RecycleTweens { get; set; }

    // ---- making tweens ----

    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Make(New<float>(), getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Make(New<Vector2>(), getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Make(New<Vector3>(), getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Make(New<Color>(), getter, setter, endValue, duration);

    /// <summary>Tweens a rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => Make(New<Quaternion>(), getter, setter, endValue, duration);

    /// <summary>Types <paramref name="endValue"/> a character at a time (see <see cref="TextTyping"/>); with
    /// <paramref name="richTextEnabled"/> markup tags are written whole and take no time.</summary>
    public static Tweener<string> To(Func<string> getter, Action<string> setter, string endValue, float duration, bool richTextEnabled = true)
        => Make(NewText(richTextEnabled), getter, setter, endValue ?? "", duration);

    /// <summary>Tweens only the alpha of a colour reached through a getter and a setter (the other channels are read on each write).</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        if (getter is null || setter is null) return Make(New<float>(), null!, null!, endAlpha, duration);
        return To(() => getter().a, a => { Color c = getter(); c.a = a; setter(c); }, endAlpha, duration);
    }

    /// <summary>The alpha form of <see cref="For{T}(EngineObject?, Func{T}, Action{T}, T, float, string)"/>.</summary>
    internal static Tweener<float> AlphaFor(EngineObject? target, Func<Color> getter, Action<Color> setter, float endAlpha, float duration, string what)
        => For(target, () => getter().a, a => { Color c = getter(); c.a = a; setter(c); }, endAlpha, duration, what);

    /// <summary>A float that goes from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> on every update.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float current = from;
        Tweener<float> t = To(() => current, v => { current = v; onValue?.Invoke(v); }, to, duration);
        t.From(from, setImmediately: false);
        return t;
    }

    /// <summary>An empty sequence, playing (it starts in the next tween pass, so build it right away).</summary>
    public static Sequence Sequence()
    {
        Sequence s = TweenPool<Sequence>.Get(static () => new Sequence());
        s.Begin(0f);
        TweenManager.Add(s);
        return s;
    }

    private static Tweener<T> Make<T>(Tweener<T> t, Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        t.Setup(getter, setter, endValue, duration);
        TweenManager.Add(t);
        if (getter is null || setter is null)
        {
            Debug.LogWarning("A tween needs a getter and a setter; this one was killed at once.");
            t.KillNow(callbacks: false);
        }
        return t;
    }

    /// <summary>What every shortcut does: a tween of a property of <paramref name="target"/>, with the target set;
    /// for a missing target (none, or destroyed) a warning and a tween that does nothing (killed at once).</summary>
    internal static Tweener<T> For<T>(EngineObject? target, Func<T> getter, Action<T> setter, T endValue, float duration, string what)
        => For(New<T>(), target, getter, setter, endValue, duration, what);

    internal static Tweener<T> For<T>(Tweener<T> fresh, EngineObject? target, Func<T> getter, Action<T> setter, T endValue, float duration, string what)
    {
        if (target.IsAlive()) return Make(fresh, getter, setter, endValue, duration).SetTarget(target);
        Debug.LogWarning($"{what}: the target is missing (none, or destroyed); no tween was made.");
        fresh.Setup(null!, null!, endValue, duration);
        TweenManager.Add(fresh);
        fresh.KillNow(callbacks: false);
        return fresh;
    }

    internal static Tweener<string> NewText(bool richTextEnabled)
    {
        TextTweener t = TweenPool<TextTweener>.Get(static () => new TextTweener());
        t._richText = richTextEnabled;
        return t;
    }

    /// <summary>A fresh (or pooled) tweener for one of the supported value types.</summary>
    private static Tweener<T> New<T>()
    {
        if (typeof(T) == typeof(float)) return (Tweener<T>)(object)Get<float, FloatMath>();
        if (typeof(T) == typeof(Vector2)) return (Tweener<T>)(object)Get<Vector2, Vector2Math>();
        if (typeof(T) == typeof(Vector3)) return (Tweener<T>)(object)Get<Vector3, Vector3Math>();
        if (typeof(T) == typeof(Color)) return (Tweener<T>)(object)Get<Color, ColorMath>();
        if (typeof(T) == typeof(Quaternion)) return (Tweener<T>)(object)Get<Quaternion, QuaternionMath>();
        if (typeof(T) == typeof(string)) return (Tweener<T>)(object)NewText(richTextEnabled: true);
        throw new System.Diagnostics.UnreachableException("No tweener for " + typeof(T));
    }

    private static ValueTweener<T, TMath> Get<T, TMath>() where TMath : IValueMath<T>
        => TweenPool<ValueTweener<T, TMath>>.Get(static () => new ValueTweener<T, TMath>());

    // ---- control by target ----

    /// <summary>Kills every tween whose target is <paramref name="target"/>, nested ones included (their sequence goes on).
    /// With <paramref name="complete"/>, top-level ones first jump to their end. Returns how many were killed.</summary>
    public static int Kill(object target, bool complete = false)
    {
        if (target is null) return 0;
        int killed = ForTarget(target, complete ? static t => t.Kill(complete: true) : static t => t.Kill());
        foreach (Tween t in TweenManager.All)
            if (t._active && t._parent is null && t is Sequence s) killed += KillNested(s, target);
        return killed;
    }

    private static int KillNested(Sequence s, object target)
    {
        int killed = 0;
        foreach (Tween c in s._children)
        {
            if (!c._active) continue;
            if (Equals(c._target, target)) { c.KillNow(callbacks: true); killed++; }
            else if (c is Sequence inner) killed += KillNested(inner, target);
        }
        return killed;
    }

    /// <summary>Kills every tween (with <paramref name="complete"/>, each first jumps to its end). Returns how many were killed.</summary>
    public static int KillAll(bool complete = false)
        => ForTarget(null, complete ? static t => t.Kill(complete: true) : static t => t.Kill());

    /// <summary>True when a live tween (top-level, or inside a live sequence) has <paramref name="target"/>;
    /// with <paramref name="alsoCheckIfIsPlaying"/> only one that is playing counts.</summary>
    public static bool IsTweening(object target, bool alsoCheckIfIsPlaying = false)
    {
        if (target is null) return false;
        foreach (Tween t in TweenManager.All)
        {
            if (!t._active || t._parent is not null) continue;
            if (alsoCheckIfIsPlaying && !t.IsPlaying) continue;
            if (Matches(t, target)) return true;
        }
        return false;
    }

    private static bool Matches(Tween t, object target)
    {
        if (Equals(t._target, target)) return true;
        if (t is Sequence s)
            foreach (Tween c in s._children)
                if (c._active && Matches(c, target)) return true;
        return false;
    }

    /// <summary>Completes every top-level tween whose target is <paramref name="target"/>. Returns how many.</summary>
    public static int Complete(object target) => target is null ? 0 : ForTarget(target, static t => t.Complete());

    /// <summary>Pauses every top-level tween whose target is <paramref name="target"/>. Returns how many.</summary>
    public static int Pause(object target) => target is null ? 0 : ForTarget(target, static t => t.Pause());

    /// <summary>Resumes every top-level tween whose target is <paramref name="target"/>. Returns how many.</summary>
    public static int Play(object target) => target is null ? 0 : ForTarget(target, static t => t.Play());

    /// <summary>Restarts every top-level tween whose target is <paramref name="target"/>. Returns how many.</summary>
    public static int Restart(object target) => target is null ? 0 : ForTarget(target, static t => t.Restart());

    /// <summary>Runs <paramref name="act"/> on every live top-level tween with the target (every one for a null target);
    /// tweens made by callbacks meanwhile are not visited.</summary>
    private static int ForTarget(object? target, Action<Tween> act)
    {
        List<Tween> all = TweenManager.All;
        int count = 0;
        int n = all.Count;
        for (int i = 0; i < n && i < all.Count; i++)
        {
            Tween t = all[i];
            if (!t._active || t._parent is not null) continue;
            if (target is not null && !Equals(t._target, target)) continue;
            act(t);
            count++;
        }
        return count;
    }

    /// <summary>Top-level tweens and sequences that are playing (not paused, not complete).</summary>
    public static int TotalPlaying => Count(playingOnly: true);

    /// <summary>Top-level tweens and sequences not yet killed (playing, paused, or complete with auto-kill off).</summary>
    public static int TotalActive => Count(playingOnly: false);

    private static int Count(bool playingOnly)
    {
        int n = 0;
        foreach (Tween t in TweenManager.All)
            if (t._parent is null && (playingOnly ? t.IsPlaying : t._active)) n++;
        return n;
    }

    internal static void Reset()
    {
        TweenManager.Reset();
        DefaultEase = Ease.OutQuad;
        RecycleTweens = false;
    }
}
