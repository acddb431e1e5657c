using System.Numerics;
using Engine;

namespace Ombrel.Utilities;

public static partial class MathTools
{
    // ---- quadratic Bezier spline ---------------------------------------------------------------

    private static Vector3 BezierInterp(Vector3 start, Vector3 end, Vector3 ctrl, float t)
    {
        float u = 1f - t;
        return u * u * start + 2f * u * t * ctrl + t * t * end;
    }

    private static Vector3 BezierDerivative(Vector3 start, Vector3 end, Vector3 ctrl, float t)
        => (2f * start - 4f * ctrl + 2f * end) * t + 2f * ctrl - 2f * start;

    private static Vector3 Mid(Vector3[] p, int i) => (p[i] + p[i + 1]) * 0.5f;

    /// <summary>The point at <paramref name="progress"/> (each of the n pieces covers 1/n); false and zero for fewer than 2 points.</summary>
    public static bool BezierSplinePos(Vector3[] path, float progress, out Vector3 ret) => BezierAt(path, progress, false, out ret);

    /// <summary>The derivative with respect to the piece's own parameter.</summary>
    public static bool BezierSplineDerivative(Vector3[] path, float progress, out Vector3 ret) => BezierAt(path, progress, true, out ret);

    /// <summary>Piece k = floor(n·progress) clamped to 0..n−1 with t = n·progress − k: the first piece runs straight
    /// from p[0] to the first midpoint, the last from the last midpoint to p[n−1], the others bend towards p[k].</summary>
    private static bool BezierAt(Vector3[] path, float progress, bool derivative, out Vector3 ret)
    {
        int n = path.Length;
        if (n < 2)
        {
            ret = Vector3.Zero;
            return false;
        }
        int k = Math.Clamp((int)MathF.Floor(n * progress), 0, n - 1);
        float t = n * progress - k;
        if (k == 0) ret = derivative ? Mid(path, 0) - path[0] : Mathf.Lerp(path[0], Mid(path, 0), t);
        else if (k == n - 1) ret = derivative ? path[n - 1] - Mid(path, n - 2) : Mathf.Lerp(Mid(path, n - 2), path[n - 1], t);
        else ret = derivative ? BezierDerivative(Mid(path, k - 1), Mid(path, k), path[k], t) : BezierInterp(Mid(path, k - 1), Mid(path, k), path[k], t);
        return true;
    }

    public static bool BezierSpline(Vector3[] path, float progress, out Vector3 retPos, out Vector3 retDerivative)
    {
        retDerivative = Vector3.Zero;
        if (!BezierSplinePos(path, progress, out retPos)) return false;
        return BezierSplineDerivative(path, progress, out retDerivative);
    }

    /// <summary>Samples evenly in progress from the first point to the last, both included. Fewer than 2 points
    /// leave the list untouched; one sample is the first point.</summary>
    public static void GetBezierSplineFullPathPoints(List<Vector3> path, List<Vector3> fullPathPoints, int fullPathLength)
    {
        if (path.Count < 2) return;
        fullPathPoints.Clear();
        Vector3[] points = path.ToArray();
        for (int i = 0; i < fullPathLength; i++)
        {
            float progress = fullPathLength > 1 ? (float)i / (fullPathLength - 1) : 0f;
            BezierSplinePos(points, progress, out Vector3 p);
            fullPathPoints.Add(p);
        }
    }

    // ---- Catmull-Rom spline --------------------------------------------------------------------

    /// <summary>The four control points of segment <paramref name="curIndex"/> (closed paths wrap).</summary>
    public static bool GetCatmullRomSplinePoints(List<Vector3> path, int curIndex, bool loop,
        out Vector3 prev, out Vector3 start, out Vector3 end, out Vector3 next)
    {
        prev = start = end = next = Vector3.Zero;
        int n = path.Count;
        if (n <= 0 || curIndex < 0 || curIndex >= n) return false;
        start = path[curIndex];
        if (n == 1)
        {
            prev = end = next = start;
            return true;
        }
        if (loop)
        {
            prev = path[(curIndex - 1 + n) % n];
            end = path[(curIndex + 1) % n];
            next = path[(curIndex + 2) % n];
            return true;
        }
        if (curIndex == n - 1) return false;
        prev = curIndex > 0 ? path[curIndex - 1] : start;
        end = path[curIndex + 1];
        next = curIndex + 2 < n ? path[curIndex + 2] : end;
        return true;
    }

    public static Vector3 CatmullRomSplinePos(Vector3 previous, Vector3 start, Vector3 end, Vector3 next, float progressStartEnd)
    {
        float t = progressStartEnd, t2 = t * t, t3 = t2 * t;
        float c0 = -0.5f * t3 + t2 - 0.5f * t;
        float c1 = 1.5f * t3 - 2.5f * t2 + 1f;
        float c2 = -1.5f * t3 + 2f * t2 + 0.5f * t;
        float c3 = 0.5f * t3 - 0.5f * t2;
        return c0 * previous + c1 * start + c2 * end + c3 * next;
    }

    public static Vector3 CatmullRomSplineDerivative(Vector3 previous, Vector3 start, Vector3 end, Vector3 next, float progressStartEnd)
    {
        float t = progressStartEnd, t2 = t * t;
        float d0 = -1.5f * t2 + 2f * t - 0.5f;
        float d1 = 4.5f * t2 - 5f * t;
        float d2 = -4.5f * t2 + 4f * t + 0.5f;
        float d3 = 1.5f * t2 - t;
        return d0 * previous + d1 * start + d2 * end + d3 * next;
    }

    /// <summary>Position and derivative on segment <paramref name="curPathIndex"/> at <paramref name="progressStartEnd"/> (not clamped).</summary>
    public static bool CatmullRomSpline(List<Vector3> path, bool loop, int curPathIndex, float progressStartEnd,
        out Vector3 retPos, out Vector3 retDerivative)
    {
        if (!GetCatmullRomSplinePoints(path, curPathIndex, loop, out Vector3 p, out Vector3 s, out Vector3 e, out Vector3 x))
        {
            retPos = retDerivative = Vector3.Zero;
            return false;
        }
        retPos = CatmullRomSplinePos(p, s, e, x, progressStartEnd);
        retDerivative = CatmullRomSplineDerivative(p, s, e, x, progressStartEnd);
        return true;
    }

    private static int SegmentCount(int n, bool loop) => loop ? n : n - 1;

    /// <summary>Samples every segment at j/smooth for j = 0..smooth; neighbouring segments both give their shared point.</summary>
    public static void GetCatmullRomSplineFullPathPoints(List<Vector3> path, bool loop, List<Vector3> fullPathPoints, int smooth)
    {
        fullPathPoints.Clear();
        if (smooth == 0 || path.Count < 2) return;
        int segments = SegmentCount(path.Count, loop);
        for (int i = 0; i < segments; i++)
        {
            GetCatmullRomSplinePoints(path, i, loop, out Vector3 p, out Vector3 s, out Vector3 e, out Vector3 x);
            for (int j = 0; j <= smooth; j++) fullPathPoints.Add(CatmullRomSplinePos(p, s, e, x, (float)j / smooth));
        }
    }

    /// <summary>Length of the spline as the sum of <paramref name="smooth"/> chords per segment; the list receives
    /// one length per segment. Fewer than 2 points: 0, the list left as it was.</summary>
    public static float GetCatmullRomSplineLength(List<Vector3> path, bool loop, List<float> curveLengthList, int smooth)
    {
        if (path.Count < 2) return 0f;
        curveLengthList.Clear();
        float total = 0f;
        int segments = SegmentCount(path.Count, loop);
        for (int i = 0; i < segments; i++)
        {
            GetCatmullRomSplinePoints(path, i, loop, out Vector3 p, out Vector3 s, out Vector3 e, out Vector3 x);
            float len = 0f;
            Vector3 last = CatmullRomSplinePos(p, s, e, x, 0f);
            for (int j = 1; j <= smooth; j++)
            {
                Vector3 cur = CatmullRomSplinePos(p, s, e, x, (float)j / smooth);
                len += Vector3.Distance(last, cur);
                last = cur;
            }
            curveLengthList.Add(len);
            total += len;
        }
        return total;
    }

    /// <summary>The segment and the parameter inside it at a fraction of the measured length. A distance on a
    /// joint stays in the earlier segment with 1; a segment of zero length gives 0 (its start).</summary>
    public static bool GetCatmullRomSplineProgress(List<Vector3> path, bool loop, float progress, out int pathIdx, out float progressStartEnd)
    {
        pathIdx = 0;
        progressStartEnd = 0f;
        if (progress < 0f || progress > 1f) return false;
        var lengths = new List<float>();
        float total = GetCatmullRomSplineLength(path, loop, lengths, 100);
        if (total == 0f) return false;
        float a = total * progress;
        int i = 0;
        while (i < lengths.Count && a > lengths[i])
        {
            a -= lengths[i];
            i++;
        }
        if (i >= lengths.Count) return false;
        pathIdx = i;
        progressStartEnd = lengths[i] > 0f ? a / lengths[i] : 0f;
        return true;
    }

    /// <summary>Position and derivative at a fraction of the spline's measured length.</summary>
    public static bool CatmullRomSpline(List<Vector3> path, bool loop, float progress, out Vector3 retPos, out Vector3 retDerivative)
    {
        retPos = retDerivative = Vector3.Zero;
        if (!GetCatmullRomSplineProgress(path, loop, progress, out int idx, out float t)) return false;
        return CatmullRomSpline(path, loop, idx, t, out retPos, out retDerivative);
    }
}
