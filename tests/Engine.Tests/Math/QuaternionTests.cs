/*
 * Fixes the rotation conventions of the engine: which way positive angles turn, the order in which
 * Euler angles apply, and what degenerate input returns. Angles are in degrees. Since q and -q
 * describe the same rotation, most results are compared by angle or by the vectors they rotate,
 * not by components. Exact comparison with identity is kept for fallbacks such as a zero axis or
 * zero direction.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public class QuaternionTests
{
    [Fact]
    public void Turning_forward_about_up_gives_right()
    {
        MathAssert.Near(Vector3.right, Quaternion.Euler(0, 90, 0) * Vector3.forward);
        MathAssert.Near(Vector3.right, Quaternion.AngleAxis(90, Vector3.up) * Vector3.forward);
        // Positive x pitches forward downwards; positive z rolls right into up.
        MathAssert.Near(Vector3.down, Quaternion.Euler(90, 0, 0) * Vector3.forward);
        MathAssert.Near(Vector3.up, Quaternion.Euler(0, 0, 90) * Vector3.right);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        Quaternion q = Quaternion.Euler(30, 50, 70);
        // In a quaternion product the rightmost factor acts first, so this reads as roll about z,
        // then pitch about x, then yaw about y. The stepwise version below applies the same three
        // turns to a vector one at a time.
        Quaternion expected = Quaternion.AngleAxis(50, Vector3.up) * Quaternion.AngleAxis(30, Vector3.right) * Quaternion.AngleAxis(70, Vector3.forward);
        MathAssert.SameRotation(expected, q);
        Vector3 v = new(0.3f, -0.5f, 0.8f);
        Vector3 stepwise = Quaternion.AngleAxis(50, Vector3.up) * (Quaternion.AngleAxis(30, Vector3.right) * (Quaternion.AngleAxis(70, Vector3.forward) * v));
        MathAssert.Near(stepwise, q * v);
    }

    /// <summary>
    /// These rows keep pitch within 90 degrees of level (300 counts as -60) and the other angles in
    /// 0..360, so the triple read back is the one put in. Outside that range a different triple can
    /// describe the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 300f)]
    [InlineData(300f, 45f, 10f)]
    [InlineData(0f, 359.5f, 0f)]
    [InlineData(45f, 0f, 180f)]
    [InlineData(89.9f, 30f, 40f)]
    public void EulerAngles_round_trip(float x, float y, float z)
    {
        Vector3 e = Quaternion.Euler(x, y, z).eulerAngles;
        MathAssert.Near(new Vector3(x, y, z), e, 0.05f);
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
    }

    /// <summary>
    /// Here the angles may come back changed: -30 returns as 330, and a pitch of 150 can be written
    /// as (30, 180, 180). At a pitch of 90 or -90, yaw and roll turn about the same axis and only
    /// their combination survives. The test therefore rebuilds the rotation and compares that.
    /// </summary>
    [Theory]
    [InlineData(-30f, -45f, -60f)]
    [InlineData(150f, 0f, 0f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 10f, 70f)]
    [InlineData(89.999f, 120f, 5f)]
    public void EulerAngles_give_back_the_same_rotation_even_at_gimbal_lock(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        Assert.False(float.IsNaN(e.X) || float.IsNaN(e.Y) || float.IsNaN(e.Z));
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        MathAssert.SameRotation(q, Quaternion.Euler(e), 0.1f);
    }

    /// <summary>
    /// Scaling a quaternion by 3 does not change the rotation it stands for, so the angles must be
    /// unaffected by its length.
    /// </summary>
    [Fact]
    public void EulerAngles_of_an_unnormalised_quaternion_work()
        => MathAssert.Near(new Vector3(10, 20, 30), Quaternion.Multiply(Quaternion.Euler(10, 20, 30), 3f).eulerAngles, 0.05f);

    /// <summary>
    /// Two rows look straight up or down, where forward and up are parallel and up gives no roll
    /// direction. The result must still be a unit rotation that points forward correctly.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(1f, 2f, 3f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, -5f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f, 1f, 1f, 0f)]
    public void LookRotation_points_forward_and_keeps_up(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Vector3 f = new(fx, fy, fz), up = new(ux, uy, uz);
        Quaternion q = Quaternion.LookRotation(f, up);
        MathAssert.Near(f.normalized, q * Vector3.forward);
        Assert.Equal(1f, q.Length(), 4);
        Vector3 qUp = q * Vector3.up;
        // Up stays in the plane of forward and the requested up, on the requested side.
        Assert.Equal(0f, Vector3.Dot(Vector3.Cross(f, up), qUp), 4);
        // With parallel inputs the cross product is zero and there is no requested side to check.
        if (Vector3.Cross(f, up).Length() > 1e-3f) Assert.True(Vector3.Dot(qUp, up) > 0f);
    }

    [Fact]
    public void LookRotation_of_right_is_a_quarter_turn_about_up_and_zero_gives_identity()
    {
        MathAssert.SameRotation(Quaternion.Euler(0, 90, 0), Quaternion.LookRotation(Vector3.right));
        MathAssert.SameRotation(Quaternion.Euler(0, 180, 0), Quaternion.LookRotation(Vector3.back));
        // A direction of zero length, or one as short as 1e-7, is too small to aim at and gives
        // identity.
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(new Vector3(1e-7f, 0, 0), Vector3.up));
    }

    /// <summary>
    /// Input lengths do not matter, as both sides are normalised. In the second row the vectors are
    /// opposite, so any half turn about a perpendicular axis is right; comparing the rotated vector
    /// accepts whichever one is chosen.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 2f, 3f, -2f, 0.5f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 3f, 0f)]
    public void FromToRotation_maps_from_onto_to(float ax, float ay, float az, float bx, float by, float bz)
    {
        Vector3 a = new(ax, ay, az), b = new(bx, by, bz);
        MathAssert.Near(b.normalized, Quaternion.FromToRotation(a, b) * a.normalized);
    }

    [Fact]
    public void Angle_and_RotateTowards()
    {
        Quaternion a = Quaternion.Euler(0, 10, 0), b = Quaternion.Euler(0, 100, 0);
        Assert.Equal(90f, Quaternion.Angle(a, b), 2);
        // The negated quaternion has a dot product of -1 with the original. Without taking its
        // absolute value, the angle would come out as 360 instead of 0.
        Assert.Equal(0f, Quaternion.Angle(a, Quaternion.Negate(a)));
        Assert.Equal(0f, Quaternion.Angle(a, a));
        Quaternion step = Quaternion.RotateTowards(a, b, 30f);
        Assert.Equal(30f, Quaternion.Angle(a, step), 2);
        Assert.Equal(60f, Quaternion.Angle(step, b), 2);
        // A step larger than the remaining 90 degrees stops at the target.
        MathAssert.SameRotation(b, Quaternion.RotateTowards(a, b, 500f));
    }

    [Fact]
    public void AngleAxis_and_ToAngleAxis_round_trip()
    {
        // The axis has length 2 on purpose: AngleAxis must normalise it, and the axis read back
        // has unit length.
        Quaternion q = Quaternion.AngleAxis(70f, new Vector3(0, 2, 0));
        q.ToAngleAxis(out float angle, out Vector3 axis);
        Assert.Equal(70f, angle, 3);
        MathAssert.Near(Vector3.up, axis);
        // Identity has no axis of its own, so only the zero angle and the unit length of the
        // returned axis are checked.
        Quaternion.identity.ToAngleAxis(out float zero, out Vector3 anyAxis);
        Assert.Equal(0f, zero);
        Assert.Equal(1f, anyAxis.Length(), 5);
        Assert.Equal(Quaternion.Identity, Quaternion.AngleAxis(40f, Vector3.Zero));
    }

    [Fact]
    public void Normalized_of_zero_is_identity()
    {
        // A zero quaternion has no length to divide by, so it becomes identity.
        Assert.Equal(Quaternion.Identity, new Quaternion(0, 0, 0, 0).normalized);
        Assert.Equal(1f, new Quaternion(1, 2, 3, 4).normalized.Length(), 5);
    }
}
