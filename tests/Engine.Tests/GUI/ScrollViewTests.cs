/*
 * Checks clipping, clamping, the wheel, the scroll bar and dragging for scroll views. Most tests
 * share one Gui method that draws 50 rows in a fixed view and keeps the position in _scroll, which
 * a test may set before a frame and reads after it. Rows outside the clip give no command, so the
 * texts of a frame are the visible rows.
 */
using System.Numerics;

namespace Engine.Tests.Gui;

public class ScrollViewTests : GuiTest
{
    private static readonly Rect View = new(100, 100, 200, 100);
    private static readonly Rect Content = new(0, 0, 180, 1000);   // 50 rows of 20
    /// <summary>
    /// The bar takes 12 of the 200 width. The height stays 100, so the furthest scroll is 1000 -
    /// 100 = 900.
    /// </summary>
    private static readonly Rect Clip = new(100, 100, 188, 100);    // minus the vertical bar

    private Vector2 _scroll;

    private void Gui()
    {
        // The returned position must be stored and passed in again, or clamping, wheel and bar
        // would have no lasting effect.
        _scroll = GUI.BeginScrollView(View, _scroll, Content);
        for (int i = 0; i < 50; i++) GUI.Label(new Rect(0, i * 20, 180, 20), "row " + i);
        GUI.EndScrollView();
    }

    private static List<string> VisibleRows() => Texts().Select(c => c.Span.ToString()).ToList();

    [Theory]
    [InlineData(0f, 0f, "row 0", 5)]
    [InlineData(150f, 150f, "row 7", 6)]      // row 7 is cut at the top
    [InlineData(5000f, 900f, "row 45", 5)]    // clamped to content minus view
    [InlineData(-20f, 0f, "row 0", 5)]
    public void Scroll_view_shows_only_what_lies_in_its_clip_at_the_clamped_position(float asked, float expected, string first, int count)
    {
        _scroll = new Vector2(0, asked);
        Frame(Gui);
        Assert.Equal(expected, _scroll.Y);
        // At 150 the view spans content 150 to 250, which touches rows 7 to 12: six rows, the
        // first cut in half.
        List<string> rows = VisibleRows();
        Assert.Equal(first, rows[0]);
        Assert.Equal(count, rows.Count);
        Assert.All(Texts(), t => Assert.Equal(Clip, t.clip));
        GuiCommand top = TextCommand(first);
        int index = int.Parse(first[4..]);
        // For row 7 at 150 this is 100 + 140 + 1 - 150 = 91, above the clip's top edge at 100.
        Assert.Equal(100 + index * 20 + 1 - expected, top.rect.y);
    }

    [Theory]
    [InlineData(150, 150, -1f, 54f)]     // one notch toward the user scrolls three lines of 18
    [InlineData(150, 150, 1f, 0f)]       // already at the top
    [InlineData(400, 150, -1f, 0f)]      // pointer outside the view
    public void Wheel_scrolls_the_view_under_the_pointer(float x, float y, float notches, float expected)
    {
        MoveTo(x, y);
        Frame(Gui);
        Pointer.ScrollDelta = new Vector2(0, notches);
        Frame(Gui);
        // Back to zero after one frame, since a delta left in place would scroll again.
        Pointer.ScrollDelta = Vector2.Zero;
        Frame(Gui);
        Assert.Equal(expected, _scroll.Y);
    }

    [Fact]
    public void Dragging_the_thumb_scrolls_in_proportion_and_pressing_the_track_pages()
    {
        // Track (288, 100, 12, 100); thumb 16 long (the smallest), 84 of travel for 900 of scroll.
        Gesture(Gui, (294, 105), (294, 126), (294, 147));
        // The thumb moved 147 - 105 = 42 of its 84 travel, half of 900. It now spans y 142 to 158,
        // so the press at 195 lands on the track below it and pages by the view's height, 100.
        Assert.Equal(450f, _scroll.Y, 3);
        Gesture(Gui, (294, 195), (294, 195));
        Assert.Equal(550f, _scroll.Y, 3);
    }

    [Fact]
    public void Labels_in_the_view_do_not_take_presses_so_a_window_drags_through_them()
    {
        Rect window = new(100, 100, 220, 140);
        Vector2 scroll = Vector2.Zero;
        // Hides the class's Gui method, and uses the local scroll in place of _scroll.
        void Gui()
        {
            window = GUI.Window(1, window, _ =>
            {
                scroll = GUILayout.BeginScrollView(scroll);
                for (int i = 0; i < 30; i++) GUILayout.Label("line " + i);
                GUILayout.EndScrollView();
                GUI.DragWindow();
            }, "w");
        }
        Frame(Gui);
        GuiCommand line = TextCommand("line 0");
        // Layout scroll view: fills the window's content (6, 20) .. (214, 134); the bar takes 12 on the right.
        Assert.Equal(new Rect(106, 120, 196, 114), line.clip);
        Assert.Contains(GuiHost.Commands, c => c.kind == GuiCommandKind.Fill && c.rect == new Rect(302, 120, 12, 114));
        Gesture(Gui, (line.rect.center.X, line.rect.center.Y), (line.rect.center.X + 10, line.rect.center.Y + 10));
        Assert.Equal(new Rect(110, 110, 220, 140), window);
        Assert.Equal(Vector2.Zero, scroll);
    }
}
