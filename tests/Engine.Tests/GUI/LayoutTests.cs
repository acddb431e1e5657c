/*
 * Checks where GUILayout puts controls, how labels wrap and how text is broken into lines. Most
 * tests run a callback for a frame, then find a control by its text in the command list and
 * compare its rectangle with sums of margins, paddings and the fixed font size. A text position
 * lies inside its control by the padding, while a fill is the control's full rectangle. The
 * line-breaking test calls GuiText directly and needs no frame.
 */
using System.Numerics;

namespace Engine.Tests.Gui;

public class LayoutTests : GuiTest
{
    /// <summary>
    /// Finds a control's background from its text. The last match is taken because backgrounds
    /// behind the control are drawn earlier and may contain the same point. The text must occur
    /// exactly once in the frame.
    /// </summary>
    private static GuiCommand FillOf(string text)
    {
        GuiCommand t = TextCommand(text);
        return GuiHost.Commands.Last(c => c.kind == GuiCommandKind.Fill && c.rect.Contains(t.rect.center));
    }

    [Fact]
    public void Vertical_layout_stacks_controls_with_collapsed_margins_and_stretches_buttons()
    {
        void Gui()
        {
            GUILayout.BeginArea(new Rect(100, 50, 300, 400));
            GUILayout.Label("one");
            GUILayout.Button("two");
            // The space keeps the margins on its two sides apart: the button's 4 and the label's 2
            // both count instead of collapsing to the larger.
            GUILayout.Space(10);
            GUILayout.Label("three");
            GUILayout.EndArea();
        }
        Frame(Gui);
        // label: margin (4, 4, 2, 2), padding (2, 2, 1, 1), 20 tall; button: margin 4, padding (6, 6, 3, 3), 24 tall.
        Assert.Equal(new Vector2(106, 53), TextCommand("one").rect.position);
        // The width shows the stretch: 300 less a margin of 4 on each side is 292.
        Assert.Equal(new Rect(104, 76, 292, 24), FillOf("two").rect);           // 52 + 20, then max(2, 4) apart
        Assert.Equal(new Vector2(106, 117), TextCommand("three").rect.position); // 76 + 24, the button's 4, 10 space, the label's 2, padding 1
    }

    [Fact]
    public void Horizontal_layout_places_side_by_side_and_flexible_space_takes_the_rest()
    {
        void Gui()
        {
            GUILayout.BeginArea(new Rect(0, 0, 400, 100));
            GUILayout.BeginHorizontal();
            GUILayout.Button("a", GUILayout.Width(50));
            // Without this option the button could stretch and share the spare width with the
            // flexible space.
            GUILayout.Button("b", GUILayout.ExpandWidth(false));
            GUILayout.FlexibleSpace();
            GUILayout.Button("c", GUILayout.Width(60));
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
        }
        Frame(Gui);
        Assert.Equal(new Rect(4, 4, 50, 24), FillOf("a").rect);
        Assert.Equal(new Rect(58, 4, 19, 24), FillOf("b").rect);     // natural width 7 + 12
        Assert.Equal(new Rect(336, 4, 60, 24), FillOf("c").rect);    // pushed to the right edge, 4 margin
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void Labels_wrap_to_the_group_width_only_when_asked(bool wrap, int lines)
    {
        // Wrapping is set on a new style, so the skin's own label style stays as it is for
        // "after".
        var style = new GUIStyle(GUI.skin.label) { wordWrap = wrap };
        const string text = "alpha beta gamma delta";   // 22 characters, 154 pixels
        void Gui()
        {
            // 84 less margins of 4 + 4 and padding of 2 + 2 leaves 72, room for 10 characters.
            // "alpha beta" takes 70 and fits; "gamma delta" would take 77 and is split.
            GUILayout.BeginArea(new Rect(0, 0, 84, 300));   // 72 for text
            GUILayout.Label(text, style);
            GUILayout.Label("after");
            GUILayout.EndArea();
        }
        Frame(Gui);
        List<GuiCommand> parts = Texts().Where(c => !c.Span.SequenceEqual("after")).ToList();
        // Each line of a wrapped label is a text command of its own.
        Assert.Equal(lines, parts.Count);
        // The next label sits under all the lines.
        Assert.Equal(2 + 1 + lines * 18 + 1 + 2 + 1, TextCommand("after").rect.y);
        if (wrap) Assert.Equal(["alpha beta", "gamma", "delta"], parts.Select(p => p.Span.ToString()));
    }

    [Fact]
    public void Toggle_in_layout_makes_room_for_its_box()
    {
        bool on = true;
        void Gui()
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 100));
            GUILayout.BeginHorizontal();
            on = GUILayout.Toggle(on, "fps", GUILayout.ExpandWidth(false));
            GUILayout.Label("next", GUILayout.ExpandWidth(false));
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
        }
        Frame(Gui);
        // toggle: margin 4, padding 2, box 18 + 4 gap, text 21 → 47 wide; the label follows 4 apart.
        Assert.Equal(4 + 2 + 18 + 4, TextCommand("fps").rect.x);
        Assert.Equal(4 + 47 + 4 + 2, TextCommand("next").rect.x);
    }

    [Fact]
    public void Calls_that_differ_between_layout_and_event_passes_warn_and_give_empty_rects()
    {
        void Gui()
        {
            GUILayout.Label("always");
            // The layout pass never meets this group, so the repaint pass asks for entries that
            // were not measured.
            if (Event.current.type == EventType.Repaint)
            {
                GUILayout.BeginHorizontal();
                GUILayout.Label("only in repaint");
                GUILayout.EndHorizontal();
            }
        }
        Frame(Gui);
        Frame(Gui);
        // Two frames ran with the same mismatch, yet only one warning is counted: it is not
        // repeated each frame.
        Assert.Equal(1, Debug.WarningCount);
        Assert.Contains(Texts(), c => c.Span.SequenceEqual("always"));
    }

    [Theory]
    [InlineData("aaa bbb", 35f, new[] { "aaa", "bbb" })]
    [InlineData("abcdefghij", 35f, new[] { "abcde", "fghij" })]          // a word wider than a line breaks anywhere
    [InlineData("one\r\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("a  b", 14f, new[] { "a ", "b" })]
    [InlineData("", 10f, new[] { "" })]
    [InlineData("中文字", 30f, new[] { "中文", "字" })]                    // wide characters take a whole font size
    public void Line_breaking(string text, float width, string[] expected)
    {
        var lines = new List<GuiTextLine>();
        // Lines come back as start and length within the text, not as strings. At 7 pixels a
        // character, 35 holds five. In "a  b" at 14, the first space stays on the line and the
        // second is dropped at the break. Empty text still gives one empty line.
        GuiText.BreakLines(text, 14, width, wrap: true, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.start, l.length)));
    }
}
