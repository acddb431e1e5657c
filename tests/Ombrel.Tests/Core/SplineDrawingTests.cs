/*
 * Checks that the MathTools spline helpers hand their computed points to a LineRenderer. Line
 * makes a renderer with a chosen starting position count, the helper draws into it, and Positions
 * reads the points back for comparison with the path or with the matching sampling method.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Utilities;

namespace Ombrel.Tests.Core;

public class SplineDrawingTests : EngineTest
{
    private static readonly List<Vector3> Path = [Vector3.Zero, new(4f, 0f, 0f), new(4f, 0f, 4f)];

    private static LineRenderer Line(int existing)
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.positionCount = existing;
        return line;
    }

    private static Vector3[] Positions(LineRenderer line)
    {
        var all = new Vector3[line.positionCount];
        line.GetPositions(all);
        return all;
    }

    [Fact]
    public void Bezier_drawing_hands_smooth_plus_one_points_from_first_to_last()
    {
        LineRenderer line = Line(0);
        MathTools.DrawBezierSpline(Path, line, 4);
        Vector3[] p = Positions(line);
        Assert.Equal(5, p.Length);
        Assert.Equal(Path[0], p[0]);
        Assert.Equal(Path[^1], p[^1]);
        // With smooth 4 the samples fall at t = 0, 0.25, 0.5, 0.75 and 1, so index 2 must equal
        // the curve at 0.5.
        MathTools.BezierSplinePos(Path.ToArray(), 0.5f, out Vector3 mid);
        Assert.Equal(mid, p[2]);
    }

    [Fact]
    public void Catmull_rom_drawing_hands_the_full_path_samples()
    {
        LineRenderer line = Line(0);
        MathTools.DrawCatmullRomSpline(Path, true, line, 4);
        var expected = new List<Vector3>();
        MathTools.GetCatmullRomSplineFullPathPoints(Path, true, expected, 4);
        Assert.Equal(expected, Positions(line));
        // The fixed count is needed because two empty lists would also compare equal above.
        Assert.Equal(15, line.positionCount);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, 1)]
    public void Nothing_is_drawn_for_no_smoothing_or_a_short_path(int smooth, int points)
    {
        // Seven existing positions make a cleared or resized renderer show up as a changed count.
        LineRenderer line = Line(7);
        MathTools.DrawBezierSpline(Path.Take(points).ToList(), line, smooth);
        MathTools.DrawCatmullRomSpline(Path.Take(points).ToList(), false, line, smooth);
        Assert.Equal(7, line.positionCount); // the renderer keeps its positions
    }
}
