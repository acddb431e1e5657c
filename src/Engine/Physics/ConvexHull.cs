/*
 * Grows a convex hull from a starting tetrahedron, adding the input points one at a time. A point
 * outside the current hull removes the faces it can see, and the rim of the hole is joined to that
 * point by new faces. While building, faces hold indices into the filtered point list; the last
 * step renumbers them into the compact arrays that MeshCollider passes to its world shape. When no
 * hull can be built, MeshCollider falls back to the plain triangles.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The convex hull of a point set (incremental construction): hull vertices and outward triangles.
/// Built once per mesh version for convex mesh colliders.
/// </summary>
internal sealed class ConvexHull
{
    public Vector3[] Vertices = [];
    /// <summary>Three indices per triangle into <see cref="Vertices"/>; Cross(b - a, c - a) points outward.</summary>
    public int[] Triangles = [];

    /// <summary>Builds the hull; false when the points span no volume (flat, a line or a point).</summary>
    public static bool TryBuild(ReadOnlySpan<Vector3> input, out ConvexHull hull)
    {
        // Assigned before the early exits, so a false return still hands back a hull with empty
        // arrays.
        hull = new ConvexHull();
        var pts = new List<Vector3>(input.Length);
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (Vector3 p in input)
        {
            // A NaN or infinite coordinate would spoil the extents and the tolerance derived from
            // them, so such points are dropped.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            pts.Add(p);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (pts.Count < 4) return false;
        float scale = MathF.Max(1e-6f, (max - min).Length());
        // The tolerance follows the size of the point set: a bounding diagonal of 10 gives 0.0001.
        float eps = 1e-5f * scale;

        // Initial tetrahedron from extreme points.
        int i0 = 0;
        for (int i = 1; i < pts.Count; i++) if (pts[i].X < pts[i0].X) i0 = i;
        int i1 = Farthest(pts, i => Vector3.DistanceSquared(pts[i], pts[i0]));
        if (Vector3.Distance(pts[i0], pts[i1]) <= eps) return false;
        int i2 = Farthest(pts, i => Vector3.DistanceSquared(pts[i], Geometry.PointSegmentLine(pts[i], pts[i0], pts[i1])));
        Vector3 n012 = Vector3.Cross(pts[i1] - pts[i0], pts[i2] - pts[i0]);
        // The cross product's length is an area, so the length tolerance is multiplied by the
        // scale once more.
        if (n012.Length() <= eps * scale) return false;
        n012 = Vector3.Normalize(n012);
        int i3 = Farthest(pts, i => MathF.Abs(Vector3.Dot(pts[i] - pts[i0], n012)));
        if (MathF.Abs(Vector3.Dot(pts[i3] - pts[i0], n012)) <= eps) return false;

        Vector3 inside = (pts[i0] + pts[i1] + pts[i2] + pts[i3]) * 0.25f;
        var faces = new List<Face>();
        void AddFace(int a, int b, int c)
        {
            var f = new Face(a, b, c, pts);
            // Swaps two corners when the normal faces the interior point, so i3 may lie on either
            // side of the first triangle.
            if (Vector3.Dot(f.Normal, inside - pts[a]) > 0f) f = new Face(a, c, b, pts);
            faces.Add(f);
        }
        AddFace(i0, i1, i2);
        AddFace(i0, i1, i3);
        AddFace(i0, i2, i3);
        AddFace(i1, i2, i3);

        var horizon = new List<(int, int)>();
        var visible = new List<int>();
        for (int p = 0; p < pts.Count; p++)
        {
            if (p == i0 || p == i1 || p == i2 || p == i3) continue;
            Vector3 pt = pts[p];
            visible.Clear();
            // Points inside, on a face or within eps above it see nothing and are skipped, which
            // also drops duplicates of hull corners.
            for (int f = 0; f < faces.Count; f++)
                if (Vector3.Dot(faces[f].Normal, pt - pts[faces[f].A]) > eps) visible.Add(f);
            if (visible.Count == 0) continue;
            horizon.Clear();
            foreach (int f in visible)
            {
                Face face = faces[f];
                AddHorizon(face.A, face.B);
                AddHorizon(face.B, face.C);
                AddHorizon(face.C, face.A);
            }
            // The visible indices ascend, so removing from the back keeps the remaining ones
            // valid.
            for (int k = visible.Count - 1; k >= 0; k--) faces.RemoveAt(visible[k]);
            // Each rim edge keeps the direction it had in its removed face, so the new triangle
            // winds outward without a flip test.
            foreach ((int a, int b) in horizon) faces.Add(new Face(a, b, p, pts));

            void AddHorizon(int a, int b)
            {
                // an edge shared by two visible faces appears once each way: it is interior, not horizon
                int back = horizon.IndexOf((b, a));
                if (back >= 0) horizon.RemoveAt(back);
                else horizon.Add((a, b));
            }
        }

        // Compact the used vertices.
        var remap = new Dictionary<int, int>();
        var verts = new List<Vector3>();
        var tris = new List<int>(faces.Count * 3);
        foreach (Face f in faces)
            foreach (int idx in (ReadOnlySpan<int>)[f.A, f.B, f.C])
            {
                // Vertices are numbered by first use, so points that ended up inside the hull are
                // left out.
                if (!remap.TryGetValue(idx, out int m)) { m = verts.Count; remap[idx] = m; verts.Add(pts[idx]); }
                tris.Add(m);
            }
        hull.Vertices = verts.ToArray();
        hull.Triangles = tris.ToArray();
        return true;
    }

    /// <summary>
    /// Returns the index with the largest measure; ties keep the lowest index.
    /// </summary>
    private static int Farthest(List<Vector3> pts, Func<int, float> measure)
    {
        int best = 0;
        float bestValue = float.NegativeInfinity;
        for (int i = 0; i < pts.Count; i++)
        {
            float v = measure(i);
            if (v > bestValue) { bestValue = v; best = i; }
        }
        return best;
    }

    private readonly struct Face
    {
        public readonly int A, B, C;
        public readonly Vector3 Normal;

        public Face(int a, int b, int c, List<Vector3> pts)
        {
            A = a;
            B = b;
            C = c;
            Vector3 n = Vector3.Cross(pts[b] - pts[a], pts[c] - pts[a]);
            float len = n.Length();
            // A zero-area face gets a zero normal instead of NaN from dividing by zero.
            Normal = len > 0f ? n / len : Vector3.Zero;
        }
    }
}
