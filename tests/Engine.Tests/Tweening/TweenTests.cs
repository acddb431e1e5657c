/*
 * Checks tween behaviour frame by frame: how values move, when callbacks fire, and how delays,
 * loops, relative and From forms, pausing, killing and recycling behave. Box supplies a float to
 * animate and an ordered log of its callbacks, so a test can compare the value and the sequence of
 * events together. Creating a tween logs nothing; Frames(count, length) then advances it, while
 * calls such as Goto, Complete and Restart move it at once. Tweens, Time and Debug hold static
 * state, so totals and warning counts cover whatever the test has made so far.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A value to tween and a log of what happened to it.</summary>
public sealed class Box
{
    public float V;
    public readonly List<string> Log = new();

    /// <summary>
    /// Linear easing keeps expected values proportional to elapsed time: with an end of 10 and a
    /// duration of 1, a quarter second gives 2.5. The box itself is the target, which is what lets
    /// Tweens.Kill(box) and IsTweening(box) find the tween. The name prefixes the log entries so
    /// that two tweens can be told apart.
    /// </summary>
    public Tweener<float> To(float end, float duration, string name = "t") =>
        Tweens.To(() => V, v => V = v, end, duration).SetEase(Ease.Linear).SetTarget(this)
            .OnStart(() => Log.Add(name + ".start"))
            .OnStepComplete(() => Log.Add(name + ".step"))
            .OnComplete(() => Log.Add(name + ".complete"))
            .OnKill(() => Log.Add(name + ".kill"));
}

public class TweenTests : EngineTest
{
    private const float Q = 0.25f; // a frame length that adds up exactly

    [Fact]
    public void A_tween_moves_its_value_each_frame_completes_and_is_killed()
    {
        var box = new Box();
        Tweener<float> t = box.To(10f, 1f);
        var seen = new List<float>();
        // Sampling after each single frame catches a wrong value on the way, which a check of the
        // final value alone would miss.
        for (int i = 0; i < 4; i++) { Frames(1, Q); seen.Add(box.V); }

        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f }, seen);
        Assert.Equal(new[] { "t.start", "t.step", "t.complete", "t.kill" }, box.Log);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void The_default_ease_is_OutQuad()
    {
        var box = new Box();
        Tweens.To(() => box.V, v => box.V = v, 8f, 1f);
        Frames(2, Q);
        Assert.Equal(6f, box.V, 4); // OutQuad(0.5) = 0.75
    }

    [Fact]
    public void A_zero_duration_tween_fires_start_and_completion_in_its_first_update()
    {
        var box = new Box();
        box.To(4f, 0f);
        // Even with no duration, creation itself must fire nothing; the whole life of the tween
        // fits into the first frame after it.
        Assert.Empty(box.Log);
        Frames(1, Q);
        Assert.Equal(4f, box.V);
        Assert.Equal(new[] { "t.start", "t.step", "t.complete", "t.kill" }, box.Log);
    }

    /// <summary>
    /// Creates its tween from inside Update, in the middle of a frame, so the tween must not be
    /// credited with the time of the frame that is already running.
    /// </summary>
    private sealed class StartsTween : Behaviour
    {
        public Box Box = new();
        public float Duration;
        public bool Made;
        public override void Update()
        {
            // Update runs each frame, so without this guard every frame would add another tween on
            // the same box.
            if (Made) return;
            Made = true;
            Box.To(10f, Duration);
        }
    }

    /// <summary>
    /// The frame that makes the tween gives it no time. A duration of 0 needs none and ends in that
    /// frame; a duration of 1 stands at 0 after frame 1 and needs four more quarter-second frames,
    /// so it reaches 10 in frame 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1)]  // made in a hook: completes in the same frame
    [InlineData(1f, 0f, 1)]   // starts in that frame at its start value...
    [InlineData(1f, 10f, 5)]  // ...and ends one second of frames later
    public void A_tween_made_in_a_hook_gets_only_the_time_after_it_was_made(float duration, float expected, int frames)
    {
        var g = new GameObject("maker");
        var maker = g.AddComponent<StartsTween>();
        // Setting the duration after AddComponent is early enough because the tween is made in
        // Update, which first runs inside Frames.
        maker.Duration = duration;
        Frames(frames, Q);
        Assert.Equal(expected, maker.Box.V, 4);
        Assert.Contains("t.start", maker.Box.Log);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_time_left_over_is_played()
    {
        var box = new Box();
        // Two quarter-second frames use up the 0.5 delay exactly, leaving no time to play. The
        // third frame plays 0.25 and gives 2.5, and three more bring the played time to 1.
        box.To(10f, 1f).SetDelay(0.5f);
        Frames(1, Q);
        Assert.Empty(box.Log);
        Frames(1, Q);
        Assert.Equal(new[] { "t.start" }, box.Log); // the delay is over: starts at its start value
        Assert.Equal(0f, box.V);
        Frames(1, Q);
        Assert.Equal(2.5f, box.V, 4);
        Frames(3, Q);
        Assert.Equal(10f, box.V);
    }

    [Fact]
    public void From_sets_the_start_at_once_and_ends_at_the_current_value()
    {
        var box = new Box { V = 3f };
        // From swaps the roles: 10 becomes the start and the current 3 the end. The jump to 10
        // happens in the call, before any frame, and halfway the value is (10 + 3) / 2 = 6.5.
        Tweener<float> t = box.To(10f, 1f).From();
        Assert.Equal(10f, box.V);
        Frames(2, Q);
        Assert.Equal(6.5f, box.V, 4);
        Frames(2, Q);
        Assert.Equal(3f, box.V);
        Assert.Equal(10f, t.startValue);
    }

    /// <summary>
    /// With the box at 3 and an argument of 10: From(4) replaces just the start and keeps 10 as the
    /// end; the two relative From forms start at 3 + 10 = 13 and return to 3, whichever call order
    /// is used; plain relative runs from 3 to 13.
    /// </summary>
    [Theory]
    [InlineData("from-value", 4f, 10f)]
    [InlineData("from-relative", 13f, 3f)]
    [InlineData("relative-then-from", 13f, 3f)]
    [InlineData("relative", 3f, 13f)]
    public void From_and_relative_forms_choose_start_and_end(string form, float start, float end)
    {
        var box = new Box { V = 3f };
        Tweener<float> t = box.To(10f, 1f);
        switch (form)
        {
            case "from-value": t.From(4f); break;
            case "from-relative": t.From(isRelative: true); break;
            case "relative-then-from": t.SetRelative().From(); break;
            case "relative": t.SetRelative(); break;
        }
        // A frame of zero length starts the tween without playing any of it, so the start value
        // can be read by itself.
        Frames(1, 0f);
        Assert.Equal(start, box.V, 4);
        Frames(4, Q);
        Assert.Equal(end, box.V, 4);
    }

    [Fact]
    public void A_relative_tween_reads_its_start_when_it_starts_after_the_delay()
    {
        var box = new Box { V = 2f };
        box.To(5f, 1f).SetRelative().SetDelay(0.5f);
        Frames(1, Q);
        // Changing the value during the delay shows when the start is read. The tween must end at
        // 4 + 5 = 9; reading the start at creation would give 2 + 5 = 7.
        box.V = 4f;
        Frames(6, Q);
        Assert.Equal(9f, box.V, 4);
    }

    /// <summary>
    /// One loop lasts four frames, so 5 frames stand a quarter into the second loop: 2.5 for
    /// Restart, 7.5 on the way back for Yoyo, 10 + 2.5 for Incremental. A count of -1 loops without
    /// end: 45 frames finish 11 loops, and the twelfth runs backwards, again giving 7.5. The last
    /// column counts finished loops, since each one fires a step.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Restart, 5, 2.5f, false, 1)]
    [InlineData(2, LoopType.Restart, 8, 10f, true, 2)]
    [InlineData(2, LoopType.Yoyo, 5, 7.5f, false, 1)]
    [InlineData(2, LoopType.Yoyo, 8, 0f, true, 2)]
    [InlineData(3, LoopType.Yoyo, 12, 10f, true, 3)]
    [InlineData(2, LoopType.Incremental, 5, 12.5f, false, 1)]
    [InlineData(2, LoopType.Incremental, 8, 20f, true, 2)]
    [InlineData(-1, LoopType.Restart, 41, 2.5f, false, 10)]
    [InlineData(-1, LoopType.Yoyo, 45, 7.5f, false, 11)]
    public void Loops_by_count_and_kind(int loops, LoopType type, int frames, float value, bool completed, int steps)
    {
        var box = new Box();
        box.To(10f, 1f).SetLoops(loops, type);
        Frames(frames, Q);
        Assert.Equal(value, box.V, 4);
        Assert.Equal(completed, box.Log.Contains("t.complete"));
        Assert.Equal(steps, box.Log.Count(s => s == "t.step"));
        // Start belongs to the whole tween, not to each loop, so it is logged once however many
        // loops have run.
        Assert.Single(box.Log, "t.start");
    }

    [Fact]
    public void A_long_frame_runs_through_every_loop_end_in_order()
    {
        // The cap on frame time has to be raised first, or a 5 second frame would be cut short
        // before it reaches the tween.
        Time.maximumDeltaTime = 10f;
        var box = new Box();
        box.To(10f, 1f).SetLoops(3);
        Frames(1, 5f);
        // Three one-second loops fit into the single frame. Each loop end still fires its own
        // step, and the 2 seconds left over do not move the value past 10.
        Assert.Equal(new[] { "t.start", "t.step", "t.step", "t.step", "t.complete", "t.kill" }, box.Log);
        Assert.Equal(10f, box.V);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_0_while_game_time_tweens_hold()
    {
        var game = new Box();
        var real = new Box();
        game.To(10f, 1f, "game");
        real.To(10f, 1f, "real").SetUpdate(true);
        Time.timeScale = 0f;
        Frames(4, Q);
        Assert.Equal(10f, real.V);
        Assert.Contains("real.complete", real.Log);
        Assert.Equal(0f, game.V);
        Assert.DoesNotContain("game.complete", game.Log);

        Time.timeScale = 1f;
        // The game-time tween gained nothing while the scale was 0, so two frames now bring it to
        // exactly half.
        Frames(2, Q);
        Assert.Equal(5f, game.V, 4);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_can_complete_them()
    {
        var a = new Box();
        var a2 = new Box();
        var b = new Box();
        a.To(10f, 1f);
        // This tween moves a2 but names a as its target, so the kill has to go by target and not
        // by the value being moved.
        Tweens.To(() => a2.V, v => a2.V = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(a);
        b.To(10f, 1f);
        Frames(1, Q);

        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Frames(1, Q);
        Assert.Equal(2.5f, a.V, 4);
        Assert.Equal(2.5f, a2.V, 4);
        Assert.Equal(5f, b.V, 4);
        // A plain kill leaves the value where it is and fires neither step nor complete.
        Assert.Equal(new[] { "t.start", "t.kill" }, a.Log);

        // With complete set, the tween first jumps to its end and fires step and complete, and
        // only then is killed.
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        Assert.Equal(10f, b.V);
        Assert.Equal(new[] { "t.start", "t.step", "t.complete", "t.kill" }, b.Log);
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void With_auto_kill_off_a_completed_tween_stays_and_can_be_restarted()
    {
        var box = new Box();
        // Without auto-kill, a finished tween stays in TotalActive but leaves TotalPlaying, so it
        // holds its place until something kills it.
        Tweener<float> t = box.To(10f, 1f).SetAutoKill(false);
        Frames(4, Q);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        Assert.Equal(0, Tweens.TotalPlaying);
        Assert.Equal(1, Tweens.TotalActive);
        Assert.DoesNotContain("t.kill", box.Log);

        t.Restart();
        Assert.Equal(0f, box.V);
        Assert.True(t.IsPlaying);
        Frames(2, Q);
        Assert.Equal(5f, box.V, 4);
        Frames(2, Q);
        // Restart begins a full new life: start is logged a second time, not just step and
        // complete.
        Assert.Equal(new[] { "t.start", "t.step", "t.complete", "t.start", "t.step", "t.complete" }, box.Log);
    }

    [Fact]
    public void Pause_play_goto_and_complete()
    {
        var box = new Box();
        // The duration is 2 here, so half a second is a quarter of the way: 2.5.
        Tweener<float> t = box.To(10f, 2f);
        Frames(2, Q);
        t.Pause();
        Frames(4, Q);
        Assert.Equal(2.5f, box.V, 4);
        Assert.Equal(1, Tweens.TotalActive);
        Assert.Equal(0, Tweens.TotalPlaying);

        // Goto takes seconds, not a fraction: 1.5 of 2 seconds gives 7.5. It leaves a paused tween
        // paused unless andPlay is passed.
        t.Goto(1.5f);
        Assert.Equal(7.5f, box.V, 4);
        Assert.Equal(1.5f, t.Elapsed, 4);
        Assert.False(t.IsPlaying);
        t.Goto(0.5f, andPlay: true);
        Assert.Equal(2.5f, box.V, 4);
        Frames(1, Q);
        Assert.Equal(3.75f, box.V, 4);

        t.Complete();
        Assert.Equal(10f, box.V);
        Assert.False(t.IsActive);
        Assert.Equal(new[] { "t.start", "t.step", "t.complete", "t.kill" }, box.Log);

        var other = new Box();
        Tweener<float> u = other.To(10f, 1f);
        u.Goto(5f); // past the end: complete without its callbacks, then auto-killed
        Assert.Equal(10f, other.V);
        Assert.False(u.IsActive);
        Assert.Equal(new[] { "t.kill" }, other.Log);
    }

    [Fact]
    public void Tweens_keep_running_on_inactive_objects_and_die_quietly_with_destroyed_targets()
    {
        var g = new GameObject("mover");
        g.transform.TweenMoveX(4f, 1f).SetEase(Ease.Linear);
        g.SetActive(false);
        Frames(2, Q);
        Assert.Equal(2f, g.transform.position.X, 4);

        // The tween is dropped in the next frame instead of writing to a destroyed transform, and
        // neither an error nor a warning may be reported for it.
        EngineObject.DestroyImmediate(g);
        Frames(1, Q);
        Assert.Equal(0, Tweens.TotalActive);
        Assert.Equal(0, Debug.ErrorCount);
        Assert.Equal(0, Debug.WarningCount);
    }

    [Fact]
    public void A_shortcut_on_a_missing_target_warns_and_does_nothing()
    {
        Transform? none = null;
        // The null-forgiving mark only silences the compiler; the call really receives null. It
        // must still return a tween object, an inactive one, so the caller has something to query.
        Tweener<Vector3> t = none!.TweenMove(Vector3.One, 1f);
        Assert.False(t.IsActive);
        Assert.Equal(1, Debug.WarningCount);
        Frames(2, Q);
        Assert.Equal(0, Debug.ErrorCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on_a_throwing_setter_kills_it()
    {
        ExpectErrors();
        var box = new Box();
        // This throws on each update, yet the box must still reach 10 and complete. The error
        // count below is therefore a lower bound, not an exact number.
        box.To(10f, 1f).OnUpdate(() => throw new InvalidOperationException("callback"));
        bool killed = false;
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f).OnKill(() => killed = true);
        Frames(4, Q);
        Assert.Equal(10f, box.V);
        Assert.Contains("t.complete", box.Log);
        Assert.True(killed);
        Assert.True(Debug.ErrorCount >= 2);
    }

    [Fact]
    public void Bad_durations_and_delays_are_refused_with_a_warning()
    {
        var box = new Box();
        // NaN and the negative delay earn one warning each. Both then act as zero, so the tween
        // finishes in the first frame.
        box.To(10f, float.NaN).SetDelay(-1f);
        Assert.Equal(2, Debug.WarningCount);
        Frames(1, Q);
        Assert.Equal(10f, box.V);
    }

    /// <summary>
    /// Returns the bytes allocated on the calling thread while the frames run. The runtime counter
    /// is cumulative, so a garbage collection in between does not lower the result, but work done
    /// on other threads is not seen.
    /// </summary>
    private static long AllocatedOver(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(frames, Q);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Recycled_tweens_are_reused_and_a_warm_frame_allocates_nothing()
    {
        Tweens.RecycleTweens = true;
        var box = new Box();
        // The zero duration lets this tween finish and return to the pool within two frames, so
        // the next To of the same type must hand out the same object. With recycling on, a kept
        // reference can thus come to mean a different tween.
        Tweener<float> first = Tweens.To(() => box.V, v => box.V = v, 1f, 0f);
        Frames(2, Q);
        Tweener<float> second = Tweens.To(() => box.V, v => box.V = v, 1f, 1f);
        Assert.Same(first, second);

        // The frame loop's own cost is measured alone and taken off: the tweens must add nothing.
        var g = new GameObject("warm");
        Frames(5, Q);
        long bare = AllocatedOver(20);
        // Durations of 50 and 100 seconds keep the tweens from finishing during the 25 frames that
        // follow, so the measured frames contain pure updating.
        g.transform.TweenMove(new Vector3(1f, 2f, 3f), 100f).SetLoops(-1, LoopType.Yoyo);
        g.transform.TweenScale(2f, 100f);
        Tweens.To(() => box.V, v => box.V = v, 50f, 100f).OnUpdate(() => box.V += 0f);
        Tweens.Sequence().Append(g.transform.TweenLocalRotate(new Vector3(0f, 90f, 0f), 50f)).AppendInterval(1f).SetLoops(-1);
        // Running a few frames before measuring keeps the one-time costs of starting the tweens
        // out of the count.
        Frames(5, Q);
        Assert.Equal(bare, AllocatedOver(20));
        // The sequence counts as one; the rotation nested in it is not counted separately.
        Assert.Equal(4, Tweens.TotalPlaying);
    }
}
