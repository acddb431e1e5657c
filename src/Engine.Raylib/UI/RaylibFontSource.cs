using System.Buffers.Binary;
using Engine.Rendering;
using Engine.UI;
using RL = Raylib_cs;

namespace Engine.Raylib.UI;

/// <summary>
/// Glyphs rasterized from TrueType files on first use and packed into one atlas texture. Several files
/// combine glyph by glyph: a code point comes from the first file that has it (Latin from DejaVu Sans,
/// Chinese from Droid Sans Fallback). Every file is scaled to the same em size, so their letters match.
/// Rasterizing needs no window; the atlas is uploaded by the renderer when it is drawn.
/// </summary>
internal sealed unsafe class RaylibFontSource : IFontSource
{
    /// <summary>Pixels per em at which glyphs are rasterized (texts of other sizes scale the pictures).</summary>
    public const int Em = 48;
    private const int Padding = 2;
    private const int MaxAtlas = 4096;

    private sealed class Face
    {
        public required string Path;
        public required byte[] Data;
        public int RasterSize;    // raylib's pixel height: ascender to descender
        public float Ascent;      // ascender height in pixels at the raster size
        public float Descent;
        public float LineGap;
    }

    private readonly struct Slot(int x, int y, int w, int h, FontGlyph metrics)
    {
        public readonly int X = x, Y = y, W = w, H = h;
        public readonly FontGlyph Metrics = metrics;
    }

    private readonly List<Face> _faces = new();
    private readonly Dictionary<int, Slot?> _glyphs = new();
    private Texture2D _atlas;
    private int _shelfX, _shelfY, _shelfH;
    private int _version;
    private bool _dirty;

    public int baseSize => Em;
    public float ascent { get; }
    public float descent { get; }
    public float lineHeight { get; }
    public Texture? texture => _atlas;
    public int version => _version;

    /// <summary>The files that were loaded, in the order glyphs are looked up.</summary>
    public IReadOnlyList<string> files => _faces.Select(f => f.Path).ToArray();

    private RaylibFontSource(List<Face> faces)
    {
        _faces = faces;
        Face main = faces[0];
        ascent = main.Ascent;
        descent = main.Descent;
        lineHeight = main.Ascent + main.Descent + main.LineGap;
        _atlas = NewAtlas(1024, 1024);
    }

    private static Texture2D NewAtlas(int w, int h) =>
        new(w, h) { name = "FontAtlas", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };

    /// <summary>
    /// Opens the files of <paramref name="found"/> and rasterizes <paramref name="codepoints"/> now.
    /// Returns null when no file can be read as a TrueType font (the caller logs it).
    /// </summary>
    public static IFontSource? Create(FontFiles found, int[] codepoints)
    {
        var faces = new List<Face>();
        foreach (string? path in new[] { found.primary, found.fallback })
        {
            if (path is null || faces.Any(f => f.Path == path)) continue;
            Face? face = OpenFace(path);
            if (face is not null) faces.Add(face);
        }
        if (faces.Count == 0) return null;
        var source = new RaylibFontSource(faces);
        source.Rasterize(codepoints);
        if (!source._glyphs.TryGetValue('A', out Slot? a) || a is null)
        {
            Debug.LogWarning($"Fonts: {faces[0].Path} gave no glyph for 'A'; the file may not be a usable font.");
            return null;
        }
        source.Flush();
        return source;
    }

    private static Face? OpenFace(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Fonts: cannot read {path} ({e.Message}).");
            return null;
        }
        if (!TryReadMetrics(data, out int unitsPerEm, out int asc, out int desc, out int gap) || unitsPerEm <= 0 || asc - desc <= 0)
        {
            Debug.LogWarning($"Fonts: {path} is not a TrueType font this loader can read.");
            return null;
        }
        // raylib scales a font so that ascender to descender spans its size; pick the size that makes one em Em pixels.
        float emToPixelHeight = (asc - desc) / (float)unitsPerEm;
        int raster = Math.Max(8, (int)MathF.Round(Em * emToPixelHeight));
        float scale = raster / (float)(asc - desc);
        return new Face { Path = path, Data = data, RasterSize = raster, Ascent = asc * scale, Descent = -desc * scale, LineGap = Math.Max(0, gap) * scale };
    }

    /// <summary>Reads units per em (head) and ascender, descender and line gap (hhea) from a TrueType file.</summary>
    internal static bool TryReadMetrics(ReadOnlySpan<byte> d, out int unitsPerEm, out int ascender, out int descender, out int lineGap)
    {
        unitsPerEm = ascender = descender = lineGap = 0;
        if (d.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        bool head = false, hhea = false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > d.Length) return false;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
            long off = BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            if (tag == 0x68656164 /* head */ && off + 20 <= d.Length)
            {
                unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d[(int)(off + 18)..]);
                head = true;
            }
            else if (tag == 0x68686561 /* hhea */ && off + 10 <= d.Length)
            {
                ascender = BinaryPrimitives.ReadInt16BigEndian(d[(int)(off + 4)..]);
                descender = BinaryPrimitives.ReadInt16BigEndian(d[(int)(off + 6)..]);
                lineGap = BinaryPrimitives.ReadInt16BigEndian(d[(int)(off + 8)..]);
                hhea = true;
            }
        }
        return head && hhea;
    }

    public bool TryGetGlyph(int codepoint, out FontGlyph glyph)
    {
        if (!_glyphs.TryGetValue(codepoint, out Slot? slot))
        {
            int one = codepoint;
            Rasterize(new ReadOnlySpan<int>(&one, 1));
            slot = _glyphs[codepoint];
        }
        if (slot is not { } s)
        {
            glyph = default;
            return false;
        }
        glyph = s.Metrics;
        if (s.W > 0)
            glyph.uv = new Rect(s.X / (float)_atlas.width, s.Y / (float)_atlas.height, s.W / (float)_atlas.width, s.H / (float)_atlas.height);
        return true;
    }

    /// <summary>Rasterizes the code points not seen yet, each from the first file that has it.</summary>
    private void Rasterize(ReadOnlySpan<int> codepoints)
    {
        var pending = new List<int>();
        foreach (int cp in codepoints)
            if (!_glyphs.ContainsKey(cp) && !pending.Contains(cp)) pending.Add(cp);
        foreach (Face face in _faces)
        {
            if (pending.Count == 0) break;
            int[] batch = pending.ToArray();
            pending.Clear();
            RL.GlyphInfo* infos;
            fixed (byte* data = face.Data)
            fixed (int* cps = batch)
                infos = RL.Raylib.LoadFontData(data, face.Data.Length, face.RasterSize, cps, batch.Length, RL.FontType.Default);
            if (infos == null) { pending.AddRange(batch); continue; }
            try
            {
                for (int i = 0; i < batch.Length; i++)
                {
                    RL.GlyphInfo g = infos[i];
                    bool missing = g.AdvanceX == 0 && (g.Image.Data == null || g.Image.Width == 0);
                    if (missing && batch[i] != ' ') { pending.Add(batch[i]); continue; }
                    _glyphs[batch[i]] = Pack(face, g);
                }
            }
            finally { RL.Raylib.UnloadFontData(infos, batch.Length); }
        }
        foreach (int cp in pending) _glyphs[cp] = null;
    }

    private Slot Pack(Face face, RL.GlyphInfo g)
    {
        int w = g.Image.Data != null ? g.Image.Width : 0, h = g.Image.Data != null ? g.Image.Height : 0;
        var metrics = new FontGlyph
        {
            advance = g.AdvanceX,
            bearingX = g.OffsetX,
            top = face.Ascent - g.OffsetY,
            width = w,
            height = h,
        };
        if (w <= 0 || h <= 0 || g.Image.Format != RL.PixelFormat.UncompressedGrayscale) return new Slot(0, 0, 0, 0, metrics with { width = 0, height = 0 });
        if (_shelfX + w + Padding > _atlas.width)
        {
            _shelfX = 0;
            _shelfY += _shelfH + Padding;
            _shelfH = 0;
        }
        while (_shelfY + h + Padding > _atlas.height)
        {
            if (!Grow()) return new Slot(0, 0, 0, 0, metrics with { width = 0, height = 0 });
        }
        int x = _shelfX + Padding, y = _shelfY + Padding;
        var px = new Color32[w * h];
        byte* src = (byte*)g.Image.Data;
        // Image rows run top-down; the atlas keeps rows bottom-up.
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
                px[(h - 1 - r) * w + c] = new Color32(255, 255, 255, src[r * w + c]);
        _atlas.SetPixels32(x, y, w, h, px);
        _shelfX += w + Padding;
        _shelfH = Math.Max(_shelfH, h);
        _dirty = true;
        return new Slot(x, y, w, h, metrics);
    }

    /// <summary>Doubles the atlas (height first); glyphs keep their pixel places, so only their coordinates change.</summary>
    private bool Grow()
    {
        int w = _atlas.width, h = _atlas.height;
        if (h < MaxAtlas) h *= 2;
        else if (w < MaxAtlas) w *= 2;
        else
        {
            Debug.LogWarning("Fonts: the glyph atlas is full; further characters are not drawn.");
            return false;
        }
        Texture2D bigger = NewAtlas(w, h);
        bigger.SetPixels32(0, 0, _atlas.width, _atlas.height, _atlas.GetPixels32());
        EngineObject.Destroy(_atlas);
        _atlas = bigger;
        _version++;
        _dirty = true;
        return true;
    }

    /// <summary>Hands newly rasterized glyphs to the renderer (one upload per frame at most).</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _atlas.Apply(false);
        _dirty = false;
    }
}

/// <summary>raylib's small built-in font (ASCII only), used when no font file could be loaded.</summary>
internal sealed unsafe class RaylibDefaultFontSource : IFontSource
{
    private readonly Dictionary<int, FontGlyph> _glyphs = new();
    private readonly Texture2D _atlas;

    public int baseSize { get; }
    public float ascent { get; }
    public float descent { get; }
    public float lineHeight { get; }
    public Texture? texture => _atlas;
    public int version => 0;

    public RaylibDefaultFontSource()
    {
        RL.Font f = RL.Raylib.GetFontDefault();
        baseSize = Math.Max(1, f.BaseSize);
        ascent = baseSize * 0.8f;
        descent = baseSize * 0.2f;
        lineHeight = baseSize * 1.2f;
        RL.Image img = RL.Raylib.LoadImageFromTexture(f.Texture);
        RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        int w = img.Width, h = img.Height;
        _atlas = new Texture2D(Math.Max(1, w), Math.Max(1, h)) { name = "DefaultFontAtlas", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[w * h];
        byte* src = (byte*)img.Data;
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                byte* p = src + 4 * (r * w + c);
                px[(h - 1 - r) * w + c] = new Color32(255, 255, 255, p[3]);
            }
        if (w > 0 && h > 0) _atlas.SetPixels32(px);
        _atlas.Apply(false);
        RL.Raylib.UnloadImage(img);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            RL.Rectangle rec = f.Recs[i];
            RL.GlyphInfo g = f.Glyphs[i];
            float advance = g.AdvanceX > 0 ? g.AdvanceX : rec.Width + 1;
            _glyphs[g.Value] = new FontGlyph
            {
                advance = advance,
                bearingX = g.OffsetX,
                top = ascent - g.OffsetY,
                width = rec.Width,
                height = rec.Height,
                uv = new Rect(rec.X / w, 1f - (rec.Y + rec.Height) / h, rec.Width / w, rec.Height / h),
            };
        }
    }

    public bool TryGetGlyph(int codepoint, out FontGlyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);
}
