using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Content.UI;

/// <summary>
/// A picture painted in code for the interface: shapes blended over each other with soft edges (discs, rings,
/// rounded boxes, brush strokes, noise-grained fills) and words written with the loaded font, turned into a sprite
/// at the end. Coordinates are pixels from the bottom-left corner. The strokes are kept in order and laid when the
/// sprite's texture is first shown or read, so pictures of screens not yet opened cost nothing at start-up; the
/// words keep the font that was loaded when they were written.
/// </summary>
public sealed class Picture
{
    public readonly int Width, Height;
    // The strokes in order; a sprite lays the ones made before it.
    private readonly List<Action<Color32[]>> _strokes = new();

    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public static readonly Color Ink = new(0.09f, 0.07f, 0.06f, 1f);
    public static readonly Color Lacquer = new(0.62f, 0.1f, 0.08f, 1f);
    public static readonly Color DeepLacquer = new(0.36f, 0.05f, 0.04f, 1f);
    public static readonly Color Gold = new(0.88f, 0.7f, 0.3f, 1f);
    public static readonly Color PaleGold = new(1f, 0.9f, 0.62f, 1f);
    public static readonly Color Paper = new(0.93f, 0.87f, 0.72f, 1f);
    public static readonly Color Blood = new(0.45f, 0.02f, 0.02f, 1f);
    public static readonly Color Jade = new(0.2f, 0.5f, 0.42f, 1f);
    public static readonly Color Night = new(0.1f, 0.12f, 0.2f, 1f);

    /// <summary>Blends <paramref name="c"/> with coverage <paramref name="a"/> (0 to 1) over the pixel.</summary>
    public void Blend(int x, int y, Color c, float a) => _strokes.Add(px => Blend(px, x, y, c, a));

    private void Blend(Color32[] px, int x, int y, Color c, float a)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        a *= c.a;
        if (a <= 0f) return;
        a = MathF.Min(a, 1f);
        ref Color32 d = ref px[y * Width + x];
        float da = d.a / 255f, oa = a + da * (1f - a);
        if (oa <= 0f) return;
        d = new Color32(
            B((c.r * a + d.r / 255f * da * (1f - a)) / oa),
            B((c.g * a + d.g / 255f * da * (1f - a)) / oa),
            B((c.b * a + d.b / 255f * da * (1f - a)) / oa),
            B(oa));
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Paints every pixel with the colour <paramref name="f"/> gives for (u, v) in 0..1.</summary>
    public Picture Fill(Func<float, float, Color> f)
    {
        _strokes.Add(px =>
        {
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    Blend(px, x, y, f((x + 0.5f) / Width, (y + 0.5f) / Height), 1f);
        });
        return this;
    }

    /// <summary>A shape given by its signed distance (negative inside), with an edge of <paramref name="soft"/> pixels.</summary>
    public Picture Shape(Func<float, float, float> distance, Color c, float soft = 1.2f, Func<float, float, float>? shade = null) =>
        Shape(distance, c, soft, shade, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>
    /// A shape whose distance is at least the distance to the box <paramref name="x0"/>..<paramref name="x1"/> ×
    /// <paramref name="y0"/>..<paramref name="y1"/> outside it: only the pixels near the box are visited, since the
    /// rest lie beyond the soft edge and stay as they are.
    /// </summary>
    private Picture Shape(Func<float, float, float> distance, Color c, float soft, Func<float, float, float>? shade, float x0, float y0, float x1, float y1)
    {
        // Beyond half the soft edge the coverage is 0; a margin of whole pixels keeps rounding on the safe side.
        float margin = MathF.Max(soft, 0.01f) + 2f;
        (int xs, int xe) = Span(x0, x1, margin, Width);
        (int ys, int ye) = Span(y0, y1, margin, Height);
        _strokes.Add(pixels =>
        {
            for (int y = ys; y < ye; y++)
                for (int x = xs; x < xe; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    float d = distance(px, py);
                    float a = Math.Clamp(0.5f - d / MathF.Max(soft, 0.01f), 0f, 1f);
                    if (a <= 0f) continue;
                    Color col = shade is null ? c : Scale(c, shade(px / Width, py / Height));
                    Blend(pixels, x, y, col, a);
                }
        });
        return this;
    }

    /// <summary>The pixel columns (or rows) from..to (exclusive) whose centres lie within the margin of lo..hi;
    /// every one when the extent is not finite.</summary>
    private static (int from, int to) Span(float lo, float hi, float margin, int size)
    {
        if (!float.IsFinite(lo) || !float.IsFinite(hi) || !float.IsFinite(margin)) return (0, size);
        if (lo > hi) (lo, hi) = (hi, lo);
        double from = Math.Floor(lo - margin - 0.5), to = Math.Ceiling(hi + margin + 0.5);
        return ((int)Math.Clamp(from, 0, size), (int)Math.Clamp(to, 0, size));
    }

    private static Color Scale(Color c, float k) => new(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);

    public Picture Disc(float cx, float cy, float r, Color c, float soft = 1.2f, Func<float, float, float>? shade = null)
    {
        float e = MathF.Max(r, 0f);
        return Shape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, soft, shade, cx - e, cy - e, cx + e, cy + e);
    }

    public Picture Ring(float cx, float cy, float r, float thickness, Color c, float soft = 1.2f)
    {
        float e = MathF.Abs(r) + MathF.Max(thickness / 2f, 0f);
        return Shape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2f, c, soft, null, cx - e, cy - e, cx + e, cy + e);
    }

    /// <summary>A box with rounded corners of radius <paramref name="radius"/>.</summary>
    public Picture Box(float x0, float y0, float x1, float y1, float radius, Color c, float soft = 1.2f, Func<float, float, float>? shade = null)
    {
        Func<float, float, float> distance = (x, y) =>
        {
            float hx = (x1 - x0) / 2f - radius, hy = (y1 - y0) / 2f - radius;
            float qx = MathF.Abs(x - (x0 + x1) / 2f) - hx, qy = MathF.Abs(y - (y0 + y1) / 2f) - hy;
            float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        };
        // A negative radius grows the box beyond its corners: then every pixel is visited.
        return radius >= 0f ? Shape(distance, c, soft, shade, x0, y0, x1, y1) : Shape(distance, c, soft, shade);
    }

    /// <summary>The outline of a rounded box, <paramref name="thickness"/> wide.</summary>
    public Picture Frame(float x0, float y0, float x1, float y1, float radius, float thickness, Color c)
    {
        float t = thickness / 2f;
        Func<float, float, float> distance = (x, y) =>
        {
            float hx = (x1 - x0) / 2f - radius, hy = (y1 - y0) / 2f - radius;
            float qx = MathF.Abs(x - (x0 + x1) / 2f) - hx, qy = MathF.Abs(y - (y0 + y1) / 2f) - hy;
            float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            return MathF.Abs(outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius) - t;
        };
        if (radius < 0f) return Shape(distance, c);
        float e = MathF.Max(t, 0f);
        return Shape(distance, c, 1.2f, null, MathF.Min(x0, x1) - e, MathF.Min(y0, y1) - e, MathF.Max(x0, x1) + e, MathF.Max(y0, y1) + e);
    }

    /// <summary>A straight stroke from a to b whose width tapers from <paramref name="w0"/> to <paramref name="w1"/>.</summary>
    public Picture Stroke(Vector2 a, Vector2 b, float w0, float w1, Color c, float soft = 1.2f)
    {
        float e = MathF.Max(MathF.Max(w0, w1), 0f) / 2f;
        return Shape((x, y) =>
        {
            Vector2 p = new(x, y), ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
            float w = w0 + (w1 - w0) * t;
            return Vector2.Distance(p, a + ab * t) - w / 2f;
        }, c, soft, null, MathF.Min(a.X, b.X) - e, MathF.Min(a.Y, b.Y) - e, MathF.Max(a.X, b.X) + e, MathF.Max(a.Y, b.Y) + e);
    }

    /// <summary>A brush swash across the picture: a long band with ragged, grained edges.</summary>
    public Picture Brush(float y, float thickness, Color c, int seed)
    {
        return Shape((x, py) =>
        {
            float u = x / Width;
            float taper = MathF.Sin(MathF.PI * Math.Clamp(u * 1.05f, 0f, 1f));
            float edge = (Mathf.PerlinNoise(u * 9f + seed, seed * 0.37f) - 0.5f) * thickness * 0.35f;
            float half = thickness / 2f * MathF.Pow(MathF.Max(taper, 0f), 0.35f) + edge;
            float grain = (Mathf.PerlinNoise(u * 60f + seed, py * 0.5f) - 0.5f) * 6f;
            return MathF.Abs(py - y - MathF.Sin(u * 3f + seed) * thickness * 0.08f) - half + grain;
        }, c, 2f);
    }

    /// <summary>One line of words with its baseline at <paramref name="baseline"/>, centred on <paramref name="cx"/>;
    /// with <paramref name="outline"/> a dark edge is laid under the letters first.</summary>
    public Picture Words(string text, float cx, float baseline, float size, Color c, Color? outline = null)
    {
        FontService.RegisterText(text);
        IFontSource font = Font.defaultFont.source;
        _strokes.Add(px =>
        {
            if (outline is { } o)
            {
                float r = MathF.Max(1.5f, size * 0.06f);
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * MathF.PI / 4f;
                    TextPainter.Draw(px, Width, Height, text, cx + MathF.Cos(ang) * r, baseline + MathF.Sin(ang) * r, size, o, true, font);
                }
            }
            TextPainter.Draw(px, Width, Height, text, cx, baseline, size, c, true, font);
        });
        return this;
    }

    /// <summary>The picture as a texture (clamped, smooth) and a sprite over all of it; strokes made later are not on it.</summary>
    public Sprite ToSprite(string name, Vector4 border = default)
    {
        int count = _strokes.Count;
        List<Action<Color32[]>> strokes = _strokes;
        int w = Width, h = Height;
        var tex = new Texture2D(w, h, () =>
        {
            var px = new Color32[w * h];
            for (int i = 0; i < count; i++) strokes[i](px);
            return px;
        }) { name = name, wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        tex.Apply();
        Sprite s = Sprite.Create(tex, new Rect(0, 0, Width, Height), new Vector2(0.5f), 100f, border);
        s.name = name;
        return s;
    }

    /// <summary>Parchment: warm paper with faint clouds and a darker rim.</summary>
    public static Color ParchmentAt(float u, float v, int seed = 0)
    {
        float n = 0.9f + 0.1f * Mathf.PerlinNoise(u * 7f + seed, v * 7f + seed * 0.3f) + 0.04f * (Mathf.PerlinNoise(u * 40f, v * 40f) - 0.5f);
        float rim = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        float burn = Math.Clamp(rim * 14f, 0f, 1f);
        n *= 0.78f + 0.22f * burn;
        return new Color(Paper.r * n, Paper.g * n, Paper.b * n, 1f);
    }
}
