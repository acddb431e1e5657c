/*
 * Checks how a Sequence lays tweens, pauses and callbacks on one timeline and plays them by
 * frames, by Complete or by Goto. Append places an item at the end, Join beside the last appended
 * one and Insert at a given time. Children take their start values when playback reaches them,
 * except From tweens, which show theirs at once. The tests step the clock with Frames and compare
 * values and callback logs; Box is a small target holding a value V and a Log of its tween's
 * callbacks.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : EngineTest
{
    /// <summary>
    /// A quarter second is exact in binary, so a count of frames lands precisely on the times where
    /// children start and end.
    /// </summary>
    private const float Q = 0.25f;

    [Theory]
    [InlineData("frames")]
    [InlineData("one long frame")]
    [InlineData("complete")]
    public void Intervals_joins_inserts_and_callbacks_run_in_time_order(string how)
    {
        var log = new List<string>();
        // Reports starts and completions to one shared list, which makes the order between
        // different boxes visible.
        Box a = new(), b = new(), c = new(), d = new();
        Tweener<float> T(Box box, float end, float duration, string name) => box.To(end, duration, name)
            .OnStart(() => log.Add(name + ".start")).OnComplete(() => log.Add(name + ".complete")).OnStepComplete(null).OnKill(null);

        Sequence s = Tweens.Sequence()
            .AppendCallback(() => log.Add("cb@0"))
            .Append(T(a, 10f, 1f, "a"))          // 0 .. 1
            .Join(T(b, 10f, 0.5f, "b"))          // 0 .. 0.5
            .AppendInterval(0.5f)                // timeline to 1.5
            .AppendCallback(() => log.Add("cb@1.5"))
            .Append(T(c, 10f, 0.5f, "c"))        // 1.5 .. 2
            .Insert(0.25f, T(d, 1f, 0.25f, "d")) // 0.25 .. 0.5
            .InsertCallback(1.75f, () => log.Add("cb@1.75"))
            .OnStart(() => log.Add("seq.start"))
            .OnComplete(() => log.Add("seq.complete"));
        // Callbacks take no time, and the joined and inserted tweens end before the timeline does:
        // 1 + 0.5 + 0.5 = 2.
        Assert.Equal(2f, s.Duration);

        switch (how)
        {
            case "frames": Frames(8, Q); break;
            // The limit is raised first, as a 5 s frame would otherwise be cut to the maximum
            // delta. The single step then passes the whole 2 s timeline and must still fire the
            // callbacks in time order.
            case "one long frame": Time.maximumDeltaTime = 10f; Frames(1, 5f); break;
            case "complete": s.Complete(); break;
        }

        // Sorted by time, not by the order of the calls: d was added after c but starts at 0.25.
        // At equal times the item added first goes first, as with b and d, which both end at 0.5.
        Assert.Equal(new[]
        {
            "seq.start", "cb@0", "a.start", "b.start", "d.start", "b.complete", "d.complete", "a.complete",
            "cb@1.5", "c.start", "cb@1.75", "c.complete", "seq.complete",
        }, log);
        Assert.Equal(2f, s.Duration);
        Assert.Equal(10f, a.V);
        Assert.Equal(10f, c.V);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_tween_placed_after_another_starts_from_where_that_one_left_the_target()
    {
        var g = new GameObject("banner");
        Tweens.Sequence()
            .Append(g.transform.TweenMoveX(10f, 1f).SetEase(Ease.Linear))
            .Append(g.transform.TweenMoveX(5f, 1f).SetRelative().SetEase(Ease.Linear));
        Frames(6, Q);
        // At 1.5 s the second tween is halfway through its 5 units, counted from 10. Had it read
        // its start while the sequence was built, it would have begun at 0.
        Assert.Equal(12.5f, g.transform.position.X, 4);
        Frames(2, Q);
        Assert.Equal(15f, g.transform.position.X, 4);
    }

    [Fact]
    public void An_endless_restart_loop_starts_each_loop_from_the_beginning()
    {
        // A fill to 1 over 0.5 s followed by a 0.25 s pause, looping.
        var fill = new Box();
        Sequence s = Tweens.Sequence().Append(fill.To(1f, 0.5f, "fill")).AppendInterval(0.25f).SetLoops(-1);
        var seen = new List<float>();
        for (int i = 0; i < 7; i++) { Frames(1, Q); seen.Add(fill.V); }
        // A loop lasts 0.75 s, or three frames. The frame that lands on the end of a loop already
        // shows the start of the next, so the third value is 0 and not 1.
        Assert.Equal(new[] { 0.5f, 1f, 0f, 0.5f, 1f, 0f, 0.5f }, seen);
        // Loops begin at 0, 0.75 and 1.5 s. The third is only half filled at 1.75 s, so there are
        // three starts but two completions.
        Assert.Equal(3, fill.Log.Count(x => x == "fill.start"));
        Assert.Equal(2, fill.Log.Count(x => x == "fill.complete"));
        Assert.Equal(2, s.CompletedLoops);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_without_callbacks_and_forward_again_with_them()
    {
        var box = new Box();
        Sequence s = Tweens.Sequence().Append(box.To(10f, 1f)).SetLoops(3, LoopType.Yoyo);
        Frames(6, Q);
        // 1.5 s is halfway through the second leg, which runs from 10 back to 0.
        Assert.Equal(5f, box.V, 4);
        Frames(2, Q);
        Assert.Equal(0f, box.V, 4);
        // Back at 0 the third (forward) leg begins and the child starts again.
        Assert.Equal(new[] { "t.start", "t.step", "t.complete", "t.start" }, box.Log);
        // Four more frames finish the third leg at 3 s, and with it the sequence.
        Frames(4, Q);
        Assert.Equal(10f, box.V, 4);
        Assert.Equal(2, box.Log.Count(x => x == "t.complete"));
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_looping_sequence_inside_a_sequence()
    {
        // Fade in at once; scale to 2 and back, twice; fade out over 1 s.
        var alpha = new Box();
        var g = new GameObject("name");
        // Each round goes up and down in 0.5 s, so the nested sequence fills 1 s of the outer
        // timeline.
        Sequence pulse = Tweens.Sequence()
            .Append(g.transform.TweenScale(2f, Q).SetEase(Ease.Linear))
            .Append(g.transform.TweenScale(1f, Q).SetEase(Ease.Linear))
            .SetLoops(2);
        // The zero-length tween sets alpha to 1 at time 0; the last one then fades from that
        // value, not from the 0 the box held while building.
        Tweens.Sequence().Append(alpha.To(1f, 0f)).Append(pulse).Append(alpha.To(0f, 1f));

        var scales = new List<float>();
        for (int i = 0; i < 4; i++) { Frames(1, Q); scales.Add(g.transform.localScale.X); }
        Assert.Equal(new[] { 2f, 1f, 2f, 1f }, scales);
        Assert.Equal(1f, alpha.V);
        Frames(2, Q);
        // 1.5 s in all: 1 s for the pulse and half of the 1 s fade.
        Assert.Equal(0.5f, alpha.V, 4);
        Frames(2, Q);
        Assert.Equal(0f, alpha.V);
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void A_kept_paused_sequence_replays_from_its_start_on_each_restart()
    {
        var g = new GameObject("boss banner");
        g.transform.position = new Vector3(100f, 0f, 0f);
        // Timeline: 50 to 100 in the first 0.25 s, a pause until 0.75, then 50 further to 150 at 1
        // s. Without auto-kill the sequence stays usable after its end.
        Sequence s = Tweens.Sequence()
            .Append(g.transform.TweenMoveX(100f - 50f, Q).From().SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(g.transform.TweenMoveX(50f, Q).SetRelative().SetEase(Ease.Linear))
            .SetAutoKill(false);
        s.Pause();
        Assert.Equal(50f, g.transform.position.X); // the start value is taken and shown when it is built
        Frames(4, Q);
        Assert.Equal(50f, g.transform.position.X);

        // The second round matters most: the target then stands at 150, yet the replay must again
        // start at 50 and pass 100, so the values taken the first time are used again.
        for (int round = 0; round < 2; round++)
        {
            s.Restart();
            Assert.Equal(50f, g.transform.position.X);
            Frames(1, Q);
            Assert.Equal(100f, g.transform.position.X, 4);
            Frames(3, Q);
            Assert.Equal(150f, g.transform.position.X, 4);
            Assert.True(s.IsComplete);
            // Complete and active at once: only a sequence that is kept reports both.
            Assert.True(s.IsActive);
        }
    }

    [Fact]
    public void A_delayed_zoom_from_a_scale_starts_after_its_delay_and_the_sequence_ends_after_its_interval()
    {
        var g = new GameObject("win");
        var log = new List<string>();
        Tweens.Sequence()
            .Append(g.transform.TweenScale(7f, 0.5f).From().SetEase(Ease.InFlash).SetDelay(2f).OnStart(() => log.Add("shown")))
            .AppendInterval(5f)
            .OnComplete(() => log.Add("done"));
        // The start scale shows during the delay too, although OnStart waits until the 2 s are
        // over.
        Assert.Equal(7f, g.transform.localScale.X);
        Frames(7, Q);
        Assert.Empty(log);
        Frames(1, Q);
        Assert.Equal(new[] { "shown" }, log);
        Frames(2, Q);
        Assert.Equal(1f, g.transform.localScale.X, 4);
        // 29 frames so far, or 7.25 s. The end comes at 2 + 0.5 + 5 = 7.5 s, as the child's delay
        // counts towards the sequence's length.
        Frames(19, Q);
        Assert.Equal(new[] { "shown" }, log);
        Frames(1, Q); // 7.5 s
        Assert.Equal(new[] { "shown", "done" }, log);
    }

    [Fact]
    public void A_zero_duration_child_fires_its_start_and_completion_in_order_on_unscaled_time()
    {
        var g = new GameObject("panel");
        g.transform.position = new Vector3(10f, 0f, 0f);
        var log = new List<string>();
        Tweens.Sequence()
            .Append(g.transform.TweenMoveX(-4f, 0.5f).SetRelative())
            .Append(g.transform.TweenMoveX(4f, 0f).SetRelative()
                .OnStart(() => log.Add("start@" + g.transform.position.X))
                .OnComplete(() => log.Add("complete@" + g.transform.position.X)))
            .SetUpdate(true);
        // Scaled time stands still from here; SetUpdate(true) makes the sequence advance on
        // unscaled time.
        Time.timeScale = 0f;
        Frames(2, Q);
        // The move of -4 takes x from 10 to 6 by 0.5 s. In that same frame the zero-length move
        // starts at 6, adds 4 and completes at 10, so each callback sees its own side of the
        // change.
        Assert.Equal(new[] { "start@6", "complete@10" }, log);
    }

    [Fact]
    public void Killing_a_nested_target_stops_that_tween_and_the_sequence_goes_on()
    {
        var a = new Box();
        var b = new Box();
        Sequence s = Tweens.Sequence().Append(a.To(10f, 1f)).Append(b.To(10f, 1f));
        Frames(2, Q);
        Assert.True(Tweens.IsTweening(a));
        // Returns the number of tweens killed. The search by target finds a tween even inside a
        // sequence.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Frames(6, Q);
        // a keeps the value it had when killed at 0.5 s, while b still plays to its end by 2 s.
        Assert.Equal(5f, a.V, 4);
        Assert.Equal(10f, b.V);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Prepend_interval_shifts_everything_placed()
    {
        var box = new Box();
        Sequence s = Tweens.Sequence().Append(box.To(10f, 1f)).PrependInterval(0.5f);
        Frames(2, Q);
        Assert.Equal(0f, box.V);
        Frames(2, Q);
        // After 1 s, 0.5 s went to the prepended pause and 0.5 s to the tween, which is half done.
        Assert.Equal(5f, box.V, 4);
        Assert.Equal(1.5f, s.Duration);
    }

    [Fact]
    public void Goto_moves_a_sequence_without_callbacks()
    {
        var a = new Box();
        var b = new Box();
        Sequence s = Tweens.Sequence().Append(a.To(10f, 1f)).Append(b.To(10f, 1f));
        // Jumps past the whole of a and half of b: values are set, but nothing is logged.
        s.Goto(1.5f);
        Assert.Equal(10f, a.V);
        Assert.Equal(5f, b.V, 4);
        Assert.Empty(a.Log);
        s.Goto(0.5f, andPlay: true);
        Assert.Equal(5f, a.V, 4);
        // Going back also undoes b, which has not begun at 0.5 s.
        Assert.Equal(0f, b.V);
        Frames(6, Q);
        // Playback resumed inside a, so a logs no start; the start of b is crossed while playing
        // and is logged.
        Assert.Equal(new[] { "t.step", "t.complete" }, a.Log);
        Assert.Equal(new[] { "t.start", "t.step", "t.complete" }, b.Log);
    }

    [Fact]
    public void Misuse_while_building_is_refused_with_a_warning()
    {
        var box = new Box();
        Tweener<float> t = box.To(1f, 1f);
        Sequence s = Tweens.Sequence().Append(t);
        Tweens.Sequence().Append(t);                                   // already placed
        s.Append(s);                                                    // itself
        Tweens.Sequence().Append(box.To(1f, 1f).SetLoops(-1));          // endless: one loop
        // One frame starts the sequence, which closes it to further items.
        Frames(1, Q);
        s.AppendInterval(1f);                                           // already started
        Assert.Equal(4, Debug.WarningCount);
        // Neither appending the sequence to itself nor the late interval changed the timeline.
        Assert.Equal(1f, s.Duration);
        t.Pause();                                                      // controlled by its sequence
        Assert.Equal(5, Debug.WarningCount);
        Assert.Equal(0, Debug.ErrorCount);
    }
}
