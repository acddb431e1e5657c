namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween.
///
/// Building (before the sequence starts, that is before its first update): <see cref="Append"/> places a tween at
/// the end of the timeline, <see cref="Join"/> at the start of the last tween placed, <see cref="Insert"/> at a given
/// time; intervals lengthen the timeline; callbacks run when the playhead reaches their time. A tween placed in a
/// sequence is played by it (its own delay, loops and ease still apply inside its window; endless loops count as one).
/// Its start values are read when the playhead first reaches it, so a tween placed after another starts from where
/// the earlier one left the target.
///
/// Playing: everything the playhead passes in one update runs in time order (ties in the order placed), so
/// completion and start callbacks stay in order even across a long frame. Each loop of a Restart sequence (and each
/// forward leg of a Yoyo one) first returns every child to its start and then plays them again, start and completion
/// callbacks included; backward legs of a Yoyo only move values. Incremental loops play as Restart. A sequence's
/// ease remaps its timeline and defaults to Linear.
/// </summary>
public sealed class Sequence : Tween
{
    internal readonly List<Tween> _children = new();
    private float _lastPlacedStart;
    private float _timeline;

    internal Sequence() { }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(tween, _duration, nameof(Append));

    /// <summary>Adds <paramref name="tween"/> at the same time as the tween placed last (or at 0 when there is none).</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastPlacedStart, nameof(Join));

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween) => Place(tween, ValidTime(time, nameof(Insert)), nameof(Insert));

    /// <summary>Adds <paramref name="tween"/> at the very start of the timeline (as Insert at 0).</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, nameof(Prepend))) return this;
        float length = tween.NestedLength;
        ShiftAll(length);
        return Place(tween, 0f, nameof(Prepend));
    }

    /// <summary>Lengthens the timeline by <paramref name="interval"/> seconds at its end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (!CanBuild(nameof(AppendInterval))) return this;
        _duration += ValidTime(interval, nameof(AppendInterval));
        return this;
    }

    /// <summary>Moves everything placed so far <paramref name="interval"/> seconds later.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (!CanBuild(nameof(PrependInterval))) return this;
        ShiftAll(ValidTime(interval, nameof(PrependInterval)));
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the playhead reaches the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => PlaceCallback(_duration, callback, nameof(AppendCallback));

    /// <summary>Runs <paramref name="callback"/> when the playhead reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback) => PlaceCallback(ValidTime(time, nameof(InsertCallback)), callback, nameof(InsertCallback));

    /// <summary>Runs <paramref name="callback"/> at the very start of the timeline.</summary>
    public Sequence PrependCallback(Action callback) => PlaceCallback(0f, callback, nameof(PrependCallback));

    // ---- building ----

    private bool CanBuild(string what)
    {
        if (!_active) return false;
        if (_started || _parent is not null && _parent._started)
        {
            Debug.LogWarning($"{what}: a sequence cannot change once it has started; ignored.");
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween? tween, string what)
    {
        if (!CanBuild(what)) return false;
        if (tween is null) { Debug.LogWarning($"{what}: no tween given; ignored."); return false; }
        if (!tween._active) { Debug.LogWarning($"{what}: the tween was already killed; ignored."); return false; }
        if (tween._parent is not null) { Debug.LogWarning($"{what}: the tween already belongs to a sequence; ignored."); return false; }
        if (tween._started || tween._complete || tween._delayElapsed > 0f)
        {
            Debug.LogWarning($"{what}: the tween has already started playing on its own; ignored.");
            return false;
        }
        for (Tween? s = this; s is not null; s = s._parent)
            if (ReferenceEquals(s, tween)) { Debug.LogWarning($"{what}: a sequence cannot contain itself; ignored."); return false; }
        return true;
    }

    private static float ValidTime(float time, string what)
    {
        if (float.IsFinite(time) && time >= 0f) return time;
        Debug.LogWarning($"{what}: times must be finite and 0 or more, not {time}; 0 is used.");
        return 0f;
    }

    private Sequence Place(Tween tween, float start, string what)
    {
        if (!CanAdd(tween, what)) return this;
        if (tween._loops < 0)
        {
            Debug.LogWarning($"{what}: endless loops are not possible inside a sequence; the tween plays one loop.");
            tween._loops = 1;
        }
        tween._parent = this;
        tween._playing = false;
        tween._sequenceStart = start;
        TweenManager.MarkDirty();
        int i = _children.Count;
        while (i > 0 && _children[i - 1]._sequenceStart > start) i--;
        _children.Insert(i, tween);
        _lastPlacedStart = start;
        _duration = MathF.Max(_duration, start + tween.NestedLength);
        return this;
    }

    private Sequence PlaceCallback(float time, Action callback, string what)
    {
        if (!CanBuild(what)) return this;
        if (callback is null) { Debug.LogWarning($"{what}: no callback given; ignored."); return this; }
        CallbackTween c = TweenPool<CallbackTween>.Get(static () => new CallbackTween());
        c.Begin(0f);
        c._onComplete = callback;
        c._parent = this;
        c._playing = false;
        c._sequenceStart = time;
        int i = _children.Count;
        while (i > 0 && _children[i - 1]._sequenceStart > time) i--;
        _children.Insert(i, c);
        _duration = MathF.Max(_duration, time);
        return this;
    }

    private void ShiftAll(float by)
    {
        if (by <= 0f) return;
        foreach (Tween c in _children) c._sequenceStart += by;
        _lastPlacedStart += by;
        _duration += by;
    }

    // ---- playing ----

    private protected override void OnStartup()
    {
        // Children may have changed their own settings after being placed.
        foreach (Tween c in _children) _duration = MathF.Max(_duration, c._sequenceStart + c.NestedLength);
        _timeline = 0f;
    }

    private protected override void RenderSpan(float from, float to, int loop, bool callbacks)
    {
        float target = MapTimeline(to, loop);
        if (target >= _timeline) MoveForward(_timeline, target, callbacks);
        else MoveBackward(target);
    }

    private float MapTimeline(float pos, int loop)
    {
        if (_duration <= 0f) return 0f;
        float t = LoopProgress(pos, loop);
        float e = _ease == Ease.Unset && _customEase is null ? t : EvaluateEase(t, Ease.Linear);
        float p = e * _duration;
        return p < 0f ? 0f : p > _duration ? _duration : p;
    }

    private void MoveForward(float from, float to, bool callbacks)
    {
        float at = from;
        List<Tween> children = _children;
        do
        {
            float next = to;
            for (int i = 0; i < children.Count; i++)
            {
                Tween c = children[i];
                if (!c._active) continue;
                float s = c._sequenceStart;
                if (s > at && s < next) next = s;
                float b = s + c._delay;
                if (b > at && b < next) next = b;
                b = s + c.NestedLength;
                if (b > at && b < next) next = b;
            }
            for (int i = 0; i < children.Count; i++)
            {
                Tween c = children[i];
                if (c._sequenceStart > next) break;
                if (!c._active) continue;
                if (c.TargetDestroyed) { c.KillNow(callbacks: false); continue; }
                if (c._complete) continue;
                c.NestedMoveTo(next - c._sequenceStart, callbacks);
                if (!_active) return;
            }
            at = next;
            _timeline = at;
        } while (at < to);
    }

    private void MoveBackward(float to)
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            Tween c = _children[i];
            if (!c._active || !c._started || c._sequenceStart > _timeline) continue;
            if (c.TargetDestroyed) { c.KillNow(callbacks: false); continue; }
            c.NestedMoveTo(MathF.Max(0f, to - c._sequenceStart), callbacks: false);
            if (!_active) return;
        }
        _timeline = to;
    }

    private protected override void OnLoopStart(int loop)
    {
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) return; // a backward leg goes on from the end
        RewindChildren();
        _timeline = 0f;
    }

    private void RewindChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            Tween c = _children[i];
            if (c._active) c.RewindSilently();
        }
    }

    private protected override void RenderRewind()
    {
        RewindChildren();
        _timeline = 0f;
    }

    private protected override void OnKilled()
    {
        foreach (Tween c in _children) c.KillNow(callbacks: false);
    }

    internal override void ResetForPool()
    {
        foreach (Tween c in _children)
        {
            c._parent = null;
            if (c is CallbackTween || Tweens.RecycleTweens) c.Recycle();
        }
        _children.Clear();
        _lastPlacedStart = 0f;
        _timeline = 0f;
        base.ResetForPool();
    }

    internal override void Recycle() => TweenPool<Sequence>.Return(this);
}

/// <summary>A callback placed in a sequence: a zero-length child whose completion is the callback. Never handed out, so always pooled.</summary>
internal sealed class CallbackTween : Tween
{
    private protected override void OnStartup() { }
    private protected override void RenderSpan(float from, float to, int loop, bool callbacks) { }
    private protected override void RenderRewind() { }
    internal override void Recycle() => TweenPool<CallbackTween>.Return(this);
}
