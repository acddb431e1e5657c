using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Closest points, intersections and separating-axis tests between the primitive pieces the shapes are
/// made of: points, segments, triangles, boxes and convex polytopes. All in world space.
/// </summary>
internal static class Geometry
{
    private const float Tiny = 1e-12f;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>Closest points of segments p1-q1 and p2-q2; returns their squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            s = t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            t = Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > Tiny * a * e ? Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Closest point of segment a-b to point p.</summary>
    public static Vector3 PointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= Tiny) return a;
        return a + ab * Clamp01(Vector3.Dot(p - a, ab) / len2);
    }

    /// <summary>Closest point of the infinite line through a and b to point p.</summary>
    public static Vector3 PointSegmentLine(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        return len2 <= Tiny ? a : a + ab * (Vector3.Dot(p - a, ab) / len2);
    }

    /// <summary>Closest point of triangle a-b-c to point p (by Voronoi regions).</summary>
    public static Vector3 PointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Where segment p-q passes through triangle a-b-c, if it does (a segment in the triangle's plane never does).</summary>
    public static bool SegmentThroughTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 point)
    {
        point = default;
        Vector3 n = Vector3.Cross(b - a, c - a);
        float dp = Vector3.Dot(n, p - a), dq = Vector3.Dot(n, q - a);
        if ((dp > 0f && dq > 0f) || (dp < 0f && dq < 0f) || dp == dq) return false;
        Vector3 x = p + (q - p) * (dp / (dp - dq));
        if (Vector3.Dot(Vector3.Cross(b - a, x - a), n) < 0f) return false;
        if (Vector3.Dot(Vector3.Cross(c - b, x - b), n) < 0f) return false;
        if (Vector3.Dot(Vector3.Cross(a - c, x - c), n) < 0f) return false;
        point = x;
        return true;
    }

    /// <summary>Closest points of segment p-q and triangle a-b-c; returns their squared distance (0 when the segment passes through).</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSeg, out Vector3 onTri)
    {
        if (SegmentThroughTriangle(p, q, a, b, c, out Vector3 x))
        {
            onSeg = onTri = x;
            return 0f;
        }
        onSeg = p;
        onTri = PointTriangle(p, a, b, c);
        float best = Vector3.DistanceSquared(onSeg, onTri);
        Vector3 t = PointTriangle(q, a, b, c);
        float d = Vector3.DistanceSquared(q, t);
        if (d < best) { best = d; onSeg = q; onTri = t; }
        if (Vector3.DistanceSquared(p, q) > Tiny)
        {
            Consider(SegmentSegment(p, q, a, b, out Vector3 s1, out Vector3 s2), s1, s2, ref best, ref onSeg, ref onTri);
            Consider(SegmentSegment(p, q, b, c, out s1, out s2), s1, s2, ref best, ref onSeg, ref onTri);
            Consider(SegmentSegment(p, q, c, a, out s1, out s2), s1, s2, ref best, ref onSeg, ref onTri);
        }
        return best;
    }

    private static void Consider(float d, Vector3 s1, Vector3 s2, ref float best, ref Vector3 onSeg, ref Vector3 onOther)
    {
        if (d >= best) return;
        best = d;
        onSeg = s1;
        onOther = s2;
    }

    /// <summary>
    /// Closest points of a segment and an axis-aligned box about the origin with half extents h (segment in the
    /// box's frame). The squared distance is piecewise quadratic along the segment; each piece is minimised exactly.
    /// </summary>
    public static float SegmentLocalBox(Vector3 a, Vector3 b, Vector3 h, out Vector3 onSeg, out Vector3 onBox)
    {
        Vector3 d = b - a;
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int i = 0; i < 3; i++)
        {
            float di = d[i];
            if (MathF.Abs(di) <= Tiny) continue;
            float t1 = (-h[i] - a[i]) / di, t2 = (h[i] - a[i]) / di;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
            if (t2 > 0f && t2 < 1f) ts[n++] = t2;
        }
        // insertion sort of the few break points
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }
        float bestT = 0f, best = float.PositiveInfinity;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1], tm = 0.5f * (t0 + t1);
            float qa = 0f, qb = 0f;
            for (int i = 0; i < 3; i++)
            {
                float x = a[i] + d[i] * tm, off;
                if (x > h[i]) off = a[i] - h[i];
                else if (x < -h[i]) off = a[i] + h[i];
                else continue;
                qa += d[i] * d[i];
                qb += 2f * off * d[i];
            }
            float t = qa > Tiny ? Math.Clamp(-qb / (2f * qa), t0, t1) : t0;
            Vector3 pt = a + d * t;
            float dist = Vector3.DistanceSquared(pt, Vector3.Clamp(pt, -h, h));
            if (dist < best) { best = dist; bestT = t; }
        }
        onSeg = a + d * bestT;
        onBox = Vector3.Clamp(onSeg, -h, h);
        return best;
    }

    /// <summary>
    /// Separating-axis test of two convex polytopes given by vertices, face normals and edge directions.
    /// On overlap, <paramref name="normal"/> is the direction to move A by <paramref name="depth"/> to separate it from B.
    /// </summary>
    public static bool Sat(ReadOnlySpan<Vector3> va, ReadOnlySpan<Vector3> na, ReadOnlySpan<Vector3> ea,
        ReadOnlySpan<Vector3> vb, ReadOnlySpan<Vector3> nb, ReadOnlySpan<Vector3> eb, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = float.PositiveInfinity;
        foreach (Vector3 axis in na)
            if (!Axis(va, vb, axis, 0f, ref normal, ref depth)) return false;
        foreach (Vector3 axis in nb)
            if (!Axis(va, vb, axis, 0f, ref normal, ref depth)) return false;
        foreach (Vector3 e1 in ea)
            foreach (Vector3 e2 in eb)
            {
                Vector3 axis = Vector3.Cross(e1, e2);
                float len2 = axis.LengthSquared();
                if (len2 < 1e-10f) continue;
                // edge axes must beat face axes clearly: they are less stable for resting contacts
                if (!Axis(va, vb, axis / MathF.Sqrt(len2), 1e-4f, ref normal, ref depth)) return false;
            }
        if (float.IsPositiveInfinity(depth)) depth = 0f;
        return true;
    }

    private static bool Axis(ReadOnlySpan<Vector3> va, ReadOnlySpan<Vector3> vb, Vector3 axis, float bias, ref Vector3 normal, ref float depth)
    {
        Project(va, axis, out float minA, out float maxA);
        Project(vb, axis, out float minB, out float maxB);
        if (maxA < minB || maxB < minA) return false;
        float up = maxB - minA, down = maxA - minB;
        float d = up < down ? up : down;
        if (d + bias < depth)
        {
            depth = d;
            normal = up < down ? axis : -axis;
        }
        return true;
    }

    public static void Project(ReadOnlySpan<Vector3> verts, Vector3 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (Vector3 v in verts)
        {
            float p = Vector3.Dot(v, axis);
            if (p < min) min = p;
            if (p > max) max = p;
        }
    }

    /// <summary>Ray against triangle (Möller–Trumbore). Front faces have normal Cross(b - a, c - a).</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, bool backfaces, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 n = Vector3.Cross(e1, e2);
        float facing = Vector3.Dot(d, n);
        if (!backfaces && facing >= 0f) return false;
        Vector3 pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-14f) return false;
        float inv = 1f / det;
        Vector3 tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, qv) * inv;
        if (t < 0f) return false;
        normal = Vector3.Normalize(facing < 0f ? n : -n);
        return true;
    }

    /// <summary>Ray against an axis-aligned box about the origin (ray in the box's frame). Misses when the origin is inside.</summary>
    public static bool RayLocalBox(Vector3 o, Vector3 d, Vector3 h, out float t, out int axis, out float sign)
    {
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        axis = -1;
        sign = 0f;
        t = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < -1e-5f || tFar <= 1e-5f) return false;
        t = MathF.Max(0f, tNear);
        return true;
    }

    /// <summary>Ray against a sphere; misses when the origin is inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        Vector3 oc = o - c;
        float b = Vector3.Dot(oc, d), cc = oc.LengthSquared() - r * r;
        if (cc < -1e-5f * r) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>Ray against a capsule (segment p0-p1, radius r); misses when the origin is inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, out float t)
    {
        t = 0f;
        if (Vector3.DistanceSquared(o, PointSegment(o, p0, p1)) < r * r * (1f - 1e-5f)) return false;
        Vector3 ba = p1 - p0, oa = o - p0;
        float baba = Vector3.Dot(ba, ba);
        if (baba <= Tiny) return RaySphere(o, d, p0, r, out t);
        float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
        float qa = baba - bard * bard;
        float best = float.PositiveInfinity;
        if (qa > 1e-9f * baba)
        {
            float qb = baba * rdoa - baoa * bard, qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa, y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba) best = tc;
            }
        }
        if (RaySphere(o, d, p0, r, out float ts) && ts < best) best = ts;
        if (RaySphere(o, d, p1, r, out ts) && ts < best) best = ts;
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    /// <summary>Ray against a slab box (min/max) for broad-phase tests; true when [tMin, tMax] meets the box.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float tMax)
    {
        float t0 = 0f, t1 = tMax;
        for (int i = 0; i < 3; i++)
        {
            float a = (min[i] - o[i]) * invD[i], b = (max[i] - o[i]) * invD[i];
            if (float.IsNaN(a) || float.IsNaN(b))
            {
                if (o[i] < min[i] || o[i] > max[i]) return false;
                continue;
            }
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The box that segment a-b sweeps when moved by <paramref name="move"/>, grown by pad on every side.</summary>
    public static void SweptBox(Vector3 a, Vector3 b, Vector3 move, float pad, out Vector3 min, out Vector3 max)
    {
        Vector3 lo = Vector3.Min(a, b), hi = Vector3.Max(a, b), p = new(pad);
        min = Vector3.Min(lo, lo + move) - p;
        max = Vector3.Max(hi, hi + move) + p;
    }

    /// <summary>Some unit vector perpendicular to v.</summary>
    public static Vector3 Perpendicular(Vector3 v)
    {
        Vector3 other = MathF.Abs(v.X) < 0.6f ? Vector3.UnitX : MathF.Abs(v.Y) < 0.6f ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 p = Vector3.Cross(v, other);
        float len = p.Length();
        return len > 1e-12f ? p / len : Vector3.UnitY;
    }
}
