using System.Numerics;

namespace Engine.Animation;

/// <summary>The properties a track animates, and where its rotation comes from.</summary>
[Flags]
internal enum TrackKind : byte
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
    RotationKeys = 8,
    QuaternionCurves = 16,
}

/// <summary>
/// One track of a binding as sampled: its bone slot, what it animates, and per channel of position, Euler angles and
/// scale either the keys of the curve to evaluate or the value the channel holds throughout (the bone's rest value
/// where the clip has no curve, the key's value where the curve has one key).
/// </summary>
internal struct TrackSampler
{
    internal int Slot;
    internal TrackKind Kind;
    // The track's curves, by the clip's channel numbers (read for their wrap modes only).
    internal AnimationCurve?[] Curves;
    internal Vector3 Pos, Euler, Scale;
    // Every Euler channel holds: the rotation is worked out once.
    internal bool EulerHeld;
    internal Quaternion HeldRotation;
    // Otherwise the angles last turned into a rotation, the turn about each axis and the rotation: many tracks hold
    // their angles for frames on end (held poses), and most move only one angle, so the sines of an angle are worked
    // out only when it changes.
    internal bool HasLast;
    internal Vector3 LastEuler;
    internal Quaternion LastRotation, LastTurnX, LastTurnY, LastTurnZ;
    // Per channel (position, Euler angles, scale), the curve segment the last sample fell in, and the keys of the
    // curves that vary as they stood when the track was read (none for a channel that holds).
    internal Segments At;
    internal ChannelKeys Keys;
    // Some property the track moves takes a value that depends on the time.
    internal bool Varies;
}

/// <summary>The last curve segment of each of a track's nine channels.</summary>
[System.Runtime.CompilerServices.InlineArray(9)]
internal struct Segments
{
    private int _first;
}

/// <summary>The keys of each of a track's nine channels whose curve varies.</summary>
[System.Runtime.CompilerServices.InlineArray(9)]
internal struct ChannelKeys
{
    private Keyframe[]? _first;
}

/// <summary>A clip's tracks resolved to bone slots of one mixer (once per clip per component).</summary>
internal sealed class ClipBinding
{
    internal readonly AnimationClip Clip;
    // The mixer that made it, and the mixer's count of clears then.
    internal PoseMixer? Mixer;
    internal int Generation;
    internal int Version;
    // The curves' edit count when the held values were read.
    internal int Edits;
    internal int[] Slots = [];
    internal BoneTrack[] Tracks = [];
    internal TrackSampler[] Samplers = [];
    // No two tracks move the same bone.
    internal bool DistinctBones;

    internal ClipBinding(AnimationClip clip) => Clip = clip;
}

/// <summary>
/// Blends clip poses onto the bones under one root. Per frame: <see cref="BeginFrame"/>, then for each layer
/// from the highest down <see cref="Count"/> every contribution, <see cref="Accumulate"/> every contribution and
/// <see cref="EndLayer"/> (which the last layer may leave out); additive contributions after the last layer; then
/// <see cref="Apply"/>.
/// Each bone property (position, rotation, scale) has a weight budget of 1: a layer takes its contributions'
/// weight sum (normalised when above 1) of what the higher layers left, and what is left after the lowest
/// layer keeps the bone's current pose. Bones that no contribution touches are not written.
/// Allocation-free once every clip is bound.
/// </summary>
internal sealed class PoseMixer
{
    // Kept side by side in one array: the per-frame passes run through them in order.
    private struct Slot
    {
        public Slot() { }

        internal Transform Bone = null!;
        internal Vector3 RestPos, RestEuler, RestScale;
        internal Quaternion RestRot;
        // per property: what the higher layers left (a slot bound mid-frame starts with all of it)
        internal float RemP = 1f, RemR = 1f, RemS = 1f;
        internal float SumP, SumR, SumS; // weight of the current layer
        internal float WP, WR, WS;       // weight taken so far
        internal Vector3 Pos, Scale;
        internal Quaternion Rot;
        internal Quaternion RefRot;
        internal bool HasAdd;
        internal Vector3 AddPos;
        // No turn yet (also for a slot bound in the middle of a frame, which the frame's start did not reset).
        internal Quaternion AddRot = Quaternion.Identity;
        // the pose last written before additive motion, and the transform version right after writing
        internal int WrittenVersion = -1;
        internal Vector3 BasePos, BaseScale;
        internal Quaternion BaseRot;
        // A track whose value depends on the time moves the bone this frame.
        internal bool Varies;
        // The last blend came out as the pose it started from, nothing in it depends on the time and nothing was
        // written: with the same contributions, and the bone untouched since, the next blend comes out the same again.
        internal bool Stable;
    }

    private readonly Transform _root;
    private Slot[] _slots = new Slot[8];
    // Per slot: the bone stands as it is this frame, so no contribution is blended and nothing is written.
    private bool[] _skip = new bool[8];
    private int _slotCount;
    private readonly Dictionary<Transform, int> _slotOf = new();
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();

    internal PoseMixer(Transform root) => _root = root;

    internal int BoneCount => _slotCount;

    // Which slots a binding being made moves already.
    private bool[] _taken = [];

    // Bumped by every clear: a binding made before it no longer stands.
    private int _generation;

    /// <summary>The binding of <paramref name="clip"/>: the one in <paramref name="cached"/> while it still stands, else looked up (and kept there).</summary>
    internal ClipBinding Bound(ref ClipBinding? cached, AnimationClip clip)
    {
        ClipBinding? b = cached;
        if (Stands(b, clip)) return b!;
        return cached = Bind(clip)!;
    }

    /// <summary>Whether a binding kept from an earlier frame still stands for <paramref name="clip"/>.</summary>
    internal bool Stands(ClipBinding? b, AnimationClip clip)
        => b is not null && b.Clip == clip && b.Mixer == this && b.Generation == _generation && b.Version == clip._version && b.Edits == AnimationCurve.Edits;

    /// <summary>The clip's tracks resolved to bones; cached until the clip's tracks change.</summary>
    internal ClipBinding? Bind(AnimationClip? clip)
    {
        if (clip is null) return null;
        if (_bindings.TryGetValue(clip, out ClipBinding? b) && b.Version == clip._version)
        {
            if (b.Edits != AnimationCurve.Edits) Resolve(b);
            return b;
        }
        b ??= new ClipBinding(clip);
        IReadOnlyList<BoneTrack> tracks = clip.tracks;
        b.Tracks = new BoneTrack[tracks.Count];
        b.Slots = new int[tracks.Count];
        b.Samplers = new TrackSampler[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            b.Tracks[i] = tracks[i];
            Transform? bone = tracks[i].path.Length == 0 ? _root : _root.Find(tracks[i].path);
            b.Slots[i] = bone is null ? -1 : SlotOf(bone);
        }
        b.DistinctBones = true;
        if (_taken.Length < _slotCount) _taken = new bool[_slotCount * 2];
        Array.Clear(_taken, 0, _slotCount);
        foreach (int si in b.Slots)
        {
            if (si < 0) continue;
            if (_taken[si]) b.DistinctBones = false;
            _taken[si] = true;
        }
        b.Version = clip._version;
        b.Mixer = this;
        b.Generation = _generation;
        Resolve(b);
        _bindings[clip] = b;
        return b;
    }

    /// <summary>Reads the binding's tracks into its samplers: which curves to evaluate, and what the others hold.</summary>
    private void Resolve(ClipBinding b)
    {
        b.Edits = AnimationCurve.Edits;
        for (int i = 0; i < b.Tracks.Length; i++)
        {
            BoneTrack t = b.Tracks[i];
            int si = b.Slots[i];
            ref TrackSampler ts = ref b.Samplers[i];
            ts = default;
            ts.Slot = si;
            ts.Kind = KindOf(t);
            if (si < 0) continue;
            ref Slot s = ref _slots[si];
            AnimationCurve?[] c = t._curves;
            ts.Curves = c;
            ts.Pos = Channels(c, BoneTrack.PosX, s.RestPos, out ts.Keys[0], out ts.Keys[1], out ts.Keys[2]);
            ts.Euler = Channels(c, BoneTrack.EulerX, s.RestEuler, out ts.Keys[3], out ts.Keys[4], out ts.Keys[5]);
            ts.Scale = Channels(c, BoneTrack.ScaleX, s.RestScale, out ts.Keys[6], out ts.Keys[7], out ts.Keys[8]);
            ts.EulerHeld = ts.Keys[3] is null && ts.Keys[4] is null && ts.Keys[5] is null;
            if (ts.EulerHeld) ts.HeldRotation = Quaternion.Euler(ts.Euler);
            TrackKind k = ts.Kind;
            ts.Varies = ((k & TrackKind.Position) != 0 && (ts.Keys[0] is not null || ts.Keys[1] is not null || ts.Keys[2] is not null))
                || ((k & TrackKind.Rotation) != 0 && ((k & (TrackKind.RotationKeys | TrackKind.QuaternionCurves)) != 0 || !ts.EulerHeld))
                || ((k & TrackKind.Scale) != 0 && (ts.Keys[6] is not null || ts.Keys[7] is not null || ts.Keys[8] is not null));
        }
    }

    /// <summary>Three channels from <paramref name="first"/> on: the keys of the curves that vary (null for the others) and the held values.</summary>
    private static Vector3 Channels(AnimationCurve?[] c, int first, Vector3 rest, out Keyframe[]? x, out Keyframe[]? y, out Keyframe[]? z)
    {
        Vector3 held = rest;
        x = Channel(c[first], ref held.X);
        y = Channel(c[first + 1], ref held.Y);
        z = Channel(c[first + 2], ref held.Z);
        return held;
    }

    private static Keyframe[]? Channel(AnimationCurve? curve, ref float held)
    {
        if (curve is null) return null;
        if (!curve.Holds(out float value)) return curve.KeysAsTheyStand;
        held = value;
        return null;
    }

    private static TrackKind KindOf(BoneTrack t)
    {
        TrackKind k = TrackKind.None;
        if (t.hasPosition) k |= TrackKind.Position;
        if (t.hasRotation) k |= TrackKind.Rotation;
        if (t.hasScale) k |= TrackKind.Scale;
        if (t._rotationKeys is not null) k |= TrackKind.RotationKeys;
        else if (t.hasQuaternionCurves) k |= TrackKind.QuaternionCurves;
        return k;
    }

    private int SlotOf(Transform bone)
    {
        if (_slotOf.TryGetValue(bone, out int i)) return i;
        var s = new Slot
        {
            Bone = bone,
            RestPos = bone.localPosition,
            RestRot = bone.localRotation,
            RestEuler = bone.localRotation.eulerAngles,
            RestScale = bone.localScale,
        };
        if (_slotCount == _slots.Length)
        {
            Array.Resize(ref _slots, _slotCount * 2);
            Array.Resize(ref _skip, _slotCount * 2);
        }
        _slots[_slotCount] = s;
        _skip[_slotCount] = false;
        _slotOf[bone] = _slotCount;
        return _slotCount++;
    }

    /// <summary>The bone of a slot (for mixing masks).</summary>
    internal Transform? BoneOf(int slot) => slot >= 0 && slot < _slotCount ? _slots[slot].Bone : null;

    /// <summary>Forgets every binding (bone paths resolve again on the next bind).</summary>
    internal void Clear()
    {
        _generation++;
        _bindings.Clear();
        Array.Clear(_slots, 0, _slotCount);
        _slotCount = 0;
        _slotOf.Clear();
    }

    /// <summary>Puts every bound bone back to the pose it had when first bound.</summary>
    internal void RestorePose()
    {
        for (int n = 0; n < _slotCount; n++)
        {
            ref Slot s = ref _slots[n];
            if (!s.Bone.IsAlive()) continue;
            s.Bone.localPosition = s.RestPos;
            s.Bone.localRotation = s.RestRot;
            s.Bone.localScale = s.RestScale;
            s.WrittenVersion = -1;
        }
    }

    /// <summary>
    /// Starts a frame. <paramref name="sameContributions"/>: the frame blends the same bindings with the same weights,
    /// layers, modes and masks as the last one, so bones whose last blend was stable (and which nobody moved since) are
    /// left as they stand.
    /// </summary>
    internal void BeginFrame(bool sameContributions = false)
    {
        for (int n = 0; n < _slotCount; n++)
        {
            ref Slot s = ref _slots[n];
            if (sameContributions && s.Stable && s.Bone.IsAlive() && s.WrittenVersion == s.Bone._version)
            {
                _skip[n] = true;
                continue;
            }
            _skip[n] = false;
            s.Varies = false;
            s.RemP = s.RemR = s.RemS = 1f;
            s.SumP = s.SumR = s.SumS = 0f;
            s.WP = s.WR = s.WS = 0f;
            s.Pos = s.Scale = Vector3.Zero;
            s.Rot = new Quaternion(0f, 0f, 0f, 0f);
            s.HasAdd = false;
            s.AddPos = Vector3.Zero;
            s.AddRot = Quaternion.Identity;
        }
    }

    /// <summary>Adds a contribution's weight to its layer's sums (first pass of a layer).</summary>
    internal void Count(ClipBinding b, float weight, bool[]? mask)
    {
        if (weight <= 0f) return;
        TrackSampler[] samplers = b.Samplers;
        for (int i = 0; i < samplers.Length; i++)
        {
            int si = samplers[i].Slot;
            if (si < 0 || _skip[si] || (mask is not null && !mask[i])) continue;
            ref Slot s = ref _slots[si];
            TrackKind k = samplers[i].Kind;
            if ((k & TrackKind.Position) != 0) s.SumP += weight;
            if ((k & TrackKind.Rotation) != 0) s.SumR += weight;
            if ((k & TrackKind.Scale) != 0) s.SumS += weight;
        }
    }

    /// <summary>Samples a contribution and adds it with its share of the bones' remaining weight (second pass).</summary>
    internal void Accumulate(ClipBinding b, float time, float weight, bool[]? mask) => Accumulate(b, time, weight, mask, alone: false);

    /// <summary>
    /// <see cref="Count"/> and <see cref="Accumulate"/> in one pass, for the only contribution of its layer whose binding
    /// moves each bone once: each bone's layer sum is then this weight, set as the bone is sampled.
    /// </summary>
    internal void CountAndAccumulate(ClipBinding b, float time, float weight, bool[]? mask)
    {
        if (!b.DistinctBones)
        {
            Count(b, weight, mask);
            Accumulate(b, time, weight, mask, alone: false);
        }
        else Accumulate(b, time, weight, mask, alone: true);
    }

    private void Accumulate(ClipBinding b, float time, float weight, bool[]? mask, bool alone)
    {
        if (weight <= 0f) return;
        TrackSampler[] samplers = b.Samplers;
        for (int i = 0; i < samplers.Length; i++)
        {
            ref TrackSampler t = ref samplers[i];
            int si = t.Slot;
            if (si < 0 || _skip[si] || (mask is not null && !mask[i])) continue;
            ref Slot s = ref _slots[si];
            TrackKind k = t.Kind;
            if (t.Varies) s.Varies = true;
            if (alone)
            {
                if ((k & TrackKind.Position) != 0) s.SumP = weight;
                if ((k & TrackKind.Rotation) != 0) s.SumR = weight;
                if ((k & TrackKind.Scale) != 0) s.SumS = weight;
            }
            if ((k & TrackKind.Position) != 0)
            {
                float w = Share(weight, s.SumP, s.RemP);
                s.Pos += SamplePosition(ref t, time) * w;
                s.WP += w;
            }
            if ((k & TrackKind.Rotation) != 0)
            {
                float w = Share(weight, s.SumR, s.RemR);
                if (s.WR == 0f) s.RefRot = CurrentRotation(s);
                Quaternion q = SampleRotation(b, i, ref t, time, s);
                if (Quaternion.Dot(q, s.RefRot) < 0f) q = Quaternion.Negate(q);
                s.Rot += q * w;
                s.WR += w;
            }
            if ((k & TrackKind.Scale) != 0)
            {
                float w = Share(weight, s.SumS, s.RemS);
                s.Scale += SampleScale(ref t, time) * w;
                s.WS += w;
            }
        }
    }

    private static float Share(float weight, float layerSum, float remaining)
        => (layerSum > 1f ? weight / layerSum : weight) * remaining;

    /// <summary>Closes a layer: the bones' remaining weight shrinks by what the layer took.</summary>
    internal void EndLayer()
    {
        for (int n = 0; n < _slotCount; n++)
        {
            ref Slot s = ref _slots[n];
            if (s.SumP > 0f) { s.RemP *= 1f - MathF.Min(1f, s.SumP); s.SumP = 0f; }
            if (s.SumR > 0f) { s.RemR *= 1f - MathF.Min(1f, s.SumR); s.SumR = 0f; }
            if (s.SumS > 0f) { s.RemS *= 1f - MathF.Min(1f, s.SumS); s.SumS = 0f; }
        }
    }

    /// <summary>Adds a contribution's motion relative to its clip's first frame on top of the blend.</summary>
    internal void AccumulateAdditive(ClipBinding b, float time, float weight, bool[]? mask)
    {
        if (weight <= 0f) return;
        float start = 0f;
        TrackSampler[] samplers = b.Samplers;
        for (int i = 0; i < samplers.Length; i++)
        {
            ref TrackSampler t = ref samplers[i];
            int si = t.Slot;
            if (si < 0 || _skip[si] || (mask is not null && !mask[i])) continue;
            ref Slot s = ref _slots[si];
            TrackKind k = t.Kind;
            if ((k & TrackKind.Position) != 0)
            {
                s.AddPos += (SamplePosition(ref t, time) - SamplePosition(ref t, start)) * weight;
                s.HasAdd = true;
            }
            if ((k & TrackKind.Rotation) != 0)
            {
                Quaternion delta = Quaternion.Inverse(SampleRotation(b, i, ref t, start, s)) * SampleRotation(b, i, ref t, time, s);
                s.AddRot = s.AddRot * Mathf.SlerpUnclamped(Quaternion.Identity, delta, weight);
                s.HasAdd = true;
            }
        }
    }

    /// <summary>Writes the blended pose of every touched bone.</summary>
    internal void Apply()
    {
        for (int n = 0; n < _slotCount; n++)
        {
            if (_skip[n]) continue;
            ref Slot s = ref _slots[n];
            s.Stable = false;
            if (s.WP <= 0f && s.WR <= 0f && s.WS <= 0f && !s.HasAdd) continue;
            Transform bone = s.Bone;
            if (!bone.IsAlive()) continue;
            bool fresh = s.WrittenVersion == bone._version;
            Vector3 pos = fresh ? s.BasePos : bone.localPosition;
            Quaternion rot = fresh ? s.BaseRot : bone.localRotation;
            Vector3 scale = fresh ? s.BaseScale : bone.localScale;
            Vector3 fromPos = pos, fromScale = scale;
            Quaternion fromRot = rot;
            if (s.WP > 0f) pos = s.Pos + pos * (1f - s.WP);
            if (s.WR > 0f)
            {
                Quaternion sum = s.Rot + s.RefRot * (1f - s.WR);
                rot = sum.LengthSquared() > 1e-12f ? Quaternion.Normalize(sum) : rot;
            }
            if (s.WS > 0f) scale = s.Scale + scale * (1f - s.WS);
            s.BasePos = pos;
            s.BaseRot = rot;
            s.BaseScale = scale;
            if (s.HasAdd)
            {
                pos += s.AddPos;
                rot = Quaternion.Normalize(rot * s.AddRot);
            }
            // A value that stands as it is is not written again: the bone keeps its version, and with it every
            // matrix worked out beneath it.
            bool wrote = false;
            if (!Same(pos, bone.localPosition)) { bone.localPosition = pos; wrote = true; }
            if (!Same(Transform.Normalized(rot), bone.localRotation)) { bone.localRotation = rot; wrote = true; }
            if (!Same(scale, bone.localScale)) { bone.localScale = scale; wrote = true; }
            s.WrittenVersion = bone._version;
            s.Stable = !wrote && !s.Varies && !s.HasAdd
                && SameBits(s.BasePos, fromPos) && SameBits(s.BaseScale, fromScale) && SameBits(s.BaseRot, fromRot);
        }
    }

    private static Quaternion CurrentRotation(in Slot s)
        => s.WrittenVersion == s.Bone._version ? s.BaseRot : s.Bone.localRotation;

    private static Vector3 SamplePosition(ref TrackSampler t, float time) => new(
        t.Keys[0] is { } x ? AnimationCurve.Evaluate(t.Curves, BoneTrack.PosX, x, time, ref t.At[0]) : t.Pos.X,
        t.Keys[1] is { } y ? AnimationCurve.Evaluate(t.Curves, BoneTrack.PosX + 1, y, time, ref t.At[1]) : t.Pos.Y,
        t.Keys[2] is { } z ? AnimationCurve.Evaluate(t.Curves, BoneTrack.PosX + 2, z, time, ref t.At[2]) : t.Pos.Z);

    private static Vector3 SampleScale(ref TrackSampler t, float time) => new(
        t.Keys[6] is { } x ? AnimationCurve.Evaluate(t.Curves, BoneTrack.ScaleX, x, time, ref t.At[6]) : t.Scale.X,
        t.Keys[7] is { } y ? AnimationCurve.Evaluate(t.Curves, BoneTrack.ScaleX + 1, y, time, ref t.At[7]) : t.Scale.Y,
        t.Keys[8] is { } z ? AnimationCurve.Evaluate(t.Curves, BoneTrack.ScaleX + 2, z, time, ref t.At[8]) : t.Scale.Z);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Quaternion SampleRotation(ClipBinding b, int track, ref TrackSampler t, float time, in Slot s)
    {
        TrackKind k = t.Kind;
        if ((k & (TrackKind.RotationKeys | TrackKind.QuaternionCurves)) != 0) return SampleRotationOf(b.Tracks[track], k, time, s);
        if (t.EulerHeld) return t.HeldRotation;
        return SampleEuler(ref t, time);
    }

    /// <summary>A rotation from keys, or from curves over the quaternion's parts.</summary>
    private static Quaternion SampleRotationOf(BoneTrack track, TrackKind k, float time, in Slot s)
    {
        if ((k & TrackKind.RotationKeys) != 0) return track.SampleRotationKeys(time);
        AnimationCurve?[] c = track._curves;
        var q = new Quaternion(
            c[BoneTrack.RotX]?.Evaluate(time) ?? s.RestRot.X,
            c[BoneTrack.RotX + 1]?.Evaluate(time) ?? s.RestRot.Y,
            c[BoneTrack.RotX + 2]?.Evaluate(time) ?? s.RestRot.Z,
            c[BoneTrack.RotX + 3]?.Evaluate(time) ?? s.RestRot.W);
        return q.normalized;
    }

    /// <summary>A rotation from Euler angles of which some vary.</summary>
    private static Quaternion SampleEuler(ref TrackSampler t, float time)
    {
        var euler = new Vector3(
            t.Keys[3] is { } x ? AnimationCurve.Evaluate(t.Curves, BoneTrack.EulerX, x, time, ref t.At[3]) : t.Euler.X,
            t.Keys[4] is { } y ? AnimationCurve.Evaluate(t.Curves, BoneTrack.EulerX + 1, y, time, ref t.At[4]) : t.Euler.Y,
            t.Keys[5] is { } z ? AnimationCurve.Evaluate(t.Curves, BoneTrack.EulerX + 2, z, time, ref t.At[5]) : t.Euler.Z);
        if (t.HasLast && SameBits(euler, t.LastEuler)) return t.LastRotation;
        // Quaternion.Euler(euler), with the turns of the angles that held kept from the last time.
        if (!t.HasLast || !SameBits(euler.X, t.LastEuler.X)) t.LastTurnX = QuaternionExtensions.TurnX(euler.X);
        if (!t.HasLast || !SameBits(euler.Y, t.LastEuler.Y)) t.LastTurnY = QuaternionExtensions.TurnY(euler.Y);
        if (!t.HasLast || !SameBits(euler.Z, t.LastEuler.Z)) t.LastTurnZ = QuaternionExtensions.TurnZ(euler.Z);
        Quaternion turned = t.LastTurnY * t.LastTurnX * t.LastTurnZ;
        t.LastEuler = euler;
        t.LastRotation = turned;
        t.HasLast = true;
        return turned;
    }

    /// <summary>Equal to the bit and finite (a value the bone would refuse is always handed to it, to be refused and logged).</summary>
    private static bool Same(Vector3 a, Vector3 b) => float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(a.Z) && SameBits(a, b);

    private static bool Same(Quaternion a, Quaternion b) =>
        float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(a.Z) && float.IsFinite(a.W) && SameBits(a, b);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Equal to the bit (so -0 and 0 differ, and a NaN equals itself): the same angles give the same rotation.</summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
