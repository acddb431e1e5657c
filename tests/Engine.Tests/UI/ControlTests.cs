/*
 * Tests buttons, sliders, toggles and scroll areas through the same pointer input a user would
 * give. Step runs the UI with the pointer at a point and its button up or down, Click does a whole
 * press and release, and Centre gives a point offset from the middle of the screen. Controls are
 * placed around that middle, so offsets can be compared directly with their sizes. Order matters:
 * the pointer hovers first, then presses, and layout or state changes get a frame before they are
 * checked.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests : UITest
{
    /// <summary>
    /// The Image is added along with the Button and serves as its target graphic, which the tint
    /// test casts back to Image.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vector2 pos)
    {
        RectTransform rt = Box(parent, name, pos, new Vector2(100, 40), typeof(Image), typeof(Button));
        return rt.gameObject.GetComponent<Button>()!;
    }

    [Fact]
    public void Button_clicks_only_while_interactable()
    {
        Canvas canvas = MakeCanvas();
        Button b = MakeButton(canvas.transform, "b", Vector2.Zero);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Click(Centre());
        Assert.Equal(1, clicks);

        b.interactable = false;
        Click(Centre());
        Assert.Equal(1, clicks);

        b.interactable = true;
        // The group sits on the canvas, above the button. The button's own flag is true again
        // here, yet the group's false must win.
        CanvasGroup g = canvas.gameObject.AddComponent<CanvasGroup>();
        g.interactable = false;
        Click(Centre());
        Assert.Equal(1, clicks);
        Assert.False(b.IsInteractable());
    }

    [Fact]
    public void Button_tints_follow_the_state()
    {
        Canvas canvas = MakeCanvas();
        Button b = MakeButton(canvas.transform, "b", Vector2.Zero);
        ColorBlock cb = ColorBlock.defaultColorBlock;
        // With no fade the tint reaches its final colour in the same step as the state change;
        // otherwise the exact comparisons would meet colours in between.
        cb.fadeDuration = 0f;
        b.colors = cb;
        Image img = (Image)b.targetGraphic!;
        // The button is 100 wide, so 300 to the right is well off it.
        Step(Centre(300), false);
        Assert.Equal(cb.normalColor, img.canvasRenderer.GetColor());
        Step(Centre(), false);
        Assert.Equal(cb.highlightedColor, img.canvasRenderer.GetColor());
        Step(Centre(), true);
        Assert.Equal(cb.pressedColor, img.canvasRenderer.GetColor());
        // Releasing over the button returns it to highlighted, not to normal, because the pointer
        // is still there.
        Step(Centre(), false);
        Assert.Equal(cb.highlightedColor, img.canvasRenderer.GetColor());
        canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Frames(1);
        Assert.Equal(cb.disabledColor, img.canvasRenderer.GetColor());
    }

    [Theory]
    [InlineData(0f, 1f, false, 1.7f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(5f, 10f, false, 7.5f, 7.5f)]
    public void Slider_keeps_its_value_in_range(float min, float max, bool whole, float set, float expected)
    {
        Canvas canvas = MakeCanvas();
        var s = Box(canvas.transform, "s", Vector2.Zero, new Vector2(200, 20), typeof(Slider)).gameObject.GetComponent<Slider>()!;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        var reported = new List<float>();
        // The listener is added after the range is set, so a change of value caused by raising the
        // minimum to 5 cannot appear in the list.
        s.onValueChanged.AddListener(reported.Add);
        s.value = set;
        Assert.Equal(expected, s.value, 4);
        // The slider starts at 0, so setting -3 is clamped to the value it already has and must
        // report nothing. The other rows report once, with the clamped or rounded value: 3.6
        // arrives as 4.
        Assert.Equal(expected == 0f ? [] : [expected], reported);
    }

    /// <summary>
    /// The slider spans -100 to 100, so a pointer at -50 is (-50 + 100) / 200 = 0.25 along it, or
    /// 0.75 when measured from the right.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, -50f, 0.25f)]
    [InlineData(Slider.Direction.RightToLeft, -50f, 0.75f)]
    public void Slider_follows_the_pointer_and_moves_its_fill(Slider.Direction dir, float x, float expected)
    {
        Canvas canvas = MakeCanvas();
        RectTransform root = Box(canvas.transform, "s", Vector2.Zero, new Vector2(200, 20), typeof(Image), typeof(Slider));
        var s = root.gameObject.GetComponent<Slider>()!;
        // Anchors from zero to one with no extra size make the area cover the slider, so the
        // fill's full width is 200.
        RectTransform area = Rect(root, "Fill Area", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        RectTransform fill = Rect(area, "Fill", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, typeof(Image));
        s.fillRect = fill;
        s.direction = dir;
        Step(Centre(x), false);
        Step(Centre(x), true);
        Assert.Equal(expected, s.value, 3);
        var c = new Vector3[4];
        fill.GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, lower left and upper right, so their difference
        // in X is the width.
        float filled = c[2].X - c[0].X;
        Assert.Equal(200f * expected, filled, 2);
    }

    [Fact]
    public void ToggleGroup_reports_the_old_off_before_the_new_on()
    {
        Canvas canvas = MakeCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var log = new List<string>();
        Toggle[] toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = Box(canvas.transform, "t" + i, new Vector2(-200 + 200 * i, 0), new Vector2(50, 50), typeof(Image), typeof(Toggle)).gameObject.GetComponent<Toggle>()!;
            t.group = group;
            // The listener needs its own copy of the name. The loop variable is shared by all
            // rounds, and a lambda using it would see 3 by the time it runs.
            string n = "t" + i;
            t.onValueChanged.AddListener(on => log.Add(n + (on ? " on" : " off")));
            toggles[i] = t;
        }
        Frames(1);
        // Without switch-off one toggle is always on: the first, when none was.
        Assert.Equal(["t0 on"], log);
        Assert.Equal([toggles[0]], group.ActiveToggles());

        log.Clear();
        // The toggles stand at -200, 0 and 200, so this hits the third.
        Click(Centre(200));
        Assert.Equal(["t0 off", "t2 on"], log);

        log.Clear();
        Click(Centre(200));            // the only toggle on cannot be switched off
        Assert.Empty(log);
        Assert.True(toggles[2].isOn);

        group.allowSwitchOff = true;
        Click(Centre(200));
        Assert.Equal(["t2 off"], log);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Builds a 100 by 100 view over 300 by 500 content pinned at the top left. The content can
    /// therefore travel 200 sideways, with X from 0 to -200, and 400 up, with Y from 0 to 400.
    /// Inertia is off so that content stays where a drag leaves it; the inertia test turns it on
    /// again.
    /// </summary>
    private (ScrollRect scroll, RectTransform content) MakeScroll(ScrollRect.MovementType movement)
    {
        Canvas canvas = MakeCanvas();
        RectTransform view = Box(canvas.transform, "view", Vector2.Zero, new Vector2(100, 100), typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        RectTransform content = Rect(view, "content", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 500));
        var scroll = view.gameObject.GetComponent<ScrollRect>()!;
        scroll.content = content;
        scroll.movementType = movement;
        scroll.inertia = false;
        return (scroll, content);
    }

    [Fact]
    public void Normalized_position_maps_the_scroll_range()
    {
        var (scroll, content) = MakeScroll(ScrollRect.MovementType.Clamped);
        // Content's top-left at the view's top-left: the left end and the top end.
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 4);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);

        // Half of the 200 sideways gives X = -100. Vertically 1 means the top, so 0 shows the
        // bottom end and moves the content up by the full 400.
        scroll.normalizedPosition = new Vector2(0.5f, 0f);
        AssertNear(new Vector2(-100, 400), content.anchoredPosition);
        scroll.verticalNormalizedPosition = 1.5f;     // clamped to the range
        AssertNear(new Vector2(-100, 0), content.anchoredPosition);

        var reported = new List<Vector2>();
        scroll.onValueChanged.AddListener(reported.Add);
        Frames(1);
        scroll.horizontalNormalizedPosition = 1f;
        Frames(1);
        // Two frames but one change, so one report. It carries both axes, and Y is 1 because the
        // content was left at its top end.
        Assert.Single(reported);
        AssertNear(new Vector2(1f, 1f), reported[0]);
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, 30f)]
    public void Dragging_past_the_edge_clamps_or_not(ScrollRect.MovementType movement, float expectedX)
    {
        var (scroll, content) = MakeScroll(movement);
        Frames(1);
        Step(Centre(), false);
        Step(Centre(), true);
        Step(Centre(30), true);   // past the threshold: the drag starts here
        Step(Centre(60), true);   // 30 more to the right, past the left edge
        Assert.Equal(expectedX, content.anchoredPosition.X, 2);

        // Movement counts from where the drag began, at 30, so -60 means 90 to the left. The
        // clamped row gets the same result: distance lost at the edge must not shift later
        // movement.
        Step(Centre(-60), true);  // 90 left of the start: inside the range either way
        Assert.Equal(-90f, content.anchoredPosition.X, 2);
        Step(Centre(-60), false);
        Assert.True(scroll.IsAlive());
    }

    [Fact]
    public void Elastic_content_springs_back_after_release()
    {
        var (scroll, content) = MakeScroll(ScrollRect.MovementType.Elastic);
        Frames(1);
        Step(Centre(), false);
        Step(Centre(), true);
        Step(Centre(0, -20), true);
        Step(Centre(0, -60), true);
        float pulled = content.anchoredPosition.Y;
        // The pointer moved 40 between the last two steps. Elastic content follows past its edge
        // with resistance, so it lags behind but must have moved.
        Assert.InRange(pulled, -59f, -1f);     // pulled past the top, but less than the pointer moved
        Step(Centre(0, -60), false);
        // Inertia is off here, so the return to 0 comes from the spring alone.
        Frames(60);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
        Assert.True(scroll.IsAlive());
    }

    [Fact]
    public void Inertia_carries_the_content_on_and_slows_it()
    {
        var (scroll, content) = MakeScroll(ScrollRect.MovementType.Unrestricted);
        scroll.inertia = true;
        scroll.horizontal = false;
        Frames(1);
        Step(Centre(), false);
        Step(Centre(), true);
        // Six steps of 20 pixels, from 30 up to 130, build a steady upward speed. The release
        // comes at the same point as the last step.
        for (int i = 1; i <= 6; i++) Step(Centre(0, 10 + 20 * i), true);
        Step(Centre(0, 130), false);
        float released = content.anchoredPosition.Y;
        float speed = scroll.velocity.Y;
        Assert.True(speed > 0f);
        Frames(30);
        Assert.True(content.anchoredPosition.Y > released + 10f);
        // The factor works out at about 0.45, so the speed must have fallen below 45 percent of
        // its value at release while keeping its direction.
        Assert.InRange(scroll.velocity.Y, 0f, speed * MathF.Pow(0.135f, 0.4f));
        Frames(600);
        // After this long the velocity must be exactly zero, not merely small.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Dragging_a_scroll_area_cancels_the_click_of_a_button_in_it()
    {
        var (scroll, content) = MakeScroll(ScrollRect.MovementType.Unrestricted);
        Button b = MakeButton(content, "b", Vector2.Zero);
        var rt = (RectTransform)b.transform;
        // The anchors move to the content's top left, and (50, -50) from there is the middle of
        // the view, where the pointer presses.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(50, -50);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Frames(1);
        Step(Centre(), false);
        Step(Centre(), true);
        Step(Centre(0, 20), true);
        Step(Centre(0, 40), true);
        Step(Centre(0, 40), false);
        Assert.Equal(0, clicks);
        // The first 20 pixels start the drag and the next 20 move the content. Once the drag has
        // begun, the release must no longer count as a click.
        Assert.Equal(20f, content.anchoredPosition.Y, 2);
        Assert.True(scroll.IsAlive());
    }
}
