/*
 * Tests the press gestures LongPressable, DoubleClickable and Clickable by scripted pointer frames
 * on a canvas. Each test builds boxes, subscribes to their events, then plays presses and releases
 * through Step, whose frame length decides how long a press lasts. The long-press tests share
 * MakeButton, which logs each event as text, and Hold, which plays one whole press.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ombrel.UI;

namespace Ombrel.Tests.UI;

public class PointerGestureTests : PointerTest
{
    private LongPressable MakeButton(out List<string> events)
    {
        Canvas canvas = MakeCanvas();
        LongPressable lp = Box(canvas.transform, "Turn", Vector2.Zero, new Vector2(100f, 100f), typeof(Image), typeof(LongPressable))
            .gameObject.GetComponent<LongPressable>()!;
        // The listeners write to a local list because C# does not let a lambda capture an out
        // parameter.
        var log = new List<string>();
        lp.onLongPressing.AddListener(s => log.Add($"pressing {s:0.000}"));
        lp.onLongPressed.AddListener(s => log.Add($"pressed {s:0.000}"));
        lp.onLongPressAbort.AddListener(s => log.Add($"abort {s:0.000}"));
        events = log;
        return lp;
    }

    /// <summary>
    /// A power of two, so sums of frames are exact in floating point and the logged times can be
    /// compared as text.
    /// </summary>
    private const float Dt = 1f / 16f;

    /// <summary>Presses the button, holds it so that <paramref name="seconds"/> have passed at the last frame, then releases there or leaves.</summary>
    private void Hold(float seconds, bool leave)
    {
        // The pointer first rests on the button unpressed, so the next frame is a fresh press at
        // time 0.
        Step(Centre(), false, Dt);
        Step(Centre(), true, Dt);
        int frames = (int)MathF.Round(seconds / Dt);
        // Starts at 1 because the frame after the loop is the last one counted. For 1 s there are
        // 16 frames: 15 held here, and the 16th releases or leaves.
        for (int i = 1; i < frames; i++) Step(Centre(), true, Dt);
        if (leave)
        {
            Step(Centre(400f), true, Dt);
            Step(Centre(400f), false, Dt);
        }
        else Step(Centre(), false, Dt);
    }

    [Fact]
    public void A_short_press_raises_nothing()
    {
        MakeButton(out List<string> events);
        Hold(0.5f, leave: false);
        Assert.Empty(events);
    }

    [Fact]
    public void A_held_press_reports_every_frame_from_its_long_press_time_then_on_release()
    {
        MakeButton(out List<string> events);
        Hold(1f, leave: false);
        // 0.625 s is the tenth frame after the press; the ninth, at 0.5625, has not yet reached
        // the long-press time.
        Assert.Equal("pressing 0.625", events[0]);
        Assert.Equal("pressed 1.000", events[^1]);
        // Frames 10 to 15 report a press in progress. The 16th is the release and reports only
        // "pressed".
        Assert.Equal(6, events.Count(e => e.StartsWith("pressing")));
        Assert.DoesNotContain(events, e => e.StartsWith("abort"));
    }

    [Fact]
    public void Leaving_after_a_long_hold_aborts_and_the_later_release_raises_nothing()
    {
        MakeButton(out List<string> events);
        Hold(1f, leave: true);
        Assert.Equal("abort 1.000", Assert.Single(events, e => e.StartsWith("abort")));
        Assert.DoesNotContain(events, e => e.StartsWith("pressed"));
    }

    [Fact]
    public void Holding_works_while_the_game_is_paused()
    {
        MakeButton(out List<string> events);
        // Game time no longer advances, so the hold has to be measured in unscaled time.
        Time.timeScale = 0f;
        Hold(1f, leave: false);
        Assert.Contains(events, e => e.StartsWith("pressed"));
    }

    [Fact]
    public void DoubleClick_needs_two_presses_close_together_without_leaving()
    {
        Canvas canvas = MakeCanvas();
        DoubleClickable dc = Box(canvas.transform, "D", Vector2.Zero, new Vector2(100f, 100f), typeof(Image), typeof(DoubleClickable))
            .gameObject.GetComponent<DoubleClickable>()!;
        int doubles = 0;
        dc.onDoubleClick.AddListener(() => doubles++);
        // Takes two frames of 0.05 s, so two calls in a row put their presses 0.1 s apart.
        void Press(Vector2 at) { Step(at, true, 0.05f); Step(at, false, 0.05f); }

        Press(Centre());
        Press(Centre());
        Assert.Equal(1, doubles);

        // Comes just 0.1 s after the second press and must not pair with it: a finished double
        // click uses up both presses. The ten idle frames then put the next press 0.6 s later, too
        // late for a pair.
        Press(Centre());
        for (int i = 0; i < 10; i++) Step(Centre(), false, 0.05f);
        Press(Centre());
        Assert.Equal(1, doubles);

        // Follows the late press by only 0.1 s, yet the count stays at 1, so a press that came too
        // late does not itself open a new pair. Leaving the box then breaks the pair that this
        // press would begin.
        Press(Centre());
        Step(Centre(400f), false, 0.05f);
        Press(Centre());
        Assert.Equal(1, doubles);
    }

    [Fact]
    public void A_click_passed_on_reaches_the_object_beneath()
    {
        Canvas canvas = MakeCanvas();
        Button below = Box(canvas.transform, "Below", Vector2.Zero, new Vector2(100f, 100f), typeof(Image), typeof(Button))
            .gameObject.GetComponent<Button>()!;
        // Made after "Below" under the same parent, so it is drawn over it and receives the
        // pointer first.
        Clickable top = Box(canvas.transform, "Top", Vector2.Zero, new Vector2(100f, 100f), typeof(Image), typeof(Clickable))
            .gameObject.GetComponent<Clickable>()!;
        int tops = 0, belows = 0;
        top.onClick.AddListener(() => tops++);
        below.onClick.AddListener(() => belows++);
        Step(Centre(), false);
        Step(Centre(), true);
        Step(Centre(), false);
        // Passing on is off by default, so the lower button hears nothing until passEvent is set.
        Assert.Equal((1, 0), (tops, belows));
        top.passEvent = true;
        Step(Centre(), true);
        Step(Centre(), false);
        Assert.Equal((2, 1), (tops, belows));
    }
}
