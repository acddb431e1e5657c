/*
 * Runs play, speed and time queries against two back ends of AnimProxy, one over an Animation with
 * named clips and one over an Animator with a controller, and pins down where their answers agree
 * and where they differ. Character builds the same fighter for either back end, and the theories
 * take the back end as a parameter so that one test body serves both. Tests that need a member of
 * one back end cast the proxy first. Between calls the tests move the engine on with Frames or
 * Seconds, so an assert placed directly after a call sees its immediate effect. The mix manager
 * and the data lookup of state behaviours are covered at the end.
 */
using Engine;
using Engine.Animation;
using Ombrel.Anim;
using Ombrel.Anim.SMB;

namespace Ombrel.Tests.Presentation;

public class AnimProxyTests : EngineTest
{
    public enum Back { Clips, Animator }

    /// <summary>
    /// Idle loops, so it cannot end by itself: when a test finds it not playing, something has
    /// stopped or replaced it.
    /// </summary>
    private readonly AnimationClip _idle = new("idle") { length = 2f, wrapMode = WrapMode.Loop };
    /// <summary>
    /// The length of 1.5 gives the expected numbers below: half a second in is 1/3 normalized, and
    /// speed 2 makes 0.75 s of real length.
    /// </summary>
    private readonly AnimationClip _attack = new("attack") { length = 1.5f, wrapMode = WrapMode.Once };
    /// <summary>
    /// Added to neither back end by Character, so it stands for the lookup that misses.
    /// </summary>
    private readonly AnimationClip _unknown = new("unknown") { length = 3f };

    /// <summary>A character carrying the two clips on the chosen back end, with the proxy of that back end.</summary>
    private AnimProxy Character(Back back)
    {
        var go = new GameObject("fighter");
        if (back == Back.Clips)
        {
            Animation anim = go.AddComponent<Animation>();
            anim.AddClip(_idle, "idle");
            anim.AddClip(_attack, "attack");
            // The clip back end needs idle started by hand; the animator begins in idle as its
            // default state.
            anim.Play("idle");
            AnimationProxy p = go.AddComponent<AnimationProxy>();
            p.animation = anim;
            return p;
        }
        var controller = new RuntimeAnimatorController("fighter");
        // Idle is the default state that the rebind test expects to land on, so keep it apart from
        // attack when changing the controller.
        controller.AddState("idle", _idle);
        controller.AddState("attack", _attack);
        Animator animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        AnimatorProxy ap = go.AddComponent<AnimatorProxy>();
        ap.animator = animator;
        return ap;
    }

    /// <summary>
    /// The back ends agree on the normalized time, 0.5 / 1.5 = 1/3, but not on GetTime: the clip
    /// back end gives the 0.5 s played, the animator back end gives 0.
    /// </summary>
    [Theory]
    [InlineData(Back.Clips, 0.5f, 1f / 3f)]
    [InlineData(Back.Animator, 0f, 1f / 3f)]
    public void Play_times_and_lengths_of_a_playing_clip(Back back, float timeAfterHalfASecond, float normalized)
    {
        AnimProxy p = Character(back);
        // A fade of 0 switches at once, so idle no longer counts as playing when it is asked about
        // below.
        p.Play("attack", 0f);
        Seconds(0.5f);
        Assert.True(p.IsPlaying(_attack));
        Assert.False(p.IsPlaying(_idle));
        Assert.Equal(1.5f, p.GetLength("attack"));
        Assert.Equal(1f, p.GetSpeed("attack"));
        Assert.Equal(1.5f, p.GetRealLength("attack"));
        Assert.Equal(timeAfterHalfASecond, p.GetTime("attack"), 1e-4f);
        Assert.Equal(normalized, p.GetNormalizedTime(_attack), 1e-4f);
        // Negative infinity marks a clip that is not playing, which keeps it apart from 0, the
        // start of a playing clip.
        Assert.Equal(float.NegativeInfinity, p.GetNormalizedTime(_idle));
    }

    /// <summary>
    /// The clip lasts 1.5 s, so speed 2 gives 0.75, speed -3 gives -0.5 with the sign kept, and
    /// speed 0.5 gives 3. Speed 0 has to give 0 and not the infinity of a plain float division.
    /// </summary>
    [Theory]
    [InlineData(Back.Clips, 2f, 0.75f)]
    [InlineData(Back.Clips, 0f, 0f)]
    [InlineData(Back.Clips, -3f, -0.5f)]
    [InlineData(Back.Animator, 2f, 0.75f)]
    [InlineData(Back.Animator, 0f, 0f)]
    [InlineData(Back.Animator, 0.5f, 3f)]
    public void RealLength_is_length_over_speed_and_zero_at_speed_zero(Back back, float speed, float realLength)
    {
        AnimProxy p = Character(back);
        Frames(1);
        p.SetSpeed("attack", speed);
        Assert.Equal(speed, p.GetSpeed("attack"));
        Assert.Equal(realLength, p.GetRealLength("attack"), 1e-5f);
    }

    [Theory]
    [InlineData(Back.Clips, 0f)]
    [InlineData(Back.Animator, 1f)]
    public void A_clip_the_back_end_does_not_hold_gets_neutral_answers(Back back, float speed)
    {
        AnimProxy p = Character(back);
        Frames(1);
        p.Play("unknown", 0.2f);
        // The clip back end has no state to keep the 4 in and still answers 0. The animator back
        // end is given 1 and answers 1.
        p.SetSpeed("unknown", back == Back.Clips ? 4f : 1f);
        Frames(2);
        Assert.Equal(0f, p.GetLength("unknown"));
        Assert.Equal(speed, p.GetSpeed("unknown"));
        Assert.Equal(0f, p.GetTime("unknown"));
        Assert.Equal(0f, p.GetRealLength("unknown"));
        Assert.False(p.IsPlaying(_unknown));
        Assert.False(p.IsPlaying(null));
        Assert.Equal(float.NegativeInfinity, p.GetNormalizedTime(_unknown));
        Assert.Equal(float.NegativeInfinity, p.GetNormalizedTime(null));
        // The failed Play must leave the running clip alone: idle goes on although a fade of 0.2
        // was asked for.
        Assert.True(p.IsPlaying(_idle));
    }

    [Fact]
    public void Proxies_without_a_back_end_answer_neutrally()
    {
        var go = new GameObject("empty");
        AnimProxy[] proxies = [go.AddComponent<AnimationProxy>(), go.AddComponent<AnimatorProxy>()];
        Frames(1);
        // Play and SetSpeed are called first because they too must get through without a back end,
        // not only the queries.
        foreach (AnimProxy p in proxies)
        {
            p.Play("attack", 0.1f);
            p.SetSpeed("attack", 2f);
            Assert.Equal(0f, p.GetLength("attack"));
            Assert.Equal(0f, p.GetTime("attack"));
            Assert.False(p.IsPlaying(_attack));
            Assert.Equal(float.NegativeInfinity, p.GetNormalizedTime(_attack));
        }
        // The clip proxy reads the speed from its Animation, and with none there it answers 0
        // although 2 was just set.
        Assert.Equal(0f, proxies[0].GetSpeed("attack"));
        // The animator proxy's table is its own: the speed is kept even without an animator.
        Assert.Equal(2f, proxies[1].GetSpeed("attack"));
        Assert.Null(((AnimatorProxy)proxies[1]).GetClip("attack"));
    }

    [Fact]
    public void Clip_back_end_restarts_a_clip_that_is_already_playing()
    {
        var p = (AnimationProxy)Character(Back.Clips);
        p.Play("attack", 0f);
        Seconds(0.5f);
        Assert.Equal(0.5f, p.GetTime("attack"), 1e-4f);
        // Playing the running clip again puts its time back to 0 at once, even with a fade of 0.2.
        // The later 0.25 is counted from this restart; without it the time would be 0.75.
        p.Play("attack", 0.2f);
        Assert.Equal(0f, p.GetTime("attack"));
        Seconds(0.25f);
        Assert.Equal(0.25f, p.GetTime("attack"), 1e-4f);
        Assert.False(p.IsPlaying(_idle));
    }

    [Fact]
    public void Clip_back_end_cross_fades_and_stops_every_other_clip()
    {
        var p = (AnimationProxy)Character(Back.Clips);
        var extra = new AnimationClip("overlay") { length = 1f, wrapMode = WrapMode.Loop };
        p.animation!.AddClip(extra, "overlay");
        // The overlay sits on a layer of its own, so a stop limited to the layer of the attack
        // would miss it. It also loops, so only Play can have ended it.
        p.animation["overlay"]!.layer = 3;
        p.animation.Play("overlay");
        p.Play("attack", 0.5f);
        Seconds(0.25f);
        Assert.True(p.IsPlaying(_attack));
        // A quarter second into a fade of 0.5 s the weight is 0.25 / 0.5 = 0.5.
        Assert.Equal(0.5f, p.animation["attack"]!.weight, 1e-4f);
        // At 0.75 s the fade is over while the attack still has half its length to run, so the
        // other clips are gone because of the fade.
        Seconds(0.5f);
        Assert.False(p.IsPlaying(_idle));
        Assert.False(p.IsPlaying(extra));
    }

    [Fact]
    public void Animator_back_end_rebinds_before_fading_into_the_current_state_again()
    {
        var p = (AnimatorProxy)Character(Back.Animator);
        Animator a = p.animator!;
        p.Play("attack", 0f);
        Seconds(0.5f);
        p.Play("attack", 0.5f);
        // Rebound to the default state, then fading from it into the attack again.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("attack"));
        // During the fade the current state is idle and the attack is only the next one, so the
        // proxy does not yet report it as playing and gives it no normalized time.
        Assert.False(p.IsPlaying(_attack));
        Assert.Equal(float.NegativeInfinity, p.GetNormalizedTime(_attack));
        Seconds(0.5f);
        Assert.True(p.IsPlaying(_attack));

        // Another state is only cross-faded to.
        p.Play("idle", 0.5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void Animator_speed_follows_the_table_from_the_start_of_a_transition()
    {
        var p = (AnimatorProxy)Character(Back.Animator);
        // The first entry for a clip wins, so idle runs at 0.5 and not at 4, and the entry without
        // a clip is passed over. The whole table causes exactly one warning.
        p.speeds.Add(new AnimatorSpeedData { clip = _idle, speed = 0.5f });
        p.speeds.Add(new AnimatorSpeedData { clip = null, speed = 9f });
        p.speeds.Add(new AnimatorSpeedData { clip = _idle, speed = 4f });
        Animator a = p.animator!;
        // Opened before the first frame, since the warning is logged by the time that frame has
        // run.
        using var log = new LogCapture();
        Frames(1);
        Assert.Equal(0.5f, a.speed);
        Assert.Equal(0.5f, p.GetSpeed("idle"));
        Assert.Single(log.Lines, l => l.type == LogType.Warning);

        // The attack is named by no entry: speed 1 as soon as its transition has begun.
        p.Play("attack", 1f);
        Frames(1);
        // With a fade of 1 s the transition is still under way after one frame, so the speed of 1
        // comes from the state being entered, not the one being left.
        Assert.True(a.IsInTransition(0));
        Assert.Equal(1f, a.speed);

        // The attack had no entry until now. The new speed reaches the animator within the next
        // frame, and the real length becomes 1.5 / 2 = 0.75.
        p.SetSpeed("attack", 2f);
        Frames(1);
        Assert.Equal(2f, a.speed);
        Assert.Equal(0.75f, p.GetRealLength("attack"));
    }

    [Fact]
    public void Mix_manager_registers_partial_copies_and_plays_them_by_name()
    {
        var go = new GameObject("fighter");
        var spine = new GameObject("spine");
        spine.transform.SetParent(go.transform);
        Animation anim = go.AddComponent<Animation>();
        anim.AddClip(_attack, "attack");
        AnimationMixMgr mix = go.AddComponent<AnimationMixMgr>();
        mix.TargetAnimation = anim;
        mix.mixDatum.Add(new AnimationMixData { baseClip = _attack, newAnimationName = "attackUpper", mixTransformList = [spine.transform] });
        // Idle was never added to the Animation itself; this entry alone brings its clip in, under
        // the new name.
        mix.mixDatum.Add(new AnimationMixData { baseClip = _idle, newAnimationName = "idleUpper", layer = 4, wrapMode = WrapMode.Loop });
        // The entries are filled in before this frame because the copies are registered by the end
        // of it.
        Frames(1);

        AnimationState upper = anim["attackUpper"]!;
        Assert.Same(_attack, upper.clip);
        // The first entry sets neither layer nor wrap mode, and its copy ends up on layer 10 with
        // Once.
        Assert.Equal(10, upper.layer);
        Assert.Equal(WrapMode.Once, upper.wrapMode);
        Assert.Equal(1, upper.mixingTransformCount);
        Assert.Equal(4, anim["idleUpper"]!.layer);
        Assert.Equal(WrapMode.Loop, anim["idleUpper"]!.wrapMode);

        anim.Play("attack");
        mix.PlayAnim(anim, "nothing", 0f, QueueMode.PlayNow);
        Assert.False(anim.IsPlaying("nothing"));
        mix.PlayAnim(anim, "attackUpper", 0f, QueueMode.PlayNow);
        Assert.True(anim.IsPlaying("attackUpper"));
        // Only the clips of the same layer stop.
        Assert.True(anim.IsPlaying("attack"));
    }

    private sealed class FighterData : SMBDataBase { }

    private sealed class ReadsData : SMBBase<FighterData> { }

    [Fact]
    public void State_callback_finds_its_data_on_the_animator_or_an_ancestor()
    {
        var root = new GameObject("root");
        // The data sits on the parent while the animator is on the child, so a search of the
        // animator's own object alone would find nothing.
        FighterData d = root.AddComponent<FighterData>();
        var model = new GameObject("model");
        model.transform.SetParent(root.transform);
        var controller = new RuntimeAnimatorController("c");
        controller.AddState("idle", _idle);
        AnimatorState attack = controller.AddState("attack", _attack);
        attack.AddStateMachineBehaviour<ReadsData>();
        Animator a = model.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        a.Play("attack");
        // No frame is run after Play, so the behaviour must already have its data here.
        Assert.Same(d, a.GetBehaviour<ReadsData>()!.data);
    }
}
