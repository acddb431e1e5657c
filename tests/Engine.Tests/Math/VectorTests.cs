/*
 * Covers the vector helpers: named directions, lengths, angles, stepping, projection, damping and
 * conversions. Zero or nearly zero vectors come up repeatedly, because they have no direction and
 * the helpers must return a defined result instead of NaN. Signed angles have to agree with the
 * way quaternions turn. The closing theory compares the quick test AngleExceeds with the computed
 * angle over many random and borderline pairs.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public class VectorTests
{
    [Fact]
    public void Named_directions_follow_the_world_convention()
    {
        Assert.Equal(new Vector3(0, 0, 1), Vector3.forward);
        Assert.Equal(new Vector3(1, 0, 0), Vector3.right);
        Assert.Equal(new Vector3(0, 1, 0), Vector3.up);
        Assert.Equal(-Vector3.forward, Vector3.back);
        Assert.Equal(-Vector3.right, Vector3.left);
        Assert.Equal(-Vector3.up, Vector3.down);
        Assert.Equal(new Vector2(0, 1), Vector2.up);
    }

    /// <summary>
    /// The rows straddle the cutoff of 1e-5: a length of 9e-6 normalises to zero, while 2e-5 still
    /// gives a unit vector. Its nx is 0 only because that vector points along z. For (3, 4, 0) the
    /// length is 5 and x becomes 3 / 5 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 5f, 0.6f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 9e-6f, 9e-6f, 0f)]
    [InlineData(0f, 0f, 2e-5f, 2e-5f, 0f)]
    public void Normalized_gives_zero_near_zero(float x, float y, float z, float magnitude, float nx)
    {
        var v = new Vector3(x, y, z);
        Assert.Equal(magnitude, v.magnitude, 5);
        Assert.Equal(magnitude * magnitude, v.sqrMagnitude, 5);
        if (magnitude < 1e-5f) Assert.Equal(Vector3.Zero, v.normalized);
        else Assert.Equal(1f, v.normalized.Length(), 5);
        Assert.Equal(nx, v.normalized.X, 5);
        Assert.Equal(Vector2.Zero, new Vector2(1e-6f, 0f).normalized);
    }

    [Fact]
    public void Angle_is_zero_when_either_vector_is_zero()
    {
        // A zero vector has no direction, so the angle is defined as 0.
        Assert.Equal(0f, Vector3.Angle(Vector3.Zero, Vector3.forward));
        Assert.Equal(0f, Vector3.Angle(Vector3.forward, Vector3.Zero));
        Assert.Equal(0f, Vector2.Angle(Vector2.Zero, Vector2.up));
        Assert.Equal(90f, Vector3.Angle(Vector3.forward, Vector3.right), 3);
        Assert.Equal(180f, Vector3.Angle(Vector3.forward, Vector3.back), 3);
        Assert.Equal(45f, Vector2.Angle(Vector2.right, new Vector2(1, 1)), 3);
    }

    [Fact]
    public void SignedAngle_is_positive_the_way_rotations_turn()
    {
        // Forward cross right is up, so turning from forward to right is positive about up and
        // turning to left is negative.
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 3);
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 3);
        // Consistent with AngleAxis about the same axis.
        Vector3 turned = Quaternion.AngleAxis(30f, Vector3.up) * Vector3.forward;
        Assert.Equal(30f, Vector3.SignedAngle(Vector3.forward, turned, Vector3.up), 2);
        // In 2D, counter-clockwise is positive.
        Assert.Equal(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 3);
        Assert.Equal(-90f, Vector2.SignedAngle(Vector2.up, Vector2.right), 3);
    }

    [Fact]
    public void MoveTowards_steps_and_stops_at_target()
    {
        Assert.Equal(new Vector3(0, 0, 2), Vector3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 2f));
        // Only 1 remains and the step is 2, so the target itself is returned with no overshoot.
        Assert.Equal(new Vector3(0, 0, 10), Vector3.MoveTowards(new Vector3(0, 0, 9), new Vector3(0, 0, 10), 2f));
        Assert.Equal(new Vector2(3, 0), Vector2.MoveTowards(Vector2.Zero, new Vector2(3, 0), 5f));
        Assert.Equal(new Vector2(1, 0), Vector2.MoveTowards(Vector2.Zero, new Vector2(3, 0), 1f));
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step_and_moves_length()
    {
        // The vectors are 90 degrees apart, so the 45 degree step goes halfway. Length is limited
        // separately: it moves from 1 towards 3 by at most 1 and ends at 2. The angular step is in
        // radians, unlike the degrees that Angle returns.
        Vector3 r = Vector3.RotateTowards(Vector3.forward, Vector3.right * 3f, 45f * Mathf.Deg2Rad, 1f);
        Assert.Equal(45f, Vector3.Angle(Vector3.forward, r), 2);
        Assert.Equal(2f, r.magnitude, 4);
        MathAssert.Near(Vector3.right * 3f, Vector3.RotateTowards(Vector3.forward, Vector3.right * 3f, 10f, 10f));
        // Opposite directions still turn.
        Vector3 o = Vector3.RotateTowards(Vector3.forward, Vector3.back, 90f * Mathf.Deg2Rad, 0f);
        Assert.Equal(90f, Vector3.Angle(Vector3.forward, o), 2);
    }

    [Fact]
    public void Projection_and_clamping()
    {
        // The length of the target vector cancels out: the dot product is 10, divided by the
        // squared length 25 gives 0.4, and 0.4 * 5 = 2.
        Assert.Equal(new Vector3(0, 2, 0), Vector3.Project(new Vector3(1, 2, 3), Vector3.up * 5f));
        Assert.Equal(Vector3.Zero, Vector3.Project(new Vector3(1, 2, 3), Vector3.Zero));
        Assert.Equal(new Vector3(1, 0, 3), Vector3.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.up));
        Assert.Equal(new Vector3(0, 0, 2), Vector3.ClampMagnitude(new Vector3(0, 0, 7), 2f));
        Assert.Equal(new Vector3(0, 0, 1), Vector3.ClampMagnitude(new Vector3(0, 0, 1), 2f));
        Assert.Equal(new Vector3(2, 6, 12), Vector3.Scale(new Vector3(1, 2, 3), new Vector3(2, 3, 4)));
    }

    [Fact]
    public void Slerp_interpolates_direction_and_length_and_clamps()
    {
        // Direction and length are blended separately, giving 45 degrees and (1 + 3) / 2 = 2. A
        // straight blend would give (1.5, 0, 0.5), which is shorter and turned too far towards
        // right.
        Vector3 half = Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 0.5f);
        Assert.Equal(45f, Vector3.Angle(Vector3.forward, half), 2);
        Assert.Equal(2f, half.magnitude, 4);
        MathAssert.Near(Vector3.right * 3f, Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 4f));
    }

    [Fact]
    public void Vector_SmoothDamp_converges()
    {
        Vector3 pos = Vector3.Zero, vel = Vector3.Zero, goal = new(3, -1, 8);
        // The velocity is passed by reference and has to survive between steps. 600 steps of 1/60
        // s make 10 s, or 40 smooth times, ample for settling within 1e-3.
        for (int i = 0; i < 600; i++) pos = Vector3.SmoothDamp(pos, goal, ref vel, 0.25f, Mathf.Infinity, 1f / 60f);
        MathAssert.Near(goal, pos, 1e-3f);
    }

    [Fact]
    public void OrthoNormalize_gives_a_perpendicular_unit_pair()
    {
        // The first vector sets the direction and is only normalised. The second loses its part
        // along the first, so (1, 1, 0) becomes (1, 0, 0).
        Vector3 n = new(0, 3, 0), t = new(1, 1, 0);
        Vector3.OrthoNormalize(ref n, ref t);
        MathAssert.Near(Vector3.up, n);
        MathAssert.Near(Vector3.right, t);
        // Parallel input leaves nothing after that subtraction, yet a unit perpendicular must
        // still come out. Which one is left open.
        Vector3 n2 = Vector3.up, t2 = Vector3.up * 2f;
        Vector3.OrthoNormalize(ref n2, ref t2);
        Assert.Equal(0f, Vector3.Dot(n2, t2), 5);
        Assert.Equal(1f, t2.Length(), 5);
    }

    [Fact]
    public void Conversions_and_with_helpers()
    {
        Assert.Equal(new Vector2(1, 2), new Vector3(1, 2, 3).ToVector2());
        // The XZ form drops the height and puts z into the y slot of the result.
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).ToVector2XZ());
        Assert.Equal(new Vector3(1, 2, 0), new Vector2(1, 2).ToVector3());
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).WithY(9));
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(45f)]
    [InlineData(10f)]
    [InlineData(170f)]
    [InlineData(0f)]
    public void The_angle_bound_test_agrees_with_the_angle_everywhere_and_at_the_bound(float degrees)
    {
        // A fixed seed makes a failing pair reproducible.
        var rng = new System.Random(17);
        float c = MathF.Cos(degrees * Mathf.Deg2Rad), s = MathF.Sin(degrees * Mathf.Deg2Rad);
        for (int i = 0; i < 20000; i++)
        {
            Vector3 a = new((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            // The cases rotate in threes: random pairs, pairs nudged by up to 4e-7 around the
            // bound, and pairs whose x is scaled by up to 0.2 percent. When i % 30 is 2 the vector
            // is zero instead, where the angle counts as 0 and so never exceeds the bound.
            Vector3 b = (i % 3) switch
            {
                0 => new((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1),
                // at the bound, nudged by a few units in the last place either way
                1 => new(c + (rng.Next(9) - 4) * 1e-7f, s, 0f),
                _ => i % 30 == 2 ? Vector3.Zero : new(c * (1f + (float)(rng.NextDouble() - 0.5) * 4e-3f), s, 0f),
            };
            // For the borderline cases a lies on the x axis, so its angle to (c, s, 0) is the
            // tested bound. Its length varies between 1 and 2 because the outcome must not depend
            // on length.
            if (i % 3 != 0) a = Vector3.UnitX * (1f + (float)rng.NextDouble());
            // The comparison is strict: a pair exactly at the bound does not exceed it.
            Assert.Equal(Vector3.Angle(a, b) > degrees, Vector3.AngleExceeds(a, b, degrees));
        }
    }
}
