/*
 * Turns a string and its style settings into positioned glyph quads, and offers the result as a UI
 * label. Text gathers its properties into a TextGenerationSettings, passes it with the string to a
 * TextGenerator, and copies the resulting vertices into the mesh. A layout parses styles, measures
 * glyphs, breaks lines and then places them; each step reads what the previous one left in shared
 * per-character and per-line buffers. Populate skips the work while string, settings and font
 * version are unchanged. Text keeps one generator for drawing and another for measuring, so that
 * asking for a preferred size does not overwrite the drawn layout.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>Whether text wider than its rectangle wraps onto more lines or runs past the edge.</summary>
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

/// <summary>Whether lines below the rectangle's bottom are dropped or drawn past the edge.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>One laid-out line: the index of its first character in the string, its height and where its top is (local space, y up).</summary>
public struct UILineInfo
{
    /// <summary>
    /// Can equal the string's length: text ending in a line break has a last, empty line that
    /// starts there.
    /// </summary>
    public int startCharIdx;
    public float height;
    public float topY;
    /// <summary>Extra room below the line from the line spacing (negative when lines overlap).</summary>
    public float leading;
}

/// <summary>One laid-out character: where the pen stood (x, and the top of its line) and how far it moved.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>Everything that decides how a string is laid out.</summary>
public record struct TextGenerationSettings
{
    public Font font;
    public Color color;
    /// <summary>
    /// The size for characters outside a size tag; not used when best fit picks the size instead.
    /// </summary>
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    /// <summary>
    /// Best fit raises this to at least 1, and raises the maximum to this value if the maximum is
    /// smaller.
    /// </summary>
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>The rectangle's size; 0 on an axis means unbounded there.</summary>
    public Vector2 generationExtents;
    /// <summary>
    /// Fraction of the rectangle at which local (0, 0) lies: with (0.5, 0.5) and a width of 200,
    /// the left edge is at x = -100.
    /// </summary>
    public Vector2 pivot;
    public bool generateOutOfBounds;
}

/// <summary>
/// Lays a string out into lines and one 4-vertex quad per character, in the string's order, whitespace,
/// line breaks and rich-text markup included (those are empty quads), so that vertices 4t to 4t + 3 belong
/// to character t. Quads run lower-left, upper-left, upper-right, lower-right. Lines wrap at spaces and
/// between CJK characters; a word longer than the line breaks where it must.
/// Rich text: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa] or a name&gt;, &lt;size=n&gt; and their closing tags.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UILineInfo> _lines = new();
    private readonly List<UICharInfo> _chars = new();
    private readonly List<UIVertex> _verts = new();
    /// <summary>
    /// One entry per line: the index just past its last character. A line starts where the one
    /// before it ends, so the lines cover the string without gaps. _lineWidths and _lineSizes run
    /// parallel to this list.
    /// </summary>
    private readonly List<int> _lineEnds = new();
    private readonly List<float> _lineWidths = new();
    private readonly List<int> _lineSizes = new();
    /// <summary>
    /// Per-character scratch space that grows but never shrinks. Entries past the current string's
    /// length are left over from longer strings, so loops must be bounded by the string and not by
    /// this array.
    /// </summary>
    private Glyph[] _glyphs = [];
    /// <summary>
    /// Null means that there is no layout to reuse; Populate stores a non-null string here once a
    /// layout is done.
    /// </summary>
    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastFontVersion = -1;

    private struct Glyph
    {
        /// <summary>
        /// Filled only for characters that found a glyph or a substitute; it stays zeroed for
        /// markup, line breaks, tabs and low surrogates.
        /// </summary>
        public FontGlyph g;
        public float advance;
        public Color32 color;
        public int size;
        /// <summary>
        /// A markup character is skipped when measuring and breaking, so it has no advance. hasBox
        /// is true only when the glyph has both width and height; without it the character gets an
        /// empty quad.
        /// </summary>
        public bool markup, hasBox, bold, italic;
    }

    /// <summary>
    /// These are the live buffers, not copies: the next layout clears and refills them, so read
    /// them before populating with other input.
    /// </summary>
    public IList<UILineInfo> lines => _lines;
    public IList<UICharInfo> characters => _chars;
    public IList<UIVertex> verts => _verts;
    public int lineCount => _lines.Count;
    public int characterCount => _chars.Count;
    public int vertexCount => _verts.Count;

    /// <summary>Characters (string positions) on the lines that fit: the index where truncation begins, or the string's length.</summary>
    public int characterCountVisible { get; private set; }

    /// <summary>The font size used by the last layout (best fit may shrink it).</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>The box of the laid-out glyphs in local space.</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>
    /// Drops only the cache key; the old lines and vertices stay readable until the next Populate.
    /// </summary>
    public void Invalidate() => _lastText = null;

    /// <summary>Lays the string out (again only when the string, the settings or the font changed).</summary>
    public bool Populate(string str, TextGenerationSettings settings)
    {
        str ??= "";
        settings.font ??= Font.defaultFont;
        int fontVersion = settings.font.version;
        // The settings are a record struct, so == compares every field; even a change of colour
        // alone causes a new layout, because colours are stored in the vertices.
        if (_lastText is not null && _lastText == str && _lastSettings == settings && fontVersion == _lastFontVersion) return true;
        // A source that rasterizes glyphs on demand may rebuild its atlas during the layout: lay out once more then.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Read before the layout so that a change made during it shows up. Texture coordinates
            // taken earlier in that pass may then point into the old atlas, which is why the pass
            // is repeated, up to three times in all.
            fontVersion = settings.font.version;
            Generate(str, settings);
            if (settings.font.version == fontVersion) break;
        }
        _lastText = str;
        _lastSettings = settings;
        _lastFontVersion = settings.font.version;
        return true;
    }

    /// <summary>Width of the widest line with no wrapping.</summary>
    public float GetPreferredWidth(string str, TextGenerationSettings settings)
    {
        // The settings are a by-value copy, so these overrides do not reach the caller. Zero
        // extents turn off both wrapping and truncation, and only explicit line breaks end a line.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.generationExtents = Vector2.Zero;
        settings.resizeTextForBestFit = false;
        Populate(str, settings);
        float w = 0f;
        // These widths leave out trailing whitespace, so "ab" and "ab  " give the same preferred
        // width.
        foreach (float lw in _lineWidths) w = Math.Max(w, lw);
        return w;
    }

    /// <summary>Height of all lines wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string str, TextGenerationSettings settings)
    {
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        // Keeps the width for wrapping and sets the height to 0, which means unbounded, so all
        // lines are counted.
        settings.generationExtents = new Vector2(settings.generationExtents.X, 0f);
        settings.resizeTextForBestFit = false;
        Populate(str, settings);
        return TotalHeight(_lines.Count, settings.lineSpacing);
    }

    /// <summary>
    /// Sums the first lineCount lines, each scaled by the spacing: three lines of height 20 at
    /// spacing 1.5 give 90. The spacing after the last line is included.
    /// </summary>
    private float TotalHeight(int lineCount, float spacing)
    {
        float h = 0f;
        for (int i = 0; i < lineCount && i < _lines.Count; i++) h += _lines[i].height * spacing;
        return h;
    }

    /// <summary>
    /// Best fit tries whole sizes from the largest down and keeps the first that fits, so the cost
    /// is up to one full layout per size. If none fits, the smallest is used and the text may still
    /// be cut or overflow. Sizes set by tags are absolute and do not shrink with it.
    /// </summary>
    private void Generate(string s, TextGenerationSettings st)
    {
        if (st.resizeTextForBestFit && st.resizeTextMaxSize > 0)
        {
            int lo = Math.Max(1, st.resizeTextMinSize), hi = Math.Max(lo, st.resizeTextMaxSize);
            for (int size = hi; size >= lo; size--)
            {
                Layout(s, st, size);
                if (Fits(st)) return;
            }
            Layout(s, st, lo);
            return;
        }
        Layout(s, st, st.fontSize);
    }

    /// <summary>
    /// Judges the layout just made, so it must run straight after Layout. Lines dropped by
    /// truncation fail the first test; with vertical overflow nothing is dropped, so the height
    /// test catches the excess. The 0.01 slack keeps rounding from rejecting an exact fit.
    /// </summary>
    private bool Fits(TextGenerationSettings st)
    {
        if (characterCountVisible < _glyphs.Length && characterCountVisible < _chars.Count) return false;
        if (st.generationExtents.Y > 0f && TotalHeight(_lines.Count, st.lineSpacing) > st.generationExtents.Y + 0.01f) return false;
        if (st.generationExtents.X > 0f)
            foreach (float w in _lineWidths) if (w > st.generationExtents.X + 0.01f) return false;
        return true;
    }

    /// <summary>
    /// Rebuilds all buffers for one base size, which is raised to at least 1. Truncated characters
    /// still get a UICharInfo but no quads; since only trailing lines are dropped, the vertex count
    /// is four times characterCountVisible.
    /// </summary>
    private void Layout(string s, TextGenerationSettings st, int baseSize)
    {
        Font font = st.font;
        int n = s.Length;
        baseSize = Math.Max(1, baseSize);
        fontSizeUsedForBestFit = baseSize;
        if (_glyphs.Length < n) _glyphs = new Glyph[Math.Max(n, _glyphs.Length * 2)];
        _lines.Clear();
        _chars.Clear();
        _verts.Clear();
        _lineEnds.Clear();
        _lineWidths.Clear();
        _lineSizes.Clear();
        float spacing = float.IsFinite(st.lineSpacing) ? st.lineSpacing : 1f;

        // The order matters: measuring needs the size and bold flag set by the parser, and
        // breaking needs the measured advances.
        ParseStyles(s, st, baseSize);
        MeasureGlyphs(s, font);
        BreakLines(s, st);

        // Line sizes and widths.
        for (int li = 0; li < _lineEnds.Count; li++)
        {
            int start = li == 0 ? 0 : _lineEnds[li - 1];
            int end = _lineEnds[li];
            int maxSize = 0;
            // run sums every advance, while width follows it only up to the last visible
            // character. With advances of 7, 7 and 4 for "ab ", run ends at 18 and width at 14, so
            // a trailing space does not shift centred or right-aligned text.
            float width = 0f, run = 0f;
            for (int i = start; i < end; i++)
            {
                ref Glyph g = ref _glyphs[i];
                if (g.markup) continue;
                // The line break is left out so that its own size cannot make a line of smaller
                // text taller.
                if (g.size > maxSize && s[i] != '\n') maxSize = g.size;
                run += g.advance;
                if (!char.IsWhiteSpace(s[i])) width = run;
            }
            // Reached when a line has no measured character other than its line break. It then
            // takes the size in force at its first character, so a blank line inside a size tag
            // keeps that tag's height; an empty last line takes the base size.
            if (maxSize == 0) maxSize = start < n && start < end ? _glyphs[start].size : baseSize;
            if (maxSize == 0) maxSize = baseSize;
            _lineSizes.Add(maxSize);
            _lineWidths.Add(width);
            float h = font.LineHeight(maxSize);
            _lines.Add(new UILineInfo { startCharIdx = start, height = h, leading = h * (spacing - 1f) });
        }

        // Lines that fit.
        Vector2 ext = st.generationExtents;
        int keep = _lines.Count;
        if (st.verticalOverflow == VerticalWrapMode.Truncate && ext.Y > 0f)
        {
            float acc = 0f;
            // Counts whole lines until one would pass the bottom. With lines of 20 and a height of
            // 50, the sums 20 and 40 pass and 60 stops, so two are kept. If even the first is too
            // tall, none is kept and nothing is visible.
            keep = 0;
            for (int li = 0; li < _lines.Count; li++)
            {
                acc += _lines[li].height * spacing;
                if (acc > ext.Y + 0.01f) break;
                keep++;
            }
        }
        characterCountVisible = keep < _lines.Count ? _lines[keep].startCharIdx : n;

        // Placement.
        float hAlign = ((int)st.textAnchor % 3) * 0.5f;
        // The anchor numbers run row by row, three to a row: 4 gives column 1 and row 1, so 0.5 on
        // both axes, the centre.
        float vAlign = ((int)st.textAnchor / 3) * 0.5f;
        float xMin = -st.pivot.X * ext.X;
        float yMax = (1f - st.pivot.Y) * ext.Y;
        float blockH = TotalHeight(keep, spacing);
        // Places the block of kept lines within the rectangle. With height 100, pivot 0.5, a block
        // of 40 and middle alignment, yMax is 50 and top is 50 - 60 * 0.5 = 20, so the block runs
        // from 20 to -20. A block taller than the rectangle makes the difference negative and
        // sticks out above unless it is top-aligned.
        float top = yMax - (ext.Y - blockH) * vAlign;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Fills the list first so that the loop below can assign by string index.
        for (int i = 0; i < n; i++) _chars.Add(default);
        for (int li = 0; li < _lines.Count; li++)
        {
            UILineInfo info = _lines[li];
            info.topY = top;
            _lines[li] = info;
            int start = info.startCharIdx;
            int end = _lineEnds[li];
            bool visible = li < keep;
            // Uses the line's largest size, so characters of different sizes on one line share a
            // baseline.
            float baseline = top - font.Ascent(_lineSizes[li]);
            float pen = xMin + (ext.X - _lineWidths[li]) * hAlign;
            for (int i = start; i < end; i++)
            {
                ref Glyph g = ref _glyphs[i];
                _chars[i] = new UICharInfo { cursorPos = new Vector2(pen, top), charWidth = g.advance };
                if (visible)
                {
                    EmitQuad(ref g, pen, baseline);
                    if (g.hasBox)
                    {
                        minX = Math.Min(minX, pen + g.g.bearingX);
                        maxX = Math.Max(maxX, pen + g.g.bearingX + g.g.width);
                        minY = Math.Min(minY, baseline + g.g.top - g.g.height);
                        maxY = Math.Max(maxY, baseline + g.g.top);
                    }
                }
                pen += g.advance;
            }
            top -= info.height * spacing;
        }
        // With no visible glyph box the minimum never drops below its starting value, and the
        // extents become zero.
        rectExtents = minX <= maxX ? Rect.MinMaxRect(minX, minY, maxX, maxY) : Rect.zero;
    }

    /// <summary>
    /// Adds exactly four vertices on both paths; anything else would break the link between vertex
    /// index and string index.
    /// </summary>
    private void EmitQuad(ref Glyph g, float pen, float baseline)
    {
        UIVertex v = UIVertex.simpleVert;
        v.color = g.color;
        if (!g.hasBox)
        {
            // Four vertices at one point make a quad of no area, which draws nothing but holds the
            // character's place.
            v.position = new Vector3(pen, baseline, 0f);
            for (int k = 0; k < 4; k++) _verts.Add(v);
            return;
        }
        float x0 = pen + g.g.bearingX, x1 = x0 + g.g.width;
        float y1 = baseline + g.g.top, y0 = y1 - g.g.height;
        if (g.bold)
        {
            // Bold is imitated by stretching the quad by 4% of its width on each side: a glyph 10
            // wide becomes 10.8. The texture coordinates stay the same.
            float grow = g.g.width * 0.04f;
            x0 -= grow;
            x1 += grow;
        }
        // Italic shears around the baseline: a top 20 above it moves right by 4, and a bottom 5
        // below it moves left by 1.
        float slantTop = g.italic ? (y1 - baseline) * 0.2f : 0f;
        float slantBottom = g.italic ? (y0 - baseline) * 0.2f : 0f;
        Rect uv = g.g.uv;
        v.position = new Vector3(x0 + slantBottom, y0, 0f); v.uv0 = new Vector2(uv.xMin, uv.yMin); _verts.Add(v);
        v.position = new Vector3(x0 + slantTop, y1, 0f); v.uv0 = new Vector2(uv.xMin, uv.yMax); _verts.Add(v);
        v.position = new Vector3(x1 + slantTop, y1, 0f); v.uv0 = new Vector2(uv.xMax, uv.yMax); _verts.Add(v);
        v.position = new Vector3(x1 + slantBottom, y0, 0f); v.uv0 = new Vector2(uv.xMax, uv.yMin); _verts.Add(v);
    }

    // ---- styles ---------------------------------------------------------------------------------

    private readonly List<(Color32 c, int size, int kind)> _styleStack = new();

    /// <summary>
    /// Writes every entry for the string, which also wipes what an earlier layout left in the
    /// reused array. Text that TryTag rejects falls through and is kept as ordinary characters, so
    /// a stray '&lt;' is drawn.
    /// </summary>
    private void ParseStyles(string s, TextGenerationSettings st, int baseSize)
    {
        Color32 color = st.color;
        int size = baseSize;
        // Counters rather than flags, so nested tags close one by one. A bold font style starts
        // the count at 1, so an unmatched closing b tag turns that bold off.
        int bold = st.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        int italic = st.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        _styleStack.Clear();
        int i = 0;
        while (i < s.Length)
        {
            if (st.richText && s[i] == '<' && TryTag(s, i, st, baseSize, ref color, ref size, ref bold, ref italic, out int tagEnd))
            {
                for (int k = i; k < tagEnd; k++) _glyphs[k] = new Glyph { markup = true, color = color, size = size };
                i = tagEnd;
                continue;
            }
            _glyphs[i] = new Glyph { color = color, size = size, bold = bold > 0, italic = italic > 0 };
            i++;
        }
    }

    /// <summary>
    /// Reads one tag starting at the '&lt;'. On success it updates the running style and sets end
    /// just past the '&gt;'. Every false return comes before any style or stack change, so the
    /// caller can go on as if no tag were there.
    /// </summary>
    private bool TryTag(string s, int at, TextGenerationSettings st, int baseSize, ref Color32 color, ref int size, ref int bold, ref int italic, out int end)
    {
        end = s.IndexOf('>', at + 1);
        // A '>' more than 32 characters away does not count as the end of a tag, so the text
        // between the brackets is at most 31 characters.
        if (end < 0 || end - at > 32) return false;
        ReadOnlySpan<char> body = s.AsSpan(at + 1, end - at - 1);
        end++;
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        ReadOnlySpan<char> nameSpan = body;
        ReadOnlySpan<char> value = default;
        int eq = body.IndexOf('=');
        if (eq >= 0) { nameSpan = body[..eq]; value = body[(eq + 1)..].Trim('"'); }
        string name = nameSpan.ToString().ToLowerInvariant();
        switch (name)
        {
            case "b":
                if (eq >= 0) return false;
                // A closing tag with nothing open is rejected and so shows as text.
                if (closing) { if (bold == 0) return false; bold--; } else bold++;
                return true;
            case "i":
                if (eq >= 0) return false;
                if (closing) { if (italic == 0) return false; italic--; } else italic++;
                return true;
            case "color":
            case "size":
                int kind = name == "color" ? 0 : 1;
                if (closing)
                {
                    // Searches down for the newest entry of the same kind instead of taking the
                    // top one, so overlapping colour and size tags each restore their own value.
                    for (int k = _styleStack.Count - 1; k >= 0; k--)
                    {
                        if (_styleStack[k].kind != kind) continue;
                        if (kind == 0) color = _styleStack[k].c; else size = _styleStack[k].size;
                        _styleStack.RemoveAt(k);
                        return true;
                    }
                    return false;
                }
                if (kind == 0)
                {
                    if (!TryParseColor(value, out Color32 c)) return false;
                    _styleStack.Add((color, size, 0));
                    color = c;
                }
                else
                {
                    // Sizes must be whole numbers from 1 to 1000. A rejected opening tag saves
                    // nothing, so a later closing tag matches an earlier opening one or is drawn
                    // as text.
                    if (!int.TryParse(value, out int sz) || sz <= 0 || sz > 1000) return false;
                    _styleStack.Add((color, size, 1));
                    size = sz;
                }
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            v = v[1..];
            if (v.Length != 6 && v.Length != 8) return false;
            if (!uint.TryParse(v, System.Globalization.NumberStyles.HexNumber, null, out uint x)) return false;
            // Six digits get full opacity added as the last byte: ff8000 becomes ff8000ff, read as
            // red 255, green 128, blue 0, alpha 255.
            if (v.Length == 6) x = (x << 8) | 0xFF;
            c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        Color? named = v.ToString().ToLowerInvariant() switch
        {
            "white" => Color.white, "black" => Color.black, "red" => Color.red, "green" => Color.green,
            "blue" => Color.blue, "yellow" => Color.yellow, "cyan" => Color.cyan, "magenta" => Color.magenta,
            "grey" or "gray" => Color.gray, "orange" => new Color(1f, 0.647f, 0f, 1f), "brown" => new Color(0.647f, 0.165f, 0.165f, 1f),
            _ => null,
        };
        if (named is null) return false;
        c = named.Value;
        return true;
    }

    // ---- glyphs and lines -------------------------------------------------------------------

    private void MeasureGlyphs(string s, Font font)
    {
        for (int i = 0; i < s.Length; i++)
        {
            ref Glyph g = ref _glyphs[i];
            if (g.markup) continue;
            char ch = s[i];
            // A surrogate pair is measured and drawn at its first half; the second half gets no
            // width and an empty quad, so there is still one entry per string position.
            if (ch == '\n' || ch == '\r' || char.IsLowSurrogate(ch)) { g.advance = 0f; continue; }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(ch, s[i + 1]);
            if (cp == '\t')
            {
                font.GetGlyph(' ', g.size, out FontGlyph sp);
                // A tab is a fixed advance of four spaces, not a jump to a tab stop, and it has no
                // box.
                g.advance = sp.advance * 4f;
                continue;
            }
            // A character the font lacks is replaced by '?'; if that is missing too, a blank gap
            // of half the font size stands in.
            if (!font.GetGlyph(cp, g.size, out FontGlyph fg) && !font.GetGlyph('?', g.size, out fg))
                fg = new FontGlyph { advance = g.size * 0.5f };
            g.g = fg;
            // Leaves room for the stretched bold quad, and is also what line breaking and line
            // widths go by.
            g.advance = fg.advance * (g.bold ? 1.05f : 1f);
            g.hasBox = fg.width > 0f && fg.height > 0f;
        }
    }

    /// <summary>
    /// Fills _lineEnds in one pass. With advances of 10 and a width of 45, "aa bb" reaches 40 at
    /// the first b; the second would make 50, so the line ends after the space at index 3 and the
    /// first b is carried over to the new line.
    /// </summary>
    private void BreakLines(string s, TextGenerationSettings st)
    {
        int n = s.Length;
        float maxW = st.generationExtents.X;
        bool wrap = st.horizontalOverflow == HorizontalWrapMode.Wrap && maxW > 0f;
        // lastBreak is the index where a new line could start, or -1 if the current line has
        // offered none yet.
        int lineStart = 0, lastBreak = -1;
        // Wrapping needs something visible on the line already. This keeps a glyph wider than the
        // rectangle from being pushed down again and again, leaving empty lines.
        bool lineHasInk = false;
        float pen = 0f;
        for (int i = 0; i < n; i++)
        {
            char c = s[i];
            ref Glyph g = ref _glyphs[i];
            if (g.markup) continue;
            if (c == '\n')
            {
                _lineEnds.Add(i + 1);
                lineStart = i + 1;
                lastBreak = -1;
                lineHasInk = false;
                pen = 0f;
                continue;
            }
            bool space = char.IsWhiteSpace(c);
            bool wide = BuiltinFontSource.IsWide(c);
            // Allows a break before a wide character, so that it can itself move down when it is
            // the one that does not fit.
            if (wide && lineHasInk) lastBreak = i;
            // Whitespace never starts a wrap; it may hang past the edge, which suits the line
            // widths, since they leave trailing whitespace out.
            if (wrap && !space && lineHasInk && pen + g.advance > maxW + 0.01f)
            {
                // Without a usable break point the word is split right here, before the current
                // character.
                int at = lastBreak > lineStart ? lastBreak : i;
                _lineEnds.Add(at);
                lineStart = at;
                lastBreak = -1;
                pen = 0f;
                lineHasInk = false;
                // Characters between the break and the current one now belong to the new line, so
                // their advances and visibility are counted again for it.
                for (int k = at; k < i; k++)
                {
                    if (_glyphs[k].markup) continue;
                    pen += _glyphs[k].advance;
                    if (!char.IsWhiteSpace(s[k])) lineHasInk = true;
                }
            }
            pen += g.advance;
            if (!space) lineHasInk = true;
            if (space || wide) lastBreak = i + 1;
        }
        // Added even when nothing follows, so an empty string has one line and "a\n" has two.
        _lineEnds.Add(n);
    }
}

/// <summary>
/// A text label: the string laid out in its rectangle by its font, size, alignment, line spacing and wrap
/// modes, built as one quad per character (see <see cref="TextGenerator"/>). <see cref="cachedTextGenerator"/>
/// holds the line records and the visible-character count of the current layout.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _alignByGeometry;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;

    [NonSerialized] private TextGenerator _generator = new();
    [NonSerialized] private TextGenerator _layoutGenerator = new();
    /// <summary>
    /// The font version the mesh was last built with; ContentStale compares it with the current
    /// one.
    /// </summary>
    [NonSerialized] private int _builtFontVersion = -1;

    /// <summary>The string shown; null reads as the empty string.</summary>
    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; null uses <see cref="Font.defaultFont"/>.</summary>
    public Font font
    {
        // A font that is no longer alive is replaced by the default one on reading, so layout and
        // mainTexture always use the same font.
        get => _font.IsAlive() ? _font! : Font.defaultFont;
        set { if (!ReferenceEquals(_font, value)) { _font = value; SetAllDirty(); } }
    }

    public int fontSize
    {
        get => _fontSize;
        // Clamps before comparing, so setting 2000 twice marks the text dirty only once. A size of
        // 0 is accepted here and laid out as 1.
        set { int v = Math.Clamp(value, 0, 1000); if (v != _fontSize) { _fontSize = v; SetAllDirty(); } }
    }

    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetAllDirty(); } } }

    /// <summary>Distance between lines as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        // A value that is not finite becomes 1, which keeps NaN and infinity out of the line
        // heights.
        set { float v = float.IsFinite(value) ? value : 1f; if (v != _lineSpacing) { _lineSpacing = v; SetAllDirty(); } }
    }

    public bool supportRichText { get => _richText; set { if (_richText != value) { _richText = value; SetAllDirty(); } } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetAllDirty(); } } }
    public bool alignByGeometry { get => _alignByGeometry; set { _alignByGeometry = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetAllDirty(); } } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; SetAllDirty(); } } }
    public bool resizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; SetAllDirty(); } } }
    public int resizeTextMinSize { get => _minSize; set { _minSize = Math.Max(1, value); SetAllDirty(); } }
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); SetAllDirty(); } }

    public override Texture? mainTexture => font.texture;

    /// <summary>The layout of the current string in the current rectangle: lines, characters, visible count.</summary>
    public TextGenerator cachedTextGenerator
    {
        get
        {
            // Each read checks the layout against the current string and rectangle, at little cost
            // when nothing changed. Without a rect transform the size is zero, which lays the text
            // out unbounded.
            _generator ??= new TextGenerator();
            _generator.Populate(_text, GetGenerationSettings(rectTransform?.rect.size ?? Vector2.Zero));
            return _generator;
        }
    }

    /// <summary>The generator the preferred sizes are measured with.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Pixels per UI unit of the canvas the text is on.</summary>
    public float pixelsPerUnit => canvas?.scaleFactor ?? 1f;

    /// <summary>
    /// Takes a snapshot of the label's properties. Whatever affects the layout must be passed
    /// through here, because Populate notices changes by comparing these settings.
    /// </summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = font,
        color = color,
        fontSize = _fontSize,
        lineSpacing = _lineSpacing,
        richText = _richText,
        scaleFactor = 1f,
        fontStyle = _fontStyle,
        textAnchor = _alignment,
        alignByGeometry = _alignByGeometry,
        resizeTextForBestFit = _bestFit,
        resizeTextMinSize = _minSize,
        resizeTextMaxSize = _maxSize,
        updateBounds = false,
        verticalOverflow = _verticalOverflow,
        horizontalOverflow = _horizontalOverflow,
        generationExtents = extents,
        pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f),
        generateOutOfBounds = false,
    };

    /// <summary>The pivot that matches an alignment (upper-left is (0, 1)).</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) =>
        new(((int)anchor % 3) * 0.5f, 1f - ((int)anchor / 3) * 0.5f);

    public float minWidth => 0f;
    public float minHeight => 0f;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;

    /// <summary>Width of the widest line, unwrapped.</summary>
    public float preferredWidth => cachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    /// <summary>Height of all lines wrapped at the current width.</summary>
    public float preferredHeight => cachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(rectTransform?.rect.width ?? 0f, 0f)));

    internal override bool ContentStale => font.version != _builtFontVersion;

    /// <summary>
    /// Copies four vertices per character, empty quads included, and splits each quad into two
    /// triangles along the diagonal from lower-left to upper-right.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        TextGenerator gen = cachedTextGenerator;
        // Read after the layout, which can itself change the font's version; an earlier reading
        // could leave the new mesh marked as stale.
        _builtFontVersion = font.version;
        IList<UIVertex> v = gen.verts;
        for (int i = 0; i + 3 < v.Count; i += 4)
        {
            int start = vh.currentVertCount;
            vh.AddVert(v[i]);
            vh.AddVert(v[i + 1]);
            vh.AddVert(v[i + 2]);
            vh.AddVert(v[i + 3]);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        font.RequestCharactersInTexture(_text);
    }
}
