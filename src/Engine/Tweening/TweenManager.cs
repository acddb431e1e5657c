namespace Engine.Tweening;

/// <summary>
/// Keeps the top-level tweens and drives them once per frame, after the after-update hooks.
/// A tween gets only the time that passed since it was made (or played, or restarted): one made during a frame
/// (in its hooks, or by a callback inside the tween pass) starts in that frame's pass at its start value and moves
/// from the next frame on; one made between frames moves by the whole next frame.
/// </summary>
internal static class TweenManager
{
    private static readonly List<Tween> _tweens = new();
    private static readonly List<Action> _poolClearers = new();
    private static bool _dirty;

    /// <summary>Most tweens made by callbacks that one pass still starts; the rest start in the next frame.</summary>
    private const int MaxMadeInPass = 4096;

    internal static List<Tween> All => _tweens;

    internal static void Add(Tween t) => _tweens.Add(t);

    internal static void MarkDirty() => _dirty = true;

    internal static void RegisterPool(Action clear) => _poolClearers.Add(clear);

    internal static void Update()
    {
        Compact();
        float scaled = Time.deltaTime;
        float unscaled = Time.unscaledDeltaTime;
        int limit = _tweens.Count + MaxMadeInPass;
        for (int i = 0; i < _tweens.Count && i < limit; i++)
        {
            Tween t = _tweens[i];
            if (!t._active || t._parent is not null) continue;
            if (t.TargetDestroyed) { t.KillNow(callbacks: true); continue; }
            if (!t._playing) continue;
            float dt = t._unscaled ? unscaled : scaled;
            if (t._resumed)
            {
                t._resumed = false;
                if (t._resumeFrame == Time.frameCount) dt = 0f;
            }
            t.Tick(dt);
            t.FinishIfComplete();
        }
        Compact();
    }

    /// <summary>Drops killed tweens and tweens that now belong to a sequence; killed ones go back to their pools when recycling is on.</summary>
    internal static void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        int w = 0;
        bool recycle = Tweens.RecycleTweens;
        for (int r = 0; r < _tweens.Count; r++)
        {
            Tween t = _tweens[r];
            if (t._parent is not null) continue;
            if (t._active) { _tweens[w++] = t; continue; }
            if (recycle) t.Recycle();
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal static void Reset()
    {
        foreach (Tween t in _tweens)
        {
            t._active = false;
            t._playing = false;
        }
        _tweens.Clear();
        _dirty = false;
        foreach (Action clear in _poolClearers) clear();
    }
}

/// <summary>Free tween objects of one kind, reused by the factories.</summary>
internal static class TweenPool<T> where T : Tween
{
    private static readonly Stack<T> _free = new();
    private const int Capacity = 512;

    static TweenPool() => TweenManager.RegisterPool(static () => _free.Clear());

    internal static int Count => _free.Count;

    internal static T Get(Func<T> make) => _free.Count > 0 ? _free.Pop() : make();

    internal static void Return(T t)
    {
        t.ResetForPool();
        if (_free.Count < Capacity && !_free.Contains(t)) _free.Push(t);
    }
}
