using System.Numerics;
using Engine;

namespace Ombrel.Utilities;

/// <summary>
/// Pure numeric helpers: eases, wrap-around angle interpolation, tolerance tests, nearest points on lines,
/// signed and full-circle angles, decimal rounding, and two spline families over point lists: a piecewise
/// quadratic Bezier spline (pieces join at the midpoints of neighbouring points) and a Catmull-Rom spline
/// through every point, open or closed.
/// </summary>
public static partial class MathTools
{
    private const float Rad2Deg = 57.29578f;

    // ---- eases -------------------------------------------------------------------------------
    // The shaped parameter is clamped, not the input, so outside 0..1 the curves fold back.

    public static float Hermite(float start, float end, float value) => Mathf.Lerp(start, end, value * value * (3f - 2f * value));

    public static Vector3 Hermite(Vector3 start, Vector3 end, float value)
        => new(Hermite(start.X, end.X, value), Hermite(start.Y, end.Y, value), Hermite(start.Z, end.Z, value));

    public static float Sinerp(float start, float end, float value) => Mathf.Lerp(start, end, MathF.Sin(value * MathF.PI * 0.5f));

    public static Vector3 Sinerp(Vector3 start, Vector3 end, float value)
        => new(Sinerp(start.X, end.X, value), Sinerp(start.Y, end.Y, value), Sinerp(start.Z, end.Z, value));

    public static float Coserp(float start, float end, float value) => Mathf.Lerp(start, end, 1f - MathF.Cos(value * MathF.PI * 0.5f));

    public static Vector3 Coserp(Vector3 start, Vector3 end, float value)
        => new(Coserp(start.X, end.X, value), Coserp(start.Y, end.Y, value), Coserp(start.Z, end.Z, value));

    /// <summary>A boing-like ease that overshoots <paramref name="end"/> on its way.</summary>
    public static float Berp(float start, float end, float value)
    {
        float v = Mathf.Clamp01(value);
        float f = (MathF.Sin(v * MathF.PI * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f) + v) * (1f + 1.2f * (1f - v));
        return start + (end - start) * f;
    }

    /// <summary>3u² − 2u³ of u = the position of <paramref name="x"/> in min..max (0 to 1). With min equal to
    /// max it is a step: 1 from max on, else 0.</summary>
    public static float SmoothStep(float x, float min, float max)
    {
        if (max == min) return x >= max ? 1f : 0f;
        float u = (Mathf.Clamp(x, min, max) - min) / (max - min);
        return 3f * u * u - 2f * u * u * u;
    }

    /// <summary>Plain interpolation; <paramref name="value"/> outside 0..1 extrapolates.</summary>
    public static float Lerp(float start, float end, float value) => (1f - value) * start + value * end;

    public static float Bounce(float x) => MathF.Abs(MathF.Sin(6.28f * (x + 1f) * (x + 1f)) * (1f - x));

    /// <summary>Interpolates angles the shorter way round a 0..360 circle; neither clamped nor wrapped.</summary>
    public static float Clerp(float start, float end, float value)
    {
        float d = end - start;
        if (d < -180f) return start + (360f - start + end) * value;
        if (d > 180f) return start - (360f - end + start) * value;
        return start + d * value;
    }

    public static bool Approx(float val, float about, float range) => MathF.Abs(val - about) < range;

    public static bool Approx(Vector3 val, Vector3 about, float range) => (val - about).LengthSquared() < range * range;

    // ---- nearest points ----------------------------------------------------------------------

    /// <summary>The projection of <paramref name="point"/> onto the line through both ends (the start when they coincide).</summary>
    public static Vector3 NearestPoint(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        Vector3 d = (lineEnd - lineStart).normalized;
        float dd = Vector3.Dot(d, d);
        if (dd == 0f) return lineStart;
        return lineStart + d * (Vector3.Dot(point - lineStart, d) / dd);
    }

    /// <summary>The nearest point of the segment (the start when both ends coincide).</summary>
    public static Vector3 NearestPointStrict(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        Vector3 full = lineEnd - lineStart;
        Vector3 d = full.normalized;
        float dd = Vector3.Dot(d, d);
        if (dd == 0f) return lineStart;
        float s = Vector3.Dot(point - lineStart, d) / dd;
        return lineStart + d * Mathf.Clamp(s, 0f, full.Length());
    }

    /// <summary>Distance from the point to the segment.</summary>
    public static float DistanceFromPointToVector(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
        => (point - NearestPointStrict(lineStart, lineEnd, point)).Length();

    // ---- angles ------------------------------------------------------------------------------

    /// <summary>Wraps into −359..359: 359.5 becomes −0.5, while 359 and −359 stay.</summary>
    public static float NormalizeAngle(float val)
    {
        if (!float.IsFinite(val)) return val;
        if (MathF.Abs(val) > 36000f) val %= 360f; // exact, and spares huge values a long walk
        while (val < -359f) val += 360f;
        while (val > 359f) val -= 360f;
        return val;
    }

    public static float ClampAngle(float angle, float min, float max) => Mathf.Clamp(NormalizeAngle(angle), min, max);

    /// <summary>Degrees from −180 to 180, positive when v1 × v2 points along the axis.</summary>
    public static float SignedAngle(Vector3 v1, Vector3 v2, Vector3 axis)
        => MathF.Atan2(Vector3.Dot(axis, Vector3.Cross(v1, v2)), Vector3.Dot(v1, v2)) * Rad2Deg;

    /// <summary>Degrees in [0, 360).</summary>
    public static float Angle360(Vector3 v1, Vector3 v2, Vector3 axis)
    {
        float t = SignedAngle(v1, v2, axis) + 360f;
        float r = t - MathF.Floor(t / 360f) * 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>Rounds to <paramref name="digits"/> decimals (negative: tens, hundreds…), an exact half to the even neighbour.</summary>
    public static float Round(float value, int digits)
    {
        float p = MathF.Pow(10f, digits);
        return MathF.Round(value * p, MidpointRounding.ToEven) / p;
    }
}
