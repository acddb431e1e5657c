using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> through a getter and a setter.
/// The start value is read when the tween starts (after its delay), unless <see cref="From(bool)"/> fixed it
/// earlier. Relative tweens (<c>SetRelative</c>) treat the given end value as a change from the start value.
/// </summary>
public abstract class Tweener<T> : Tween
{
    internal Func<T>? _getter;
    internal Action<T>? _setter;
    internal T _endArg = default!;
    internal T _start = default!;
    internal T _end = default!;
    internal bool _valuesRead;
    internal bool _isFrom;
    internal bool _fromRelativeDone;

    private protected Tweener() { }

    /// <summary>The value at the start of the first loop (read when the tween starts, or fixed by <c>From</c>).</summary>
    public T startValue => _start;

    /// <summary>The value at the end of the first loop (the given end value, or start + change when relative).</summary>
    public T endValue => _valuesRead ? _end : _endArg;

    internal void Setup(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        _getter = getter;
        _setter = setter;
        _endArg = endValue;
        Begin(duration);
    }

    /// <summary>Plays from the given end value to the current value instead: the current value is read now and becomes
    /// the end, the target is set to the start value at once. With <paramref name="isRelative"/> (or <c>SetRelative</c>)
    /// the start is the current value plus the given one.</summary>
    public Tweener<T> From(bool isRelative = false)
    {
        if (!CanChangeValues(nameof(From))) return this;
        if (!TryRead(out T current)) return this;
        bool relative = isRelative || _isRelative;
        _isRelative = relative;
        _start = relative ? Add(current, _endArg) : _endArg;
        _end = current;
        _valuesRead = true;
        _isFrom = true;
        _fromRelativeDone = relative;
        ValuesRead();
        Write(_start);
        return this;
    }

    /// <summary>Plays from <paramref name="fromValue"/> to the given end value; the target is set to it at once
    /// when <paramref name="setImmediately"/>. With <paramref name="isRelative"/> the start is the current value plus <paramref name="fromValue"/>
    /// (the end stays as given, or relative to the current value when the tween is relative).</summary>
    public Tweener<T> From(T fromValue, bool setImmediately = true, bool isRelative = false)
    {
        if (!CanChangeValues(nameof(From))) return this;
        if (!TryRead(out T current)) return this;
        _start = isRelative ? Add(current, fromValue) : fromValue;
        _end = _isRelative ? Add(current, _endArg) : _endArg;
        _valuesRead = true;
        _fromRelativeDone = true;
        ValuesRead();
        if (setImmediately) Write(_start);
        return this;
    }

    /// <summary>Changes the end value; with <paramref name="snapStartValue"/> the start value is read again from the target now.</summary>
    public Tweener<T> ChangeEndValue(T newEndValue, bool snapStartValue = false)
    {
        if (!_active) return this;
        _endArg = newEndValue;
        if (snapStartValue && TryRead(out T current))
        {
            _start = current;
            _valuesRead = true;
        }
        if (_valuesRead)
        {
            _end = _isRelative ? Add(_start, newEndValue) : newEndValue;
            ValuesRead();
        }
        return this;
    }

    private bool CanChangeValues(string what)
    {
        if (!_active) return false;
        if (_started)
        {
            Debug.LogWarning($"{what} must be set before a tween starts; ignored.");
            return false;
        }
        return true;
    }

    /// <summary>SetRelative after <c>From()</c>: the start becomes the current value plus the given one.</summary>
    internal override void OnRelativeSet()
    {
        if (_isFrom && _valuesRead && !_fromRelativeDone && !_started)
        {
            _start = Add(_end, _endArg);
            _fromRelativeDone = true;
            ValuesRead();
            Write(_start);
        }
    }

    private protected override void OnStartup()
    {
        if (_valuesRead) return;
        if (!TryRead(out T current)) return;
        _start = current;
        _end = _isRelative ? Add(current, _endArg) : _endArg;
        _valuesRead = true;
        ValuesRead();
    }

    /// <summary>Start and end are known (kinds that adjust them, such as shortest-way angles).</summary>
    private protected virtual void ValuesRead() { }

    private protected override void RenderSpan(float from, float to, int loop, bool callbacks)
    {
        if (!_valuesRead) return;
        float eased = EvaluateEase(LoopProgress(to, loop), Tweens.DefaultEase);
        T value = ValueAt(eased);
        if (_loopType == LoopType.Incremental && loop > 0) value = Add(value, Scale(Subtract(_end, _start), loop));
        Write(value);
    }

    private protected override void RenderRewind()
    {
        if (_valuesRead) Write(ValueAt(EvaluateEase(0f, Tweens.DefaultEase)));
    }

    /// <summary>The value at an eased fraction of the first loop.</summary>
    private protected virtual T ValueAt(float eased) => Lerp(_start, _end, eased);

    /// <summary>True when writing <paramref name="value"/> would change nothing (kinds that can tell cheaply).</summary>
    private protected virtual bool Unchanged(T value) => false;
    private protected virtual void Wrote(T value) { }

    private protected abstract T Lerp(T a, T b, float t);
    private protected abstract T Add(T a, T b);
    private protected abstract T Subtract(T a, T b);
    private protected abstract T Scale(T a, float k);

    private protected bool TryRead(out T value)
    {
        value = default!;
        if (_getter is null) return false;
        try
        {
            value = _getter();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            KillNow(callbacks: true);
            return false;
        }
    }

    private protected void Write(T value)
    {
        if (_setter is null || Unchanged(value)) return;
        try { _setter(value); Wrote(value); }
        catch (Exception e)
        {
            Debug.LogException(e);
            KillNow(callbacks: true);
        }
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _getter = null;
        _setter = null;
        _endArg = _start = _end = default!;
        _valuesRead = _isFrom = _fromRelativeDone = false;
    }
}

/// <summary>The arithmetic a tweener needs of its value type.</summary>
internal interface IValueMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T a, float k);
}

internal readonly struct FloatMath : IValueMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float a, float k) => a * k;
}

internal readonly struct Vector2Math : IValueMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float k) => a * k;
}

internal readonly struct Vector3Math : IValueMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
}

internal readonly struct ColorMath : IValueMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Subtract(Color a, Color b) => a - b;
    public static Color Scale(Color a, float k) => a * k;
}

/// <summary>Rotations along the shortest arc. Relative: the change is applied after the start (<c>start * change</c>);
/// incremental loops continue by the same rotation each loop.</summary>
internal readonly struct QuaternionMath : IValueMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    public static Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    public static Quaternion Scale(Quaternion a, float k)
    {
        Quaternion r = Quaternion.Identity;
        for (int i = 0; i < (int)k && i < 64; i++) r *= a;
        return Quaternion.Normalize(r);
    }
}

/// <summary>A tweener over a value type with the arithmetic of <typeparamref name="TMath"/>.</summary>
internal class ValueTweener<T, TMath> : Tweener<T> where TMath : IValueMath<T>
{
    private protected override T Lerp(T a, T b, float t) => TMath.Lerp(a, b, t);
    private protected override T Add(T a, T b) => TMath.Add(a, b);
    private protected override T Subtract(T a, T b) => TMath.Subtract(a, b);
    private protected override T Scale(T a, float k) => TMath.Scale(a, k);
    internal override void Recycle() => TweenPool<ValueTweener<T, TMath>>.Return(this);
}

/// <summary>Euler angles in degrees; with <c>_shortest</c> each end angle is moved by whole turns to lie within 180 degrees of the start.</summary>
internal sealed class EulerTweener : ValueTweener<Vector3, Vector3Math>
{
    internal bool _shortest;

    private protected override void ValuesRead()
    {
        if (!_shortest) return;
        _end = new Vector3(
            _start.X + Mathf.DeltaAngle(_start.X, _end.X),
            _start.Y + Mathf.DeltaAngle(_start.Y, _end.Y),
            _start.Z + Mathf.DeltaAngle(_start.Z, _end.Z));
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _shortest = false;
    }

    internal override void Recycle() => TweenPool<EulerTweener>.Return(this);
}

/// <summary>A punch: from the current value out by the punch vector and back, swinging <c>vibrato</c> times with a
/// fading amplitude, ending where it started. <c>elasticity</c> (0 to 1) scales the swings past the start.</summary>
internal sealed class PunchTweener : ValueTweener<Vector3, Vector3Math>
{
    internal int _vibrato;
    internal float _elasticity;

    private protected override Vector3 ValueAt(float t)
    {
        if (t >= 1f) return _start;
        float wave = MathF.Sin(MathF.Max(1, _vibrato) * MathF.PI * t);
        if (wave < 0f) wave *= _elasticity;
        return _start + _endArg * (wave * (1f - t));
    }

    // Every loop punches from the same start (incremental loops add nothing).
    private protected override Vector3 Subtract(Vector3 a, Vector3 b) => Vector3.Zero;

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _vibrato = 0;
        _elasticity = 0f;
    }

    internal override void Recycle() => TweenPool<PunchTweener>.Return(this);
}

/// <summary>
/// Typing: writes the end text a character at a time (UTF-16 units; with rich text, tags are written whole and
/// not counted). While typing, the rest of the start text beyond the typed part stays visible (usually the start
/// text is empty). Character k of n appears when the eased progress reaches k / n. Relative: the end text is
/// appended to the start text. The setter is called only when the shown text changes.
/// </summary>
internal sealed class TextTweener : Tweener<string>
{
    internal bool _richText = true;
    private int _lastCount = -1;
    private string? _lastText;
    private string? _lastSource;

    private protected override string ValueAt(float eased)
    {
        string end = _end ?? "";
        string start = _start ?? "";
        int total = TextTyping.VisibleLength(end, _richText);
        float e = eased < 0f ? 0f : eased > 1f ? 1f : eased;
        int count = e >= 1f ? total : Math.Min(total, (int)(e * total + 1e-4f));
        if (count == _lastCount && ReferenceEquals(_lastSource, end) && _lastText is not null) return _lastText;
        string typed = count >= total ? end : TextTyping.Prefix(end, count, _richText);
        if (count < total && start.Length > typed.Length) typed += start.Substring(typed.Length);
        _lastCount = count;
        _lastSource = end;
        _lastText = typed;
        return typed;
    }

    private protected override bool Unchanged(string value) => ReferenceEquals(value, _lastWritten);

    private string? _lastWritten;
    private protected override void Wrote(string value) => _lastWritten = value;

    private protected override string Lerp(string a, string b, float t) => t >= 1f ? b : a;
    private protected override string Add(string a, string b) => (a ?? "") + (b ?? "");
    private protected override string Subtract(string a, string b) => "";
    private protected override string Scale(string a, float k) => "";

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _richText = true;
        _lastCount = -1;
        _lastText = _lastSource = _lastWritten = null;
    }

    internal override void Recycle() => TweenPool<TextTweener>.Return(this);
}
