/*
 * Plays clips on a small bone rig in fixed time steps and compares bone poses, weights and state
 * times with hand-worked values. AnimationFixture builds the rig, Slide makes clips whose position
 * at any moment is easy to calculate, and WithClips puts them on an Animation component. A test
 * then starts clips and advances with Seconds or Frames. Frames of zero length sample a pose
 * without moving time, which several tests use after setting a state's time by hand. The last
 * class steps the sampler directly to measure its memory use.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Tests.Math;

namespace Engine.Tests.Animation;

/// <summary>A small rig: Model/root/{a/b, c} with clips that slide bones along x.</summary>
public abstract class AnimationFixture : EngineTest
{
    /// <summary>
    /// Step length of Seconds and of most single frames. Expected values depend on it wherever a
    /// test reads a fade or a time after one frame.
    /// </summary>
    protected const float Dt = 0.05f;
    protected readonly GameObject Model;
    protected readonly Transform A, B, C;

    protected AnimationFixture()
    {
        // Curve paths start below Model, so the bones are addressed as root/a, root/a/b and
        // root/c.
        Model = new GameObject("Model");
        var root = new GameObject("root");
        root.transform.SetParent(Model.transform);
        A = Child(root.transform, "a");
        B = Child(A, "b");
        C = Child(root.transform, "c");
    }

    private static Transform Child(Transform parent, string name)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent);
        return g.transform;
    }

    /// <summary>A clip moving the bones' x from <paramref name="from"/> to <paramref name="to"/> over its length.</summary>
    protected static AnimationClip Slide(string name, float from, float to, float length = 1f, WrapMode wrap = WrapMode.Default, params string[] paths)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        // Without paths the clip moves only root/a. Passing the same value for from and to gives a
        // clip that holds the bone still, which makes blend weights readable from the position.
        foreach (string p in paths.Length == 0 ? ["root/a"] : paths)
            clip.SetCurve(p, typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    /// <summary>
    /// Adds each clip under its own name and starts none of them. Call it once per test, since each
    /// call adds another component to Model.
    /// </summary>
    protected Engine.Animation.Animation WithClips(params AnimationClip[] clips)
    {
        var anim = Model.AddComponent<Engine.Animation.Animation>();
        foreach (AnimationClip c in clips) anim.AddClip(c, c.name);
        return anim;
    }

    /// <summary>
    /// Rounds to whole steps of Dt, so 0.55 s is 11 frames.
    /// </summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt), Dt);
}

public class AnimationTests : AnimationFixture
{
    /// <summary>
    /// Halfway through the 0.4 s fade both weights are 0.5, which puts the bone at 0.5 * 0 + 0.5 *
    /// 10 = 5. After 0.3 s the split is 0.25 to 0.75 and gives 7.5. Only when the fade ends does
    /// the old clip stop.
    /// </summary>
    [Fact]
    public void CrossFade_moves_weights_linearly_and_stops_the_old_clip()
    {
        var anim = WithClips(Slide("a", 0f, 0f), Slide("b", 10f, 10f));
        anim.Play("a");
        Seconds(0.1f);
        anim.CrossFade("b", 0.4f);
        Seconds(0.2f);
        MathAssert.Near(0.5f, anim["a"]!.weight);
        MathAssert.Near(0.5f, anim["b"]!.weight);
        MathAssert.Near(5f, A.localPosition.X, 1e-3f);
        Seconds(0.1f);
        MathAssert.Near(0.25f, anim["a"]!.weight);
        MathAssert.Near(7.5f, A.localPosition.X, 1e-3f);
        Seconds(0.1f);
        Assert.False(anim.IsPlaying("a"));
        Assert.True(anim.IsPlaying("b"));
        MathAssert.Near(1f, anim["b"]!.weight);
        MathAssert.Near(10f, A.localPosition.X);
    }

    [Fact]
    public void Once_stops_at_its_end_rewound_and_holds_the_last_pose()
    {
        var anim = WithClips(Slide("once", 0f, 4f, 1f, WrapMode.Once));
        anim.Play("once");
        Seconds(0.5f);
        MathAssert.Near(2f, A.localPosition.X, 1e-3f);
        Assert.True(anim.isPlaying);
        // Brings the total to 1.05 s, one frame past the end of the clip.
        Seconds(0.55f);
        Assert.False(anim.IsPlaying("once"));
        Assert.False(anim.isPlaying);
        // The state's time returns to 0, but the bone stays at 4 and does not jump back to the
        // pose of time 0.
        Assert.Equal(0f, anim["once"]!.time);
        MathAssert.Near(4f, A.localPosition.X);
        Seconds(0.2f);
        MathAssert.Near(4f, A.localPosition.X);
    }

    /// <summary>
    /// The state's time is not wrapped; only the sampling is. 1.25 s is read as 0.25 of the clip,
    /// so the bone stands at 0.25 * 4 = 1.
    /// </summary>
    [Fact]
    public void Loop_wraps_while_time_keeps_growing()
    {
        var anim = WithClips(Slide("loop", 0f, 4f, 1f, WrapMode.Loop));
        anim.Play("loop");
        Seconds(1.25f);
        Assert.True(anim.IsPlaying("loop"));
        MathAssert.Near(1.25f, anim["loop"]!.time, 1e-3f);
        MathAssert.Near(1.25f, anim["loop"]!.normalizedTime, 1e-3f);
        MathAssert.Near(1f, A.localPosition.X, 1e-3f);
    }

    /// <summary>
    /// Unlike Once, this mode never ends the state: after 2 s of a 1 s clip the normalized time is
    /// 2 while the bone stays at the last key.
    /// </summary>
    [Fact]
    public void ClampForever_holds_the_last_pose_and_keeps_playing()
    {
        var anim = WithClips(Slide("hold", 0f, 4f, 1f, WrapMode.ClampForever));
        anim.Play("hold");
        Seconds(2f);
        Assert.True(anim.IsPlaying("hold"));
        MathAssert.Near(2f, anim["hold"]!.normalizedTime, 1e-3f);
        MathAssert.Near(4f, A.localPosition.X);
    }

    /// <summary>
    /// The clip's own mode wins unless it is Default, in which case the component's mode applies;
    /// if both are Default the result is Once. A mode set on the state itself overrides both.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Default, WrapMode.Default, WrapMode.Once)]
    [InlineData(WrapMode.Loop, WrapMode.Default, WrapMode.Loop)]
    [InlineData(WrapMode.Loop, WrapMode.Once, WrapMode.Loop)]
    [InlineData(WrapMode.Default, WrapMode.ClampForever, WrapMode.ClampForever)]
    public void WrapMode_comes_from_the_clip_else_the_component(WrapMode clipMode, WrapMode componentMode, WrapMode expected)
    {
        var anim = WithClips(Slide("x", 0f, 1f, 1f, clipMode));
        anim.wrapMode = componentMode;
        Assert.Equal(expected, anim["x"]!.wrapMode);
        anim["x"]!.wrapMode = WrapMode.PingPong;
        Assert.Equal(WrapMode.PingPong, anim["x"]!.wrapMode);
    }

    [Fact]
    public void Queued_play_now_restarts_a_playing_clip_from_zero_with_a_CrossFade()
    {
        var anim = WithClips(Slide("atk", 0f, 10f, 1f, WrapMode.Once));
        anim.Play("atk");
        Seconds(0.6f);
        MathAssert.Near(6f, A.localPosition.X, 1e-3f);

        // The same state object is returned and rewound, so the old pose can only survive as a
        // copy that fades out.
        AnimationState? s = anim.CrossFadeQueued("atk", 0.2f, QueueMode.PlayNow, PlayMode.StopAll);
        Assert.Same(anim["atk"], s);
        Assert.Equal(0f, s!.time);
        Frames(1, Dt);
        // The restarted clip is at its start, fading in; the old pose fades out through a copy.
        MathAssert.Near(Dt, s.time, 1e-4f);
        // One frame of 0.05 s is a quarter of the 0.2 s fade. The blend is 0.75 * 6.5 + 0.25 * 0.5
        // = 5, well inside the range checked below.
        MathAssert.Near(0.25f, s.weight, 1e-4f);
        Assert.True(anim.IsPlaying("atk"));
        float x = A.localPosition.X;
        Assert.InRange(x, 4f, 6.5f); // 0.75 of the old pose (6.5) + 0.25 of the new (0.5)
        // Five frames since the restart make 0.25 s, so the fade is over and the new pass alone
        // places the bone at 2.5.
        Seconds(0.2f);
        MathAssert.Near(1f, s.weight);
        MathAssert.Near(2.5f, A.localPosition.X, 1e-3f);
        MathAssert.Near(0.25f, s.normalizedTime, 1e-3f);
    }

    [Fact]
    public void Queued_play_now_of_a_stopped_clip_cross_fades_from_zero_and_complete_others_waits()
    {
        var anim = WithClips(Slide("a", 0f, 1f, 0.5f, WrapMode.Once), Slide("b", 5f, 5f, 1f, WrapMode.Loop));
        anim.Play("a");
        // Without a queue mode the clip waits for the playing one to finish. The first clip lasts
        // 0.5 s, so b is still waiting at 0.3 s and running at 0.6 s.
        AnimationState? queued = anim.PlayQueued("b");
        Assert.NotNull(queued);
        Seconds(0.3f);
        Assert.False(anim.IsPlaying("b"));
        Seconds(0.3f);
        Assert.False(anim.IsPlaying("a"));
        Assert.True(anim.IsPlaying("b"));
        // b can have run for about two frames at most, which shows that it started when a ended
        // and not when it was queued.
        Assert.InRange(anim["b"]!.time, 0f, 0.11f);
    }

    /// <summary>
    /// A change of speed acts from the current time on. Time stays at 0.5 while the speed is 0,
    /// then runs back to 0.25, where the bone is at 1.
    /// </summary>
    [Fact]
    public void Speed_zero_holds_time_and_negative_speed_plays_back()
    {
        var anim = WithClips(Slide("x", 0f, 4f, 1f, WrapMode.ClampForever));
        anim.Play("x");
        Seconds(0.5f);
        anim["x"]!.speed = 0f;
        Seconds(0.5f);
        MathAssert.Near(0.5f, anim["x"]!.time, 1e-3f);
        MathAssert.Near(2f, A.localPosition.X, 1e-3f);
        anim["x"]!.speed = -1f;
        Seconds(0.25f);
        MathAssert.Near(1f, A.localPosition.X, 1e-3f);
    }

    [Fact]
    public void Normalized_time_is_time_over_length()
    {
        var anim = WithClips(Slide("x", 0f, 4f, 2f, WrapMode.Loop));
        AnimationState s = anim["x"]!;
        Assert.Equal(2f, s.length);
        // Writing the normalized time sets the time through the length: 0.25 * 2 s = 0.5 s. Play
        // does not rewind it, so one second later the state is at 1.5 s, or 0.75.
        s.normalizedTime = 0.25f;
        Assert.Equal(0.5f, s.time);
        anim.Play("x");
        Seconds(1f);
        MathAssert.Near(0.75f, s.normalizedTime, 1e-3f);
        // The normalized speed is the speed divided by the length, here 2 / 2.
        s.speed = 2f;
        MathAssert.Near(1f, s.normalizedSpeed);
    }

    [Theory]
    [InlineData(true, 7f)]   // a's subtree: b follows the upper layer
    [InlineData(false, 0f)]  // a alone: b keeps the base clip
    public void Mixing_bone_layer_moves_only_its_bones_and_leaves_the_rest_to_the_base(bool recursive, float expectedB)
    {
        var paths = new[] { "root/a", "root/a/b", "root/c" };
        var anim = WithClips(Slide("base", 0f, 0f, 1f, WrapMode.Loop, paths), Slide("upper", 7f, 7f, 1f, WrapMode.Loop, paths));
        AnimationState upper = anim["upper"]!;
        upper.layer = 1;
        // Limits the upper layer to bone a, with or without the bones below it. Both clips have
        // curves for all three bones, so what reaches b and c depends on this mask alone.
        upper.AddMixingTransform(A, recursive);
        anim.Play("base");
        anim.Play("upper");
        Seconds(0.1f);
        Assert.True(anim.IsPlaying("base"));
        MathAssert.Near(7f, A.localPosition.X);
        MathAssert.Near(expectedB, B.localPosition.X);
        MathAssert.Near(0f, C.localPosition.X);

        // With its last mixing transform gone the state drives all its bones again, so c now
        // follows the upper layer too.
        upper.RemoveMixingTransform(A);
        Seconds(0.05f);
        MathAssert.Near(7f, C.localPosition.X);
    }

    [Fact]
    public void Higher_layer_overrides_by_its_weight_and_weights_above_one_are_normalised_in_a_layer()
    {
        var anim = WithClips(Slide("low", 0f, 0f, 1f, WrapMode.Loop), Slide("mid1", 4f, 4f, 1f, WrapMode.Loop), Slide("mid2", 8f, 8f, 1f, WrapMode.Loop));
        anim["mid1"]!.layer = 1;
        anim["mid2"]!.layer = 1;
        anim.Play("low");
        // A fade length of 0 sets the weight at once. Half of the upper layer's 4 over the lower
        // layer's 0 gives 2.
        anim.Blend("mid1", 0.5f, 0f);
        Seconds(0.05f);
        MathAssert.Near(2f, A.localPosition.X, 1e-3f);
        // Two states of one layer at weight 1 each share the layer equally.
        anim["mid1"]!.weight = 1f;
        // The weights now add up to 2 and are scaled down to 1, which gives (4 + 8) / 2 = 6 and
        // hides the lower layer completely.
        anim.Blend("mid2", 1f, 0f);
        Seconds(0.05f);
        MathAssert.Near(6f, A.localPosition.X, 1e-3f);
    }

    /// <summary>
    /// One clip under two names makes two independent states, so playing or removing one leaves the
    /// other as it was.
    /// </summary>
    [Fact]
    public void Clip_added_under_a_new_name_plays_under_that_name()
    {
        AnimationClip clip = Slide("swing", 0f, 3f, 1f, WrapMode.Once);
        var anim = WithClips(clip);
        anim.AddClip(clip, "swingUpper");
        Assert.Equal(2, anim.GetClipCount());
        Assert.Same(clip, anim.GetClip("swingUpper"));
        Assert.True(anim.Play("swingUpper"));
        Seconds(0.5f);
        Assert.True(anim.IsPlaying("swingUpper"));
        Assert.False(anim.IsPlaying("swing"));
        MathAssert.Near(1.5f, A.localPosition.X, 1e-3f);
        Assert.Equal("swingUpper", anim["swingUpper"]!.name);
        Assert.True(anim.HasClip("swingUpper"));
        anim.RemoveClip("swingUpper");
        Assert.False(anim.HasClip("swingUpper"));
        Assert.True(anim.HasClip("swing"));
    }

    /// <summary>
    /// Sends each kind of unusable name through every call that takes one. The calls return false
    /// or null, log no error and leave the clip that is playing alone.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("missing")]
    public void Null_empty_or_unknown_names_do_nothing(string? name)
    {
        var anim = WithClips(Slide("x", 0f, 1f, 1f, WrapMode.Loop));
        anim.Play("x");
        Assert.False(anim.Play(name));
        anim.CrossFade(name, 0.2f);
        anim.Blend(name);
        Assert.Null(anim.PlayQueued(name));
        Assert.Null(anim.CrossFadeQueued(name, 0.2f, QueueMode.PlayNow));
        anim.Stop(name);
        anim.Rewind(name);
        anim.RemoveClip(name);
        Assert.Null(anim[name]);
        Assert.Null(anim.GetClip(name));
        Assert.False(anim.IsPlaying(name));
        Seconds(0.1f);
        Assert.True(anim.IsPlaying("x"));
        Assert.Equal(0, Debug.ErrorCount);
    }

    [Fact]
    public void Play_stops_the_same_layer_or_everything()
    {
        var anim = WithClips(Slide("a", 0f, 0f, 1f, WrapMode.Loop), Slide("b", 1f, 1f, 1f, WrapMode.Loop), Slide("top", 2f, 2f, 1f, WrapMode.Loop));
        anim["top"]!.layer = 2;
        anim.Play("a");
        anim.Play("top");
        // By default Play stops only the states on the same layer: a, on layer 0, ends, while top,
        // on layer 2, goes on until a call with StopAll.
        anim.Play("b");
        Assert.False(anim.IsPlaying("a"));
        Assert.True(anim.IsPlaying("top"));
        anim.Play("a", PlayMode.StopAll);
        Assert.False(anim.IsPlaying("top"));
        Assert.False(anim.IsPlaying("b"));
        anim.Stop();
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Unanimated_bones_keep_their_pose_and_default_clip_plays_automatically()
    {
        C.localPosition = new Vector3(0f, 3f, 0f);
        var anim = Model.AddComponent<Engine.Animation.Animation>();
        // Assigned before the first frame, so the component starts it without a call to Play.
        anim.clip = Slide("idle", 1f, 1f, 1f, WrapMode.Loop);
        Frames(2, Dt);
        Assert.True(anim.IsPlaying("idle"));
        MathAssert.Near(1f, A.localPosition.X);
        MathAssert.Near(new Vector3(0f, 3f, 0f), C.localPosition);
    }

    [Fact]
    public void Keys_edited_on_a_playing_clip_take_effect_on_the_next_frame()
    {
        // One key holds one value: the held value and its rotation are read once per binding, so an edit must reach them.
        var angle = new AnimationCurve(new Keyframe(0f, 30f));
        var x = new AnimationCurve(new Keyframe(0f, 1f));
        var clip = new AnimationClip("held") { wrapMode = WrapMode.Loop, length = 1f };
        clip.SetCurve("root/a", "localPosition.x", x);
        clip.SetCurve("root/c", "localEulerAngles.y", angle);
        var anim = WithClips(clip);
        anim.Play("held");
        Frames(2, Dt);
        MathAssert.Near(1f, A.localPosition.X);
        MathAssert.SameRotation(Quaternion.Euler(0f, 30f, 0f), C.localRotation);
        x.keys = [new Keyframe(0f, 2f)];
        // The new key goes in before the old one is removed, so the curve never becomes empty. The
        // one key left holds 90 at every time.
        angle.AddKey(new Keyframe(1f, 90f));
        angle.RemoveKey(0);
        Frames(1, Dt);
        MathAssert.Near(2f, A.localPosition.X);
        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), C.localRotation);
        angle.AddKey(new Keyframe(0f, 0f));
        // Sets the time by hand and then runs a frame of zero length, which samples exactly at
        // 0.5.
        anim["held"]!.time = 0.5f;
        Frames(1, 0f);
        MathAssert.SameRotation(Quaternion.Euler(0f, angle.Evaluate(0.5f), 0f), C.localRotation);
        // A curve that varies is read from its keys as they stand: a new key, or new keys, reach the next frame too.
        angle.AddKey(new Keyframe(0.5f, 60f));
        Frames(1, 0f);
        MathAssert.SameRotation(Quaternion.Euler(0f, 60f, 0f), C.localRotation);
        // Replaces all keys at once; halfway between 10 and 30 the angle is 20.
        angle.keys = [new Keyframe(0f, 10f), new Keyframe(1f, 30f)];
        Frames(1, 0f);
        MathAssert.SameRotation(Quaternion.Euler(0f, 20f, 0f), C.localRotation);
    }

    /// <summary>
    /// Records where the bone stands in each of the two callbacks. The fields start as NaN, so a
    /// callback that never ran fails the comparison.
    /// </summary>
    private sealed class PoseWatcher : Behaviour
    {
        public Transform? Bone;
        public float InUpdate = float.NaN, InLateUpdate = float.NaN;
        public override void Update() => InUpdate = Bone!.localPosition.X;
        public override void LateUpdate() => InLateUpdate = Bone!.localPosition.X;
    }

    [Fact]
    public void Sampling_runs_after_update_and_before_LateUpdate()
    {
        var anim = WithClips(Slide("x", 0f, 1f, 1f, WrapMode.Loop));
        var w = Model.AddComponent<PoseWatcher>();
        w.Bone = A;
        anim.Play("x");
        // A single frame, so Update still sees the position from before any sampling, while
        // LateUpdate sees 0.25 from the same frame.
        Frames(1, 0.25f);
        Assert.Equal(0f, w.InUpdate);
        MathAssert.Near(0.25f, w.InLateUpdate, 1e-3f);
    }

    [Fact]
    public void A_clone_animates_its_own_bones()
    {
        var anim = WithClips(Slide("x", 2f, 2f, 1f, WrapMode.Loop));
        anim.Play("x");
        Frames(1, Dt);
        // Moves the original bone off the clip's value of 2 and stops the original below, so only
        // a clone still bound to the original's bones could bring it back to 2.
        A.localPosition = Vector3.Zero;
        GameObject copy = EngineObject.Instantiate(Model);
        anim.Stop();
        var copyAnim = copy.GetComponent<Engine.Animation.Animation>()!;
        Assert.True(copyAnim.IsPlaying("x"));
        Frames(1, Dt);
        MathAssert.Near(2f, copy.transform.Find("root/a")!.localPosition.X);
        MathAssert.Near(0f, A.localPosition.X);
    }

    [Fact]
    public void Disabled_component_holds_and_rotation_tracks_blend_on_the_short_arc()
    {
        var clip = new AnimationClip("turn") { wrapMode = WrapMode.ClampForever };
        clip.SetRotationKeys("root/a", [new RotationKey(0f, Quaternion.Identity), new RotationKey(1f, Quaternion.Euler(0f, 90f, 0f))]);
        clip.SetCurve("root/c", "localEulerAngles.x", AnimationCurve.Linear(0f, 0f, 1f, -60f));
        var anim = WithClips(clip);
        anim.Play("turn");
        Seconds(0.5f);
        // Half of the turn from 0 to 90 degrees. The other bone stands at -30, halfway to -60, and
        // has not gone round the long way.
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), A.localRotation);
        MathAssert.SameRotation(Quaternion.Euler(-30f, 0f, 0f), C.localRotation);
        // Disabling freezes both the pose and the state's time, which stays at 0.5 s.
        anim.enabled = false;
        Seconds(0.5f);
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), A.localRotation);
        MathAssert.Near(0.5f, anim["turn"]!.time, 1e-3f);
    }

    /// <summary>
    /// The start is 0.5 * 8 over 0, so x is 4. A full weight gives 8, edited keys 0.5 * 6 = 3, and
    /// a replaced track 0.5 * 2 = 1. Stopping the upper clip leaves the lower one's 0.
    /// </summary>
    [Theory]
    [InlineData("bone moved", 4f)]
    [InlineData("weight", 8f)]
    [InlineData("layer", 8f / 3f)]
    [InlineData("mixing transform", 0f)]
    [InlineData("keys edited", 3f)]
    [InlineData("track added", 1f)]
    [InlineData("additive", 0f)]
    [InlineData("stopped", 0f)]
    [InlineData("lower layer stopped", 6f)]
    [InlineData("clip replaced", 2.5f)]
    [InlineData("second state", 16f / 3f)]
    public void A_pose_that_holds_still_follows_every_change_to_its_blend(string change, float expectedX)
    {
        // Held clips only: after a frame or two the bones come out as they stand and are then left alone, until the
        // blend changes or someone else moves them.
        var highX = new AnimationCurve(new Keyframe(0f, 8f));
        var high = new AnimationClip("high") { wrapMode = WrapMode.Loop, length = 1f };
        high.SetCurve("root/a", "localPosition.x", highX);
        var low = new AnimationClip("low") { wrapMode = WrapMode.Loop, length = 1f };
        low.SetCurve("root/a", "localPosition.x", new AnimationCurve(new Keyframe(0f, 0f)));
        low.SetCurve("root/c", "localEulerAngles.y", new AnimationCurve(new Keyframe(0f, 40f)));
        var anim = WithClips(high, low, Slide("four", 4f, 4f, 1f, WrapMode.Loop));
        AnimationState h = anim["high"]!;
        h.layer = 1;
        anim["four"]!.layer = 1;
        anim.Play("low");
        anim.Blend("high", 0.5f, 0f);
        // Five frames let the pose settle, so each change below meets a blend that has stopped
        // changing.
        Frames(5, Dt);
        MathAssert.Near(4f, A.localPosition.X);

        switch (change)
        {
            // Nothing in the blend changes here. The sampler must notice that the bones were moved
            // from outside and put both back.
            case "bone moved":
                A.localPosition = new Vector3(9f, 0f, 0f);
                C.localRotation = Quaternion.Identity;
                break;
            case "weight": h.weight = 1f; break;
            // On the same layer the weights 0.5 and 1 add up to more than 1 and are scaled: (0.5 *
            // 8 + 1 * 0) / 1.5 = 8 / 3.
            case "layer": h.layer = 0; break;
            // The clip is now limited to bone c, for which it has no curve, so bone a falls back
            // to the lower clip's 0.
            case "mixing transform": h.AddMixingTransform(C); break;
            case "keys edited": highX.keys = [new Keyframe(0f, 6f)]; break;
            case "track added": high.SetCurve("root/a", "localPosition.x", new AnimationCurve(new Keyframe(0f, 2f))); break;
            // An additive clip adds only how far its value has moved, which is nothing for a held
            // key, so the lower clip's 0 remains.
            case "additive": h.blendMode = AnimationBlendMode.Additive; break;
            case "stopped": anim.Stop("high"); break;
            // Half of the bone is left to its own pose: 8 / 2 + 4 / 2.
            case "lower layer stopped": anim.Stop("low"); break;
            // The clip that takes over the name keeps the weight of 0.5 and the upper layer: 0.5 *
            // 5 = 2.5.
            case "clip replaced": anim.AddClip(Slide("five", 5f, 5f, 1f, WrapMode.Loop), "high"); break;
            // Weights 0.5 and 1 share the upper layer: (0.5 * 8 + 4) / 1.5.
            case "second state": anim.Blend("four", 1f, 0f); break;
        }
        Frames(1, Dt);
        MathAssert.Near(expectedX, A.localPosition.X, 1e-4f);
        // Bone c must keep its 40 degrees in every case, even with the lower clip stopped, because
        // a bone that nothing drives keeps its last pose.
        MathAssert.SameRotation(Quaternion.Euler(0f, 40f, 0f), C.localRotation);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void Euler_angles_that_hold_while_others_move_turn_the_bone_as_the_angles_say(bool moveX, bool moveY, bool moveZ)
    {
        // Each moving angle alternates between moving and holding (step keys), at its own times: the turn about each
        // axis is worked out again only when its angle changes.
        AnimationCurve Steps(float phase, float scale)
        {
            var c = new AnimationCurve();
            // Nine keys 0.125 s apart whose infinite tangents hold each value until the next key.
            // The values go through 0, 1 and 2 times the scale; with phase 1 and scale -40 they
            // run -40, -80, 0 and repeat.
            for (int i = 0; i <= 8; i++) c.AddKey(new Keyframe(i * 0.125f, scale * ((i + (int)phase) % 3), float.PositiveInfinity, float.PositiveInfinity));
            return c;
        }
        var clip = new AnimationClip("turns") { wrapMode = WrapMode.Loop, length = 1f };
        var curves = new[] { moveX ? Steps(0f, 25f) : null, moveY ? Steps(1f, -40f) : null, moveZ ? Steps(2f, 70f) : null };
        string[] channels = ["localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z"];
        // An axis that does not move gets one key, which holds it at 10, 20 or 30 degrees for x, y
        // and z.
        for (int i = 0; i < 3; i++)
            clip.SetCurve("root/c", channels[i], curves[i] ?? new AnimationCurve(new Keyframe(0f, 10f * (i + 1))));
        var anim = WithClips(clip);
        anim.Play("turns");
        // 40 frames of 0.03 s make 1.2 s, so the run also crosses the point where the clip loops.
        for (int frame = 0; frame < 40; frame++)
        {
            Frames(1, 0.03f);
            // The state's time keeps growing in a loop, so it is wrapped before the curves are
            // asked for the expected angles.
            float t = Mathf.Repeat(anim["turns"]!.time, 1f);
            float Angle(int i) => curves[i]?.Evaluate(t) ?? 10f * (i + 1);
            MathAssert.SameRotation(Quaternion.Euler(Angle(0), Angle(1), Angle(2)), C.localRotation, 1e-3f);
        }
    }

    [Theory]
    [InlineData("localPosition.x")]
    [InlineData("localPosition.z")]
    [InlineData("localEulerAngles.y")]
    [InlineData("localScale.y")]
    public void A_clip_longer_than_its_curve_samples_past_the_last_key_by_the_curve_s_own_wrap_mode(string property)
    {
        // The curve ends at 1 s but the clip lasts 2 s. The clip's ClampForever does not come into
        // play before 2 s, so times between 1 and 2 are left to the curve's Loop: 1.5 reads as 0.5
        // and gives 3.
        var curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 3f), new Keyframe(1f, 2f)) { postWrapMode = WrapMode.Loop };
        var clip = new AnimationClip("long") { wrapMode = WrapMode.ClampForever, length = 2f };
        clip.SetCurve("root/c", property, curve);
        var anim = WithClips(clip);
        anim.Play("long");
        foreach (float t in new[] { 0.25f, 1.25f, 1.5f, 1.8f })
        {
            // The time is set directly and the frame below has no length, so the pose belongs to
            // exactly this time.
            anim["long"]!.time = t;
            Frames(1, 0f);
            float expected = curve.Evaluate(t), actual = property switch
            {
                "localPosition.x" => C.localPosition.X,
                "localPosition.z" => C.localPosition.Z,
                "localEulerAngles.y" => C.localRotation.eulerAngles.Y,
                _ => C.localScale.Y,
            };
            MathAssert.Near(expected, actual, 1e-3f);
        }
    }

    [Fact]
    public void An_additive_clip_turns_a_bone_no_other_clip_moves_from_its_first_frame()
    {
        // The bone is first bound by the additive clip itself, in the middle of a frame.
        var turn = new AnimationClip("turn") { wrapMode = WrapMode.ClampForever, length = 1f };
        turn.SetCurve("root/c", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 40f));
        // The base clip moves only root/a, so root/c has no other clip to bind it first.
        var anim = WithClips(Slide("base", 0f, 0f, 1f, WrapMode.Loop), turn);
        anim["turn"]!.blendMode = AnimationBlendMode.Additive;
        anim.Play("base");
        anim.Blend("turn", 1f, 0f);
        anim["turn"]!.time = 0.5f;
        Frames(1, 0f);
        Assert.Empty(LoggedErrors);
        // At 0.5 s the clip has turned 20 of its 40 degrees, all of which is added to the bone's
        // unturned pose.
        MathAssert.SameRotation(Quaternion.Euler(0f, 20f, 0f), C.localRotation);
    }

    /// <summary>
    /// Receives the clip events by method name. Hit takes the event as its argument and Step takes
    /// none, so both forms of handler are exercised.
    /// </summary>
    private sealed class EventSink : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Hit(AnimationEvent e) => Calls.Add($"{e.functionName}@{e.time}:{e.animationState?.name}");
        public void Step() => Calls.Add("step");
    }

    [Fact]
    public void Events_fire_once_per_pass_on_the_objects_behaviours()
    {
        var clip = Slide("x", 0f, 1f, 1f, WrapMode.Loop);
        // The later event is added first, yet the calls come in order of time.
        clip.AddEvent(new AnimationEvent(0.5f, "Hit"));
        clip.AddEvent(new AnimationEvent(0f, "Step"));
        var anim = WithClips(clip);
        var sink = Model.AddComponent<EventSink>();
        anim.Play("x");
        Seconds(1.6f);
        // In 1.6 s the clip passes 0, 0.5, 1 and 1.5 s. The second Hit still reports 0.5, since an
        // event's time is its place in the clip and not the time played.
        Assert.Equal(["step", "Hit@0.5:x", "step", "Hit@0.5:x"], sink.Calls);
    }
}

public class AnimationAllocationTests : AnimationFixture
{
    [Fact]
    public void Sampling_and_fading_allocate_nothing_once_warm()
    {
        var paths = new[] { "root/a", "root/a/b", "root/c" };
        var anim = WithClips(Slide("walk", 0f, 1f, 1f, WrapMode.Loop, paths), Slide("cut", 2f, 3f, 0.5f, WrapMode.Once, paths));
        anim["cut"]!.layer = 1;
        anim["cut"]!.AddMixingTransform(A);
        // Steps the sampler directly, so that allocations made elsewhere in the frame loop are not
        // counted.
        var sampler = (IPoseSampler)anim;
        // One round covers a fade into the base clip, a first start of the upper clip and a
        // restart while that clip is still playing, which needs the fading copy. The final 15
        // steps last 0.75 s, longer than the 0.5 s clip, so it has ended when the next round
        // begins.
        void Cycle()
        {
            anim.CrossFade("walk", 0.1f);
            for (int i = 0; i < 5; i++) sampler.Step(Dt);
            anim.CrossFadeQueued("cut", 0.1f, QueueMode.PlayNow);
            for (int i = 0; i < 5; i++) sampler.Step(Dt);
            anim.CrossFadeQueued("cut", 0.1f, QueueMode.PlayNow);
            for (int i = 0; i < 15; i++) sampler.Step(Dt);
        }
        // Two rounds run unmeasured, so that memory needed once, on first use, is already taken.
        Cycle();
        Cycle();
        // Counts the bytes allocated on this thread only, so work on other threads does not
        // disturb the result. Even one small allocation in any of the 20 rounds makes the
        // difference nonzero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 20; n++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
