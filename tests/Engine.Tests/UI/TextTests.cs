/*
 * Checks how text is broken into lines, measured and turned into quads, how a font is found and
 * loaded, and how text is painted into a pixel buffer. The layout tests make a Text of known size
 * and compare the output of its generator with sums of fixed character widths. The generator is
 * also read straight after a change, while the vertices of the mesh are read only after Frames(1).
 * The font tests set static fields of FontService before they call it, and hand Load a callback in
 * place of a real font reader. The painter test brings its own font source, whose atlas is
 * replaced while a text is being drawn.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

// The built-in metrics at 32 px: Latin 17.6 px wide, a space 9.6 px, CJK 32 px, lines 36.8 px apart.
public class TextTests : UITest
{
    /// <summary>
    /// These hold for a font size of 32 only, which MakeText sets; change one and the other has to
    /// follow.
    /// </summary>
    private const float Latin = 17.6f, Space = 9.6f, Line = 36.8f;

    /// <summary>
    /// The box is centred on its anchor, so local positions run from minus half the size to plus
    /// half of it: the top of a box 1000 high is at 500.
    /// </summary>
    private static Text MakeText(string s, Vector2 size, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        Canvas canvas = MakeCanvas();
        Text t = Box(canvas.transform, "text", Vector2.Zero, size, typeof(Text)).gameObject.GetComponent<Text>()!;
        t.fontSize = 32;
        t.alignment = anchor;
        t.text = s;
        return t;
    }

    /// <summary>
    /// Character ch owns the four vertices from 4 * ch on. A quad without area has all four at one
    /// point, which keeps the numbering intact for characters that draw nothing.
    /// </summary>
    private static bool Empty(IList<UIVertex> v, int ch) =>
        v[4 * ch].position == v[4 * ch + 1].position && v[4 * ch].position == v[4 * ch + 2].position && v[4 * ch].position == v[4 * ch + 3].position;

    [Fact]
    public void Every_character_is_one_quad_in_order_whitespace_included()
    {
        Text t = MakeText("ab c\n你", new Vector2(400, 200));
        Frames(1);
        IReadOnlyList<UIVertex> mesh = t.meshVertices;
        // Six characters, counting the space and the line break, at four vertices each. The
        // indices make two triangles of three per character, and the empty quads are not left out.
        Assert.Equal(4 * 6, mesh.Count);
        Assert.Equal(2 * 6 * 3, t.meshIndices.Count);
        IList<UIVertex> v = t.cachedTextGenerator.verts;
        Assert.False(Empty(v, 0));
        Assert.True(Empty(v, 2));  // the space
        Assert.True(Empty(v, 4));  // the line break
        Assert.False(Empty(v, 5));
        // Quads run lower-left, upper-left, upper-right, lower-right, left to right.
        Assert.True(v[0].position.X < v[3].position.X && v[0].position.Y < v[1].position.Y);
        Assert.True(v[4].position.X > v[3].position.X);
        // The CJK character starts the second line, one line lower.
        Assert.Equal(v[0].position.Y - Line, v[20].position.Y, 2);
    }

    [Theory]
    [InlineData("hello world", 100f, new[] { 0, 6 })]
    [InlineData("hello world", 200f, new[] { 0 })]
    [InlineData("你好世界", 100f, new[] { 0, 3 })]
    [InlineData("a\nb\n\nc", 500f, new[] { 0, 2, 4, 5 })]
    [InlineData("abcdefghij", 50f, new[] { 0, 2, 4, 6, 8 })]
    public void Lines_wrap_at_spaces_between_cjk_and_inside_long_words(string s, float width, int[] starts)
    {
        Text t = MakeText(s, new Vector2(width, 1000));
        TextGenerator g = t.cachedTextGenerator;
        // In the first case "hello" takes 88 and the space brings it to 97.6, so "world" starts a
        // line at index 6; whole, the text needs 185.6 and fits 200. Three CJK characters take 96
        // of 100. In a width of 50 two letters fit (35.2) and a third does not (52.8). An empty
        // line has its own entry, starting at its line break.
        Assert.Equal(starts, g.lines.Select(l => l.startCharIdx).ToArray());
        for (int i = 0; i < g.lines.Count; i++)
        {
            Assert.Equal(500f - i * Line, g.lines[i].topY, 2);
            Assert.Equal(Line, g.lines[i].height, 2);
        }
        // Spaces and line breaks count as visible too, so with room for all lines the count equals
        // the length of the string.
        Assert.Equal(s.Length, g.characterCountVisible);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 40f, 6, 24)]
    [InlineData(VerticalWrapMode.Truncate, 80f, 11, 44)]
    [InlineData(VerticalWrapMode.Truncate, 20f, 0, 0)]
    [InlineData(VerticalWrapMode.Overflow, 40f, 11, 44)]
    public void Truncation_sets_the_visible_count(VerticalWrapMode mode, float height, int visible, int vertices)
    {
        Text t = MakeText("hello world", new Vector2(100, height));
        // At a width of 100 the text makes two lines, 73.6 high together. A height of 40 keeps the
        // first, six characters with its space; 80 keeps both; 20 is less than one line and keeps
        // none. Overflow ignores the height.
        t.verticalOverflow = mode;
        Frames(1);
        // The number of lines is that of the whole text, even where truncation hides some or all
        // of them.
        Assert.Equal(2, t.cachedTextGenerator.lineCount);
        Assert.Equal(visible, t.cachedTextGenerator.characterCountVisible);
        Assert.Equal(vertices, t.meshVertices.Count);
    }

    [Fact]
    public void Rich_text_markup_takes_empty_quads_and_colours_its_span()
    {
        Text t = MakeText("<color=#ff0000>re</color>x", new Vector2(400, 100));
        t.color = new Color(0, 0, 1, 1);
        Frames(1);
        IList<UIVertex> v = t.cachedTextGenerator.verts;
        // The opening tag has 15 characters, "re" 2, the closing tag 8 and "x" 1. So the red
        // letters are characters 15 and 16, and "x" is number 25.
        Assert.Equal(4 * 26, v.Count);
        for (int i = 0; i < 15; i++) Assert.True(Empty(v, i));
        Assert.Equal(new Color32(255, 0, 0, 255), v[4 * 15].color);
        // Outside the markup the text's own blue applies; within it the tag's red replaces that
        // colour instead of mixing with it.
        Assert.Equal(new Color32(0, 0, 255, 255), v[4 * 25].color);
        // Markup takes no room: 'x' follows the two red letters.
        Assert.Equal(v[4 * 15].position.X + 2 * Latin, v[4 * 25].position.X, 2);
        Assert.Equal(3 * Latin, t.preferredWidth, 2);

        t.supportRichText = false;
        // Without rich text the "<" is an ordinary letter with a real quad. The generator shows
        // this without another frame.
        Assert.False(Empty(t.cachedTextGenerator.verts, 0));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -Latin, Line / 2f)]
    [InlineData(TextAnchor.LowerRight, 100f - 2 * Latin, -50f + Line)]
    public void Alignment_places_the_block(TextAnchor anchor, float penX, float top)
    {
        Text t = MakeText("ab", new Vector2(200, 100), anchor);
        TextGenerator g = t.cachedTextGenerator;
        // The block is 35.2 wide and 36.8 high in a box from (-100, -50) to (100, 50). Centred it
        // starts at -17.6 with its top at 18.4; at the lower right it starts at 64.8 and its top
        // is one line above -50.
        Assert.Equal(penX, g.characters[0].cursorPos.X, 2);
        Assert.Equal(top, g.lines[0].topY, 2);
    }

    [Fact]
    public void Preferred_sizes_measure_the_text()
    {
        Text t = MakeText("ab cd\nabcdefg", new Vector2(100, 50));
        // The preferred width is that of the longest line before wrapping, 123.2, even though the
        // box is only 100 wide.
        Assert.Equal(7 * Latin, t.preferredWidth, 2);
        // At 100 wide: "ab cd" fits (80), "abcdefg" (123) breaks after 5 letters: three lines.
        Assert.Equal(3 * Line, t.preferredHeight, 2);
    }
}

public class FontServiceTests : UITest
{
    [Fact]
    public void A_missing_font_file_logs_one_warning_and_keeps_the_built_in_font()
    {
        // The configured path leads nowhere and both system lists are emptied, so the outcome does
        // not depend on the fonts installed on the machine.
        FontService.configuredPath = "/no/such/dir/font.ttf";
        FontService.systemLatinFonts.Clear();
        FontService.systemChineseFonts.Clear();
        bool called = false;
        Assert.False(FontService.Load((_, _) => { called = true; return null; }));
        // With no file found the callback must not run at all; Load reports the failure by
        // returning false and logging once.
        Assert.False(called);
        Assert.Equal(1, Debug.WarningCount);
        Assert.True(Font.defaultFont.usesBuiltinMetrics);

        // Layout still works on the built-in metrics.
        Canvas canvas = MakeCanvas();
        Text t = Box(canvas.transform, "t", Vector2.Zero, new Vector2(300, 100), typeof(Text)).gameObject.GetComponent<Text>()!;
        t.text = "血量 HP";
        Frames(1);
        // Four visible characters and a space, with one quad each.
        Assert.Equal(4 * 5, t.meshVertices.Count);
    }

    [Fact]
    public void The_search_looks_where_linux_windows_and_mac_os_keep_their_fonts_and_the_environment_setting_wins()
    {
        Assert.Contains(FontService.systemChineseFonts, p => p.StartsWith("/System/Library/Fonts/", StringComparison.Ordinal) || p.StartsWith("/Library/Fonts/", StringComparison.Ordinal));
        Assert.Contains(FontService.systemChineseFonts, p => p.StartsWith("C:/Windows/Fonts/", StringComparison.Ordinal));
        Assert.Contains(FontService.systemChineseFonts, p => p.StartsWith("/usr/share/fonts/", StringComparison.Ordinal));
        Assert.Contains(FontService.systemLatinFonts, p => p.StartsWith("/System/Library/Fonts/", StringComparison.Ordinal));
        Assert.All(FontService.systemChineseFonts, p => Assert.EndsWith(".ttf", p)); // the loader reads no collections

        string latin = Path.Combine(DataDir, "latin.ttf"), chinese = Path.Combine(DataDir, "chinese.ttf"), chosen = Path.Combine(DataDir, "chosen.ttf");
        // Empty files are enough, because ResolveFiles picks paths and does not read fonts. At the
        // front of the lists they win over any font the machine has.
        foreach (string f in new[] { latin, chinese, chosen }) File.WriteAllText(f, "");
        FontService.systemLatinFonts.Insert(0, latin);
        FontService.systemChineseFonts.Insert(0, chinese);
        Assert.Equal(new FontFiles(latin, chinese), FontService.ResolveFiles(out _));
        const string variable = "ENGINE_TESTS_FONT";
        // Environment variables belong to the whole process and fontVariable is static, so both
        // old values are kept and put back even if an assert throws.
        string? before = Environment.GetEnvironmentVariable(variable);
        string? namedBefore = FontService.fontVariable;
        try
        {
            FontService.fontVariable = variable;
            Environment.SetEnvironmentVariable(variable, chosen);
            // The variable replaces only the first, Latin file; the Chinese one still comes from
            // its list. The missing path stays null because the chosen file exists.
            Assert.Equal(new FontFiles(chosen, chinese), FontService.ResolveFiles(out string? missing));
            Assert.Null(missing);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, before);
            FontService.fontVariable = namedBefore;
        }
    }

    [Fact]
    public void A_font_that_fails_to_load_logs_one_warning()
    {
        // The temporary file really exists, so the search accepts it and the callback is reached.
        // The failure tested is the one while loading, not a missing path.
        string file = Path.GetTempFileName();
        try
        {
            FontService.configuredPath = file;
            // The exception must not leave Load: it becomes a false result and one warning, and
            // the built-in font stays in use.
            Assert.False(FontService.Load((_, _) => throw new InvalidDataException("not a font")));
            Assert.Equal(1, Debug.WarningCount);
            Assert.True(Font.defaultFont.usesBuiltinMetrics);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_loaded_font_gets_the_registered_characters()
    {
        string file = Path.GetTempFileName();
        try
        {
            FontService.configuredPath = file;
            FontService.systemChineseFonts.Clear();
            FontService.systemLatinFonts.Clear();
            // Has to come before Load, which hands the callback the characters collected up to
            // then.
            FontService.RegisterText("经验值不足");
            int[] got = [];
            FontFiles files = default;
            var source = new BuiltinFontSource();
            Assert.True(FontService.Load((f, cps) => { files = f; got = cps; return source; }));
            Assert.Equal(0, Debug.WarningCount);
            Assert.Equal(file, files.primary);
            Assert.Contains((int)'验', got);
            // "A" is not in the registered text, so this shows that Load asks for more than the
            // registered characters.
            Assert.Contains((int)'A', got);
            // The source the callback returns is itself put into the default font.
            Assert.Same(source, Font.defaultFont.source);
        }
        finally { File.Delete(file); }
    }
}

/// <summary>
/// Guards text painting against a font whose atlas changes during the drawing, when the texture and
/// glyph boxes fetched earlier no longer fit the current atlas.
/// </summary>
public class TextPainterTests : UITest
{
    /// <summary>
    /// A font that rasterizes a glyph only when it is first asked for, the way a font file's source does: the first
    /// glyph goes into the atlas it has, the second makes it grow into a new, larger atlas.
    /// </summary>
    private sealed class OnDemandSource : IFontSource
    {
        private Texture2D _atlas = new(8, 8);
        private readonly Dictionary<int, FontGlyph> _glyphs = new();
        public int baseSize => 8;
        public float ascent => 8;
        public float descent => 0;
        public float lineHeight => 8;
        public Texture? texture => _atlas;
        /// <summary>
        /// Goes up whenever a new atlas replaces the old one, which tells a caller that texture
        /// coordinates it holds are out of date.
        /// </summary>
        public int version { get; private set; }

        public bool TryGetGlyph(int codepoint, out FontGlyph glyph)
        {
            if (!_glyphs.TryGetValue(codepoint, out glyph))
            {
                // Glyphs sit side by side in columns 8 pixels wide, in the order they were first
                // asked for; the count so far is the next free column.
                int slot = _glyphs.Count;
                if (slot > 0)
                {
                    var bigger = new Texture2D(8 * (slot + 1), 8);
                    // Old pixels keep their place at the left of the new atlas, so only their
                    // share of its width changes, not their column.
                    bigger.SetPixels32(0, 0, _atlas.width, 8, _atlas.GetPixels32());
                    _atlas = bigger;
                    version++;
                    // Boxes handed out before are in texture coordinates of the old atlas: they are remade.
                    foreach (int c in _glyphs.Keys.ToArray())
                    {
                        FontGlyph g = _glyphs[c];
                        // Growing from two columns to three, the second glyph moves from 0.5 to
                        // 0.5 * 2 / 3 = 1/3, and its width becomes 1/3.
                        g.uv = new Rect(g.uv.x * slot / (slot + 1f), 0f, 1f / (slot + 1), 1f);
                        _glyphs[c] = g;
                    }
                }
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                        _atlas.SetPixel(slot * 8 + x, y, Color.white);
                // Advance and width are both 8, so letters touch without gaps and letter i covers
                // the pixels from 8 * i on.
                glyph = new FontGlyph { advance = 8, width = 8, height = 8, top = 8, uv = new Rect((float)slot / (slot + 1), 0f, 1f / (slot + 1), 1f) };
                _glyphs[codepoint] = glyph;
            }
            return true;
        }
    }

    [Theory]
    [InlineData("A")]
    [InlineData("AB")]
    [InlineData("ABC")]
    public void Glyphs_rasterized_while_a_text_is_written_are_written_too(string text)
    {
        // A new source for each case, with no glyph made yet: one letter needs no growth, two
        // letters one and three letters two, all within a single call to Draw.
        var src = new OnDemandSource();
        int width = 8 * text.Length;
        var px = new Color32[width * 8];
        // Drawn at size 8, the source's own base size, the text fills the buffer exactly. The
        // check below reads row 4, column 4 of each letter's box.
        Assert.True(TextPainter.Draw(px, width, 8, text, 0f, 0f, 8f, Color.red, false, src));
        // Every letter's box is covered: the middle of each is opaque red.
        for (int i = 0; i < text.Length; i++)
            Assert.Equal(new Color32(255, 0, 0, 255), px[4 * width + i * 8 + 4]);
    }
}
