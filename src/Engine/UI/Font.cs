using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Metrics of one glyph at a font's base size: pen advance, the box's offset from the pen
/// (right of it and up from the baseline to the box's top), the box's size, and its place in the atlas.</summary>
public struct FontGlyph
{
    public float advance;
    public float bearingX;
    /// <summary>Height of the box's top edge above the baseline.</summary>
    public float top;
    public float width;
    public float height;
    /// <summary>The box in the atlas texture, in texture coordinates (v up); empty without an atlas.</summary>
    public Rect uv;
}

/// <summary>Where a font's glyphs come from: a rasterized font file (the window backend) or built-in metrics.</summary>
public interface IFontSource
{
    /// <summary>The em size, in pixels, at which the metrics are given.</summary>
    int baseSize { get; }
    /// <summary>Height of the ascender above the baseline at the base size.</summary>
    float ascent { get; }
    /// <summary>Depth of the descender below the baseline at the base size (a positive number).</summary>
    float descent { get; }
    /// <summary>Distance between the baselines of two lines at the base size.</summary>
    float lineHeight { get; }
    /// <summary>The atlas the glyph boxes are in; null when the glyphs have no pictures.</summary>
    Texture? texture { get; }
    /// <summary>Changes whenever glyph coordinates already handed out become wrong (the atlas was rebuilt).</summary>
    int version { get; }
    /// <summary>The glyph of a code point (a source may rasterize it now); false when the font has none.</summary>
    bool TryGetGlyph(int codepoint, out FontGlyph glyph);
}

/// <summary>
/// Metrics with no font file and no pictures, so that layout is the same on every machine: Latin
/// letters and digits are 0.55 em wide, a space 0.3 em, CJK characters and full-width forms 1 em,
/// other characters 0.6 em. Every glyph box is 0.7 em high, sitting on the baseline.
/// </summary>
public sealed class BuiltinFontSource : IFontSource
{
    public const int Em = 32;

    public int baseSize => Em;
    public float ascent => 0.8f * Em;
    public float descent => 0.2f * Em;
    public float lineHeight => 1.15f * Em;
    public Texture? texture => null;
    public int version => 0;

    public static float AdvanceEm(int cp)
    {
        if (cp == ' ') return 0.3f;
        if (cp == '\t') return 1.2f;
        if (IsWide(cp)) return 1f;
        if (cp < 0x20) return 0f;
        if (cp < 0x7F) return 0.55f;
        return 0.6f;
    }

    /// <summary>CJK ideographs, kana, Hangul, CJK punctuation and full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;

    public bool TryGetGlyph(int codepoint, out FontGlyph glyph)
    {
        float adv = AdvanceEm(codepoint) * Em;
        bool blank = codepoint <= ' ' || codepoint == 0x3000;
        glyph = new FontGlyph
        {
            advance = adv,
            bearingX = blank ? 0f : 0.05f * Em,
            top = blank ? 0f : 0.7f * Em,
            width = blank ? 0f : Math.Max(0f, adv - 0.1f * Em),
            height = blank ? 0f : 0.7f * Em,
        };
        return true;
    }
}

/// <summary>
/// A font: glyph metrics at any size, scaled from its source's base size, and the atlas texture the
/// glyph pictures are in. The window backend swaps the source of <see cref="defaultFont"/> for a
/// rasterized font file at start-up; texts keep their font object across the swap.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? _default;
    private IFontSource _source;
    private int _swaps;

    public Font(string name, IFontSource? source = null)
    {
        this.name = name;
        _source = source ?? new BuiltinFontSource();
    }

    /// <summary>The font of texts that name none.</summary>
    public static Font defaultFont
    {
        get => _default ??= new Font("Default");
        set => _default = value;
    }

    public IFontSource source
    {
        get => _source;
        set
        {
            if (value is null || ReferenceEquals(value, _source)) return;
            _source = value;
            _swaps++;
        }
    }

    /// <summary>True while the glyphs come from the built-in metrics (no font file was loaded).</summary>
    public bool usesBuiltinMetrics => _source is BuiltinFontSource;

    /// <summary>Changes when laid-out text must be laid out again (a new source or a rebuilt atlas).</summary>
    public int version => _swaps * 1_000_003 + _source.version;

    public int fontSize => _source.baseSize;
    public Texture? texture => _source.texture;

    public float Scale(int size) => size / (float)Math.Max(1, _source.baseSize);
    public float LineHeight(int size) => _source.lineHeight * Scale(size);
    public float Ascent(int size) => _source.ascent * Scale(size);
    public float Descent(int size) => _source.descent * Scale(size);

    public bool HasCharacter(char c) => HasCharacter((int)c);
    public bool HasCharacter(int codepoint) => _source.TryGetGlyph(codepoint, out _);

    /// <summary>The glyph of <paramref name="codepoint"/> scaled to <paramref name="size"/> pixels per em.</summary>
    public bool GetGlyph(int codepoint, int size, out FontGlyph glyph)
    {
        if (!_source.TryGetGlyph(codepoint, out glyph)) return false;
        float s = Scale(size);
        glyph.advance *= s;
        glyph.bearingX *= s;
        glyph.top *= s;
        glyph.width *= s;
        glyph.height *= s;
        return true;
    }

    /// <summary>Makes the glyphs of <paramref name="characters"/> ready in the atlas (a rasterizing source draws them now).</summary>
    public void RequestCharactersInTexture(string characters)
    {
        if (string.IsNullOrEmpty(characters)) return;
        foreach (Rune r in characters.EnumerateRunes()) _source.TryGetGlyph(r.Value, out _);
    }
}

/// <summary>What a font search found: a main font file and a second one for the glyphs the first lacks.</summary>
public readonly record struct FontFiles(string? primary, string? fallback)
{
    public bool found => primary is not null || fallback is not null;
}

/// <summary>
/// Chooses the font files and collects the text the game shows, so that the glyphs are ready before the
/// first frame. A file given by <see cref="configuredPath"/> or the environment variable
/// <see cref="fontVariable"/> comes first; otherwise the system's fonts: a Chinese font combined glyph by glyph
/// with a Latin one, looked for in the places Linux (DejaVu Sans or Liberation Sans, Droid Sans Fallback),
/// Windows (Arial, Microsoft YaHei or SimHei) and macOS (Arial, Arial Unicode) keep them. With none of them the
/// built-in font stays and one warning says so. The window backend does the loading (<see cref="Load"/>); the
/// immediate-mode GUI takes its font from the same search.
/// </summary>
public static class FontService
{
    /// <summary>Environment variable naming a font file; the program names it (none: no variable is read).</summary>
    public static string? fontVariable { get; set; }

    private static readonly HashSet<int> _codepoints = new();
    private static bool _loaded;

    /// <summary>A font file chosen by the program's settings; it wins over the environment variable.</summary>
    public static string? configuredPath { get; set; }

    private static readonly string[] _defaultLatin =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] _defaultChinese =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/google-droid/DroidSansFallbackFull.ttf",
        "C:/Windows/Fonts/msyh.ttf",
        "C:/Windows/Fonts/simhei.ttf",
        // macOS: its Chinese system fonts come as font collections (.ttc), which the loader does not read; Arial
        // Unicode, shipped with it, has the Chinese glyphs in a plain file.
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    /// <summary>Latin fonts tried in order when no file is configured.</summary>
    public static List<string> systemLatinFonts { get; } = [.. _defaultLatin];

    /// <summary>Chinese fonts tried in order when no file is configured.</summary>
    public static List<string> systemChineseFonts { get; } = [.. _defaultChinese];

    /// <summary>Notes the characters of a text the game will show, so they are rasterized at start-up.</summary>
    public static void RegisterText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (Rune r in text.EnumerateRunes())
            if (r.Value >= 0x20) _codepoints.Add(r.Value);
    }

    /// <summary>Printable ASCII plus every registered character, in ascending order.</summary>
    public static int[] StartupCodepoints()
    {
        var set = new SortedSet<int>(_codepoints);
        for (int c = 0x20; c < 0x7F; c++) set.Add(c);
        return [.. set];
    }

    /// <summary>The font files to load: the configured file, else the system's Latin and Chinese fonts. Logs nothing.</summary>
    public static FontFiles ResolveFiles(out string? missingConfigured)
    {
        missingConfigured = null;
        string? configured = !string.IsNullOrWhiteSpace(configuredPath) ? configuredPath : (string.IsNullOrEmpty(fontVariable) ? null : Environment.GetEnvironmentVariable(fontVariable));
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured))
            {
                // A configured font may lack Latin or Chinese glyphs: the system fonts fill in.
                return new FontFiles(configured, FirstExisting(systemChineseFonts) ?? FirstExisting(systemLatinFonts));
            }
            missingConfigured = configured;
        }
        string? latin = FirstExisting(systemLatinFonts);
        string? chinese = FirstExisting(systemChineseFonts);
        return latin is not null ? new FontFiles(latin, chinese) : new FontFiles(chinese, null);
    }

    private static string? FirstExisting(List<string> paths)
    {
        foreach (string p in paths)
            if (!string.IsNullOrEmpty(p) && File.Exists(p)) return p;
        return null;
    }

    /// <summary>
    /// Finds the font files and lets <paramref name="loader"/> (the window backend) turn them into the
    /// default font's glyph source. Missing files or a failed load leave the built-in font in place and
    /// log exactly one warning. Returns true when a font file was loaded.
    /// </summary>
    public static bool Load(Func<FontFiles, int[], IFontSource?> loader)
    {
        FontFiles files = ResolveFiles(out string? missing);
        string problem = missing is not null ? $"the font file \"{missing}\" was not found" : "";
        IFontSource? source = null;
        if (files.found)
        {
            try { source = loader(files, StartupCodepoints()); }
            catch (Exception e) { problem = Join(problem, $"loading {files.primary ?? files.fallback} failed ({e.Message})"); }
            if (source is null && problem.Length == 0) problem = $"the font {files.primary ?? files.fallback} could not be loaded";
            else if (source is null) problem = Join(problem, "the system font could not be loaded");
        }
        else problem = Join(problem, "no system font was found");

        if (source is null)
        {
            Debug.LogWarning($"Fonts: {problem}; texts use the built-in font ({(string.IsNullOrEmpty(fontVariable) ? "choose" : $"set {fontVariable} to")} a TTF file with Latin and Chinese glyphs).");
            _loaded = false;
            return false;
        }
        if (missing is not null) Debug.LogWarning($"Fonts: {problem}; using {files.primary}" + (files.fallback is not null ? $" with {files.fallback}" : "") + ".");
        Font.defaultFont.source = source;
        _loaded = true;
        return true;
    }

    private static string Join(string a, string b) => a.Length == 0 ? b : a + "; " + b;

    /// <summary>True when the default font's glyphs come from a font file.</summary>
    public static bool loaded => _loaded;

    /// <summary>Forgets the registered texts and the configuration, and puts the built-in metrics back (tests).</summary>
    public static void Reset()
    {
        _codepoints.Clear();
        configuredPath = null;
        _loaded = false;
        systemLatinFonts.Clear();
        systemLatinFonts.AddRange(_defaultLatin);
        systemChineseFonts.Clear();
        systemChineseFonts.AddRange(_defaultChinese);
        Font.defaultFont.source = new BuiltinFontSource();
    }
}
