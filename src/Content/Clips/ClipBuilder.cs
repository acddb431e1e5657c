using System.Numerics;
using Content.Figures;
using Engine.Animation;

namespace Content.Clips;

/// <summary>Starts a clip: <c>Clip.Named("attackX").Length(0.8f).Once().Key(0f, Poses.Guard).Key(0.3f, p => p.ArmR(-120, 0, 30))</c>.</summary>
public static class Clip
{
    public static ClipBuilder Named(string name) => new(name);
}

/// <summary>
/// Builds an <see cref="AnimationClip"/> for the shared skeleton from whole-body key poses. Every key sets
/// every bone; between keys the motion is smooth without overshoot (or straight with <see cref="Linear"/>).
/// A key given as an edit starts from the previous key's pose. Between two keys every joint turns the short way,
/// so a spin needs keys less than half a turn apart. A looping clip gets a closing key equal to its first (as a
/// rotation), so the cycle joins without a pop. Unless limited by <see cref="Only"/>, the clip writes every bone
/// and both offsets, so that it fully replaces whatever played before it.
/// </summary>
public sealed class ClipBuilder
{
    private readonly string _name;
    private float _length = -1f;
    private WrapMode _wrap = WrapMode.Once;
    private readonly List<(float time, Pose pose)> _keys = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _twoHandedBehind;
    private bool _linear, _mirrored;
    private FigureBone[]? _only;

    internal ClipBuilder(string name) => _name = name;

    /// <summary>Seconds of one pass (default: the last key's time).</summary>
    public ClipBuilder Length(float seconds) { _length = MathF.Max(0f, seconds); return this; }

    public ClipBuilder Once() { _wrap = WrapMode.Once; return this; }
    public ClipBuilder Loop() { _wrap = WrapMode.Loop; return this; }
    public ClipBuilder ClampForever() { _wrap = WrapMode.ClampForever; return this; }
    public ClipBuilder PingPong() { _wrap = WrapMode.PingPong; return this; }
    public ClipBuilder Wrap(WrapMode mode) { _wrap = mode; return this; }

    /// <summary>A key pose at a time (seconds).</summary>
    public ClipBuilder Key(float time, Pose pose)
    {
        _keys.Add((MathF.Max(0f, time), pose ?? Pose.Rest));
        return this;
    }

    /// <summary>A key made by editing the previous key's pose (the rest pose for the first key).</summary>
    public ClipBuilder Key(float time, Func<Pose, Pose> edit) => Key(time, edit(LastPose));

    /// <summary>The previous key's pose again (a hold).</summary>
    public ClipBuilder Hold(float time) => Key(time, LastPose);

    /// <summary>Calls <paramref name="functionName"/> on the animated object's behaviours when the clip passes <paramref name="time"/>.</summary>
    public ClipBuilder Event(float time, string functionName, string? stringParameter = null)
    {
        _events.Add(new AnimationEvent(time, functionName) { stringParameter = stringParameter ?? "" });
        return this;
    }

    /// <summary>Every key holds the weapon with both hands (the left hand <paramref name="behind"/> the right on the handle).</summary>
    public ClipBuilder TwoHanded(float behind = 0.1f) { _twoHandedBehind = behind; return this; }

    /// <summary>Straight motion between keys (no easing).</summary>
    public ClipBuilder Linear() { _linear = true; return this; }

    /// <summary>Every key mirrored left for right.</summary>
    public ClipBuilder Mirrored() { _mirrored = !_mirrored; return this; }

    /// <summary>Writes only these bones (for partial-body clips); the pelvis and root offsets only with Hips and Root.</summary>
    public ClipBuilder Only(params FigureBone[] bones) { _only = bones; return this; }

    /// <summary>Writes only the waist, head, arms and weapons.</summary>
    public ClipBuilder UpperBody() => Only(FigureBone.Spine, FigureBone.Head,
        FigureBone.UpperArmL, FigureBone.LowerArmL, FigureBone.HandL, FigureBone.UpperArmR, FigureBone.LowerArmR, FigureBone.HandR,
        FigureBone.Weapon, FigureBone.WeaponL);

    /// <summary>The pose of the latest key (the rest pose before any).</summary>
    public Pose LastPose => _keys.Count == 0 ? Pose.Rest : _keys[^1].pose;

    public static implicit operator AnimationClip(ClipBuilder b) => b.Build();

    public AnimationClip Build()
    {
        var keys = new List<(float time, Pose pose)>(_keys);
        if (keys.Count == 0) keys.Add((0f, Pose.Rest));
        // Stable by time; of two keys at one time the later one wins.
        keys = keys.Select((k, i) => (k, i)).OrderBy(x => x.k.time).ThenBy(x => x.i).Select(x => x.k).ToList();
        for (int i = keys.Count - 2; i >= 0; i--)
            if (keys[i].time == keys[i + 1].time) keys.RemoveAt(i);
        float length = _length >= 0f ? _length : keys[^1].time;
        keys.RemoveAll(k => k.time > length + 1e-5f);
        if (keys.Count == 0) keys.Add((0f, LastPose));
        if (keys[0].time > 0f) keys.Insert(0, (0f, keys[0].pose));
        bool loop = _wrap is WrapMode.Loop or WrapMode.PingPong;
        if (_wrap == WrapMode.Loop)
        {
            if (keys[^1].time >= length - 1e-5f) keys[^1] = (length, keys[0].pose);
            else keys.Add((length, keys[0].pose));
        }
        else if (keys[^1].time < length) keys.Add((length, keys[^1].pose));

        for (int i = 0; i < keys.Count; i++)
        {
            Pose p = keys[i].pose;
            if (_mirrored) p = p.Mirror();
            if (_twoHandedBehind is float behind) p = p.TwoHanded(behind);
            keys[i] = (keys[i].time, p);
        }

        var clip = new AnimationClip(_name) { wrapMode = _wrap, frameRate = 30f };
        clip.length = length;
        IEnumerable<FigureBone> bones = _only ?? Enumerable.Range(0, FigureRig.BoneCount).Select(i => (FigureBone)i);
        foreach (FigureBone bone in bones.Distinct())
        {
            string path = FigureRig.PathOf(bone);
            SetCurves(clip, path, "localEulerAngles", keys, k => k.Raw(bone), loop);
            if (bone == FigureBone.Hips)
            {
                Vector3 rest = FigureRig.RestPosition(FigureBone.Hips);
                SetCurves(clip, path, "localPosition", keys, k => rest + k.HipsOffset, loop);
            }
            if (bone == FigureBone.Root) SetCurves(clip, path, "localPosition", keys, k => k.RootOffset, loop);
        }
        foreach (AnimationEvent e in _events) clip.AddEvent(new AnimationEvent(Math.Clamp(e.time, 0f, length), e.functionName) { stringParameter = e.stringParameter });
        return clip;
    }

    private void SetCurves(AnimationClip clip, string path, string property, List<(float time, Pose pose)> keys, Func<Pose, Vector3> value, bool loop)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            var frames = new Keyframe[keys.Count];
            bool constant = true;
            float first = Component(value(keys[0].pose), axis);
            bool angles = property == "localEulerAngles";
            for (int i = 0; i < keys.Count; i++)
            {
                float v = Component(value(keys[i].pose), axis);
                // Between two keys a joint turns the short way (a spin needs keys less than half a turn apart).
                if (angles && i > 0) v += MathF.Round((frames[i - 1].value - v) / 360f) * 360f;
                frames[i] = new Keyframe(keys[i].time, v);
                if (MathF.Abs(v - first) > 1e-5f) constant = false;
            }
            var curve = constant ? new AnimationCurve(new Keyframe(0f, first)) : new AnimationCurve(frames);
            if (!constant)
            {
                if (_linear) StraightTangents(curve);
                else curve.AutoTangents(loop);
            }
            clip.SetCurve(path, property + "." + (char)('x' + axis), curve);
        }
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void StraightTangents(AnimationCurve c)
    {
        Keyframe[] k = c.keys;
        for (int i = 0; i < k.Length; i++)
        {
            float inSlope = i > 0 ? Slope(k[i - 1], k[i]) : 0f;
            float outSlope = i + 1 < k.Length ? Slope(k[i], k[i + 1]) : 0f;
            k[i].inTangent = i > 0 ? inSlope : outSlope;
            k[i].outTangent = i + 1 < k.Length ? outSlope : inSlope;
        }
        c.keys = k;
    }

    private static float Slope(Keyframe a, Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
}
