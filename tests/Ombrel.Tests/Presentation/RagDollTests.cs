/*
 * Checks that a rag doll swaps a figure between animation and physics, both at start-up and on
 * request. Build makes a small figure, runs one frame and hands its parts back in a Figure record;
 * the tests then read the kinematic, trigger and enabled flags on those parts. No motion is
 * checked: the flags alone tell which mode the doll is in.
 */
using Engine;
using Engine.Animation;
using Engine.Physics;
using Ombrel.Effect;

namespace Ombrel.Tests.Presentation;

public class RagDollTests : EngineTest
{
    private sealed record Figure(GameObject Root, Animator Animator, Collider Main, Rigidbody Hips, Rigidbody Spine, Rigidbody Arm, RagDoll Doll);

    /// <summary>
    /// The root stays inactive while it is put together, so that the avatar, the bones and
    /// playOnAwake are in place before the components wake; activating it earlier would start the
    /// doll on a half-built figure.
    /// </summary>
    private static Figure Build(bool playOnAwake)
    {
        var root = new GameObject("figure");
        root.SetActive(false);
        Animator animator = root.AddComponent<Animator>();
        var avatar = new Avatar();
        avatar.SetBonePath(HumanBodyBones.Hips, "hips");
        animator.avatar = avatar;
        Collider main = root.AddComponent<CapsuleCollider>();
        Rigidbody Bone(string name, Transform parent, bool collider)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent);
            if (collider) go.AddComponent<BoxCollider>();
            return go.AddComponent<Rigidbody>();
        }
        Rigidbody hips = Bone("hips", root.transform, true);
        Rigidbody spine = Bone("spine", hips.transform, true);
        // The arm gets a body but no collider, so the doll has to cope with a bone that lacks one.
        Rigidbody arm = Bone("arm", spine.transform, false);
        RagDoll doll = root.AddComponent<RagDoll>();
        doll.playOnAwake = playOnAwake;
        root.SetActive(true);
        Runtime.Tick(0.02f);
        return new Figure(root, animator, main, hips, spine, arm, doll);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Starts_in_the_mode_asked_with_every_body_under_the_hips_switched(bool playOnAwake)
    {
        Figure f = Build(playOnAwake);
        Assert.Equal([f.Hips, f.Spine, f.Arm], f.Doll.Bodies);
        Assert.Equal(playOnAwake, f.Doll.IsActive);
        foreach (Rigidbody body in f.Doll.Bodies) Assert.Equal(!playOnAwake, body.isKinematic);
        Assert.Equal(!playOnAwake, f.Hips.GetComponent<Collider>()!.isTrigger);
        Assert.Equal(!playOnAwake, f.Spine.GetComponent<Collider>()!.isTrigger);
        Assert.Equal(!playOnAwake, f.Main.enabled);
        Assert.Equal(!playOnAwake, f.Animator.enabled);
    }

    [Fact]
    public void Open_and_close_switch_physics_and_animation_and_bones_are_found_through_the_animator()
    {
        Figure f = Build(false);
        f.Doll.Open();
        Assert.False(f.Arm.isKinematic);
        Assert.False(f.Spine.GetComponent<Collider>()!.isTrigger);
        Assert.False(f.Animator.enabled);
        f.Doll.Close();
        Assert.True(f.Arm.isKinematic);
        Assert.True(f.Animator.enabled);
        Assert.Same(f.Hips, f.Doll.GetRagdollBone(HumanBodyBones.Hips));
        // The avatar maps only the hips, so asking for the head gives null rather than an error.
        Assert.Null(f.Doll.GetRagdollBone(HumanBodyBones.Head));
    }
}
