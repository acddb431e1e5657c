using System.Numerics;
using Engine.Rendering;

namespace Ombrel.Utilities;

public static partial class MathTools
{
    /// <summary>Hands smooth + 1 points of the Bezier spline, evenly in progress, to the line renderer. Nothing
    /// happens for a <paramref name="smooth"/> of 0 or fewer than 2 points.</summary>
    public static void DrawBezierSpline(List<Vector3> path, LineRenderer lineRenderer, int smooth)
    {
        if (smooth == 0 || path.Count < 2) return;
        Vector3[] points = path.ToArray();
        var samples = new List<Vector3>(smooth + 1);
        for (int j = 0; j <= smooth; j++)
        {
            BezierSpline(points, (float)j / smooth, out Vector3 pos, out _);
            samples.Add(pos);
        }
        Hand(lineRenderer, samples);
    }

    /// <summary>Hands the samples of <see cref="GetCatmullRomSplineFullPathPoints"/> to the line renderer. Nothing
    /// happens for a <paramref name="smooth"/> of 0 or fewer than 2 points.</summary>
    public static void DrawCatmullRomSpline(List<Vector3> path, bool loop, LineRenderer lineRenderer, int smooth)
    {
        if (smooth == 0 || path.Count < 2) return;
        var samples = new List<Vector3>();
        GetCatmullRomSplineFullPathPoints(path, loop, samples, smooth);
        Hand(lineRenderer, samples);
    }

    private static void Hand(LineRenderer lineRenderer, List<Vector3> samples)
    {
        lineRenderer.positionCount = samples.Count;
        lineRenderer.SetPositions(samples);
    }
}
