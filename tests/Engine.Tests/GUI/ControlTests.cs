/*
 * Exercises buttons, toggles, colours, the matrix, depth, groups and the frame driver by running
 * small GUI callbacks through whole frames. A callback runs in several passes a frame, told apart
 * by Event.current.type, so captured variables carry results out of it. The asserts read those
 * variables or GuiHost.Commands, the draw list of the last frame. Pointer state lasts from frame
 * to frame, so a press and its release each need a frame of their own.
 */
using System.Numerics;

namespace Engine.Tests.Gui;

public class ControlTests : GuiTest
{
    /// <summary>
    /// Covers x from 100 up to 220 and y from 100 up to 130, with the far edges excluded: (219,
    /// 129) hits and (220, 110) misses.
    /// </summary>
    private static readonly Rect ButtonRect = new(100, 100, 120, 30);

    [Theory]
    // press point, release point, clicks
    [InlineData(150, 110, 150, 110, 1)]   // press and release inside
    [InlineData(150, 110, 400, 400, 0)]   // released outside
    [InlineData(400, 400, 150, 110, 0)]   // pressed outside, released inside
    [InlineData(100, 100, 219, 129, 1)]   // corners are inside
    [InlineData(220, 110, 220, 110, 0)]   // the right edge is outside
    public void Button_clicks_once_on_release_over_it_after_a_press_on_it(float px, float py, float rx, float ry, int expected)
    {
        int clicks = 0;
        void Gui() { if (GUI.Button(ButtonRect, "Go")) clicks++; }
        Gesture(Gui, (px, py), (rx, ry));
        // One more frame after the release, which would show a click being reported twice.
        Frame(Gui);
        Assert.Equal(expected, clicks);
        // Zero means no control holds the mouse; a hold left behind would block the other
        // controls.
        Assert.Equal(0, GUIUtility.hotControl);
    }

    [Fact]
    public void Button_dragged_out_and_back_still_clicks_and_holds_the_mouse_meanwhile()
    {
        int clicks = 0;
        int hotWhileOutside = 0;
        void Gui()
        {
            if (GUI.Button(ButtonRect, "Go")) clicks++;
            // A second button under the pointer while the first holds the mouse must not react.
            if (GUI.Button(new Rect(400, 400, 50, 50), "Other")) clicks += 100;
            // Sampled only while the pointer is at (420, 420), the one stop of the gesture beyond
            // x = 300.
            if (Event.current.type == EventType.Repaint && GuiHost.mousePosition.X > 300) hotWhileOutside = GUIUtility.hotControl;
        }
        Gesture(Gui, (150, 110), (420, 420), (160, 115));
        // A click on the second button would add 100, so exactly 1 also proves that it stayed
        // inert.
        Assert.Equal(1, clicks);
        Assert.NotEqual(0, hotWhileOutside);
    }

    [Fact]
    public void Toggle_flips_on_click_and_marks_the_change()
    {
        bool value = false;
        bool changed = false;
        void Gui()
        {
            value = GUI.Toggle(new Rect(10, 10, 100, 20), value, "Sound");
            // Or-ed together, because the flip happens in one pass and a later pass without a
            // change must not wipe it out.
            changed |= GUI.changed;
        }
        Gesture(Gui, (15, 15), (15, 15));
        Assert.True(value);
        Assert.True(changed);
        // The second click starts from the value the first one stored, so it has to turn the
        // toggle off again.
        Gesture(Gui, (15, 15), (15, 15));
        Assert.False(value);
    }

    [Fact]
    public void Colours_tint_fills_and_text_and_gui_colour_multiplies_both()
    {
        void Gui()
        {
            GUI.backgroundColor = Color.yellow;
            GUI.contentColor = Color.red;
            GUI.color = new Color(1f, 1f, 1f, 0.5f);
            GUI.Button(ButtonRect, "Go");
        }
        // Keeps the pointer off the button, so that it is drawn with the colours of its normal
        // state.
        MoveTo(700, 500);
        Frame(Gui);
        GUIStyleState normal = GUI.skin.button.normal;
        GuiCommand fill = GuiHost.Commands.First(c => c.kind == GuiCommandKind.Fill);
        // The fill takes backgroundColor and the text below takes contentColor; color multiplies
        // both, here halving the alpha.
        Assert.Equal(normal.background * Color.yellow * new Color(1f, 1f, 1f, 0.5f), fill.color);
        Assert.Equal(ButtonRect, fill.rect);
        // The text is centred in the button: x is 100 + (120 - 14) / 2 = 153 and y is 100 + (30 -
        // 18) / 2 = 106.
        GuiCommand text = TextCommand("Go");
        Assert.Equal(normal.textColor * Color.red * new Color(1f, 1f, 1f, 0.5f), text.color);
        // Centred: "Go" is 14 pixels wide, one 18-pixel line.
        Assert.Equal(new Rect(153, 106, 14, 18), text.rect);
    }

    [Fact]
    public void Colours_reset_at_each_pass()
    {
        Color seen = default;
        void Gui()
        {
            // Read before it is set: the red left by an earlier pass of the frame would show up
            // here if colours carried over.
            if (Event.current.type == EventType.Repaint) seen = GUI.contentColor;
            GUI.contentColor = Color.red;
        }
        Frame(Gui);
        Assert.Equal(Color.white, seen);
    }

    [Fact]
    public void Matrix_scales_drawing_and_hit_tests()
    {
        int clicks = 0;
        void Gui()
        {
            GUI.matrix = Matrix4x4.CreateScale(2f, 2f, 1f);
            if (GUI.Button(new Rect(10, 10, 50, 20), "x")) clicks++;
        }
        Gesture(Gui, (100, 40), (100, 40));   // screen (100, 40) is GUI (50, 20): inside
        Assert.Equal(1, clicks);
        // Commands are in screen coordinates with the matrix applied, so the rect (10, 10, 50, 20)
        // doubles, and so does the font size, from 14 to 28.
        Assert.Equal(new Rect(20, 20, 100, 40), GuiHost.Commands.First(c => c.kind == GuiCommandKind.Fill).rect);
        Assert.Equal(28f, TextCommand("x").fontSize);
    }

    [Fact]
    public void Depth_draws_higher_depth_behind()
    {
        void Gui()
        {
            GUI.depth = 0;
            GUI.Label(new Rect(0, 0, 100, 20), "front");
            GUI.depth = 5;
            GUI.Label(new Rect(0, 0, 100, 20), "back");
        }
        Frame(Gui);
        // The command list is in drawing order. "front" is called first but has the lower depth,
        // so it must come last.
        List<string> order = Texts().Select(c => c.Span.ToString()).ToList();
        Assert.Equal(["back", "front"], order);
    }

    [Fact]
    public void Group_offsets_and_clips_its_content()
    {
        void Gui()
        {
            // Children are placed from the group's corner: the label's text starts at x 50 + 10 +
            // 2 = 62 and y 60 + 10 + 1 = 71. The label is 300 wide, so the group's clip has to cut
            // it, while the one at y 200 lies wholly below the 40-high group and gives no command.
            GUI.BeginGroup(new Rect(50, 60, 100, 40));
            GUI.Label(new Rect(10, 10, 300, 20), "inside");
            GUI.Label(new Rect(10, 200, 100, 20), "culled");
            GUI.EndGroup();
        }
        Frame(Gui);
        GuiCommand t = TextCommand("inside");
        Assert.Equal(new Vector2(62, 71), t.rect.position);   // label padding (2, 1)
        Assert.Equal(new Rect(50, 60, 100, 40), t.clip);
        Assert.DoesNotContain(Texts(), c => c.Span.SequenceEqual("culled"));
    }

    [Fact]
    public void Mouse_position_is_local_to_the_group_and_y_grows_down()
    {
        Vector2 local = default;
        void Gui()
        {
            GUI.BeginGroup(new Rect(50, 60, 100, 40));
            local = Event.current.mousePosition;
            GUI.EndGroup();
        }
        // Given in screen terms; less the group's corner this is (70 - 50, 65 - 60) = (20, 5).
        MoveTo(70, 65);
        Frame(Gui);
        Assert.Equal(new Vector2(20, 5), local);
    }

    [Fact]
    public void Unbalanced_calls_and_throwing_gui_code_warn_and_do_not_break_later_frames()
    {
        ExpectErrors();
        int clicks = 0;
        bool broken = true;
        void Gui()
        {
            // Closes a group that was never opened, then opens one and throws before closing it.
            // If that 10 by 10 group leaked into later frames, the button would be shifted and
            // clipped away from the click at (150, 110).
            if (broken)
            {
                GUI.EndGroup();
                GUI.BeginGroup(new Rect(300, 300, 10, 10));
                throw new InvalidOperationException("gui fault");
            }
            if (GUI.Button(ButtonRect, "Go")) clicks++;
        }
        Frame(Gui);
        Assert.True(Debug.ErrorCount > 0);
        broken = false;
        Gesture(Gui, (150, 110), (150, 110));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Components_draw_through_the_runtime_gui_pass()
    {
        var go = new GameObject("gui", typeof(ClickCounter));
        var counter = go.GetComponent<ClickCounter>()!;
        // Hands the GUI frame to the runtime as its draw step, so the component's OnGUI is found
        // and called by the engine rather than passed in by the test.
        void Tick() => Runtime.Tick(1f / 60f, GuiHost.RunFrame);
        MoveTo(15, 15);
        Tick();
        Hold(true);
        Tick();
        Hold(false);
        Tick();
        Assert.Equal(1, counter!.clicks);
        // The release is handled before the repaint of the same frame, so the text already shows
        // the new count.
        Assert.Contains(Texts(), c => c.Span.SequenceEqual("count 1"));
    }

    [Fact]
    public void Gui_calls_outside_a_frame_do_nothing()
    {
        Frame(() => GUI.Label(new Rect(0, 0, 100, 20), "framed"));
        // A backend that runs the hooks without the frame driver: nothing is drawn, kept or warned about.
        GUI.BeginGroup(new Rect(0, 0, 10, 10));
        GUILayout.BeginVertical();
        GUILayout.Label("stray");
        Assert.False(GUI.Button(new Rect(0, 0, 10, 10), "stray"));
        GUI.Window(1, new Rect(0, 0, 10, 10), _ => GUI.Label(new Rect(0, 0, 10, 10), "stray"), "stray");
        GUILayout.EndVertical();
        GUI.EndGroup();
        // A group, layout or window kept from the stray calls would surface in this frame; the
        // single "framed" text shows that none was.
        Frame(() => GUI.Label(new Rect(0, 0, 100, 20), "framed"));
        Assert.Equal(["framed"], Texts().Select(c => c.Span.ToString()));
        Assert.Equal(0, Debug.WarningCount);
    }

    /// <summary>
    /// A window with the usual layout, toggle, scroll and drag calls, built so that its own code
    /// allocates nothing per frame: the lines are made once, and the delegates are stored because
    /// converting a method to a delegate on each call would allocate.
    /// </summary>
    private sealed class Panel
    {
        public Rect window = new(10, 10, 300, 200);
        public Vector2 scroll;
        public bool on;
        public readonly GUI.WindowFunction content;
        public readonly Action gui;
        private readonly string[] _lines = Enumerable.Range(0, 40).Select(i => "line " + i + " of the log with some words to wrap").ToArray();

        public Panel()
        {
            content = Content;
            gui = OnGUI;
        }

        private void OnGUI()
        {
            GUILayout.BeginArea(window);
            window = GUI.Window(1, window, content, "panel");
            GUILayout.EndArea();
        }

        private void Content(int id)
        {
            GUILayout.BeginHorizontal();
            GUILayout.Button("-", GUILayout.Width(20));
            on = GUILayout.Toggle(on, "on");
            GUILayout.EndHorizontal();
            scroll = GUILayout.BeginScrollView(scroll);
            foreach (string l in _lines) GUILayout.Label(l);
            GUILayout.EndScrollView();
            GUI.DragWindow();
        }
    }

    [Fact]
    public void A_warm_frame_allocates_nothing()
    {
        var panel = new Panel();
        MoveTo(100, 100);
        // Warms up first, so that buffers grow and code is first run before measuring. The press,
        // move and release after it warm the mouse paths too.
        for (int i = 0; i < 3; i++) Frame(panel.gui);
        Hold(true);
        Frame(panel.gui);
        MoveTo(120, 130);
        Frame(panel.gui);
        Hold(false);
        Frame(panel.gui);
        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls RunFrame directly, because Frame wraps the action in a new lambda and would itself
        // allocate.
        GuiHost.RunFrame(panel.gui);
        GuiHost.RunFrame(panel.gui);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a zero that comes from drawing nothing.
        Assert.NotEmpty(GuiHost.Commands);
    }

    public class ClickCounter : Behaviour
    {
        public int clicks;
        public override void OnGUI()
        {
            if (GUI.Button(new Rect(10, 10, 80, 20), "count " + clicks)) clicks++;
        }
    }
}
