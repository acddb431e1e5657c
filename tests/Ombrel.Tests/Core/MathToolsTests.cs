/*
 * Pins the numeric behaviour of the easing, angle, rounding, nearest-point and spline helpers in
 * MathTools, mostly at their edges: input outside 0..1, exact halves, coinciding points and paths
 * too short to draw. Expected values are worked out by hand or rebuilt from the control points.
 * The spline tests share four corner points, and vector results that may carry rounding error are
 * compared through the Tolerance comparer at the end. The two spline families treat bad input
 * differently, so a rule seen in one must not be carried over to the other.
 */
using System.Numerics;
using Engine;
using Ombrel.Utilities;

namespace Ombrel.Tests.Core;

public class MathToolsTests
{
    public enum Ease { Hermite, Sinerp, Coserp, Lerp, Berp }

    /// <summary>
    /// Lets one theory cover the five curves. With ends 0 and 1 the result is the shaped weight
    /// itself.
    /// </summary>
    private static float Apply(Ease e, float v) => e switch
    {
        Ease.Hermite => MathTools.Hermite(0f, 1f, v),
        Ease.Sinerp => MathTools.Sinerp(0f, 1f, v),
        Ease.Coserp => MathTools.Coserp(0f, 1f, v),
        Ease.Lerp => MathTools.Lerp(0f, 1f, v),
        _ => MathTools.Berp(0f, 1f, v),
    };

    /// <summary>
    /// Hermite at 1.2 gives 1.44 * (3 - 2.4) = 0.864, so the input is not clamped beforehand. At 2
    /// the same formula gives -4 and the expected 0 shows the shaped weight being clamped; Coserp
    /// at 2 likewise comes to 1 - cos(π) = 2 and is cut to 1. Lerp is not clamped at all, while
    /// Berp holds -3 at the start yet may overshoot 1 on the way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Hermite, 1.2f, 0.864f)] // shaped first, so the curves fold back outside 0..1
    [InlineData(Ease.Hermite, 2f, 0f)]
    [InlineData(Ease.Hermite, 0.5f, 0.5f)]
    [InlineData(Ease.Sinerp, 1.5f, 0.7071f)]
    [InlineData(Ease.Sinerp, 2f, 0f)]
    [InlineData(Ease.Coserp, 2f, 1f)]
    [InlineData(Ease.Lerp, 2f, 2f)]
    [InlineData(Ease.Berp, 0f, 0f)]
    [InlineData(Ease.Berp, 1f, 1f)]
    [InlineData(Ease.Berp, 0.25f, 0.663f)]
    [InlineData(Ease.Berp, 0.5f, 1.051f)]
    [InlineData(Ease.Berp, 0.6f, 1.082f)]
    [InlineData(Ease.Berp, -3f, 0f)]
    public void Eases_from_0_to_1(Ease ease, float value, float expected)
    {
        Assert.Equal(expected, Apply(ease, value), 3);
    }

    [Fact]
    public void Vector_eases_shape_each_component_alike()
    {
        // The weight 0.864 from the scalar case multiplies each component: 2 * 0.864 = 1.728 and
        // -4 * 0.864 = -3.456.
        Vector3 h = MathTools.Hermite(Vector3.Zero, new Vector3(1f, 2f, -4f), 1.2f);
        Assert.Equal(new Vector3(0.864f, 1.728f, -3.456f), h, new Tolerance(1e-4f));
        Assert.Equal(new Vector3(2f, 0f, 0f), MathTools.Coserp(Vector3.Zero, new Vector3(2f, 0f, 0f), 1f), new Tolerance(1e-5f));
        // The value comes first here, then the range: 5 lies halfway in 0..10, and 0.25 * (3 - 1)
        // = 0.5. A value past the range gives 1.
        Assert.Equal(0.5f, MathTools.SmoothStep(5f, 0f, 10f), 5);
        Assert.Equal(1f, MathTools.SmoothStep(50f, 0f, 10f), 5);
        Assert.Equal(0f, MathTools.Bounce(1f), 5);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20, so the result is 370 and is not wrapped back to 10. In
    /// the other direction it is -20, giving -10. An exact half turn goes the positive way.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 1f, 370f)]
    [InlineData(10f, 350f, 1f, -10f)]
    [InlineData(0f, 180f, 0.5f, 90f)]
    [InlineData(20f, 40f, 2f, 60f)] // not clamped
    public void Clerp_takes_the_shorter_way_unwrapped(float start, float end, float value, float expected)
    {
        Assert.Equal(expected, MathTools.Clerp(start, end, value), 4);
    }

    /// <summary>
    /// The limit is 359, not 360: 359 stays as it is, while 359.5 becomes 359.5 - 360 = -0.5.
    /// Negative angles mirror this and keep their sign down to -359. The row with 3600000 needs
    /// whole turns removed at any size, not just one.
    /// </summary>
    [Theory]
    [InlineData(720f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(359f, 359f)]
    [InlineData(359.5f, -0.5f)]
    [InlineData(-359.5f, 0.5f)]
    [InlineData(-360f, 0f)]
    [InlineData(-359f, -359f)]
    [InlineData(3600000f, 0f)]
    public void NormalizeAngle_wraps_past_plus_and_minus_359(float val, float expected)
    {
        Assert.Equal(expected, MathTools.NormalizeAngle(val), 4);
    }

    [Fact]
    public void ClampAngle_wraps_then_clamps_and_Approx_is_strict()
    {
        Assert.Equal(5f, MathTools.ClampAngle(370f, 0f, 5f));
        // 1 and 1.5 differ by exactly 0.5, which binary floats hold without error, so this really
        // tests that a difference equal to the limit is refused.
        Assert.False(MathTools.Approx(1f, 1.5f, 0.5f));
        Assert.True(MathTools.Approx(1f, 1.4f, 0.5f));
        Assert.False(MathTools.Approx(Vector3.Zero, new Vector3(0.5f, 0f, 0f), 0.5f));
    }

    /// <summary>
    /// Digits may be negative: -2 rounds to hundreds, so 1234 becomes 12.34, then 12, then 1200.
    /// With one digit, 1.25 becomes 12.5, whose even neighbour 12 gives 1.2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(-3.5f, 0, -4f)]
    [InlineData(1.25f, 1, 1.2f)]
    [InlineData(1234f, -2, 1200f)]
    public void Round_takes_exact_halves_to_the_even_neighbour(float value, int digits, float expected)
    {
        Assert.Equal(expected, MathTools.Round(value, digits), 4);
    }

    [Fact]
    public void Signed_and_full_circle_angles()
    {
        Assert.Equal(-90f, MathTools.SignedAngle(Vector3.right, Vector3.forward, Vector3.up), 3);
        // Same pair as above: a negative signed angle is shifted by a full turn, -90 + 360 = 270,
        // and positive ones stay.
        Assert.Equal(270f, MathTools.Angle360(Vector3.right, Vector3.forward, Vector3.up), 3);
        Assert.Equal(0f, MathTools.Angle360(Vector3.forward, Vector3.forward, Vector3.up), 3);
        Assert.Equal(90f, MathTools.Angle360(Vector3.forward, Vector3.right, Vector3.up), 3);
    }

    [Fact]
    public void Nearest_points_on_lines_and_segments()
    {
        Vector3 a = Vector3.Zero, b = new(10f, 0f, 0f);
        // NearestPoint treats the ends as defining an endless line, so x = 15 is kept; the strict
        // form stops at the end b.
        Assert.Equal(new Vector3(15f, 0f, 0f), MathTools.NearestPoint(a, b, new Vector3(15f, 3f, 0f)), new Tolerance(1e-4f));
        Assert.Equal(b, MathTools.NearestPointStrict(a, b, new Vector3(15f, 3f, 0f)), new Tolerance(1e-4f));
        // The distance is measured to the segment: from (13, 4, 0) to the end (10, 0, 0) it is the
        // root of 9 + 16, or 5. The endless line would give 4.
        Assert.Equal(5f, MathTools.DistanceFromPointToVector(a, b, new Vector3(13f, 4f, 0f)), 4);
        Assert.Equal(a, MathTools.NearestPoint(a, a, new Vector3(1f, 1f, 1f))); // coinciding ends: the start, no NaN
        Assert.Equal(MathF.Sqrt(3f), MathTools.DistanceFromPointToVector(a, a, Vector3.One), 4);
    }

    /// <summary>
    /// Corners of a square of side 4 on the ground, in order around it, so a closed path over them
    /// has four equal sides.
    /// </summary>
    private static readonly Vector3 P0 = new(0f, 0f, 0f), P1 = new(4f, 0f, 0f), P2 = new(4f, 0f, 4f), P3 = new(0f, 0f, 4f);

    /// <summary>
    /// Progress outside 0..1 is held at the nearer end and the call still succeeds, unlike the
    /// Catmull-Rom progress tested further down, which fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 1f, 0f)] // a quarter of the way: halfway to the midpoint
    [InlineData(1f, 4f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(2f, 4f, 0f)]
    public void Bezier_of_two_points(float progress, float x, float z)
    {
        Assert.True(MathTools.BezierSplinePos([P0, P1], progress, out Vector3 p));
        Assert.Equal(new Vector3(x, 0f, z), p, new Tolerance(1e-4f));
    }

    [Fact]
    public void Bezier_of_three_points_bends_towards_the_middle_one_and_one_point_fails()
    {
        Vector3[] path = [P0, P1, P2];
        // The middle piece is a quadratic curve from midpoint m0 to midpoint m1 with P1 as its
        // control point. At t = 0.5 the weights are 0.25, 0.5 and 0.25, giving (3.5, 0, 0.5).
        Vector3 m0 = (P0 + P1) * 0.5f, m1 = (P1 + P2) * 0.5f;
        Assert.True(MathTools.BezierSpline(path, 0.5f, out Vector3 pos, out Vector3 d));
        Assert.Equal(0.25f * m0 + 0.5f * P1 + 0.25f * m1, pos, new Tolerance(1e-4f));
        Assert.Equal(m1 - m0, d, new Tolerance(1e-4f)); // the derivative of the middle piece at t = 0.5

        Assert.False(MathTools.BezierSpline([P0], 0.5f, out pos, out d));
        // On failure both outputs are reset to zero, so the values left from the successful call
        // must not remain.
        Assert.Equal(Vector3.Zero, pos);
        Assert.Equal(Vector3.Zero, d);
    }

    [Fact]
    public void Bezier_full_path_samples_evenly_and_leaves_a_short_path_alone()
    {
        var list = new List<Vector3> { new(9f, 9f, 9f) };
        MathTools.GetBezierSplineFullPathPoints([P0], list, 5);
        Assert.Equal([new Vector3(9f, 9f, 9f)], list);
        MathTools.GetBezierSplineFullPathPoints([P0, P1], list, 5);
        // Both ends count among the samples: five points over a length of 4 lie 1 apart. The
        // earlier (9, 9, 9) is gone, so a usable path replaces the list content.
        Assert.Equal([0f, 1f, 2f, 3f, 4f], list.Select(p => MathF.Round(p.X, 4)));
        MathTools.GetBezierSplineFullPathPoints([P0, P1], list, 1);
        Assert.Equal([P0], list);
    }

    /// <summary>
    /// Each segment yields smooth + 1 points, both of its ends included. Three points make two open
    /// segments, 2 * 5 = 10, or three closed ones, 3 * 5 = 15. With smooth 0 the list ends up
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 10)]
    [InlineData(true, 4, 15)]
    [InlineData(false, 0, 0)]
    public void Catmull_rom_full_path_point_counts(bool loop, int smooth, int count)
    {
        var list = new List<Vector3> { Vector3.One };
        MathTools.GetCatmullRomSplineFullPathPoints([P0, P1, P2], loop, list, smooth);
        Assert.Equal(count, list.Count);
        if (count == 10) Assert.Equal(list[4], list[5]); // the shared middle point twice in a row
        MathTools.GetCatmullRomSplineFullPathPoints([P0], loop, list, 4);
        // A path too short to draw empties the list here, whereas the Bezier version leaves it as
        // it was.
        Assert.Empty(list);
    }

    [Fact]
    public void Catmull_rom_control_points_wrap_on_closed_paths_and_stop_on_open_ones()
    {
        List<Vector3> path = [P0, P1, P2, P3];
        Assert.True(MathTools.GetCatmullRomSplinePoints(path, 3, true, out var prev, out var start, out var end, out var next));
        Assert.Equal((P2, P3, P0, P1), (prev, start, end, next));
        // On an open path the missing neighbour is replaced by the segment's own end point: prev
        // repeats start in the first segment and next repeats end in the last.
        Assert.True(MathTools.GetCatmullRomSplinePoints(path, 0, false, out prev, out start, out _, out _));
        Assert.Equal(start, prev);
        Assert.True(MathTools.GetCatmullRomSplinePoints(path, 2, false, out _, out _, out end, out next));
        Assert.Equal(end, next);
        // Four open points have segments 0 to 2 only, so 3 is refused; a negative index is refused
        // even on a closed path.
        Assert.False(MathTools.GetCatmullRomSplinePoints(path, 3, false, out _, out _, out _, out _));
        Assert.False(MathTools.GetCatmullRomSplinePoints(path, -1, true, out _, out _, out _, out _));
    }

    [Fact]
    public void Catmull_rom_passes_through_its_points_and_a_single_point_is_still()
    {
        List<Vector3> path = [P0, P1, P2, P3];
        Assert.True(MathTools.CatmullRomSpline(path, false, 1, 0f, out Vector3 a, out _));
        Assert.True(MathTools.CatmullRomSpline(path, false, 1, 1f, out Vector3 b, out _));
        Assert.Equal(P1, a, new Tolerance(1e-5f));
        Assert.Equal(P2, b, new Tolerance(1e-5f));

        List<Vector3> one = [P1];
        Assert.True(MathTools.CatmullRomSpline(one, false, 0, 0.3f, out Vector3 pos, out Vector3 d));
        Assert.Equal(P1, pos, new Tolerance(1e-5f));
        Assert.Equal(Vector3.Zero, d, new Tolerance(1e-5f));
        var lengths = new List<float> { 42f };
        // A single point has no length, and the caller's list is left untouched, not cleared.
        Assert.Equal(0f, MathTools.GetCatmullRomSplineLength(one, false, lengths, 10));
        Assert.Equal([42f], lengths);
        // Addressing by segment index works on one point, but addressing by progress along the
        // whole path fails.
        Assert.False(MathTools.CatmullRomSpline(one, false, 0.5f, out _, out _));
    }

    [Fact]
    public void Catmull_rom_length_has_one_entry_per_segment()
    {
        var lengths = new List<float>();
        float total = MathTools.GetCatmullRomSplineLength([P0, P1], false, lengths, 100);
        Assert.Equal(4f, total, 3); // a straight segment
        Assert.Equal([total], lengths);
        total = MathTools.GetCatmullRomSplineLength([P0, P1, P2, P3], true, lengths, 100);
        Assert.Equal(4, lengths.Count);
        Assert.Equal(lengths.Sum(), total, 4);
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(1.01f)]
    public void Catmull_rom_progress_outside_0_to_1_fails_with_zero_outputs(float progress)
    {
        Assert.False(MathTools.GetCatmullRomSplineProgress([P0, P1, P2], false, progress, out int idx, out float t));
        Assert.Equal((0, 0f), (idx, t));
    }

    [Fact]
    public void Catmull_rom_progress_is_a_fraction_of_the_length_and_a_joint_stays_in_the_earlier_segment()
    {
        List<Vector3> path = [P0, P1, new(12f, 0f, 0f)]; // a straight line: segments of 4 and 8
        Assert.True(MathTools.GetCatmullRomSplineProgress(path, false, 0.5f, out int idx, out float t));
        Assert.Equal(1, idx);
        // Half of the total 12 is 6, which lies 2 into the second segment, and 2 / 8 = 0.25. It is
        // a share of the segment's length, so the position is checked against the index overload
        // at the same t.
        Assert.Equal(0.25f, t, 2);
        Assert.True(MathTools.CatmullRomSpline(path, false, 0.5f, out Vector3 pos, out _));
        MathTools.CatmullRomSpline(path, false, 1, t, out Vector3 same, out _);
        Assert.Equal(same, pos);

        List<Vector3> even = [P0, P1, new(8f, 0f, 0f)];
        Assert.True(MathTools.GetCatmullRomSplineProgress(even, false, 0.5f, out idx, out t));
        // Half of 8 falls exactly on the joint, which could be (1, 0) as well; the expected answer
        // is the end of the earlier segment.
        Assert.Equal((0, 1f), (idx, MathF.Round(t, 3)));
    }

    [Fact]
    public void Catmull_rom_progress_on_a_zero_length_segment_gives_its_start_not_NaN()
    {
        List<Vector3> path = [P0, P0, P1]; // the first segment has no length
        Assert.True(MathTools.GetCatmullRomSplineProgress(path, false, 0f, out int idx, out float t));
        // A NaN equals neither 0 nor any coordinate, so this check and the position check below
        // would both catch one.
        Assert.Equal((0, 0f), (idx, t));
        Assert.True(MathTools.CatmullRomSpline(path, false, 0f, out Vector3 pos, out _));
        Assert.Equal(P0, pos);
    }

    /// <summary>
    /// Compares by the distance between the points, limit included, not component by component.
    /// </summary>
    private sealed class Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance must share a hash code, and closeness is not transitive, so
        /// only a constant satisfies every pair.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
