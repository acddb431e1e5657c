using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Writes text into a picture's pixels with the loaded font, for pictures that carry their words (banners,
/// stamps, titles painted into an atlas). The glyphs come from the font's atlas; with the built-in metrics (no
/// font file, as in headless runs) there are no glyph pictures and nothing is written, but the measures stay the
/// same. Rows run bottom-up, as in textures.
/// </summary>
public static class TextPainter
{
    /// <summary>The width in pixels of one line of <paramref name="text"/> at <paramref name="pixelSize"/> (the em height).</summary>
    public static float Measure(string text, float pixelSize, Font? font = null) => Measure(text, pixelSize, (font ?? Font.defaultFont).source);

    /// <summary>The width in pixels of one line of <paramref name="text"/> in the glyphs of <paramref name="src"/>.</summary>
    public static float Measure(string text, float pixelSize, IFontSource src)
    {
        float scale = pixelSize / src.baseSize, w = 0f;
        foreach (Rune r in text.EnumerateRunes())
            if (src.TryGetGlyph(r.Value, out FontGlyph g)) w += g.advance * scale;
        return w;
    }

    /// <summary>
    /// Blends one line of text into <paramref name="pixels"/> (a <paramref name="width"/> × <paramref name="height"/>
    /// picture) with its baseline at <paramref name="baselineY"/> and its left edge at <paramref name="x"/>, centred on
    /// <paramref name="x"/> instead when <paramref name="centred"/>. Returns false when the font has no glyph pictures.
    /// </summary>
    public static bool Draw(Color32[] pixels, int width, int height, string text, float x, float baselineY, float pixelSize, Color color, bool centred = false, Font? font = null) =>
        Draw(pixels, width, height, text, x, baselineY, pixelSize, color, centred, (font ?? Font.defaultFont).source);

    /// <summary>As the other overload, with the glyphs of <paramref name="src"/> (a source kept from earlier, say).</summary>
    public static bool Draw(Color32[] pixels, int width, int height, string text, float x, float baselineY, float pixelSize, Color color, bool centred, IFontSource src)
    {
        if (src.texture is not Texture2D || pixels is null || pixels.Length < width * height) return false;
        float scale = pixelSize / src.baseSize;
        float pen = centred ? x - Measure(text, pixelSize, src) / 2f : x;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (!src.TryGetGlyph(r.Value, out FontGlyph g)) continue;
            // The atlas is read after the glyph is fetched: a glyph drawn now may have grown or replaced it.
            if (g.width > 0 && g.height > 0 && src.texture is Texture2D atlas)
            {
                ReadOnlySpan<Color32> glyphs = atlas.pixelSpan;
                int aw = atlas.width, ah = atlas.height;
                float left = pen + g.bearingX * scale, top = baselineY + g.top * scale;
                float gw = g.width * scale, gh = g.height * scale;
                float u0 = g.uv.x * aw, v0 = g.uv.y * ah, uw = g.uv.width * aw, vh = g.uv.height * ah;
                int x0 = Math.Max(0, (int)MathF.Floor(left)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(left + gw));
                int y0 = Math.Max(0, (int)MathF.Floor(top - gh)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(top));
                for (int py = y0; py <= y1; py++)
                    for (int px = x0; px <= x1; px++)
                    {
                        float fu = (px + 0.5f - left) / gw, fv = (py + 0.5f - (top - gh)) / gh;
                        if (fu < 0f || fu > 1f || fv < 0f || fv > 1f) continue;
                        float a = Sample(glyphs, aw, ah, u0 + fu * uw, v0 + fv * vh) * color.a;
                        if (a <= 0f) continue;
                        ref Color32 d = ref pixels[py * width + px];
                        float da = d.a / 255f, oa = a + da * (1f - a);
                        if (oa <= 0f) continue;
                        d = new Color32(
                            (byte)Math.Clamp((color.r * 255f * a + d.r * da * (1f - a)) / oa, 0f, 255f),
                            (byte)Math.Clamp((color.g * 255f * a + d.g * da * (1f - a)) / oa, 0f, 255f),
                            (byte)Math.Clamp((color.b * 255f * a + d.b * da * (1f - a)) / oa, 0f, 255f),
                            (byte)Math.Clamp(oa * 255f, 0f, 255f));
                    }
            }
            pen += g.advance * scale;
        }
        return true;
    }

    // Bilinear alpha of the glyph atlas at a point in its pixels.
    private static float Sample(ReadOnlySpan<Color32> px, int w, int h, float x, float y)
    {
        x -= 0.5f; y -= 0.5f;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        return (Alpha(px, w, h, ix, iy) * (1 - fx) + Alpha(px, w, h, ix + 1, iy) * fx) * (1 - fy)
            + (Alpha(px, w, h, ix, iy + 1) * (1 - fx) + Alpha(px, w, h, ix + 1, iy + 1) * fx) * fy;
    }

    private static float Alpha(ReadOnlySpan<Color32> px, int w, int h, int x, int y) =>
        x < 0 || y < 0 || x >= w || y >= h ? 0f : px[y * w + x].a / 255f;
}
