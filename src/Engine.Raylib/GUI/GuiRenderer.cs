using System.Numerics;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the immediate-mode GUI: as the renderer's last pass of every drawn frame it runs one GUI frame
/// (<see cref="GuiHost.RunFrame()"/>, which calls every component's GUI hook) and draws its commands —
/// filled rectangles, outlines and text lines, each clipped by a scissor rectangle.
/// </summary>
public static class GuiRenderer
{
    private static RaylibGuiFont? _font;

    /// <summary>Makes the renderer draw the GUI last in every frame. Call once after the window and renderer exist.</summary>
    public static void Install() => Renderer.GuiPass = DrawFrame;

    /// <summary>Stops drawing the GUI and frees its font (before the window closes).</summary>
    public static void Uninstall()
    {
        if (Renderer.GuiPass == DrawFrame) Renderer.GuiPass = null;
        _font?.Dispose();
        _font = null;
        GuiHost.font = null!;
    }

    private static void DrawFrame()
    {
        if (_font is null)
        {
            _font = RaylibGuiFont.Load();
            GuiHost.font = _font;
        }
        _font.Refresh();
        GuiHost.RunFrame();
        Draw(GuiHost.Commands, _font);
    }

    /// <summary>Draws GUI commands into the current render target (screen pixels, top-left origin).</summary>
    internal static void Draw(IReadOnlyList<GuiCommand> commands, RaylibGuiFont font)
    {
        Rect clip = default;
        bool scissor = false;
        try
        {
            for (int i = 0; i < commands.Count; i++)
            {
                GuiCommand c = commands[i];
                if (!scissor || c.clip != clip)
                {
                    if (scissor) RL.Raylib.EndScissorMode();
                    clip = c.clip;
                    int x0 = (int)MathF.Floor(clip.xMin), y0 = (int)MathF.Floor(clip.yMin);
                    int x1 = (int)MathF.Ceiling(clip.xMax), y1 = (int)MathF.Ceiling(clip.yMax);
                    RL.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = true;
                }
                RL.Color color = ToRl(c.color);
                switch (c.kind)
                {
                    case GuiCommandKind.Fill:
                        RL.Raylib.DrawRectangleRec(ToRl(c.rect), color);
                        break;
                    case GuiCommandKind.Frame:
                        RL.Raylib.DrawRectangleLinesEx(ToRl(c.rect), MathF.Max(1f, c.thickness), color);
                        break;
                    case GuiCommandKind.Text:
                        font.Draw(c.Span, c.rect, c.fontSize, color);
                        break;
                }
            }
        }
        finally
        {
            if (scissor) RL.Raylib.EndScissorMode();
        }
    }

    private static RL.Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    private static RL.Color ToRl(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// The GUI's font through raylib, found by the same search as the UI's fonts (<see cref="Engine.UI.FontService.ResolveFiles"/>:
/// the configured file or the font environment setting first, then the system's Latin and Chinese fonts on Linux,
/// Windows and macOS). The main font holds Latin, Latin-1 and common punctuation; without any, raylib's built-in font
/// is used. Characters it lacks (Chinese, say) come from the second font when there is one: they are collected as they
/// are met and its atlas is rebuilt with them before the next frame; until then, and without that font, they draw as
/// the fallback glyph. Advances are measured exactly as raylib draws, so layout and drawing agree.
/// </summary>
internal sealed unsafe class RaylibGuiFont : IGuiFont, IDisposable
{
    private const int LoadSize = 32;
    private const int CachedRange = 0x10000;
    private const int MaxFallbackGlyphs = 3000;

    private RL.Font _main;
    private readonly bool _mainOwned;
    private RL.Font _fallback;
    private readonly string? _fallbackPath;
    private readonly bool _hasFallbackFile;
    private readonly HashSet<int> _fallbackWanted = new();
    private bool _fallbackDirty;
    // Per code point: advance at the load size, and which font draws it (0 main, 1 fallback).
    private readonly float[] _advance = new float[CachedRange];
    private readonly byte[] _source = new byte[CachedRange];
    private readonly Dictionary<int, (float advance, byte source)> _high = new();
    private int[] _codepoints = new int[256];

    private RaylibGuiFont(RL.Font main, bool owned, string? fallbackPath)
    {
        _main = main;
        _mainOwned = owned;
        _fallbackPath = fallbackPath;
        _hasFallbackFile = fallbackPath is not null && File.Exists(fallbackPath);
        ClearCache();
    }

    public static RaylibGuiFont Load()
    {
        Engine.UI.FontFiles files = Engine.UI.FontService.ResolveFiles(out _);
        string? mainPath = files.primary ?? files.fallback;
        string? fallbackPath = files.primary is not null ? files.fallback : null;
        if (mainPath is not null)
        {
            var cps = new List<int>();
            for (int c = 32; c < 127; c++) cps.Add(c);
            for (int c = 160; c < 384; c++) cps.Add(c);
            cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0xFFFD]);
            RL.Font f = RL.Raylib.LoadFontEx(mainPath, LoadSize, cps.ToArray(), cps.Count);
            if (RL.Raylib.IsFontValid(f) && f.GlyphCount > 0)
            {
                RL.Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
                return new RaylibGuiFont(f, owned: true, fallbackPath);
            }
            Debug.LogWarning($"The GUI font {mainPath} could not be loaded; the built-in font is used.");
        }
        return new RaylibGuiFont(RL.Raylib.GetFontDefault(), owned: false, fallbackPath ?? mainPath);
    }

    private void ClearCache()
    {
        Array.Fill(_advance, float.NaN);
        _high.Clear();
    }

    /// <summary>Rebuilds the fallback atlas with the characters met since the last frame (call outside drawing of text).</summary>
    public void Refresh()
    {
        if (!_fallbackDirty) return;
        _fallbackDirty = false;
        // The printable ASCII range goes in too: raylib's atlas packing fails for a handful of glyphs.
        var list = new List<int>(95 + _fallbackWanted.Count);
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange(_fallbackWanted);
        int[] cps = list.ToArray();
        RL.Font f = RL.Raylib.LoadFontEx(_fallbackPath!, LoadSize, cps, cps.Length);
        if (!RL.Raylib.IsFontValid(f) || f.GlyphCount == 0) return;
        RL.Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
        if (_fallback.GlyphCount > 0) RL.Raylib.UnloadFont(_fallback);
        _fallback = f;
        ClearCache();
    }

    /// <summary>Letter spacing: the built-in pixel font needs a gap; outline fonts have it in their advances.</summary>
    private float Spacing(byte source, float size) => source == 0 && !_mainOwned ? size / 10f : 0f;

    public float Advance(int codepoint, int fontSize)
    {
        Lookup(codepoint, out float adv, out byte source);
        return adv * fontSize / LoadScale(source) + Spacing(source, fontSize);
    }

    public float LineHeight(int fontSize) => MathF.Ceiling(fontSize * 1.25f);

    private float LoadScale(byte source) => source == 1 ? _fallback.BaseSize : _main.BaseSize;

    private void Lookup(int cp, out float advance, out byte source)
    {
        if (cp is >= 0 and < CachedRange)
        {
            if (float.IsNaN(_advance[cp])) (_advance[cp], _source[cp]) = Measure(cp);
            advance = _advance[cp];
            source = _source[cp];
            return;
        }
        if (!_high.TryGetValue(cp, out var v)) _high[cp] = v = Measure(cp);
        (advance, source) = v;
    }

    private (float, byte) Measure(int cp)
    {
        if (Has(_main, cp, out float adv)) return (adv, 0);
        if (_hasFallbackFile)
        {
            if (_fallback.GlyphCount > 0 && Has(_fallback, cp, out adv)) return (adv, 1);
            if (_fallbackWanted.Count < MaxFallbackGlyphs && _fallbackWanted.Add(cp)) _fallbackDirty = true;
        }
        Has(_main, '?', out adv);
        return (adv, 0);
    }

    private static bool Has(RL.Font font, int cp, out float advance)
    {
        advance = 0f;
        int i = RL.Raylib.GetGlyphIndex(font, cp);
        if (i < 0 || i >= font.GlyphCount) return false;
        int adv = font.Glyphs[i].AdvanceX;
        advance = adv != 0 ? adv : font.Recs[i].Width;
        return font.Glyphs[i].Value == cp;
    }

    /// <summary>Draws one line of text in its line box (vertically centred at the given size), in runs of one font each.</summary>
    public void Draw(ReadOnlySpan<char> text, Rect line, float fontSize, RL.Color color)
    {
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        float x = MathF.Round(line.x);
        float y = MathF.Round(line.y + (line.height - fontSize) * 0.5f);
        int n = 0;
        byte runSource = 0;
        float runWidth = 0f;
        for (int i = 0; i < text.Length;)
        {
            int cp = GuiText.Next(text, i, out int len);
            i += len;
            if (cp < 32) continue;
            Lookup(cp, out float adv, out byte source);
            if (source == 1 && _fallback.GlyphCount == 0) source = 0;
            if (n > 0 && source != runSource)
            {
                DrawRun(n, runSource, x, y, fontSize, color);
                x += runWidth;
                n = 0;
                runWidth = 0f;
            }
            runSource = source;
            _codepoints[n++] = cp;   // a glyph the font lacks draws as its fallback glyph
            runWidth += adv * fontSize / LoadScale(source) + Spacing(source, fontSize);
        }
        if (n > 0) DrawRun(n, runSource, x, y, fontSize, color);
    }

    private void DrawRun(int count, byte source, float x, float y, float fontSize, RL.Color color)
    {
        RL.Font font = source == 1 ? _fallback : _main;
        fixed (int* p = _codepoints) RL.Raylib.DrawTextCodepoints(font, p, count, new Vector2(x, y), fontSize, Spacing(source, fontSize), color);
    }

    public void Dispose()
    {
        if (_mainOwned && _main.GlyphCount > 0) RL.Raylib.UnloadFont(_main);
        if (_fallback.GlyphCount > 0) RL.Raylib.UnloadFont(_fallback);
        _main = default;
        _fallback = default;
    }
}
