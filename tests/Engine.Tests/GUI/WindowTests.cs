/*
 * Checks how windows move, stack, take clicks and keep their identity. Each callback stores the
 * rectangle that GUI.Window returns and passes it in again on the next pass, which is how a drag
 * lasts. Gestures are given in screen coordinates, while a window's content uses coordinates from
 * its own corner. The last test runs a collapsible window through collapsing, restoring and
 * dragging.
 */
using System.Numerics;

namespace Engine.Tests.Gui;

public class WindowTests : GuiTest
{
    [Theory]
    // press point, release point, expected corner: only the title strip (0..200 x 0..20) drags
    [InlineData(150, 110, 200, 160, 150, 150)]
    [InlineData(150, 180, 200, 230, 100, 100)]
    [InlineData(50, 50, 100, 100, 100, 100)]
    public void Window_moves_only_when_dragged_by_its_drag_region(float px, float py, float rx, float ry, float ex, float ey)
    {
        Rect rect = new(100, 100, 200, 150);
        // The drag region is local to the window: the press at (150, 110) is (50, 10) inside it
        // and hits the strip, while (150, 180) is (50, 80) and misses.
        void Gui() => rect = GUI.Window(7, rect, _ => GUI.DragWindow(new Rect(0, 0, 200, 20)), "Title");
        // Passes through the halfway point, so the movement is spread over two frames and must add
        // up to the full (50, 50).
        Gesture(Gui, (px, py), ((px + rx) / 2, (py + ry) / 2), (rx, ry));
        Assert.Equal(new Rect(ex, ey, 200, 150), rect);
    }

    [Fact]
    public void Window_ignores_areas_round_it_and_draws_over_other_controls()
    {
        Rect rect = new(100, 100, 200, 150);
        void Gui()
        {
            // The area has the window's own corner. A window placed relative to it would land at
            // (200, 200), not at (100, 100).
            GUILayout.BeginArea(rect);
            rect = GUI.Window(1, rect, _ => GUI.Label(new Rect(10, 30, 100, 20), "body"), "Log");
            GUILayout.EndArea();
            GUI.Label(new Rect(0, 0, 50, 20), "under");
        }
        Frame(Gui);
        List<string> texts = Texts().Select(c => c.Span.ToString()).ToList();
        // "under" is called last but drawn first, because windows go over ordinary controls
        // whatever the call order.
        Assert.Equal(["under", "Log", "body"], texts);
        Assert.Equal(new Vector2(112, 131), TextCommand("body").rect.position);
        Assert.Equal(new Rect(100, 100, 200, 150), TextCommand("body").clip);
        // The title is centred in the title bar.
        Assert.Equal(new Vector2(100 + (200 - 21) / 2f, 102), TextCommand("Log").rect.position);
    }

    [Fact]
    public void Overlapping_windows_click_goes_to_the_front_one_which_a_click_brings_forward()
    {
        var clicks = new List<int>();
        Rect a = new(100, 100, 200, 150), b = new(150, 150, 200, 150);
        void Content(int id)
        {
            // Larger than the window, so a click anywhere in the content counts and records which
            // window received it.
            if (GUI.Button(new Rect(0, 0, 400, 400), "w" + id)) clicks.Add(id);
        }
        void Gui()
        {
            a = GUI.Window(1, a, Content, "A");
            b = GUI.Window(2, b, Content, "B");
        }
        Gesture(Gui, (200, 200), (200, 200));   // both cover (200, 200); B was made last, so it is in front
        Assert.Equal([2], clicks);
        // B starts at (150, 150), so this point belongs to A alone.
        Gesture(Gui, (120, 120), (120, 120));   // only A: it is clicked and comes forward
        Assert.Equal([2, 1], clicks);
        // Window titles are the only one-character texts here, as the buttons read "w1" and "w2".
        Assert.Equal("B", Texts().First(c => c.Span.Length == 1).Span.ToString());   // B now drawn first (behind)
        Gesture(Gui, (200, 200), (200, 200));
        // The same point that went to window 2 at first now goes to window 1.
        Assert.Equal([2, 1, 1], clicks);
    }

    [Fact]
    public void Controls_under_a_window_do_not_see_its_clicks()
    {
        int under = 0;
        Rect w = new(0, 0, 300, 300);
        void Gui()
        {
            // Called before the window, so it would be first to see the press if the window did
            // not claim the pointer for what lies under it.
            if (GUI.Button(new Rect(10, 10, 100, 100), "under")) under++;
            w = GUI.Window(3, w, _ => { }, "cover");
        }
        Gesture(Gui, (50, 50), (50, 50));
        Assert.Equal(0, under);
    }

    [Fact]
    public void Two_windows_with_one_identifier_stay_separate()
    {
        Rect a = new(0, 0, 100, 100), b = new(300, 0, 100, 100);
        void Gui()
        {
            a = GUI.Window(1, a, _ => GUI.DragWindow(), "A");
            b = GUI.Window(1, b, _ => GUI.DragWindow(), "B");
        }
        // Drags the second window by (10, 20). If the two shared state through their identifier,
        // the first would move too or take the other's place.
        Gesture(Gui, (350, 50), (360, 70));
        Assert.Equal(new Rect(0, 0, 100, 100), a);
        Assert.Equal(new Rect(310, 20, 100, 100), b);
        Assert.Equal(2, GuiHost.windowCount);
    }

    /// <summary>A collapsible debug window as the framework's log and info windows make it.</summary>
    private sealed class FloatingWindow
    {
        public Rect windowRect = new(0, 0, 500, 400);
        public bool collapsed;
        /// <summary>
        /// Hold the size not in use at the moment. The button swaps them with the window's size, so
        /// 500 by 400 and 50 by 50 trade places and nothing is lost.
        /// </summary>
        public float collapsedWidth = 50, collapsedHeight = 50;
        public Vector2 scroll;
        public readonly List<string> lines = new();
        public int bodies;

        public void OnGUI()
        {
            GUI.backgroundColor = Color.yellow;
            GUI.contentColor = Color.white;
            GUILayout.BeginArea(windowRect);
            // The identifier follows the state, 0 collapsed and 1 open, and tells Content which
            // form to draw. The size that Content swaps in has to survive this assignment.
            windowRect = GUI.Window(collapsed ? 0 : 1, windowRect, Content, "Log");
            GUILayout.EndArea();
        }

        private void Content(int id)
        {
            if (GUILayout.Button(collapsed ? "+" : "-"))
            {
                collapsed = !collapsed;
                (windowRect.width, collapsedWidth) = (collapsedWidth, windowRect.width);
                (windowRect.height, collapsedHeight) = (collapsedHeight, windowRect.height);
            }
            // Tests the identifier rather than collapsed, which the button above may just have
            // flipped. The identifier stays fixed for the call, so this pass still makes the same
            // layout calls as the layout pass did.
            if (id == 1)
            {
                // Counted in the repaint pass only, so one frame adds one.
                if (Event.current.type == EventType.Repaint) bodies++;
                scroll = GUILayout.BeginScrollView(scroll);
                foreach (string l in lines) GUILayout.Label(l);
                GUILayout.EndScrollView();
            }
            // As large as the screen, so it covers the whole window. It comes last, which lets the
            // button take its presses first.
            GUI.DragWindow(new Rect(0, 0, Screen.width, Screen.height));
        }
    }

    [Fact]
    public void Debug_window_collapses_restores_drags_by_its_body_and_keeps_its_button()
    {
        var w = new FloatingWindow();
        w.lines.Add("hello");
        Frame(w.OnGUI);
        Assert.Equal(1, w.bodies);
        GuiCommand button = TextCommand("-");
        Vector2 at = button.rect.center;

        Gesture(w.OnGUI, (at.X, at.Y), (at.X, at.Y));
        Assert.True(w.collapsed);
        Assert.Equal(new Rect(0, 0, 50, 50), w.windowRect);
        // Taken after the gesture, whose early frames still drew the open window; only the next
        // frame must add nothing.
        int bodies = w.bodies;
        Frame(w.OnGUI);
        Assert.Equal(bodies, w.bodies);   // collapsed: no body
        Assert.DoesNotContain(Texts(), c => c.Span.SequenceEqual("hello"));

        // Looked up again, since the button is now in a window of another size and shows another
        // text.
        at = TextCommand("+").rect.center;
        Gesture(w.OnGUI, (at.X, at.Y), (at.X, at.Y));
        Assert.False(w.collapsed);
        Assert.Equal(new Rect(0, 0, 500, 400), w.windowRect);

        // Dragging by a label of the body moves the window; the button does not drag.
        Vector2 label = TextCommand("hello").rect.center;
        Gesture(w.OnGUI, (label.X, label.Y), (label.X + 30, label.Y + 40));
        Assert.Equal(new Rect(30, 40, 500, 400), w.windowRect);
        // The window's fill is the first command, as nothing is drawn behind it, and its colour is
        // the skin's background times the yellow set in OnGUI.
        Assert.Equal(new Color(1f, 0.92f, 0.016f, 1f) * GUI.skin.window.onNormal.background, GuiHost.Commands[0].color);
    }
}
