/*
 * Exercises Animator playback on a small controller: state timing, cross-fades, bone poses,
 * parameters and state behaviours. The constructor builds three states and attaches the controller
 * to an Animator on Model, so a test begins in idle. Tests then call Play or a cross-fade, let
 * time pass through Seconds, and read back the state info and the x position of bone A. The clips
 * have different lengths and x values, so the expected times and blends can be worked out by hand.
 */
using Engine.Animation;
using Engine.Tests.Math;

namespace Engine.Tests.Animation;

public class AnimatorTests : AnimationFixture
{
    private readonly Animator _animator;
    private readonly RuntimeAnimatorController _controller;

    public AnimatorTests()
    {
        // The order of the AddState calls matters. The first state, idle, becomes the default that
        // the tests start in, and attack must stay at index 2 because the behaviour test reaches
        // it through states[2]. Idle holds x at 0 for 2 s, walk slides x from 0 to 4 in 1 s, and
        // attack holds x at 10 for 0.5 s.
        _controller = new RuntimeAnimatorController("fighter");
        _controller.AddState("idle", Slide("idle", 0f, 0f, 2f, WrapMode.Loop));
        _controller.AddState("walk", Slide("walk", 0f, 4f, 1f, WrapMode.Loop));
        _controller.AddState("attack", Slide("attack", 10f, 10f, 0.5f, WrapMode.Once));
        _animator = Model.AddComponent<Animator>();
        _animator.runtimeAnimatorController = _controller;
    }

    [Fact]
    public void Starts_in_the_default_state_and_names_it_by_short_and_full_name()
    {
        AnimatorStateInfo info = _animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("idle"));
        Assert.True(info.IsName("Base Layer.idle"));
        Assert.False(info.IsName("walk"));
        Assert.False(info.IsName(null));
        Assert.Equal(Animator.StringToHash("idle"), info.shortNameHash);
        // The full path puts the layer name and a dot before the state name, so its hash differs
        // from the short one and both are checked.
        Assert.Equal(Animator.StringToHash("Base Layer.idle"), info.fullPathHash);
        Assert.Equal(2f, info.length);
        Assert.True(info.loop);
        Assert.Equal(["idle", "walk", "attack"], _animator.runtimeAnimatorController!.animationClips.Select(c => c.name));
    }

    [Fact]
    public void Looping_state_normalized_time_grows_past_one_while_the_pose_wraps()
    {
        _animator.Play("walk");
        Seconds(1.5f);
        AnimatorStateInfo info = _animator.GetCurrentAnimatorStateInfo(0);
        // Walk lasts 1 s, so 1.5 s gives a normalized time of 1.5. The pose uses the wrapped part,
        // 0.5, which is halfway from 0 to 4 and puts A at x = 2.
        MathAssert.Near(1.5f, info.normalizedTime, 1e-3f);
        MathAssert.Near(2f, A.localPosition.X, 1e-3f);
        // With speed 0, frames still run but state time stands still, so the value stays at 1.5.
        _animator.speed = 0f;
        Seconds(0.5f);
        MathAssert.Near(1.5f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-3f);
    }

    [Fact]
    public void CrossFade_shows_the_next_state_until_the_transition_ends()
    {
        // Outside a transition the next-state info is empty, which shows as a length of 0. The
        // same check after the fade proves that it is cleared again.
        Assert.Equal(0f, _animator.GetNextAnimatorStateInfo(0).length);
        _animator.CrossFadeInFixedTime("attack", 0.2f);
        Seconds(0.1f);
        Assert.True(_animator.IsInTransition(0));
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        AnimatorStateInfo next = _animator.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("attack"));
        Assert.Equal(0.5f, next.length);
        // The incoming state runs during the fade: 0.1 s of attack's 0.5 s is 0.2. The fade itself
        // is half done, so A blends idle's 0 and attack's 10 evenly to 5.
        MathAssert.Near(0.2f, next.normalizedTime, 1e-3f);
        MathAssert.Near(5f, A.localPosition.X, 1e-3f);
        // This brings the total to 0.25 s, past the 0.2 s fade, so attack is promoted from next to
        // current state.
        Seconds(0.15f);
        Assert.False(_animator.IsInTransition(0));
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Assert.Equal(0f, _animator.GetNextAnimatorStateInfo(0).length);
        // A one-shot holds its last frame while its time goes on.
        Seconds(1f);
        // Attack has now run for 1.25 s, or 2.5 of its 0.5 s lengths.
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).normalizedTime > 2f);
        MathAssert.Near(10f, A.localPosition.X);
    }

    [Fact]
    public void Normalized_CrossFade_uses_the_current_state_length()
    {
        _animator.CrossFade("walk", 0.25f); // a quarter of idle's 2 s
        // The fade lasts 0.25 × 2 s = 0.5 s, so it is still running at 0.45 s and over at 0.55 s.
        // Had the length of walk (1 s) been used, it would have ended at 0.25 s and the first
        // check would fail.
        Seconds(0.45f);
        Assert.True(_animator.IsInTransition(0));
        Seconds(0.1f);
        Assert.False(_animator.IsInTransition(0));
    }

    [Fact]
    public void Rebind_returns_to_the_default_state_and_CrossFade_to_the_current_state_restarts_it()
    {
        _animator.Play("walk");
        Seconds(0.5f);
        _animator.Rebind();
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // No time passes after Rebind, so these exact zeros show that it resets the state time and
        // the pose by itself.
        Assert.Equal(0f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0f, A.localPosition.X);

        _animator.Play("walk");
        Seconds(0.5f);
        _animator.CrossFadeInFixedTime("walk", 0.2f);
        Seconds(0.1f);
        // Both slots name walk: the old run fades out while a second run starts from 0. After 0.1
        // s of a 1 s clip the new run stands at 0.1, whereas the old one is past 0.5.
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));
        Assert.True(_animator.GetNextAnimatorStateInfo(0).IsName("walk"));
        MathAssert.Near(0.1f, _animator.GetNextAnimatorStateInfo(0).normalizedTime, 1e-3f);
    }

    /// <summary>
    /// Null, empty and unregistered names take the same path: idle stays current, no transition
    /// begins and no error is logged.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("missing")]
    public void Unknown_states_do_nothing(string? name)
    {
        _animator.Play(name);
        _animator.CrossFade(name, 0.2f);
        _animator.CrossFadeInFixedTime(name, 0.2f, 5);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.False(_animator.IsInTransition(0));
        // A layer index beyond the controller's layers yields the default struct instead of
        // throwing.
        Assert.Equal(default, _animator.GetCurrentAnimatorStateInfo(7));
        Assert.Equal(0, Debug.ErrorCount);
    }

    [Fact]
    public void Without_a_controller_everything_is_neutral()
    {
        var other = new GameObject("bare").AddComponent<Animator>();
        other.Play("idle");
        other.Update(0.1f);
        Assert.Equal(0, other.layerCount);
        Assert.False(other.IsInTransition(0));
        Assert.Equal(0f, other.GetCurrentAnimatorStateInfo(0).length);
        Assert.Null(other.GetBoneTransform(HumanBodyBones.Head));
    }

    [Fact]
    public void Bone_lookup_goes_through_the_avatar_and_parameters_are_kept()
    {
        var avatar = new Avatar("rig");
        // The path is resolved from the animator's own object down through the child names to bone
        // B. A bone with no path set, such as LeftFoot, gives null.
        avatar.SetBonePath(HumanBodyBones.Head, "root/a/b");
        _animator.avatar = avatar;
        Assert.Same(B, _animator.GetBoneTransform(HumanBodyBones.Head));
        Assert.Null(_animator.GetBoneTransform(HumanBodyBones.LeftFoot));
        _animator.SetFloat("speed", 2.5f);
        _animator.SetBool("armed", true);
        _animator.SetInteger("combo", 3);
        _animator.SetTrigger("hit");
        // The value is set by name and read by hash, so both forms must reach the same parameter.
        Assert.Equal(2.5f, _animator.GetFloat(Animator.StringToHash("speed")));
        Assert.True(_animator.GetBool("armed"));
        Assert.Equal(3, _animator.GetInteger("combo"));
        Assert.True(_animator.GetTrigger("hit"));
        _animator.ResetTrigger("hit");
        Assert.False(_animator.GetTrigger("hit"));
    }

    /// <summary>
    /// Counts the callbacks it receives. The counters are per instance, which lets the test tell
    /// the animator's copy from the one stored in the controller.
    /// </summary>
    private sealed class Counter : StateMachineBehaviour
    {
        public int Enters, Exits, Updates;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Enters++;
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Exits++;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Updates++;
    }

    [Fact]
    public void State_behaviours_are_copied_per_animator_and_hear_enter_update_exit()
    {
        _controller.layers[0].states[2].AddStateMachineBehaviour<Counter>();
        // The constructor attached the controller before the behaviour was added, so it is
        // assigned again to have the animator make its copies from the updated state.
        _animator.runtimeAnimatorController = _controller;
        _animator.CrossFadeInFixedTime("attack", 0.1f);
        Seconds(0.2f);
        _animator.Play("idle");
        Counter c = _animator.GetBehaviour<Counter>()!;
        Assert.NotSame(_controller.layers[0].states[2].behaviours[0], c);
        Assert.Equal(1, c.Enters);
        // The count follows from the steps into which Seconds splits 0.2 s, so a change to that
        // step size changes this number.
        Assert.Equal(4, c.Updates);
        // No time passes between Play and this check, so the exit has to be reported by the Play
        // call and not by a later frame.
        Assert.Equal(1, c.Exits);
    }

    [Fact]
    public void Disabled_animator_does_not_move_bones()
    {
        _animator.Play("attack");
        // Play comes before disabling, so attack is already chosen. Only the updates during
        // Seconds are held back, which leaves A at 0 instead of attack's 10 and the state time at
        // 0.
        _animator.enabled = false;
        Seconds(0.2f);
        Assert.Equal(0f, A.localPosition.X);
        Assert.Equal(0f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }
}
