using System.Collections;
using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// The clip animation component: clips added by name, each with a playback state; play, cross-fade and queue
/// them; the engine samples every enabled component once a frame after the per-frame hooks and blends the
/// playing states by layer and weight onto the bones under this object (bone paths from this transform).
/// Null, empty and unknown clip names do nothing.
/// </summary>
public class Animation : Behaviour, IEnumerable<AnimationState>, IPoseSampler
{
    private struct QueuedPlay
    {
        internal AnimationState State;
        internal float Fade;
        internal PlayMode Mode;
    }

    private struct PendingEvent
    {
        internal AnimationEvent Event;
        internal AnimationState State;
    }

    /// <summary>What one state brought to a frame's blend, apart from its time.</summary>
    private struct Contribution
    {
        internal AnimationState State;
        internal int MixVersion, Layer;
        internal float Weight;
        internal AnimationBlendMode Mode;
    }

    private AnimationClip? _clip;
    private WrapMode _wrapMode = WrapMode.Default;
    private readonly List<AnimationState> _states = new();

    /// <summary>Plays the default clip when the component starts.</summary>
    public bool playAutomatically = true;

    /// <summary>Kept for content; sampling runs once per frame either way.</summary>
    public bool animatePhysics;

    /// <summary>Kept for content; every enabled component animates.</summary>
    public AnimationCullingType cullingType = AnimationCullingType.AlwaysAnimate;

    [NonSerialized] private Dictionary<string, AnimationState>? _byName;
    [NonSerialized] private PoseMixer? _mixer;
    [NonSerialized] private readonly List<AnimationState> _ghosts = new();
    [NonSerialized] private readonly Stack<AnimationState> _ghostPool = new();
    [NonSerialized] private readonly List<AnimationState> _active = new();
    // The enabled states in the order of the clips, listed again after any state starts or stops playing.
    [NonSerialized] private readonly List<AnimationState> _playing = new();
    [NonSerialized] private bool _playingDirty = true;
    [NonSerialized] private readonly List<AnimationState> _ending = new();
    // The last frame's contributions, in blending order.
    [NonSerialized] private Contribution[] _lastBlend = [];
    [NonSerialized] private int _lastBlendCount = -1;
    [NonSerialized] private readonly List<QueuedPlay> _queue = new();
    [NonSerialized] private List<PendingEvent> _pendingEvents = new();
    // The events being delivered (they trade places with the pending list) and the receivers of one event.
    [NonSerialized] private List<PendingEvent> _deliveredEvents = new();
    [NonSerialized] private readonly List<Behaviour> _receivers = new();
    [NonSerialized] private bool _delivering;
    [NonSerialized] private HashSet<string>? _warned;

    /// <summary>Most fading-out copies of restarted clips kept at once; the faintest gives way.</summary>
    private const int MaxGhosts = 8;

    // ---- clips ------------------------------------------------------------------------------

    /// <summary>The default clip (added under its own name when set).</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value.IsAlive() && Find(value!.name) is null) AddClip(value, value.name);
        }
    }

    /// <summary>Wrap mode of the states whose own mode and clip's mode are Default.</summary>
    public WrapMode wrapMode
    {
        get => _wrapMode;
        set => _wrapMode = value;
    }

    /// <summary>The playback state of the clip added under that name, or null.</summary>
    public AnimationState? this[string? name] => Find(name);

    /// <summary>Adds a clip under a name (its own name when <paramref name="newName"/> is null). A name in use gets the new clip.</summary>
    public void AddClip(AnimationClip? clip, string? newName = null)
    {
        if (!clip.IsAlive())
        {
            Debug.LogWarning($"Animation on '{name}': AddClip with a missing clip.");
            return;
        }
        string key = string.IsNullOrEmpty(newName) ? clip!.name : newName;
        if (string.IsNullOrEmpty(key)) return;
        AnimationState? s = Find(key);
        if (s is not null)
        {
            s._clip = clip!;
            s._mask = null;
            return;
        }
        s = new AnimationState { _owner = this, _name = key, _clip = clip! };
        _states.Add(s);
        _playingDirty = true;
        Map()[key] = s;
    }

    /// <summary>Removes the state of that name.</summary>
    public void RemoveClip(string? name)
    {
        AnimationState? s = Find(name);
        if (s is null) return;
        RemoveState(s);
    }

    /// <summary>Removes every state that plays the clip.</summary>
    public void RemoveClip(AnimationClip? clip)
    {
        if (clip is null) return;
        for (int i = _states.Count - 1; i >= 0; i--)
            if (_states[i]._clip == clip) RemoveState(_states[i]);
    }

    private void RemoveState(AnimationState s)
    {
        StopGhostsOf(s);
        _queue.RemoveAll(q => q.State == s);
        _states.Remove(s);
        _playingDirty = true;
        Map().Remove(s._name);
        if (_clip == s._clip && Find(_clip!.name) is null) _clip = null;
    }

    /// <summary>The clip added under that name, or null.</summary>
    public AnimationClip? GetClip(string? name) => Find(name)?._clip;

    /// <summary>Whether a clip was added under that name.</summary>
    public bool HasClip(string? name) => Find(name) is not null;

    public int GetClipCount() => _states.Count;

    internal void RenameState(AnimationState s, string newName)
    {
        if (Find(newName) is not null) return;
        Map().Remove(s._name);
        s._name = newName;
        Map()[newName] = s;
    }

    public IEnumerator<AnimationState> GetEnumerator() => _states.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- playback -----------------------------------------------------------------------------

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (AnimationState s in _states)
                if (s._enabled) return true;
            return false;
        }
    }

    /// <summary>Whether the clip of that name plays (a clip fading out still plays).</summary>
    public bool IsPlaying(string? name) => Find(name)?._enabled ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer) => _clip.IsAlive() && Play(_clip!.name, mode);

    /// <summary>Plays a clip at full weight at once, stopping the others of its layer (or all). A clip already playing goes on.</summary>
    public bool Play(string? animation, PlayMode mode = PlayMode.StopSameLayer)
    {
        AnimationState? s = FindOrWarn(animation);
        if (s is null) return false;
        StopOthers(s, mode, 0f);
        s._enabled = true;
        s.weight = 1f;
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while the others of its layer (or all) fade out and stop.</summary>
    public void CrossFade(string? animation, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        AnimationState? s = FindOrWarn(animation);
        if (s is null) return;
        if (!(fadeLength > 0f) || !float.IsFinite(fadeLength))
        {
            Play(animation, mode);
            return;
        }
        if (!s._enabled)
        {
            s._enabled = true;
            s._weight = 0f;
        }
        s.FadeTo(1f, fadeLength, stopWhenFaded: false);
        StopOthers(s, mode, fadeLength);
    }

    /// <summary>Fades a clip's weight towards a target without touching the others.</summary>
    public void Blend(string? animation, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        AnimationState? s = FindOrWarn(animation);
        if (s is null || !float.IsFinite(targetWeight)) return;
        if (!s._enabled)
        {
            s._enabled = true;
            s._weight = 0f;
        }
        s.FadeTo(MathF.Max(0f, targetWeight), float.IsFinite(fadeLength) ? fadeLength : 0f, stopWhenFaded: false);
    }

    /// <summary>Plays a clip from its start once the others have stopped, or at once (restarting it when it already plays).</summary>
    public AnimationState? PlayQueued(string? animation, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
        => Queue(animation, 0f, queue, mode);

    /// <summary>Cross-fades to a clip from its start once the others have stopped, or at once. Played at once on a clip
    /// that already plays, the clip restarts from time 0 and fades in while its old pose fades out.</summary>
    public AnimationState? CrossFadeQueued(string? animation, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
        => Queue(animation, float.IsFinite(fadeLength) ? MathF.Max(0f, fadeLength) : 0f, queue, mode);

    private AnimationState? Queue(string? animation, float fade, QueueMode queue, PlayMode mode)
    {
        AnimationState? s = FindOrWarn(animation);
        if (s is null) return null;
        if (queue == QueueMode.PlayNow) Restart(s, fade, mode);
        else _queue.Add(new QueuedPlay { State = s, Fade = fade, Mode = mode });
        return s;
    }

    /// <summary>Starts a state from its beginning; the pose it had fades out through a copy.</summary>
    private void Restart(AnimationState s, float fade, PlayMode mode)
    {
        if (s._enabled && fade > 0f && s._weight > 0f) AddGhost(s, fade);
        s._time = s._speed < 0f ? s.length : 0f;
        s._enabled = true;
        if (fade > 0f)
        {
            s._weight = 0f;
            s.FadeTo(1f, fade, stopWhenFaded: false);
        }
        else s.weight = 1f;
        StopOthers(s, mode, fade);
    }

    private void AddGhost(AnimationState s, float fade)
    {
        if (_ghosts.Count >= MaxGhosts)
        {
            int faintest = 0;
            for (int i = 1; i < _ghosts.Count; i++)
                if (_ghosts[i]._weight < _ghosts[faintest]._weight) faintest = i;
            ReleaseGhost(faintest);
        }
        AnimationState g = _ghostPool.Count > 0 ? _ghostPool.Pop() : new AnimationState();
        g._owner = this;
        g.CopyPlaybackFrom(s);
        g._isGhost = true;
        g.FadeTo(0f, fade, stopWhenFaded: true);
        _ghosts.Add(g);
    }

    private void ReleaseGhost(int index)
    {
        AnimationState g = _ghosts[index];
        _ghosts.RemoveAt(index);
        g.StopNow();
        g._clip = null!;
        g._mixing.Clear();
        g._maskBinding = null;
        _ghostPool.Push(g);
    }

    private void StopGhostsOf(AnimationState s)
    {
        for (int i = _ghosts.Count - 1; i >= 0; i--)
            if (_ghosts[i]._name == s._name) ReleaseGhost(i);
    }

    private void StopOthers(AnimationState keep, PlayMode mode, float fade)
    {
        foreach (AnimationState o in _states)
        {
            if (o == keep || !o._enabled) continue;
            if (mode != PlayMode.StopAll && o._layer != keep._layer) continue;
            if (fade > 0f) o.FadeTo(0f, fade, stopWhenFaded: true);
            else o.StopNow();
        }
        for (int i = _ghosts.Count - 1; i >= 0; i--)
        {
            AnimationState g = _ghosts[i];
            if (mode != PlayMode.StopAll && g._layer != keep._layer) continue;
            if (fade > 0f)
            {
                // Already fading out: never let a ghost fade slower than the new fade.
                float rate = g._weight / fade;
                if (rate > g._fadeRate) g.FadeTo(0f, fade, stopWhenFaded: true);
            }
            else ReleaseGhost(i);
        }
    }

    /// <summary>Stops every clip (rewound) and forgets queued plays.</summary>
    public void Stop()
    {
        foreach (AnimationState s in _states) s.StopNow();
        for (int i = _ghosts.Count - 1; i >= 0; i--) ReleaseGhost(i);
        _queue.Clear();
    }

    /// <summary>Stops the clip of that name (rewound).</summary>
    public void Stop(string? name)
    {
        AnimationState? s = Find(name);
        if (s is null) return;
        s.StopNow();
        StopGhostsOf(s);
        _queue.RemoveAll(q => q.State == s);
    }

    /// <summary>Puts every clip back to time 0.</summary>
    public void Rewind()
    {
        foreach (AnimationState s in _states) s._time = 0f;
    }

    public void Rewind(string? name)
    {
        AnimationState? s = Find(name);
        if (s is not null) s._time = 0f;
    }

    /// <summary>Poses the bones from the playing clips at their current times, now (no time passes).</summary>
    public void Sample() => Evaluate(0f, advance: false);

    /// <summary>Forgets the resolved bone paths (after the bones under this object changed).</summary>
    public void Rebind()
    {
        _mixer?.Clear();
        foreach (AnimationState s in _states) s._mask = null;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    public override void OnEnable() => Runtime.RegisterPoseSampler(this);

    public override void OnDisable() => Runtime.UnregisterPoseSampler(this);

    public override void Start()
    {
        if (playAutomatically && _clip.IsAlive() && !isPlaying) Play(_clip!.name);
    }

    public override void OnCloned(Component original)
    {
        _byName = null;
        _playingDirty = true;
        foreach (AnimationState s in _states)
        {
            s._owner = this;
            s._mask = null;
        }
    }

    void IPoseSampler.Step(float deltaTime) => Evaluate(deltaTime, advance: true);

    /// <summary>A state of this component started or stopped playing.</summary>
    internal void PlayingChanged() => _playingDirty = true;

    // ---- the frame ----------------------------------------------------------------------------

    private void Evaluate(float dt, bool advance)
    {
        if (IsDestroyed) return;
        _mixer ??= new PoseMixer(transform);
        if (advance) RunQueue();

        _active.Clear();
        _ending.Clear();
        if (_playingDirty)
        {
            _playing.Clear();
            foreach (AnimationState s in _states)
                if (s._on) _playing.Add(s);
            _playingDirty = false;
        }
        for (int i = 0; i < _playing.Count; i++) Collect(_playing[i], dt, advance);
        for (int i = 0; i < _ghosts.Count; i++) Collect(_ghosts[i], dt, advance);
        SortByLayerDescending(_active);

        PoseMixer m = _mixer;
        m.BeginFrame(SameBlendAsLastFrame(m));
        int start = 0;
        while (start < _active.Count)
        {
            int layer = _active[start]._layer, end = start, blends = 0;
            for (; end < _active.Count && _active[end]._layer == layer; end++)
                if (_active[end]._blendMode == AnimationBlendMode.Blend) blends++;
            // A layer's weights are counted before its clips are sampled; with one clip both go in one pass.
            bool single = blends == 1;
            for (int i = start; i < end; i++)
            {
                AnimationState s = _active[i];
                if (s._blendMode != AnimationBlendMode.Blend) continue;
                ClipBinding b = m.Bound(ref s._binding, s._clip);
                if (single) m.CountAndAccumulate(b, SampleTime(s), s._weight, s.MaskFor(b, m));
                else m.Count(b, s._weight, s.MaskFor(b, m));
            }
            if (!single)
            {
                for (int i = start; i < end; i++)
                {
                    AnimationState s = _active[i];
                    if (s._blendMode != AnimationBlendMode.Blend) continue;
                    ClipBinding b = m.Bound(ref s._binding, s._clip);
                    m.Accumulate(b, SampleTime(s), s._weight, s.MaskFor(b, m));
                }
            }
            // What a layer leaves matters only to the layers below it.
            if (end < _active.Count) m.EndLayer();
            start = end;
        }
        foreach (AnimationState s in _active)
        {
            if (s._blendMode != AnimationBlendMode.Additive) continue;
            ClipBinding b = m.Bound(ref s._binding, s._clip);
            m.AccumulateAdditive(b, SampleTime(s), s._weight, s.MaskFor(b, m));
        }
        m.Apply();
        RememberBlend();

        if (!advance) return;
        foreach (AnimationState s in _ending)
        {
            if (s._isGhost)
            {
                int gi = _ghosts.IndexOf(s);
                if (gi >= 0) ReleaseGhost(gi);
            }
            else s.StopNow();
        }
        DeliverEvents();
    }

    /// <summary>Whether this frame blends what the last one did: the same states over the same bindings, with the same weights, layers, modes and masks.</summary>
    private bool SameBlendAsLastFrame(PoseMixer m)
    {
        if (_active.Count != _lastBlendCount) return false;
        for (int i = 0; i < _active.Count; i++)
        {
            AnimationState s = _active[i];
            ref Contribution c = ref _lastBlend[i];
            // A state's binding that stands now stood all along: only a frame of this component binds again. The state
            // itself counts for its mask.
            if (c.State != s || !m.Stands(s._binding, s._clip)
                || c.MixVersion != s._mixVersion || c.Layer != s._layer || c.Mode != s._blendMode
                || BitConverter.SingleToInt32Bits(c.Weight) != BitConverter.SingleToInt32Bits(s._weight))
                return false;
        }
        return true;
    }

    private void RememberBlend()
    {
        if (_lastBlend.Length < _active.Count) _lastBlend = new Contribution[Math.Max(4, _active.Count * 2)];
        for (int i = 0; i < _active.Count; i++)
        {
            AnimationState s = _active[i];
            _lastBlend[i] = new Contribution
            {
                State = s,
                MixVersion = s._mixVersion,
                Layer = s._layer,
                Weight = s._weight,
                Mode = s._blendMode,
            };
        }
        for (int i = _active.Count; i < _lastBlendCount; i++) _lastBlend[i] = default;
        _lastBlendCount = _active.Count;
    }

    /// <summary>Advances one state and lists it for the blend (and for stopping when it ended).</summary>
    private void Collect(AnimationState s, float dt, bool advance)
    {
        if (!s._enabled) return;
        if (!s._clip.IsAlive())
        {
            if (advance) _ending.Add(s);
            return;
        }
        bool ended = false;
        if (advance)
        {
            float prev = s._time;
            s._time += dt * s._speed;
            if (s._fadeRate > 0f)
            {
                s._weight = Mathf.MoveTowards(s._weight, s._fadeTarget, s._fadeRate * dt);
                if (s._weight == s._fadeTarget)
                {
                    s._fadeRate = 0f;
                    if (s._fadeTarget <= 0f && s._stopWhenFaded) ended = true;
                }
            }
            WrapMode mode = s.wrapMode;
            float len = s.length;
            if (mode is WrapMode.Once or WrapMode.Default)
            {
                if ((s._speed >= 0f && s._time >= len) || (s._speed < 0f && s._time <= 0f)) ended = true;
            }
            if (!s._isGhost && s._clip.eventList.Count > 0 && s._speed > 0f) QueueEvents(s, prev, s._time, len, mode);
        }
        if (ended) _ending.Add(s);
        if (s._weight > 0f) _active.Add(s);
    }

    private static float SampleTime(AnimationState s)
    {
        float len = s.length;
        float t = s._time;
        return s.wrapMode switch
        {
            WrapMode.Loop => len > 0f ? Mathf.Repeat(t, len) : 0f,
            WrapMode.PingPong => len > 0f ? Mathf.PingPong(t, len) : 0f,
            _ => Mathf.Clamp(t, 0f, len),
        };
    }

    private static void SortByLayerDescending(List<AnimationState> list)
    {
        // Insertion sort: stable and allocation-free for the few states that play.
        for (int i = 1; i < list.Count; i++)
        {
            AnimationState x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j]._layer < x._layer)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    private void RunQueue()
    {
        if (_queue.Count == 0) return;
        foreach (AnimationState s in _states)
            if (s._enabled) return;
        if (_ghosts.Count > 0) return;
        QueuedPlay q = _queue[0];
        _queue.RemoveAt(0);
        if (!_states.Contains(q.State)) return;
        q.State._time = q.State._speed < 0f ? q.State.length : 0f;
        if (q.Fade > 0f) CrossFade(q.State._name, q.Fade, q.Mode);
        else Play(q.State._name, q.Mode);
    }

    // ---- events -------------------------------------------------------------------------------

    private void QueueEvents(AnimationState s, float from, float to, float len, WrapMode mode)
    {
        List<AnimationEvent> events = s._clip.eventList;
        bool looping = mode is WrapMode.Loop or WrapMode.PingPong;
        if (!looping || len <= 0f)
        {
            // [from, to), and the clip's last instant once the end is reached
            foreach (AnimationEvent e in events)
                if (e.time >= from && (e.time < to || (to >= len && e.time <= len))) Pend(e, s);
            return;
        }
        int firstPass = (int)MathF.Floor(from / len), lastPass = Math.Min((int)MathF.Floor(to / len), firstPass + 2);
        for (int pass = firstPass; pass <= lastPass; pass++)
            foreach (AnimationEvent e in events)
            {
                float at = e.time + pass * len;
                if (at >= from && at < to) Pend(e, s);
            }
    }

    private void Pend(AnimationEvent e, AnimationState s) => _pendingEvents.Add(new PendingEvent { Event = e, State = s });

    /// <summary>A receiver's event method, bound once per type and name: it is called with the receiver and the event.</summary>
    private static readonly Dictionary<(Type, string), Action<Component, AnimationEvent>?> EventMethods = new();

    private void DeliverEvents()
    {
        if (_pendingEvents.Count == 0) return;
        // Events raised while these are delivered wait for the next delivery. A delivery from inside a
        // receiver gets lists of its own.
        bool nested = _delivering;
        List<PendingEvent> batch;
        if (nested) batch = new List<PendingEvent>(_pendingEvents);
        else
        {
            batch = _pendingEvents;
            _pendingEvents = _deliveredEvents;
            _deliveredEvents = batch;
        }
        _pendingEvents.Clear();
        _delivering = true;
        try
        {
            List<Behaviour> receivers = nested ? new List<Behaviour>() : _receivers;
            for (int i = 0; i < batch.Count; i++)
            {
                PendingEvent p = batch[i];
                p.Event.animationState = p.State;
                bool found = false;
                gameObject.GetComponents(receivers);
                for (int r = 0; r < receivers.Count; r++)
                {
                    Behaviour c = receivers[r];
                    if (!c.IsAlive()) continue;
                    Action<Component, AnimationEvent>? call = EventMethod(c.GetType(), p.Event.functionName);
                    if (call is null) continue;
                    found = true;
                    try { call(c, p.Event); }
                    catch (Exception e) { Debug.LogException(e is TargetInvocationException { InnerException: { } inner } ? inner : e, c); }
                }
                receivers.Clear();
                p.Event.animationState = null;
                if (!found) WarnOnce($"event:{p.Event.functionName}", $"Animation on '{name}': no receiver for event '{p.Event.functionName}' of clip '{p.State._clip.name}'.");
            }
        }
        finally
        {
            if (!nested)
            {
                _delivering = false;
                batch.Clear();
            }
        }
    }

    private static Action<Component, AnimationEvent>? EventMethod(Type t, string functionName)
    {
        if (EventMethods.TryGetValue((t, functionName), out Action<Component, AnimationEvent>? call)) return call;
        MethodInfo? mi = null;
        foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name != functionName || m.IsGenericMethodDefinition) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && IsEventParameter(ps[0].ParameterType))) { mi = m; break; }
        }
        call = mi is null ? null : Bind(mi);
        EventMethods[(t, functionName)] = call;
        return call;
    }

    /// <summary>A delegate over the method (no reflection per call); methods that return a value are invoked by reflection.</summary>
    private static Action<Component, AnimationEvent> Bind(MethodInfo m)
    {
        ParameterInfo[] ps = m.GetParameters();
        Type target = m.DeclaringType!;
        if (m.ReturnType == typeof(void) && !target.IsValueType)
        {
            try
            {
                MethodInfo binder = ps.Length == 0
                    ? typeof(Animation).GetMethod(nameof(Bind0), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(target)
                    : typeof(Animation).GetMethod(nameof(Bind1), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(target, ps[0].ParameterType);
                return (Action<Component, AnimationEvent>)binder.Invoke(null, [m])!;
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException or InvalidOperationException) { }
        }
        Type? parameter = ps.Length == 1 ? ps[0].ParameterType : null;
        return (c, e) => m.Invoke(c, parameter is null ? null : [EventArgument(parameter, e)]);
    }

    private static Action<Component, AnimationEvent> Bind0<TTarget>(MethodInfo m) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget>>();
        return (c, _) => d((TTarget)(object)c);
    }

    private static Action<Component, AnimationEvent> Bind1<TTarget, TArg>(MethodInfo m) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget, TArg>>();
        if (typeof(TArg) == typeof(float)) return (c, e) => d((TTarget)(object)c, (TArg)(object)e.floatParameter);
        if (typeof(TArg) == typeof(int)) return (c, e) => d((TTarget)(object)c, (TArg)(object)e.intParameter);
        return (c, e) => d((TTarget)(object)c, (TArg)EventArgument(typeof(TArg), e)!);
    }

    private static bool IsEventParameter(Type t)
        => t == typeof(AnimationEvent) || t == typeof(string) || t == typeof(float) || t == typeof(int) || typeof(EngineObject).IsAssignableFrom(t);

    private static object? EventArgument(Type t, AnimationEvent e)
    {
        if (t == typeof(AnimationEvent)) return e;
        if (t == typeof(string)) return e.stringParameter;
        if (t == typeof(float)) return e.floatParameter;
        if (t == typeof(int)) return e.intParameter;
        return t.IsInstanceOfType(e.objectReferenceParameter) ? e.objectReferenceParameter : null;
    }

    // ---- lookup -------------------------------------------------------------------------------

    private Dictionary<string, AnimationState> Map()
    {
        if (_byName is null)
        {
            _byName = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
            foreach (AnimationState s in _states) _byName.TryAdd(s._name, s);
        }
        return _byName;
    }

    private AnimationState? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Map().TryGetValue(name, out AnimationState? s) ? s : null;
    }

    private AnimationState? FindOrWarn(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        AnimationState? s = Find(name);
        if (s is null) WarnOnce(name, $"Animation on '{this.name}': no clip named '{name}'.");
        return s;
    }

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Debug.LogWarning(message);
    }
}
