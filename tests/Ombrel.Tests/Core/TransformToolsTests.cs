/*
 * Pins down TransformTools: ground moves with a CharacterController, facing and angle tests,
 * closest points, random points, and the timed routines Shake, Blink and Spin. Each test builds
 * its own small scene from the Box, Floor, Fighter and At helpers, calls the shared instance and
 * checks the transform or the returned value. Frames drives the clock: ground tests run one frame
 * after building the scene and before the move, and routine tests step frames to reach a known
 * moment. Many inputs sit just on either side of a limit, so they show whether that limit is
 * inclusive.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Ombrel.Utilities;

namespace Ombrel.Tests.Core;

using Physics = Engine.Physics.Physics;

public class TransformToolsTests : EngineTest
{
    private const float Dt = 1f / 60f;
    private static TransformTools _tools => TransformTools.Instance;

    /// <summary>
    /// The position is the centre, so the top lies at position.Y plus half of size.Y. The size goes
    /// to the collider and the transform keeps its scale of one.
    /// </summary>
    private static BoxCollider Box(Vector3 position, Vector3 size, string name = "box", int layer = 0)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.position = position;
        var box = g.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>A 40 × 40 floor with its top at y = 0.</summary>
    private static BoxCollider Floor() => Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), "floor");

    /// <summary>
    /// A centre at height 1 with a height of 2 makes the capsule span y = 0 to 2 above the
    /// transform, so the transform's position is the fighter's feet.
    /// </summary>
    private static CharacterController Fighter(Vector3 feet)
    {
        var g = new GameObject("fighter");
        g.transform.position = feet;
        var cc = g.AddComponent<CharacterController>();
        cc.center = new Vector3(0f, 1f, 0f);
        cc.radius = 0.5f;
        cc.height = 2f;
        cc.skinWidth = 0.01f;
        return cc;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- ground moves --------------------------------------------------------------------------

    [Fact]
    public void A_move_into_a_wall_is_undone_when_side_hits_are_refused()
    {
        Floor();
        Box(new Vector3(1.5f, 2f, 0f), new Vector3(1f, 4f, 40f), "wall"); // its face at x = 1
        CharacterController cc = Fighter(Vector3.Zero);
        Frames(1, Dt);
        // With a radius of 0.5 and the wall's face at x = 1 only half a unit is free, so a step of
        // 1 must touch the wall. The refusal has to restore the exact start, which is why the
        // position is compared without a tolerance.
        Assert.False(_tools.MoveOnGround(cc.transform, cc, new Vector3(1f, 0f, 0f), allowSideCollision: false));
        Assert.Equal(Vector3.Zero, cc.transform.position);
    }

    [Fact]
    public void A_move_that_grazes_a_wall_is_kept_when_side_hits_are_allowed_and_it_lands()
    {
        Floor();
        Box(new Vector3(1.5f, 2f, 0f), new Vector3(1f, 4f, 40f), "wall");
        CharacterController cc = Fighter(Vector3.Zero);
        Frames(1, Dt);
        // The same wall stops x at about 0.5, but the z part of the move must survive in full. The
        // result is true because the fighter also ends on the floor.
        Assert.True(_tools.MoveOnGround(cc.transform, cc, new Vector3(1f, 0f, 0.5f), allowSideCollision: true));
        Vector3 p = cc.transform.position;
        Assert.InRange(p.X, 0.4f, 0.5f); // stopped by the wall's face less the radius
        Assert.Equal(0.5f, p.Z, 2); // slid along it
        Assert.InRange(p.Y, 0f, 0.02f); // back on the floor (a skin's width above)
    }

    [Fact]
    public void A_free_move_on_the_floor_is_kept()
    {
        Floor();
        CharacterController cc = Fighter(Vector3.Zero);
        Frames(1, Dt);
        Assert.True(_tools.MoveOnGround(cc.transform, cc, new Vector3(0f, 0f, 0.3f), allowSideCollision: false));
        Near(new Vector3(0f, 0f, 0.3f), cc.transform.position, 0.02f);
    }

    [Theory]
    [InlineData(-2.5f, true)] // ground within 3 units below: the move stands, though it did not land
    [InlineData(-4f, false)] // none within 3 units: undone
    public void A_move_without_landing_stands_only_with_ground_near_below(float floorTop, bool kept)
    {
        // The box is 1 thick, so its centre goes half a unit below the wanted top. It spans x = 5
        // to 15 and therefore still lies under the fighter after the step to 10.5.
        Box(new Vector3(10f, floorTop - 0.5f, 0f), new Vector3(10f, 1f, 4f), "below");
        CharacterController cc = Fighter(new Vector3(10f, 0f, 0f));
        Frames(1, Dt);
        Assert.Equal(kept, _tools.MoveOnGround(cc.transform, cc, new Vector3(0.5f, 0f, 0f), allowSideCollision: false));
        // The expected height is 8 × Dt, about 0.133, below the start: the requested move has no y
        // part, so the drop comes from the tool itself and stays when the move stands. The undone
        // case returns to the start exactly.
        if (kept) Near(new Vector3(10.5f, Dt - 9f * Dt, 0f), cc.transform.position, 0.01f);
        else Assert.Equal(new Vector3(10f, 0f, 0f), cc.transform.position);
    }

    [Fact]
    public void The_simple_ground_move_reports_standing_on_ground()
    {
        Floor();
        CharacterController cc = Fighter(new Vector3(0f, 0.001f, 0f));
        Frames(1, Dt);
        Assert.True(_tools.MoveOnGround(cc, new Vector3(1f, 0f, 0f)));
        // This fighter is 5 units up and at x = z = 30, beyond the floor's edge at 20, so it has
        // nothing to stand on.
        CharacterController air = Fighter(new Vector3(30f, 5f, 30f));
        Assert.False(_tools.MoveOnGround(air, Vector3.Zero));
    }

    [Fact]
    public void Ground_is_found_from_one_above_to_four_below_on_the_named_layer_only()
    {
        // Layer names are shared by the whole engine, so the finally block clears this one even
        // when an assertion fails.
        LayerMask.SetLayerName(8, "boundary");
        try
        {
            Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "ground", layer: 8);
            // The top is at y = 0 and the search runs from one above the point to four below. From
            // -0.9 it starts at 0.1 and meets the top; from 3.9 it ends at -0.1 and still does;
            // from 4.1 it ends at 0.1 and misses. The last case is in reach but asks for another
            // layer.
            Assert.True(_tools.IsGroundThere(new Vector3(0f, -0.9f, 0f), "boundary")); // top 0.9 above
            Assert.True(_tools.IsGroundThere(new Vector3(0f, 3.9f, 0f), "boundary"));
            Assert.False(_tools.IsGroundThere(new Vector3(0f, 4.1f, 0f), "boundary"));
            Assert.False(_tools.IsGroundThere(new Vector3(0f, 1f, 0f), "Default"));
        }
        finally { LayerMask.SetLayerName(8, null); }
    }

    [Fact]
    public void An_unknown_layer_name_finds_no_ground_instead_of_testing_layer_31()
    {
        // C# uses only the low five bits of an int shift count, so 1 << -1 selects bit 31. A box
        // on layer 31 would be found if a failed lookup of -1 were used as a shift count.
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "ground", layer: 31);
        Assert.False(_tools.IsGroundThere(Vector3.Zero, "no such layer"));
        // The second identical call is here for the warning count below, which must not rise with
        // repeated lookups.
        Assert.False(_tools.IsGroundThere(Vector3.Zero, "no such layer"));
        Assert.Equal(1, Debug.WarningCount); // reported once
    }

    // ---- facing ----------------------------------------------------------------------------

    private static Transform At(Vector3 pos, Vector3 forward)
    {
        var t = new GameObject("t").transform;
        t.position = pos;
        t.rotation = Quaternion.LookRotation(forward, Vector3.up);
        return t;
    }

    [Fact]
    public void Facing_tests_of_two_fighters_one_in_front_of_the_other()
    {
        Transform a = At(Vector3.Zero, Vector3.forward);
        Transform b = At(new Vector3(0f, 0f, 2f), Vector3.forward);
        // The first argument is the one being placed and the second is the reference: b stands 2
        // units along a's forward, so b is ahead of a and a is behind b. Both look along +z, so
        // they are not face to face until b is turned round.
        Assert.True(_tools.IsAheadOfTarget(b, a));
        Assert.False(_tools.FaceToFace(b, a));
        Assert.True(_tools.IsBehindTarget(a, b));
        Assert.True(_tools.FaceToBack(a, b));
        b.rotation = Quaternion.LookRotation(Vector3.back, Vector3.up);
        Assert.True(_tools.FaceToFace(b, a));
        Assert.False(_tools.FaceToBack(a, b));
    }

    /// <summary>
    /// Each row gives the direction from the target to the other transform. The angle from the
    /// target's forward (+z) has tangent x / z, so (√3, 1) is 60 degrees and (√3, -1) is 120. The
    /// rows at 59, 61 and 119 check that the limits fall between the right neighbours.
    /// </summary>
    public static TheoryData<float, float, bool, bool, bool> RelativeAngles => new()
    {
        { MathF.Sqrt(3f), 1f, true, false, false }, // exactly 60: ahead, not beside
        { MathF.Sin(59f * MathF.PI / 180f), MathF.Cos(59f * MathF.PI / 180f), true, false, false },
        { MathF.Sin(61f * MathF.PI / 180f), MathF.Cos(61f * MathF.PI / 180f), false, true, false },
        { MathF.Sin(119f * MathF.PI / 180f), MathF.Cos(119f * MathF.PI / 180f), false, true, false },
        { MathF.Sqrt(3f), -1f, false, false, true }, // exactly 120: behind, not beside
        { 0f, -1f, false, false, true },
    };

    [Theory]
    [MemberData(nameof(RelativeAngles))]
    public void Relative_angle_thresholds_at_60_and_120(float x, float z, bool ahead, bool beside, bool behind)
    {
        Transform target = At(Vector3.Zero, Vector3.forward);
        // Doubling the offset changes only the distance, which must not affect the angle tests.
        Transform self = At(new Vector3(x, 0f, z) * 2f, Vector3.forward);
        Assert.Equal(ahead, _tools.IsAheadOfTarget(self, target));
        Assert.Equal(beside, _tools.IsBesideTarget(self, target));
        Assert.Equal(behind, _tools.IsBehindTarget(self, target));
    }

    [Theory]
    [InlineData(1f, false, true)] // forwards 60 apart
    [InlineData(0f, true, false)] // 90
    [InlineData(-1f, false, false)] // 120
    public void Face_to_side_needs_both_angles_strictly_between(float z, bool side, bool back)
    {
        Transform target = At(Vector3.Zero, Vector3.forward);
        // (√3, 0, 1) points 60 degrees away from +z and (√3, 0, -1) points 120 away; for z = 0 the
        // unit vector stands in for 90.
        Vector3 forward = z == 0f ? Vector3.right : new Vector3(MathF.Sqrt(3f), 0f, z);
        Transform self = At(new Vector3(3f, 0f, 0f), forward);
        // The position at x = 3 is exactly 90 degrees to the side, so the forwards alone decide
        // the result: 60 and 120 fail and 90 passes.
        Assert.Equal(side, _tools.FaceToSide(self, target));
        Assert.False(_tools.FaceToBack(self, target)); // beside, so never behind
        Transform behindSelf = At(new Vector3(0f, 0f, -3f), forward);
        // Moved straight behind the target, the same forward counts as facing its back at 60
        // degrees apart but not at 90 or 120.
        Assert.Equal(back, _tools.FaceToBack(behindSelf, target));
    }

    [Fact]
    public void Two_fighters_at_one_place_stand_beside_each_other()
    {
        Transform a = At(Vector3.Zero, Vector3.forward);
        Transform b = At(Vector3.Zero, Vector3.right);
        // With no distance between them there is no direction to measure, and the expected answer
        // is beside. The forwards are 90 degrees apart, so the face-to-side test holds too.
        Assert.True(_tools.IsBesideTarget(a, b));
        Assert.False(_tools.IsAheadOfTarget(a, b));
        Assert.False(_tools.IsBehindTarget(a, b));
        Assert.True(_tools.FaceToSide(a, b));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 270f, -90f)]
    [InlineData(-1f, 0f, 0f, 90f, 90f)]
    public void Headings_in_the_horizontal_plane(float x, float y, float z, float angle360, float signed)
    {
        Transform t = At(Vector3.Zero, new Vector3(x, y, z));
        // Looking along +x reads as 270, or -90 signed, and looking along -x reads as 90, so these
        // headings grow towards -x. The two forms differ by a full turn: 270 - 360 = -90.
        Assert.Equal(angle360, _tools.ForwardAngle360InXZ(t), 2);
        Assert.Equal(signed, _tools.ForwardSignedAngleInXZ(t), 2);
    }

    [Fact]
    public void Forward_angle_to_forward_is_infinite_for_a_missing_target()
    {
        Transform a = At(Vector3.Zero, Vector3.forward);
        Transform b = At(Vector3.Zero, Vector3.right);
        Assert.Equal(90f, _tools.ForwardAngleToForward(a, b), 2);
        EngineObject.DestroyImmediate(b.gameObject);
        // The variable b still holds a reference after its object is destroyed; the method must
        // treat that as missing, just like the plain null in the next assertion.
        Assert.Equal(float.PositiveInfinity, _tools.ForwardAngleToForward(a, b));
        Assert.Equal(float.PositiveInfinity, _tools.ForwardAngleToForward(null, a));
    }

    [Fact]
    public void Range_and_line_tests()
    {
        Transform t = At(new Vector3(3f, 0f, 0f), Vector3.forward);
        Assert.False(_tools.InRange(t, Vector3.Zero, 3f)); // strict
        Assert.True(_tools.InRange(t, Vector3.Zero, 3.01f));
        Assert.True(_tools.IsNearToLine(new Vector3(5f, 2f, 0f), Vector3.Zero, new Vector3(10f, 0f, 0f), 2f)); // inclusive
        // The point lies on the line's extension but 2 units past its end, so the distance is
        // measured to the segment and 1.9 is too short.
        Assert.False(_tools.IsNearToLine(new Vector3(12f, 0f, 0f), Vector3.Zero, new Vector3(10f, 0f, 0f), 1.9f));
    }

    // ---- closest points ----------------------------------------------------------------------

    [Fact]
    public void Closest_point_on_a_rotated_box_lies_on_the_box_not_its_bounds()
    {
        BoxCollider box = Box(Vector3.Zero, new Vector3(2f, 2f, 2f));
        box.transform.rotation = Quaternion.AngleAxis(45f, Vector3.up);
        Vector3 p = _tools.ClosestPoint(box, new Vector3(5f, 0f, 0f));
        Near(new Vector3(MathF.Sqrt(2f), 0f, 0f), p); // the corner, inside the axis-aligned bounds' face at 1.414
        box.transform.rotation = Quaternion.Identity;
        Near(new Vector3(1f, 0f, 0f), _tools.ClosestPoint(box, new Vector3(5f, 0f, 0f)));
    }

    [Fact]
    public void Closest_point_on_a_scaled_sphere_and_on_bounding_boxes()
    {
        var g = new GameObject("s");
        g.transform.localScale = new Vector3(2f, 2f, 2f);
        var s = g.AddComponent<SphereCollider>();
        s.radius = 0.5f;
        // The radius of 0.5 is doubled by the object's scale, which puts the surface at distance
        // 1.
        Near(new Vector3(0f, 0f, 1f), _tools.ClosestPoint(s, new Vector3(0f, 0f, 10f)));
        Near(Vector3.Zero, _tools.ClosestPoint(s, Vector3.Zero)); // a target at the centre gives the centre

        var cg = new GameObject("c");
        var cap = cg.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 2f;
        // The capsule reaches 0.5 along x and 1 along y. A point on its round cap would be nearer
        // the axis, so the corner (0.5, 1, 0) shows that the bounds are used.
        Near(new Vector3(0.5f, 1f, 0f), _tools.ClosestPoint(cap, new Vector3(3f, 3f, 0f))); // the bounds' corner
    }

    // ---- random points and routines --------------------------------------------------------

    [Fact]
    public void Random_points_lie_inside_the_ball_and_the_disc()
    {
        // A fixed seed makes the sampled points the same on each run.
        Random.InitState(5);
        var c = new Vector3(1f, 2f, 3f);
        var d = Enumerable.Range(0, 500).Select(_ => Vector3.Distance(c, _tools.GetRandomPointOnSphere(c, 2f))).ToList();
        Assert.All(d, x => Assert.True(x <= 2f + 1e-5f));
        // At least one point well inside the radius shows that the ball's inside is sampled and
        // not its surface alone.
        Assert.Contains(d, x => x < 1.9f);
        var e = Enumerable.Range(0, 200).Select(_ => Vector2.Distance(Vector2.One, _tools.GetRandomPointOnCircle(Vector2.One, 1f))).ToList();
        Assert.All(e, x => Assert.True(x <= 1f + 1e-5f));
    }

    [Fact]
    public void A_timed_shake_runs_on_real_time_also_when_paused_and_restores_its_start()
    {
        Transform t = At(new Vector3(1f, 2f, 3f), Vector3.forward);
        Time.timeScale = 0f;
        StepRoutine? shake = _tools.Shake(t, Vector3.one, 0f, 1f, 8f, 0.5f);
        Assert.NotNull(shake);
        // Frames of 0.04 s: at 0.05 s the noise would be sampled on its lattice points only, where it is flat.
        Frames(12, 0.04f);
        // Twelve frames make 0.48 s, inside the shake's one second, and the transform moves even
        // with the time scale at zero.
        Assert.NotEqual(new Vector3(1f, 2f, 3f), t.localPosition);
        // Each axis may swing by at most 0.5, so the offset is at most the diagonal 0.5 × √3,
        // about 0.87.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), t.localPosition) <= 0.5f * MathF.Sqrt(3f));
        // Fourteen more frames bring the total to 1.04 s, just past the duration.
        Frames(14, 0.04f);
        Assert.False(shake!.IsRunning);
        Assert.Equal(new Vector3(1f, 2f, 3f), t.localPosition);
    }

    [Fact]
    public void An_endless_shake_runs_until_stopped_and_stop_places_the_transform()
    {
        Transform t = At(Vector3.Zero, Vector3.forward);
        // A duration of 0 means no end: it is still running after 200 frames of 0.05 s, which is
        // 10 s.
        StepRoutine? shake = _tools.Shake(t, Vector3.one, 0f, 0f, 8f, 0.5f);
        Frames(200, 0.05f);
        Assert.True(shake!.IsRunning);
        _tools.StopShake(t, shake, new Vector3(4f, 0f, 0f));
        Assert.False(shake.IsRunning);
        Assert.Equal(new Vector3(4f, 0f, 0f), t.position);
        // A zero in either of the last two arguments yields no routine at all.
        Assert.Null(_tools.Shake(t, Vector3.one, 0f, 1f, 0f, 0.5f));
        Assert.Null(_tools.Shake(t, Vector3.one, 0f, 1f, 8f, 0f));
    }

    [Fact]
    public void Blink_pulses_the_scale_and_refuses_a_swing_larger_than_the_scale()
    {
        Transform t = At(Vector3.Zero, Vector3.forward);
        // The scale is 1 on each axis, so a swing of 1.5 on y would turn it negative. A negative
        // swing and a speed of zero are refused as well.
        Assert.Null(_tools.Blink(t, new Vector3(0.5f, 1.5f, 0.5f), 1f, 0f));
        Assert.Null(_tools.Blink(t, new Vector3(-0.1f, 0f, 0f), 1f, 0f));
        Assert.Null(_tools.Blink(t, new Vector3(0.5f, 0.5f, 0.5f), 0f, 0f));
        StepRoutine? blink = _tools.Blink(t, new Vector3(0.5f, 0.5f, 0.5f), 1f, 0f);
        Assert.NotNull(blink);
        Frames(2, 0.25f); // half a second: sin(0.5π) = 1
        Near(new Vector3(1.5f, 1.5f, 1.5f), t.localScale);
        // One more second brings the sine to sin(1.5π) = -1, so the scale falls to 1 - 0.5 = 0.5.
        Frames(4, 0.25f);
        Near(new Vector3(0.5f, 0.5f, 0.5f), t.localScale);
        Assert.True(blink!.IsRunning);
    }

    [Fact]
    public void Spin_turns_ten_times_its_speed_a_second_and_ends_when_its_object_goes()
    {
        Transform t = At(Vector3.Zero, Vector3.forward);
        StepRoutine? spin = _tools.Spin(t, Vector3.up, 9f);
        // Four quarter-second frames make one second, and a speed of 9 gives 9 × 10 = 90 degrees.
        Frames(4, 0.25f);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.Identity, t.rotation), 1);
        t.gameObject.SetActive(false);
        // The routine notices the inactive object only when a frame runs, so one is needed before
        // the check. A new spin on the inactive object is then refused outright.
        Frames(1);
        Assert.False(spin!.IsRunning);
        Assert.Null(_tools.Spin(t, Vector3.up, 9f));
    }

    [Fact]
    public void Routines_run_on_the_service_and_survive_a_scene_load()
    {
        SceneManager.Register("ToolsScene", _ => new GameObject("x"));
        var kept = new GameObject("kept");
        // The object must outlive the scene change too, because a spin ends when its object goes.
        EngineObject.DontDestroyOnLoad(kept);
        StepRoutine? spin = _tools.Spin(kept.transform, Vector3.up, 1f);
        SceneManager.LoadScene("ToolsScene");
        Frames(2);
        Assert.True(spin!.IsRunning);
        Assert.True(_tools.IsAlive());
    }
}
