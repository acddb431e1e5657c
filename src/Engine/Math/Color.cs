/*
 * Represents RGBA colours as two mutable value types, one with float components for calculation
 * and one with bytes for compact values, joined by implicit conversions in both directions. Float
 * arithmetic keeps results outside [0, 1]; limits apply only on some paths, such as Lerp's t, HSV
 * without hdr and the step down to bytes. Float results that become bytes go through one helper,
 * ToByteRaw, which rounds and saturates, so converting to Color32 loses precision and brightness
 * above 1. Neither type holds shared state, so operations depend only on their arguments.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>RGBA colour with float components, normally in [0, 1] (values above 1 are allowed for bright colours).</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// A default Color has every component at 0, alpha included, so it equals clear and not black.
    /// </summary>
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Opaque colour.</summary>
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Not pure (1, 1, 0): comparing this with a colour built from those numbers gives false.
    /// </summary>
    public static Color yellow => new(1f, 0.92f, 0.016f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    /// <summary>
    /// Transparent black, so a fade from here to white passes through half-transparent grey (0.5,
    /// 0.5, 0.5, 0.5), not half-transparent white.
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Component access by index 0..3 (r, g, b, a); other indices read 0 and ignore writes.</summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => 0f };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
            }
        }
    }

    /// <summary>Perceived brightness.</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>The colour with sRGB-encoded components converted to linear (alpha unchanged).</summary>
    public readonly Color linear => new(Mathf.GammaToLinear(r), Mathf.GammaToLinear(g), Mathf.GammaToLinear(b), a);

    /// <summary>The colour with linear components converted to sRGB encoding (alpha unchanged).</summary>
    public readonly Color gamma => new(Mathf.LinearToGamma(r), Mathf.LinearToGamma(g), Mathf.LinearToGamma(b), a);

    /// <summary>The largest of r, g and b.</summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>Interpolation with t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Alpha is interpolated like the other components. A t outside [0, 1] extrapolates: 0.2 to 0.6
    /// at t = 1.5 gives 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>The colour with its alpha replaced.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Opaque colour from hue, saturation and value in [0, 1] (hue wraps).</summary>
    public static Color HSVToRGB(float h, float s, float v) => HSVToRGB(h, s, v, true);

    /// <summary>Colour from hue, saturation and value; without hdr the result is clamped to [0, 1].</summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr)
    {
        if (s <= 0f) return Clamp(new Color(v, v, v), hdr);
        // The hue circle becomes six sectors: the whole part picks the sector, the fraction f the
        // place inside it. For h = 0.25, s = v = 1: hue 1.5, sector 1, f 0.5, so p = 0, q = 0.5
        // and the result is (0.5, 1, 0).
        float hue = Mathf.Repeat(h, 1f) * 6f;
        int sector = (int)MathF.Floor(hue);
        float f = hue - sector;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        // The remainder sends a hue of exactly 6 to sector 0, which is red; the default arm would
        // give magenta there, because f = 0 makes q equal v.
        Color c = (sector % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
        return Clamp(c, hdr);
    }

    private static Color Clamp(Color c, bool hdr)
        => hdr ? c : new Color(Mathf.Clamp01(c.r), Mathf.Clamp01(c.g), Mathf.Clamp01(c.b), c.a);

    /// <summary>Hue, saturation and value in [0, 1] of the colour (hue 0 for greys).</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.maxColorComponent;
        float min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        float delta = max - min;
        // Value is not clamped, so a bright colour such as (2, 1, 0) reports v = 2.
        v = max;
        s = max > 0f ? delta / max : 0f;
        // Greys leave here, before the divisions by delta below.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float hue;
        // The largest component sets the base 0, 2 or 4, and the difference of the other two
        // shifts it by at most 1 either way. (0, 0.5, 1) gives 4 - 0.5 = 3.5, so h is about 0.583;
        // (1, 0, 0.5) gives -0.5, which wraps to about 0.917.
        if (max == rgb.r) hue = (rgb.g - rgb.b) / delta;
        else if (max == rgb.g) hue = 2f + (rgb.b - rgb.r) / delta;
        else hue = 4f + (rgb.r - rgb.g) / delta;
        h = Mathf.Repeat(hue / 6f, 1f);
        // Wrapping a tiny negative hue can round up to 1, which is the same red as 0.
        if (h >= 1f) h = 0f;
    }

    /// <summary>
    /// The operators treat alpha like any component: adding two opaque colours gives alpha 2, and
    /// white * 0.5f is half transparent. Use WithAlpha to restore the alpha wanted.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a * k);
    public static Color operator *(float k, Color a) => a * k;
    public static Color operator /(Color a, float k) => new(a.r / k, a.g / k, a.b / k, a.a / k);

    /// <summary>Exact component equality.</summary>
    public static bool operator ==(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;
    public static bool operator !=(Color a, Color b) => !(a == b);
    /// <summary>
    /// Unlike ==, float.Equals treats NaN as equal to NaN, so a colour holding NaN can still be
    /// found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

/// <summary>RGBA colour with byte components.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Each component clamped to [0, 1] and scaled to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and converting back restores the same byte.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    private static byte ToByte(float f) => ToByteRaw(f * 255f);

    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Byte differences are computed as int, so they may be negative: 200 to 100 at t = 0.25 gives
    /// 175. Overshoot saturates: 100 to 200 at t = 2 gives 255.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        ToByteRaw(a.r + (b.r - a.r) * t), ToByteRaw(a.g + (b.g - a.g) * t),
        ToByteRaw(a.b + (b.b - a.b) * t), ToByteRaw(a.a + (b.a - a.a) * t));

    /// <summary>
    /// NaN becomes 0 first, since clamping need not remove it and casting it to byte has no defined
    /// result. Halves round to the even neighbour, so 127.5 gives 128 and 2.5 gives 2. Clamping
    /// must come before the cast, which would not saturate by itself.
    /// </summary>
    private static byte ToByteRaw(float f) => (byte)Mathf.Clamp(MathF.Round(float.IsNaN(f) ? 0f : f), 0f, 255f);

    public static bool operator ==(Color32 x, Color32 y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color32 x, Color32 y) => !(x == y);
    public readonly bool Equals(Color32 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Color32 c && this == c;
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
