/*
 * Checks the tweens that move, turn and scale a Transform, in world and local space. Child
 * supplies a transform under a shifted parent, so that the two spaces give different numbers. The
 * tests start one or more tweens, step the clock with Frames and read the transform back. Tweens
 * on one transform may overlap as long as they write different axes.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TransformTweenTests : EngineTest
{
    private const float Q = 0.25f;

    private static Transform Child(out Transform parent)
    {
        parent = new GameObject("parent").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        var child = new GameObject("child").transform;
        // Without keeping the world position, the child's local position stays zero and it lands
        // at world x = 10.
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_to_other_tweens()
    {
        Transform t = Child(out _);
        t.TweenLocalMoveX(4f, 1f).SetEase(Ease.Linear);
        t.TweenLocalMoveY(-2f, 0.5f).SetEase(Ease.Linear);
        t.TweenMoveZ(3f, 1f).SetEase(Ease.Linear);
        Frames(4, Q);
        // Three tweens write one position, each its own axis, so none overwrites the others. The
        // parent has z = 0, which makes the world move to z = 3 a local 3 as well; world x is 10 +
        // 4 = 14.
        Assert.Equal(new Vector3(4f, -2f, 3f), t.localPosition);
        Assert.Equal(14f, t.position.X, 4);
    }

    [Fact]
    public void World_and_local_moves_and_scales()
    {
        Transform t = Child(out _);
        t.TweenMove(new Vector3(12f, 1f, 0f), 1f);
        Transform u = new GameObject("u").transform;
        u.TweenLocalMove(new Vector3(0f, 5f, 0f), 0.5f);
        u.TweenScale(3f, 1f);
        // The delay lets the uniform scale finish first. Y then goes from 3 to 0.5 alone, while X
        // and Z stay at 3.
        u.TweenScaleY(0.5f, 1f).SetDelay(1f);
        Frames(8, Q);
        Assert.Equal(new Vector3(12f, 1f, 0f), t.position);
        // World x = 12 under a parent at 10 is a local x of 2.
        Assert.Equal(new Vector3(2f, 1f, 0f), t.localPosition);
        Assert.Equal(new Vector3(0f, 5f, 0f), u.localPosition);
        Assert.Equal(new Vector3(3f, 0.5f, 3f), u.localScale);
    }

    [Fact]
    public void Rotations_take_the_shortest_way_or_spin_beyond_360()
    {
        Transform t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(0f, 350f, 0f);
        t.TweenLocalRotate(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);
        Frames(2, Q);
        // From 350 to 10 is 20 degrees forward, so the middle is 0. DeltaAngle treats 359.99 and
        // 0.01 alike, whichever side rounding falls on.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, t.localEulerAngles.Y), 2); // through 0, not back through 180

        Transform s = new GameObject("s").transform;
        var angles = new List<float>();
        // The start and the end are the same orientation, so a shortest-way turn would not move;
        // FastBeyond360 keeps the full 360 degrees, or 90 per frame.
        s.TweenRotate(new Vector3(0f, 360f, 0f), 1f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear)
            .OnUpdate(() => angles.Add(s.eulerAngles.Y));
        Frames(4, Q);
        Assert.Equal(90f, angles[0], 2);
        Assert.Equal(180f, angles[1], 2);
        Assert.Equal(270f, angles[2], 2);

        Transform r = new GameObject("r").transform;
        Quaternion end = Quaternion.Euler(0f, 90f, 0f);
        r.TweenRotateQuaternion(end, 1f);
        Frames(4, Q);
        // Compares the angle between the rotations, as a quaternion and its negative describe the
        // same one.
        Assert.True(Quaternion.Angle(end, r.rotation) < 0.01f);
    }

    [Fact]
    public void A_punch_swings_and_returns_to_where_it_started()
    {
        Transform t = new GameObject("t").transform;
        t.localScale = new Vector3(2f, 2f, 2f);
        float max = 0f;
        t.TweenPunchScale(new Vector3(1f, 1f, 0f), 1f, vibrato: 4).OnUpdate(() => max = MathF.Max(max, t.localScale.X));
        // Sixteen steps of 1/16 s fill the 1 s exactly. The small steps let OnUpdate catch a swing
        // well above the resting scale of 2, which must be back exactly at the end.
        Frames(16, 1f / 16f);
        Assert.True(max > 2.5f);
        Assert.Equal(new Vector3(2f, 2f, 2f), t.localScale);
    }

    [Fact]
    public void Transform_tweens_have_the_transform_as_target()
    {
        Transform t = new GameObject("t").transform;
        t.TweenMoveX(5f, 1f);
        t.TweenScale(2f, 1f);
        Assert.True(Tweens.IsTweening(t));
        // Completes both tweens by their shared target and returns their number. No frame has run,
        // so the jump to x = 5 comes from this call alone.
        Assert.Equal(2, Tweens.Complete(t));
        Assert.Equal(5f, t.position.X);
        Assert.False(Tweens.IsTweening(t));
    }
}
