namespace Engine.Tweening;

/// <summary>
/// A tween or a sequence: something that plays over time, after an optional delay, for one or more loops.
///
/// Life of a tween: made by <see cref="Tweens"/> or a shortcut (playing at once) → waits its delay → starts
/// (start values are read, <c>OnStart</c> runs) → plays its loops (<c>OnUpdate</c> each frame it moves,
/// <c>OnStepComplete</c> at the end of each loop) → completes (<c>OnComplete</c>) → with auto-kill on (the
/// default) it is killed (<c>OnKill</c>); with auto-kill off it stays, complete, and can be restarted.
/// A zero-duration tween starts and completes in its first update. A tween appended to a <see cref="Sequence"/>
/// is played by that sequence and cannot be controlled on its own.
///
/// Time: game time (<see cref="Time.deltaTime"/>) unless <c>SetUpdate(true)</c> (unscaled time). Game-time tweens
/// stand still at time scale 0. Tweens do not care whether their target's object is active; a tween whose
/// target is a destroyed engine object is killed quietly. Settings are the <see cref="TweenSettings"/> extensions.
/// Exceptions thrown by callbacks are logged and the tween goes on; a setter that throws kills its tween.
/// </summary>
public abstract class Tween
{
    // ---- settings ----
    internal object? _target;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease;
    internal float _easeAmplitude = float.NaN;
    internal Func<float, float>? _customEase;
    internal bool _autoKill = true;
    internal bool _unscaled;
    internal bool _isRelative;
    internal float _duration;

    // ---- callbacks ----
    internal Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    // ---- state ----
    internal Sequence? _parent;
    internal float _sequenceStart;
    internal bool _active;
    internal bool _playing;
    internal bool _started;
    internal bool _complete;
    internal float _delayElapsed;
    internal float _position;
    internal int _completedLoops;
    internal int _resumeFrame;
    internal bool _resumed;

    private protected Tween() { }

    // ---- queries ----

    /// <summary>What the tween animates (a transform, a graphic, or anything set with <c>SetTarget</c>); used by <see cref="Tweens.Kill"/>.</summary>
    public object? target { get => _target; set => _target = value; }

    /// <summary>False once killed (auto-kill after completion, <see cref="Kill"/>, a destroyed target).</summary>
    public bool IsActive => _active;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => _active && _playing && !_complete;

    /// <summary>All loops have been played (only observable with auto-kill off, or inside callbacks).</summary>
    public bool IsComplete => _complete;

    /// <summary>True when the tween belongs to a sequence (which plays it).</summary>
    public bool IsNested => _parent is not null;

    /// <summary>Seconds before the first loop starts.</summary>
    public float Delay => _delay;

    /// <summary>Length of one loop in seconds (delay excluded).</summary>
    public float Duration => _duration;

    /// <summary>Length of all loops (delay excluded); positive infinity for endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : _duration * _loops;

    /// <summary>Seconds played in the current loop.</summary>
    public float Elapsed => _position;

    /// <summary>Seconds played over all loops (delay excluded).</summary>
    public float FullElapsed => _completedLoops * _duration + _position;

    /// <summary>Loop count; -1 loops endlessly.</summary>
    public int Loops => _loops;

    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops => _completedLoops;

    public LoopType LoopType => _loopType;
    public Ease Ease => _ease;
    public bool AutoKill => _autoKill;

    /// <summary>True when the tween runs on unscaled time.</summary>
    public bool IsIndependentUpdate => _unscaled;

    public bool IsRelative => _isRelative;

    // ---- control ----

    /// <summary>Resumes a paused tween. Nested tweens are played by their sequence.</summary>
    public void Play()
    {
        if (!CanControl(nameof(Play)) || _playing) return;
        _playing = true;
        MarkResumed();
    }

    /// <summary>Stops the tween where it is until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (!CanControl(nameof(Pause))) return;
        _playing = false;
    }

    /// <summary>Back to the start (start values shown again, the delay waited again unless <paramref name="includeDelay"/> is false) and playing.
    /// <c>OnStart</c> runs again when it begins. Start values read when it first started are kept.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl(nameof(Restart))) return;
        RewindSilently();
        _delayElapsed = includeDelay ? 0f : _delay;
        _playing = true;
        MarkResumed();
    }

    /// <summary>Jumps to the end now, running the callbacks on the way (start, sequence callbacks, completion).
    /// Endless tweens cannot complete and are left as they are.</summary>
    public void Complete()
    {
        if (!CanControl(nameof(Complete)) || _complete) return;
        if (_loops < 0)
        {
            Debug.LogWarning("An endless tween cannot be completed; kill it instead.");
            return;
        }
        _delayElapsed = _delay;
        MoveToFull(FullDuration, callbacks: true);
        FinishIfComplete();
    }

    /// <summary>Kills the tween: it stops for good and <c>OnKill</c> runs. With <paramref name="complete"/>
    /// it first jumps to its end (as <see cref="Complete"/>). Killing a nested tween stops only that tween.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete && _parent is null && _loops >= 0 && !_complete)
        {
            Complete();
            if (!_active) return;
        }
        KillNow(callbacks: true);
    }

    /// <summary>Moves to <paramref name="position"/> seconds (delay excluded, loops included) without running callbacks;
    /// the tween then plays on from there when <paramref name="andPlay"/> is true, else it is paused. Reaching the end completes it
    /// (no completion callback; with auto-kill on it is then killed).</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!CanControl(nameof(Goto))) return;
        if (!float.IsFinite(position) || position < 0f) position = 0f;
        if (position < FullElapsed || !_started)
        {
            RewindSilently();
        }
        _delayElapsed = _delay;
        MoveToFull(position, callbacks: false);
        _playing = andPlay;
        if (andPlay) MarkResumed();
        FinishIfComplete();
    }

    // ---- engine side ----

    private bool CanControl(string what)
    {
        if (!_active) return false;
        if (_parent is not null)
        {
            Debug.LogWarning($"{what} was called on a tween that belongs to a sequence; control the sequence instead.");
            return false;
        }
        return true;
    }

    internal void MarkResumed()
    {
        _resumed = true;
        _resumeFrame = Time.frameCount;
    }

    /// <summary>Prepares a new (or recycled) tween: active, playing, default settings.</summary>
    internal void Begin(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            Debug.LogWarning($"A tween duration must be a finite value of 0 or more, not {duration}; 0 is used.");
            duration = 0f;
        }
        _duration = duration;
        _active = true;
        _playing = true;
        _autoKill = true;
        MarkResumed();
    }

    /// <summary>Top-level update by the frame's time step.</summary>
    internal void Tick(float dt)
    {
        if (_complete) return;
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        else if (dt <= 0f && _started) return; // nothing moves
        if (!_started && !Startup(callbacks: true)) return;
        AdvanceBy(dt);
        FinishIfComplete();
    }

    /// <summary>Played by a sequence: <paramref name="local"/> is the time since this child's place in the sequence (delay included).</summary>
    internal void NestedMoveTo(float local, bool callbacks)
    {
        if (!_active) return;
        if (local < _delay)
        {
            if (_started) MoveToFull(0f, callbacks: false);
            else _delayElapsed = local;
            return;
        }
        _delayElapsed = _delay;
        if (!_started && !Startup(callbacks)) return;
        MoveToFull(local - _delay, callbacks);
    }

    /// <summary>Length within a sequence: delay plus all loops (endless loops are not allowed there).</summary>
    internal float NestedLength => _delay + (_loops < 0 ? _duration : _duration * _loops);

    private bool Startup(bool callbacks)
    {
        _started = true;
        OnStartup();
        if (callbacks) Fire(_onStart);
        return _active;
    }

    private void AdvanceBy(float dt)
    {
        if (_duration <= 0f) { MoveTo(LastLoop, 0f, callbacks: true); return; }
        int loop = _completedLoops;
        float pos = _position + dt;
        if (pos >= _duration)
        {
            float k = MathF.Floor(pos / _duration);
            if (k > int.MaxValue / 2) k = int.MaxValue / 2;
            loop += (int)k;
            pos -= k * _duration;
            if (pos < 0f) pos = 0f;
            if (loop < _completedLoops) loop = int.MaxValue / 2; // overflow guard
        }
        if (_loops >= 0 && loop >= _loops) { loop = _loops - 1; pos = _duration; }
        MoveTo(loop, pos, callbacks: true);
    }

    private int LastLoop => _loops < 0 ? 0 : Math.Max(0, _loops - 1);

    internal void MoveToFull(float full, bool callbacks)
    {
        if (!_active) return;
        if (!_started && !Startup(callbacks)) return;
        if (_duration <= 0f) { MoveTo(LastLoop, 0f, callbacks); return; }
        int loop;
        float pos;
        if (_loops >= 0 && full >= _duration * _loops) { loop = _loops - 1; pos = _duration; }
        else
        {
            loop = (int)MathF.Floor(full / _duration);
            pos = full - loop * _duration;
            if (pos < 0f) pos = 0f;
            if (pos > _duration) pos = _duration;
        }
        MoveTo(loop, pos, callbacks);
    }

    /// <summary>Most loop ends worked through one by one in a single move; beyond that the middle loops are skipped.</summary>
    private const int MaxLoopsPerMove = 1000;

    private void MoveTo(int loop, float pos, bool callbacks)
    {
        if (_duration <= 0f)
        {
            if (_complete) return;
            _completedLoops = loop;
            _position = 0f;
            RenderSpan(0f, 0f, loop, callbacks);
            if (!_active) return;
            if (callbacks) Fire(_onUpdate);
            if (!_active) return;
            MarkComplete(callbacks);
            return;
        }

        bool forward = loop > _completedLoops || (loop == _completedLoops && pos >= _position);
        if (forward)
        {
            if (_complete) return;
            if (loop - _completedLoops > MaxLoopsPerMove)
            {
                _completedLoops = loop - 1;
                _position = 0f;
                OnLoopStart(_completedLoops);
            }
            while (_completedLoops < loop)
            {
                RenderSpan(_position, _duration, _completedLoops, callbacks);
                if (!_active) return;
                if (callbacks) Fire(_onStepComplete);
                if (!_active) return;
                _completedLoops++;
                _position = 0f;
                OnLoopStart(_completedLoops);
                if (!_active) return;
            }
            RenderSpan(_position, pos, loop, callbacks);
            _position = pos;
            if (!_active) return;
            if (callbacks) Fire(_onUpdate);
            if (!_active) return;
            if (_loops >= 0 && loop >= _loops - 1 && pos >= _duration) MarkComplete(callbacks);
        }
        else
        {
            _complete = false;
            while (_completedLoops > loop)
            {
                RenderSpan(_position, 0f, _completedLoops, false);
                if (!_active) return;
                _completedLoops--;
                _position = _duration;
            }
            RenderSpan(_position, pos, loop, false);
            _position = pos;
            if (_active && callbacks) Fire(_onUpdate);
        }
    }

    private void MarkComplete(bool callbacks)
    {
        _complete = true;
        if (callbacks)
        {
            Fire(_onStepComplete);
            if (!_active || !_complete) return;
            Fire(_onComplete);
        }
    }

    /// <summary>After a top-level move: a completed tween stops playing, and with auto-kill it is killed.</summary>
    internal void FinishIfComplete()
    {
        if (!_complete || !_active || _parent is not null) return;
        _playing = false;
        if (_autoKill) KillNow(callbacks: true);
    }

    internal void KillNow(bool callbacks)
    {
        if (!_active) return;
        _active = false;
        _playing = false;
        OnKilled();
        if (callbacks) Fire(_onKill);
        if (_parent is null) TweenManager.MarkDirty();
    }

    /// <summary>Back to the very start without callbacks: start values shown again (when they were read), not started, not complete.</summary>
    internal void RewindSilently()
    {
        if (_started) RenderRewind();
        _started = false;
        _complete = false;
        _position = 0f;
        _completedLoops = 0;
        _delayElapsed = 0f;
    }

    internal void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal bool TargetDestroyed => _target is EngineObject eo && eo.IsDestroyed;

    internal float EvaluateEase(float t, Ease fallback)
    {
        if (_customEase is not null)
        {
            try
            {
                float v = _customEase(t);
                return float.IsFinite(v) ? v : t;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                _customEase = null;
            }
        }
        return EaseFunctions.Evaluate(_ease == Ease.Unset ? fallback : _ease, t, _easeAmplitude);
    }

    /// <summary>Position within a loop as linear progress, mirrored on the backward loops of a yoyo.</summary>
    internal float LoopProgress(float pos, int loop)
    {
        float t = _duration > 0f ? pos / _duration : 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return t;
    }

    // ---- what kinds of tween do ----

    /// <summary>Reads start values (tweeners) or fixes the layout (sequences) when the tween starts.</summary>
    private protected abstract void OnStartup();

    /// <summary>Shows the state at <paramref name="to"/> within loop <paramref name="loop"/>, coming from <paramref name="from"/>.</summary>
    private protected abstract void RenderSpan(float from, float to, int loop, bool callbacks);

    /// <summary>Shows the start values again (rewind).</summary>
    private protected abstract void RenderRewind();

    /// <summary>A new loop begins at position 0.</summary>
    private protected virtual void OnLoopStart(int loop) { }

    private protected virtual void OnKilled() { }

    /// <summary>SetRelative was called before the start.</summary>
    internal virtual void OnRelativeSet() { }

    /// <summary>Clears everything for reuse from the pool.</summary>
    internal virtual void ResetForPool()
    {
        _target = null;
        _delay = 0f;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = Ease.Unset;
        _easeAmplitude = float.NaN;
        _customEase = null;
        _autoKill = true;
        _unscaled = false;
        _isRelative = false;
        _duration = 0f;
        _onStart = _onUpdate = _onComplete = _onKill = _onStepComplete = null;
        _parent = null;
        _sequenceStart = 0f;
        _active = _playing = _started = _complete = false;
        _delayElapsed = 0f;
        _position = 0f;
        _completedLoops = 0;
        _resumeFrame = 0;
        _resumed = false;
    }

    /// <summary>Gives the object back to its pool (only when recycling is on).</summary>
    internal abstract void Recycle();
}
