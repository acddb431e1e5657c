using System.Numerics;

namespace Engine.Animation;

/// <summary>A rotation at a time; a track of them is sampled by spherical interpolation between neighbours.</summary>
public readonly record struct RotationKey(float time, Quaternion value);

/// <summary>A call made while a clip plays: the named method on the behaviours of the animated object.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public EngineObject? objectReferenceParameter;

    /// <summary>The playback state that fired the event (set while it is delivered).</summary>
    [NonSerialized] public AnimationState? animationState;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName;
    }
}

/// <summary>The animated values of one bone, by path from the animated root.</summary>
public sealed class BoneTrack
{
    internal const int PosX = 0, RotX = 3, EulerX = 7, ScaleX = 10, ChannelCount = 13;

    /// <summary>Path of the bone from the animated root ("" is the root itself), e.g. "root/spine01/spine02/head".</summary>
    public string path { get; }

    internal readonly AnimationCurve?[] _curves = new AnimationCurve?[ChannelCount];
    internal RotationKey[]? _rotationKeys;

    internal BoneTrack(string path) => this.path = path;

    public bool hasPosition => _curves[PosX] is not null || _curves[PosX + 1] is not null || _curves[PosX + 2] is not null;
    public bool hasRotation => _rotationKeys is not null || hasQuaternionCurves || hasEulerCurves;
    public bool hasScale => _curves[ScaleX] is not null || _curves[ScaleX + 1] is not null || _curves[ScaleX + 2] is not null;
    internal bool hasQuaternionCurves => _curves[RotX] is not null || _curves[RotX + 1] is not null || _curves[RotX + 2] is not null || _curves[RotX + 3] is not null;
    internal bool hasEulerCurves => _curves[EulerX] is not null || _curves[EulerX + 1] is not null || _curves[EulerX + 2] is not null;
    internal bool isEmpty => !hasPosition && !hasRotation && !hasScale;

    /// <summary>The curve of a property ("localPosition.x", "localRotation.w", "localEulerAngles.y", "localScale.z"), or null.</summary>
    public AnimationCurve? GetCurve(string propertyName)
    {
        int ch = AnimationClip.Channel(propertyName);
        return ch < 0 ? null : _curves[ch];
    }

    /// <summary>The rotation keys of a direct rotation track, or null.</summary>
    public IReadOnlyList<RotationKey>? rotationKeys => _rotationKeys;

    internal float EndTime()
    {
        float end = 0f;
        foreach (AnimationCurve? c in _curves)
            if (c is not null && c.length > 0) end = MathF.Max(end, c.lastTime);
        if (_rotationKeys is { Length: > 0 } keys) end = MathF.Max(end, keys[^1].time);
        return end;
    }

    internal Quaternion SampleRotationKeys(float time)
    {
        RotationKey[] k = _rotationKeys!;
        int n = k.Length;
        if (n == 0) return Quaternion.Identity;
        if (time <= k[0].time || n == 1) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        float dt = k[lo + 1].time - k[lo].time;
        float s = dt > 0f ? (time - k[lo].time) / dt : 1f;
        return Mathf.SlerpUnclamped(k[lo].value, k[lo + 1].value, s);
    }
}

/// <summary>
/// A named set of keyframed bone tracks with a length and a wrap mode. Tracks are found by bone path from
/// the animated root. A rotation comes from one source per track: direct rotation keys (spherical
/// interpolation), else quaternion component curves, else Euler angle curves (degrees, z then x then y).
/// Components without a curve keep the bone's rest value.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<BoneTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;
    private int _lengthVersion = -1;
    private float _curveLength;

    /// <summary>Bumped on every change of tracks, so that bindings know to resolve again.</summary>
    internal int _version;

    /// <summary>Keys per second the clip was authored at.</summary>
    public float frameRate = 30f;

    /// <summary>What the clip does past its end (a state's own mode overrides it).</summary>
    public WrapMode wrapMode = WrapMode.Default;

    /// <summary>Marks clips for the clip animation component (all of ours are).</summary>
    public bool legacy = true;

    public AnimationClip() => name = "Clip";

    public AnimationClip(string name) => this.name = name;

    /// <summary>Seconds of one pass: the value set, else the time of the last key of any track.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f) return _length;
            if (_lengthVersion != _version)
            {
                float end = 0f;
                foreach (BoneTrack t in _tracks) end = MathF.Max(end, t.EndTime());
                _curveLength = end;
                _lengthVersion = _version;
            }
            return _curveLength;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Debug.LogError($"AnimationClip '{name}': length {value} refused.");
                return;
            }
            _length = value;
        }
    }

    public bool isLooping => wrapMode == WrapMode.Loop;

    /// <summary>True when the clip animates nothing.</summary>
    public bool empty => _tracks.Count == 0;

    public IReadOnlyList<BoneTrack> tracks => _tracks;

    /// <summary>The events, in time order (a copy). Setting replaces them.</summary>
    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set
        {
            _events.Clear();
            foreach (AnimationEvent e in value ?? [])
                if (e is not null) AddEvent(e);
        }
    }

    internal List<AnimationEvent> eventList => _events;

    public void AddEvent(AnimationEvent evt)
    {
        if (evt is null || string.IsNullOrEmpty(evt.functionName) || !float.IsFinite(evt.time))
        {
            Debug.LogWarning($"AnimationClip '{name}': an event without a function name or time was ignored.");
            return;
        }
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > evt.time) i--;
        _events.Insert(i, evt);
    }

    /// <summary>The track of a bone path, or null.</summary>
    public BoneTrack? GetTrack(string relativePath)
    {
        if (relativePath is null) return null;
        foreach (BoneTrack t in _tracks)
            if (t.path == relativePath) return t;
        return null;
    }

    private BoneTrack Track(string relativePath)
    {
        BoneTrack? t = GetTrack(relativePath);
        if (t is null)
        {
            t = new BoneTrack(relativePath);
            _tracks.Add(t);
        }
        return t;
    }

    /// <summary>Sets (or with a null curve removes) the curve of one transform property of a bone.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        if (type != typeof(Transform))
        {
            Debug.LogWarning($"AnimationClip '{name}': only transform properties can be animated ({type?.Name}.{propertyName}).");
            return;
        }
        SetCurve(relativePath, propertyName, curve);
    }

    /// <summary>Sets (or with a null curve removes) the curve of one transform property of a bone:
    /// "localPosition.x|y|z", "localRotation.x|y|z|w", "localEulerAngles.x|y|z" (degrees), "localScale.x|y|z".</summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        int ch = Channel(propertyName);
        if (relativePath is null || ch < 0)
        {
            Debug.LogWarning($"AnimationClip '{name}': cannot animate '{propertyName}' of '{relativePath}'.");
            return;
        }
        BoneTrack t = Track(relativePath);
        t._curves[ch] = curve;
        if (t.isEmpty) _tracks.Remove(t);
        _version++;
    }

    /// <summary>Sets the direct rotation keys of a bone (sorted by time; null or empty removes them).</summary>
    public void SetRotationKeys(string relativePath, IEnumerable<RotationKey>? keys)
    {
        if (relativePath is null) return;
        BoneTrack t = Track(relativePath);
        var list = new List<RotationKey>();
        foreach (RotationKey k in keys ?? [])
            if (float.IsFinite(k.time)) list.Add(k with { value = k.value.normalized });
        list.Sort(static (a, b) => a.time.CompareTo(b.time));
        // Neighbouring keys on the same hemisphere so each segment takes the short way.
        for (int i = 1; i < list.Count; i++)
            if (Quaternion.Dot(list[i - 1].value, list[i].value) < 0f) list[i] = list[i] with { value = Quaternion.Negate(list[i].value) };
        t._rotationKeys = list.Count == 0 ? null : list.ToArray();
        if (t.isEmpty) _tracks.Remove(t);
        _version++;
    }

    /// <summary>Removes every track (events stay).</summary>
    public void ClearCurves()
    {
        _tracks.Clear();
        _version++;
    }

    /// <summary>Flips quaternion component keys onto one hemisphere so that curves interpolate the short way.</summary>
    public void EnsureQuaternionContinuity()
    {
        foreach (BoneTrack t in _tracks)
        {
            AnimationCurve?[] c = t._curves;
            if (c[BoneTrack.RotX] is null || c[BoneTrack.RotX + 1] is null || c[BoneTrack.RotX + 2] is null || c[BoneTrack.RotX + 3] is null) continue;
            Keyframe[] x = c[BoneTrack.RotX]!.keys, y = c[BoneTrack.RotX + 1]!.keys, z = c[BoneTrack.RotX + 2]!.keys, w = c[BoneTrack.RotX + 3]!.keys;
            if (x.Length != y.Length || x.Length != z.Length || x.Length != w.Length) continue;
            for (int i = 1; i < x.Length; i++)
            {
                float dot = x[i - 1].value * x[i].value + y[i - 1].value * y[i].value + z[i - 1].value * z[i].value + w[i - 1].value * w[i].value;
                if (dot >= 0f) continue;
                x[i].value = -x[i].value; y[i].value = -y[i].value; z[i].value = -z[i].value; w[i].value = -w[i].value;
            }
            c[BoneTrack.RotX]!.keys = x; c[BoneTrack.RotX + 1]!.keys = y; c[BoneTrack.RotX + 2]!.keys = z; c[BoneTrack.RotX + 3]!.keys = w;
        }
        _version++;
    }

    /// <summary>Poses the bones under <paramref name="go"/> at one time of the clip, at full weight.</summary>
    public void SampleAnimation(GameObject? go, float time)
    {
        if (!go.IsAlive()) return;
        var mixer = new PoseMixer(go!.transform);
        ClipBinding? binding = mixer.Bind(this);
        if (binding is null) return;
        mixer.BeginFrame();
        mixer.Count(binding, 1f, null);
        mixer.Accumulate(binding, time, 1f, null);
        mixer.EndLayer();
        mixer.Apply();
    }

    /// <summary>Channel index of a property name, or -1.</summary>
    internal static int Channel(string? propertyName)
    {
        if (string.IsNullOrEmpty(propertyName)) return -1;
        int dot = propertyName.LastIndexOf('.');
        if (dot <= 0 || dot != propertyName.Length - 2) return -1;
        ReadOnlySpan<char> prop = propertyName.AsSpan(0, dot);
        if (prop.StartsWith("m_", StringComparison.Ordinal)) prop = prop[2..];
        int axis = char.ToLowerInvariant(propertyName[^1]) switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, _ => -1 };
        if (axis < 0) return -1;
        if (prop.Equals("localPosition", StringComparison.OrdinalIgnoreCase)) return axis < 3 ? BoneTrack.PosX + axis : -1;
        if (prop.Equals("localRotation", StringComparison.OrdinalIgnoreCase)) return BoneTrack.RotX + axis;
        if (prop.Equals("localEulerAngles", StringComparison.OrdinalIgnoreCase)) return axis < 3 ? BoneTrack.EulerX + axis : -1;
        if (prop.Equals("localScale", StringComparison.OrdinalIgnoreCase)) return axis < 3 ? BoneTrack.ScaleX + axis : -1;
        return -1;
    }
}
