namespace Engine.Animation;

/// <summary>
/// The playback state of one clip on a clip animation component: time, speed, weight, layer, wrap mode and
/// the bones it may move. Get one with <c>animation["name"]</c>.
/// </summary>
public sealed class AnimationState
{
    internal Animation _owner = null!;
    internal string _name = "";
    internal AnimationClip _clip = null!;
    internal float _time;
    internal float _speed = 1f;
    internal float _weight;
    internal int _layer;
    internal WrapMode _wrapMode = WrapMode.Default;
    internal bool _on;
    // the binding of the clip last sampled, for the mixer to check before it looks one up
    [NonSerialized] internal ClipBinding? _binding;
    internal AnimationBlendMode _blendMode = AnimationBlendMode.Blend;
    internal readonly List<(Transform bone, bool recursive)> _mixing = new();

    // fading
    internal float _fadeTarget;
    internal float _fadeRate; // weight per second; 0 when not fading
    internal bool _stopWhenFaded;

    // the fading-out copy of a clip restarted by a queued play
    internal bool _isGhost;

    // the mixing mask over the tracks of the clip's binding
    [NonSerialized] internal bool[]? _mask;
    [NonSerialized] internal ClipBinding? _maskBinding;
    [NonSerialized] internal int _maskBindingVersion = -1;
    [NonSerialized] internal int _mixVersion;
    [NonSerialized] internal int _maskMixVersion = -1;

    internal AnimationState() { }

    /// <summary>Whether the state plays; its owner is told of every change (it keeps the list of playing states).</summary>
    internal bool _enabled
    {
        get => _on;
        set
        {
            if (_on == value) return;
            _on = value;
            _owner?.PlayingChanged();
        }
    }

    /// <summary>The name the clip was added under.</summary>
    public string name
    {
        get => _name;
        set
        {
            if (string.IsNullOrEmpty(value) || value == _name) return;
            _owner?.RenameState(this, value);
        }
    }

    public AnimationClip clip => _clip;

    /// <summary>Seconds of one pass of the clip at speed 1.</summary>
    public float length => _clip.IsAlive() ? _clip.length : 0f;

    /// <summary>Playback speed (negative plays backwards; 0 holds the time).</summary>
    public float speed
    {
        get => _speed;
        set { if (float.IsFinite(value)) _speed = value; }
    }

    /// <summary>Seconds played. It keeps growing past the length for looping and clamp-forever clips.</summary>
    public float time
    {
        get => _time;
        set { if (float.IsFinite(value)) _time = value; }
    }

    /// <summary>Fraction of the clip played (1 = one full pass; beyond 1 for loops).</summary>
    public float normalizedTime
    {
        get { float l = length; return l > 0f ? _time / l : 0f; }
        set { if (float.IsFinite(value)) _time = value * length; }
    }

    /// <summary>Speed as fractions of the clip per second.</summary>
    public float normalizedSpeed
    {
        get { float l = length; return l > 0f ? _speed / l : 0f; }
        set { if (float.IsFinite(value)) _speed = value * length; }
    }

    /// <summary>Blend weight (0..1 while fading; a weight set by hand stops the fade).</summary>
    public float weight
    {
        get => _weight;
        set
        {
            if (!float.IsFinite(value)) return;
            _weight = MathF.Max(0f, value);
            _fadeRate = 0f;
            _stopWhenFaded = false;
        }
    }

    /// <summary>Higher layers override lower ones by their weight.</summary>
    public int layer
    {
        get => _layer;
        set => _layer = value;
    }

    /// <summary>The wrap mode in effect: the state's own, else the clip's, else the component's, else once.</summary>
    public WrapMode wrapMode
    {
        get
        {
            if (_wrapMode != WrapMode.Default) return _wrapMode;
            if (_clip.IsAlive() && _clip.wrapMode != WrapMode.Default) return _clip.wrapMode;
            if (_owner is not null && _owner.wrapMode != WrapMode.Default) return _owner.wrapMode;
            return WrapMode.Once;
        }
        set => _wrapMode = value;
    }

    /// <summary>Whether the state plays (its time advances and it takes part in the blend).</summary>
    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public AnimationBlendMode blendMode
    {
        get => _blendMode;
        set => _blendMode = value;
    }

    /// <summary>Limits the state to a bone (and, when recursive, its descendants). With no mixing bones it moves every bone.</summary>
    public void AddMixingTransform(Transform mix, bool recursive = true)
    {
        if (!mix.IsAlive()) return;
        for (int i = 0; i < _mixing.Count; i++)
            if (_mixing[i].bone == mix) { _mixing[i] = (mix, recursive); _mixVersion++; return; }
        _mixing.Add((mix, recursive));
        _mixVersion++;
    }

    public void RemoveMixingTransform(Transform mix)
    {
        for (int i = 0; i < _mixing.Count; i++)
            if (_mixing[i].bone == mix) { _mixing.RemoveAt(i); _mixVersion++; return; }
    }

    /// <summary>The bones the state is limited to (empty: all).</summary>
    public int mixingTransformCount => _mixing.Count;

    internal bool IsPlaying => _enabled;

    internal void CopyPlaybackFrom(AnimationState other)
    {
        _clip = other._clip;
        _name = other._name;
        _time = other._time;
        _speed = other._speed;
        _weight = other._weight;
        _layer = other._layer;
        _wrapMode = other._wrapMode;
        _enabled = other._enabled;
        _blendMode = other._blendMode;
        _mixing.Clear();
        _mixing.AddRange(other._mixing);
        _mixVersion++;
        _fadeRate = 0f;
        _fadeTarget = other._weight;
        _stopWhenFaded = false;
        _maskBinding = null; // the mask array is kept for reuse
    }

    internal void StopNow()
    {
        _enabled = false;
        _time = 0f;
        _weight = 0f;
        _fadeRate = 0f;
        _stopWhenFaded = false;
    }

    /// <summary>Starts a fade towards a weight, reaching it after <paramref name="seconds"/>.</summary>
    internal void FadeTo(float target, float seconds, bool stopWhenFaded)
    {
        if (seconds <= 0f)
        {
            _weight = target;
            _fadeRate = 0f;
            _stopWhenFaded = false;
            if (target <= 0f && stopWhenFaded) StopNow();
            return;
        }
        float delta = MathF.Abs(target - _weight);
        _fadeTarget = target;
        _fadeRate = delta <= 0f ? 0f : delta / seconds;
        _stopWhenFaded = stopWhenFaded;
        if (delta <= 0f && target <= 0f && stopWhenFaded) StopNow();
    }

    /// <summary>The mixing mask over the binding's tracks, or null when the state moves every bone.</summary>
    internal bool[]? MaskFor(ClipBinding b, PoseMixer mixer)
    {
        if (_mixing.Count == 0) return null;
        if (_mask is not null && _maskBinding == b && _maskBindingVersion == b.Version && _maskMixVersion == _mixVersion) return _mask;
        if (_mask is null || _mask.Length != b.Slots.Length) _mask = new bool[b.Slots.Length];
        for (int i = 0; i < b.Slots.Length; i++)
        {
            Transform? bone = mixer.BoneOf(b.Slots[i]);
            bool inside = false;
            if (bone is not null)
                foreach (var (mix, recursive) in _mixing)
                    if (mix.IsAlive() && (bone == mix || (recursive && bone.IsChildOf(mix)))) { inside = true; break; }
            _mask[i] = inside;
        }
        _maskBinding = b;
        _maskBindingVersion = b.Version;
        _maskMixVersion = _mixVersion;
        return _mask;
    }

    public override string ToString() => $"{_name} t={_time:0.###} w={_weight:0.###} layer={_layer}{(_enabled ? " playing" : "")}";
}
