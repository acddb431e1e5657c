/*
 * Evaluates animation curves built by the factory methods or from explicit keys, and compares the
 * results with values worked out by hand. It covers interpolation, wrapping past the last key,
 * rejected keys and automatic tangents.
 */
using Engine.Animation;
using Engine.Tests.Math;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(-1f, 0f)]  // clamped before the first key
    [InlineData(3f, 10f)]  // and after the last
    public void Linear_curve_interpolates_and_clamps(float t, float expected)
        => MathAssert.Near(expected, AnimationCurve.Linear(0f, 0f, 1f, 10f).Evaluate(t));

    [Fact]
    public void EaseInOut_is_flat_at_the_ends_and_symmetric()
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 2f, 1f);
        MathAssert.Near(0.5f, c.Evaluate(1f));
        Assert.True(c.Evaluate(0.1f) < 0.05f * 1.1f);
        MathAssert.Near(1f - c.Evaluate(0.4f), c.Evaluate(1.6f));
    }

    /// <summary>
    /// Past the end at 1, Loop maps 2.5 to 0.5 and gives 5, PingPong runs back from 1.25 to 0.75
    /// and gives 7.5, and ClampForever stays at the last value, 10.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f)]
    [InlineData(WrapMode.ClampForever, 2.5f, 10f)]
    public void Post_wrap_modes(WrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        c.postWrapMode = mode;
        MathAssert.Near(expected, c.Evaluate(t));
    }

    [Fact]
    public void Step_keys_and_empty_curves_and_bad_keys()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(3f, AnimationCurve.Constant(0f, 1f, 3f).Evaluate(0.4f));
        // An infinite outgoing tangent holds the first key's value right up to the next key.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 2f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        // AddKey returns the index of the new key, or -1 when the time is taken or not a number.
        // The refused keys are not stored, so the length ends at 3.
        Assert.Equal(-1, step.AddKey(0f, 5f));
        Assert.Equal(-1, step.AddKey(float.NaN, 5f));
        Assert.Equal(1, step.AddKey(0.5f, 5f));
        Assert.Equal(3, step.length);
    }

    [Fact]
    public void AutoTangents_do_not_overshoot_and_loops_join_smoothly()
    {
        // Two neighbouring keys of 10 are where a plain smooth tangent would bulge above 10.
        var c = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 10f), new Keyframe(2f, 10f), new Keyframe(3f, 0f)).AutoTangents();
        for (float t = 0f; t <= 3f; t += 0.05f) Assert.InRange(c.Evaluate(t), -1e-4f, 10f + 1e-4f);

        var loop = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f), new Keyframe(1.5f, -1f), new Keyframe(2f, 0f)).AutoTangents(loop: true);
        loop.postWrapMode = WrapMode.Loop;
        // Slopes over 0.01 s on both sides of the seam. The first and last keys are both 0, so the
        // value at 2 is the same whether or not it wraps.
        float slopeEnd = (loop.Evaluate(2f) - loop.Evaluate(1.99f)) / 0.01f;
        float slopeStart = (loop.Evaluate(0.01f) - loop.Evaluate(0f)) / 0.01f;
        MathAssert.Near(slopeStart, slopeEnd, 0.05f);
    }
}
