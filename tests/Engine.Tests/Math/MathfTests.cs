/*
 * Covers the scalar helpers of Mathf: rounding, interpolation, angles, wrapping, damping, powers
 * of two, gamma and noise. Most tests are small tables whose rows sit on edge cases such as
 * halves, equal ends, zero lengths and negative input. The damping tests instead run a simulated
 * frame loop and carry the velocity from step to step by reference. One test replaces the static
 * delta time source and must put it back.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public class MathfTests
{
    [Fact]
    public void Constants_use_the_engine_values()
    {
        Assert.Equal(0.017453292f, Mathf.Deg2Rad);
        Assert.Equal(57.29578f, Mathf.Rad2Deg);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 while 3.5 gives 4, and the rule is the same
    /// for negative values.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.4f, 1)]
    [InlineData(1.6f, 2)]
    public void RoundToInt_rounds_halves_to_even(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal(expected, Mathf.Round(value));
    }

    /// <summary>
    /// Floor goes towards negative infinity, which a plain int cast would not: -1.5 gives -2, not
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, -2, -1)]
    [InlineData(1.5f, 1, 2)]
    [InlineData(3f, 3, 3)]
    public void Floor_and_ceil_to_int(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.1f, -1f)]
    public void Sign_treats_zero_as_positive(float value, float expected) => Assert.Equal(expected, Mathf.Sign(value));

    /// <summary>
    /// With t = -0.5 the unclamped blend is 10 + 10 * -0.5 = 5, while the clamped one stops at the
    /// start value 10.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 10f, 5f)]
    [InlineData(0.25f, 12.5f, 12.5f)]
    [InlineData(1.5f, 20f, 25f)]
    public void Lerp_clamps_and_LerpUnclamped_does_not(float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Mathf.Lerp(10f, 20f, t));
        Assert.Equal(unclamped, Mathf.LerpUnclamped(10f, 20f, t));
    }

    [Fact]
    public void Vector_colour_and_quaternion_lerps_clamp()
    {
        Assert.Equal(new Vector3(1, 1, 1), Mathf.Lerp(Vector3.Zero, Vector3.One, 2f));
        Assert.Equal(new Vector3(2, 2, 2), Mathf.LerpUnclamped(Vector3.Zero, Vector3.One, 2f));
        Assert.Equal(Vector2.Zero, Mathf.Lerp(Vector2.Zero, Vector2.One, -1f));
        Assert.Equal(Color.white, Mathf.Lerp(Color.black, Color.white, 3f));
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 3f));
        Assert.Equal(3f, Color.LerpUnclamped(Color.black, Color.white, 3f).r);

        var to = Quaternion.Euler(0, 90, 0);
        MathAssert.SameRotation(to, Mathf.Slerp(Quaternion.identity, to, 5f));
        MathAssert.SameRotation(to, Mathf.Lerp(Quaternion.identity, to, 5f));
        MathAssert.SameRotation(Quaternion.Euler(0, 45, 0), Mathf.Slerp(Quaternion.identity, to, 0.5f));
        // Blending quaternions component by component shortens the result, so Lerp has to
        // normalise it to remain a rotation.
        Assert.Equal(1f, Mathf.Lerp(Quaternion.identity, to, 0.3f).Length(), 4);
    }

    /// <summary>
    /// Equal ends would divide by zero; the result is defined as 0 instead.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_clamps_and_handles_equal_ends(float a, float b, float v, float expected)
        => Assert.Equal(expected, Mathf.InverseLerp(a, b, v));

    /// <summary>
    /// A negative step moves away from the target, so 0 heading for 10 with -1 ends at -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(0f, 10f, -1f, -1f)]
    public void MoveTowards_stops_at_target(float current, float target, float maxDelta, float expected)
        => Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));

    /// <summary>
    /// The result lies above -180 and up to 180, so an exact half turn comes out as +180 from
    /// either side: 90 to -90 is -180 before wrapping and 180 after. Whole turns vanish, as in 0 to
    /// 720.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(90f, -90f, 180f)]
    [InlineData(0f, 720f, 0f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);

    [Fact]
    public void Angle_interpolation_wraps()
    {
        // The short way from 350 to 10 is +20, so halfway is 360, which is not wrapped back to 0.
        Assert.Equal(360f, Mathf.LerpAngle(350f, 10f, 0.5f), 3);
        Assert.Equal(365f, Mathf.MoveTowardsAngle(350f, 10f, 15f), 3); // unwrapped, like LerpAngle
        // The step of 50 covers the remaining 20, so the target is returned as it was given: 10,
        // not 370.
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 50f), 3);
    }

    /// <summary>
    /// Unlike the % operator, a negative input wraps upwards: -0.5 with length 3 gives 2.5. The
    /// length itself wraps to 0, and a zero length gives 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 3f, 2.5f)]
    [InlineData(-0.5f, 3f, 2.5f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(1f, 0f, 0f)]
    public void Repeat_wraps_into_range(float t, float length, float expected) => Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    /// <summary>
    /// With length 2 the full cycle is 4: 3 is on the way down and gives 4 - 3 = 1, while 5.5 is
    /// 1.5 into the second cycle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5.5f, 1.5f)]
    public void PingPong_goes_back_and_forth(float t, float expected) => Assert.Equal(expected, Mathf.PingPong(t, 2f), 4);

    [Fact]
    public void SmoothStep_eases_and_clamps()
    {
        Assert.Equal(0f, Mathf.SmoothStep(0f, 1f, -1f));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f), 5);
        Assert.Equal(1f, Mathf.SmoothStep(0f, 1f, 2f));
        // A straight line would give 0.1 here, so a smaller value shows the slow start.
        Assert.True(Mathf.SmoothStep(0f, 1f, 0.1f) < 0.1f);
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot_and_honours_max_speed()
    {
        float v = 0f, x = 0f;
        // 300 steps of 1/60 s simulate five seconds, far longer than the smooth time of 0.3 s. The
        // limit is checked on each step because an overshoot that settles later would not show in
        // the final value.
        for (int i = 0; i < 300; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, Mathf.Infinity, 1f / 60f);
            Assert.True(x <= 10f);
        }
        Assert.Equal(10f, x, 2);

        // At a top speed of 5, a step of 0.1 s may cover at most 0.5, however far away the target
        // is.
        float v2 = 0f;
        float moved = Mathf.SmoothDamp(0f, 100f, ref v2, 0.1f, 5f, 0.1f);
        Assert.True(moved <= 5f * 0.1f + 1e-4f, $"moved {moved}");

        // A zero time step must leave both position and velocity unchanged.
        float v3 = 1f;
        Assert.Equal(3f, Mathf.SmoothDamp(3f, 10f, ref v3, 0.3f, Mathf.Infinity, 0f));
        Assert.Equal(1f, v3);
    }

    [Fact]
    public void SmoothDamp_without_delta_time_uses_the_installed_source()
    {
        // DeltaTimeSource is static, so it is restored in finally; otherwise a failed assertion
        // would leave the fake time step in place for later tests.
        var previous = Mathf.DeltaTimeSource;
        try
        {
            Mathf.DeltaTimeSource = () => 0.5f;
            float v = 0f, expectedV = 0f;
            float expected = Mathf.SmoothDamp(0f, 1f, ref expectedV, 1f, Mathf.Infinity, 0.5f);
            // The short overload has to match the explicit call with no speed limit and the
            // source's 0.5 s, in velocity as well as position.
            Assert.Equal(expected, Mathf.SmoothDamp(0f, 1f, ref v, 1f));
            Assert.Equal(expectedV, v);
        }
        finally
        {
            Mathf.DeltaTimeSource = previous;
        }
    }

    [Fact]
    public void SmoothDampAngle_goes_the_short_way()
    {
        float v = 0f, a = 350f;
        for (int i = 0; i < 300; i++) a = Mathf.SmoothDampAngle(a, 10f, ref v, 0.2f, Mathf.Infinity, 1f / 60f);
        // Starting at 350, the short way to 10 leads up through 360, and the value settles at 370
        // without being wrapped.
        Assert.Equal(370f, a, 1);
    }

    [Fact]
    public void Approximately_uses_relative_tolerance()
    {
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        // The tolerance grows with the operands: a gap of 0.5 passes at a million, while 0.001
        // fails at 1.
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.True(Mathf.Approximately(0f, 0f));
    }

    /// <summary>
    /// A power of two is its own next power, so 64 stays 64 and 65 goes to 128. Zero and negative
    /// numbers are not powers of two and give 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(3, false, 4)]
    [InlineData(64, true, 64)]
    [InlineData(65, false, 128)]
    [InlineData(-4, false, 0)]
    public void Powers_of_two(int value, bool isPow, int next)
    {
        Assert.Equal(isPow, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
    }

    [Fact]
    public void Min_max_params_and_clamps()
    {
        Assert.Equal(-2f, Mathf.Min(3f, -2f, 7f));
        Assert.Equal(7, Mathf.Max(3, -2, 7));
        // An empty span yields 0 instead of throwing.
        Assert.Equal(0f, Mathf.Max(ReadOnlySpan<float>.Empty));
        Assert.Equal(5, Mathf.Clamp(9, 0, 5));
        Assert.Equal(0f, Mathf.Clamp01(-3f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Gamma_and_linear_are_inverse(float value)
        => Assert.Equal(value, Mathf.LinearToGamma(Mathf.GammaToLinear(value)), 4);

    [Fact]
    public void PerlinNoise_is_deterministic_in_range_and_varies()
    {
        // The bounds start inverted so that the samples replace them. The x coordinates run from
        // -150 to about 196, which covers negative input too.
        float min = 1f, max = 0f;
        for (int i = 0; i < 2000; i++)
        {
            float x = i * 0.173f - 150f, y = i * 0.0917f + 3.3f;
            float n = Mathf.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Mathf.PerlinNoise(x, y));
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        Assert.True(max - min > 0.4f, $"range {min}..{max}");
        // Smooth: a tiny step changes the value only a little.
        Assert.True(MathF.Abs(Mathf.PerlinNoise(1.3f, 2.7f) - Mathf.PerlinNoise(1.3001f, 2.7f)) < 0.01f);
        // A NaN coordinate gives the middle value 0.5, not NaN.
        Assert.Equal(0.5f, Mathf.PerlinNoise(float.NaN, 1f));
    }
}
