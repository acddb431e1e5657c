using System.Numerics;

namespace Engine.Rendering;

/// <summary>A colour that changes over a 0..1 parameter: colour keys and alpha keys, blended linearly.</summary>
public sealed class Gradient
{
    public List<(float time, Color color)> colorKeys = new();
    public List<(float time, float alpha)> alphaKeys = new();

    public Gradient() { }

    /// <summary>A two-key gradient from <paramref name="from"/> to <paramref name="to"/> (colour and alpha).</summary>
    public Gradient(Color from, Color to)
    {
        colorKeys.Add((0f, from));
        colorKeys.Add((1f, to));
        alphaKeys.Add((0f, from.a));
        alphaKeys.Add((1f, to.a));
    }

    /// <summary>Adds a colour key (keys are kept sorted by time).</summary>
    public Gradient Color(float time, Color c)
    {
        colorKeys.Add((time, c));
        colorKeys.Sort(static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>Adds an alpha key (keys are kept sorted by time).</summary>
    public Gradient Alpha(float time, float a)
    {
        alphaKeys.Add((time, a));
        alphaKeys.Sort(static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public Color Evaluate(float t)
    {
        Color c = Engine.Color.white;
        if (colorKeys.Count > 0) c = Blend(colorKeys, t, static (a, b, u) => Engine.Color.LerpUnclamped(a, b, u));
        float alpha = alphaKeys.Count > 0 ? Blend(alphaKeys, t, static (a, b, u) => a + (b - a) * u) : c.a;
        return new Color(c.r, c.g, c.b, alpha);
    }

    private static T Blend<T>(List<(float time, T value)> keys, float t, Func<T, T, float, T> lerp)
    {
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            float span = t1 - t0;
            return lerp(v0, v1, span <= 0f ? 1f : (t - t0) / span);
        }
        return keys[^1].value;
    }
}

/// <summary>A float that changes over a 0..1 parameter by linear keys.</summary>
public sealed class FloatCurve
{
    public List<Vector2> keys = new();

    public FloatCurve() { }

    public FloatCurve(params (float time, float value)[] points)
    {
        foreach (var (t, v) in points) keys.Add(new Vector2(t, v));
        keys.Sort(static (a, b) => a.X.CompareTo(b.X));
    }

    /// <summary>1 at the start falling to <paramref name="end"/> at the end.</summary>
    public static FloatCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 1f;
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].X) continue;
            Vector2 a = keys[i - 1], b = keys[i];
            float span = b.X - a.X;
            return span <= 0f ? b.Y : a.Y + (b.Y - a.Y) * ((t - a.X) / span);
        }
        return keys[^1].Y;
    }
}

/// <summary>A value given as a constant or as a random pick between two constants.</summary>
public struct MinMax
{
    public float min;
    public float max;

    public MinMax(float constant) { min = max = constant; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator MinMax(float constant) => new(constant);

    public readonly float constant => min;
    public readonly float Pick(System.Random rng) => min == max ? min : min + (max - min) * (float)rng.NextDouble();
}
