namespace Engine.Animation;

/// <summary>One key of a curve: a value at a time with the slopes arriving at it and leaving it.
/// An infinite slope makes the segment a step (the value holds until the next key).</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = 0f;
        outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}: {value} in {inTangent} out {outTangent})";
}

/// <summary>
/// A float over time through keys, cubic Hermite between neighbours. Before the first key and after the
/// last the curve follows <see cref="preWrapMode"/> and <see cref="postWrapMode"/> (clamp, loop or ping-pong).
/// Evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public WrapMode preWrapMode = WrapMode.ClampForever;
    public WrapMode postWrapMode = WrapMode.ClampForever;

    public AnimationCurve() => _keys = [];

    /// <summary>Bumped whenever any curve's keys are replaced, added or removed: what was read of a curve's keys stands until then.</summary>
    private static int _edits;

    internal static int Edits => Volatile.Read(ref _edits);

    private static void Edited() => Interlocked.Increment(ref _edits);

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = [];
        this.keys = keys;
    }

    /// <summary>A copy of the keys, in time order. Setting sorts a copy and drops keys at non-finite times.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            var list = new List<Keyframe>(value?.Length ?? 0);
            foreach (Keyframe k in value ?? [])
            {
                if (!float.IsFinite(k.time) || !float.IsFinite(k.value))
                {
                    Debug.LogWarning($"AnimationCurve: key at time {k.time} with value {k.value} is not finite and was dropped.");
                    continue;
                }
                list.Add(k);
            }
            list.Sort(static (a, b) => a.time.CompareTo(b.time));
            _keys = list.ToArray();
            Edited();
        }
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the first key, 0 without keys.</summary>
    public float firstTime => _keys.Length == 0 ? 0f : _keys[0].time;

    /// <summary>Time of the last key, 0 without keys.</summary>
    public float lastTime => _keys.Length == 0 ? 0f : _keys[^1].time;

    /// <summary>Adds a key with flat tangents; returns its index, or -1 when a key already has that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key; returns its index, or -1 when a key already has that time or the key is not finite.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value)) return -1;
        int i = 0;
        while (i < _keys.Length && _keys[i].time < key.time) i++;
        if (i < _keys.Length && _keys[i].time == key.time) return -1;
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, next, 0, i);
        next[i] = key;
        Array.Copy(_keys, i, next, i + 1, _keys.Length - i);
        _keys = next;
        Edited();
        return i;
    }

    /// <summary>Replaces the key at index (keeping time order); returns its new index, or -1 for a bad index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if (index < 0 || index >= _keys.Length) return -1;
        RemoveKey(index);
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        if (index < 0 || index >= _keys.Length) return;
        var next = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, 0, next, 0, index);
        Array.Copy(_keys, index + 1, next, index, _keys.Length - index - 1);
        _keys = next;
        Edited();
    }

    /// <summary>Whether the curve has one value at every time (no key, or one), and that value; tangents and wrap modes do not matter then.</summary>
    internal bool Holds(out float value)
    {
        Keyframe[] k = _keys;
        value = k.Length == 0 ? 0f : k[0].value;
        return k.Length <= 1;
    }

    /// <summary>The curve's value at a time.</summary>
    public float Evaluate(float time)
    {
        int segment = -1;
        return Evaluate(time, ref segment);
    }

    /// <summary>
    /// The curve's value at a time, with the segment found last time by the same caller (any value at first): a time
    /// in that segment or the next is looked for there before the keys are searched. The value is the same either way.
    /// </summary>
    internal float Evaluate(float time, ref int segment) => Evaluate(this, null, 0, _keys, time, ref segment);

    /// <summary>The keys as they stand, not copied: they stay the curve's keys until the next edit.</summary>
    internal Keyframe[] KeysAsTheyStand => _keys;

    /// <summary>
    /// <see cref="Evaluate(float, ref int)"/> of the curve <paramref name="curves"/>[<paramref name="channel"/>] over
    /// <paramref name="k"/>, its keys as they stand (kept by a caller since the last edit): the curve itself is read
    /// only for its wrap modes.
    /// </summary>
    internal static float Evaluate(AnimationCurve?[] curves, int channel, Keyframe[] k, float time, ref int segment)
        => Evaluate(null, curves, channel, k, time, ref segment);

    private static float Evaluate(AnimationCurve? curve, AnimationCurve?[]? curves, int channel, Keyframe[] k, float time, ref int segment)
    {
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || !float.IsFinite(time)) return k[0].value;
        float t0 = k[0].time, t1 = k[n - 1].time;
        float span = t1 - t0;
        if (time < t0) time = Wrap(time, t0, span, (curve ?? curves![channel]!).preWrapMode);
        else if (time > t1) time = Wrap(time, t0, span, (curve ?? curves![channel]!).postWrapMode);
        if (time <= t0) return k[0].value;
        if (time >= t1) return k[n - 1].value;

        // Segment [lo, lo + 1] holding the time: the last key at or before it and the next one (keys are in time order,
        // so there is only one such segment).
        int lo = segment;
        if ((uint)lo < (uint)(n - 1) && k[lo].time <= time)
        {
            if (!(k[lo + 1].time > time))
            {
                lo++;
                if (lo + 1 >= n || !(k[lo + 1].time > time)) lo = Search(k, n, time);
            }
        }
        else lo = Search(k, n, time);
        segment = lo;
        return Hermite(k[lo], k[lo + 1], time);
    }

    private static int Search(Keyframe[] k, int n, float time)
    {
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return lo;
    }

    private static float Wrap(float time, float t0, float span, WrapMode mode)
    {
        if (span <= 0f) return t0;
        return mode switch
        {
            WrapMode.Loop => t0 + Mathf.Repeat(time - t0, span),
            WrapMode.PingPong => t0 + Mathf.PingPong(time - t0, span),
            _ => time,
        };
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>Smooths the tangents of one key: the slope between its neighbours, blended by
    /// <paramref name="weight"/> (0 the slope across its neighbours, 1 flat).</summary>
    public void SmoothTangents(int index, float weight)
    {
        if (index < 0 || index >= _keys.Length) return;
        float slope = NeighbourSlope(index, loop: false);
        slope *= 1f - Mathf.Clamp01(weight);
        _keys[index].inTangent = slope;
        _keys[index].outTangent = slope;
    }

    /// <summary>
    /// Smooth tangents on every key without overshoot: the slope across each key's neighbours, flat at a
    /// turning point. Ends are flat, or for a <paramref name="loop"/> take the slope across the seam so a
    /// cycle whose first and last keys are equal joins without a kink.
    /// </summary>
    public AnimationCurve AutoTangents(bool loop = false)
    {
        int n = _keys.Length;
        for (int i = 0; i < n; i++)
        {
            float slope = NeighbourSlope(i, loop);
            _keys[i].inTangent = slope;
            _keys[i].outTangent = slope;
        }
        return this;
    }

    private float NeighbourSlope(int i, bool loop)
    {
        int n = _keys.Length;
        if (n < 2) return 0f;
        Keyframe prev, next;
        float prevTime, nextTime;
        if (i == 0 || i == n - 1)
        {
            if (!loop || n < 3) return 0f;
            float span = _keys[n - 1].time - _keys[0].time;
            // Across the seam: the key before the last and the key after the first.
            prev = _keys[n - 2];
            next = _keys[1];
            prevTime = prev.time - span;
            nextTime = next.time;
            float centreTime = _keys[0].time;
            return ClampedSlope(prev.value, prevTime, _keys[i].value, centreTime, next.value, nextTime);
        }
        prev = _keys[i - 1];
        next = _keys[i + 1];
        return ClampedSlope(prev.value, prev.time, _keys[i].value, _keys[i].time, next.value, next.time);
    }

    private static float ClampedSlope(float v0, float t0, float v1, float t1, float v2, float t2)
    {
        // A turning point stays flat so that the curve never swings past its keys.
        if ((v1 - v0) * (v2 - v1) <= 0f) return 0f;
        float dt = t2 - t0;
        return dt > 0f ? (v2 - v0) / dt : 0f;
    }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeEnd == timeStart) return Constant(timeStart, timeEnd, valueEnd);
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve between two keys (flat at both ends).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeEnd == timeStart) return Constant(timeStart, timeEnd, valueEnd);
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>One value throughout.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeEnd == timeStart) return new AnimationCurve(new Keyframe(timeStart, value));
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }
}
