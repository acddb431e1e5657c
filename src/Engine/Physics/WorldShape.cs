/*
 * Answers ray, segment, closest-point and contact queries on one collider shape held in world
 * space. A Set method fills the fields of one kind together with Kind and Bounds, and the queries
 * then switch on Kind, so a Set call has to come first. Round shapes meet others as a core segment
 * with a radius, through Segment and Piece; pairs of flat-sided shapes go through Polytope and a
 * separating-axis test, piece by piece. The arrays are reused from one build to the next and may
 * be longer than their contents, so the matching counts tell how much is valid.
 */
using System.Numerics;

namespace Engine.Physics;

internal enum ShapeKind : byte { None, Sphere, Capsule, Box, Convex, Mesh }

/// <summary>Closest approach of a query segment to a shape's surface; <see cref="Dist"/> is negative when the segment is inside.</summary>
internal struct SegHit
{
    public Vector3 OnSeg, OnShape;
    /// <summary>Unit direction from the shape towards the segment (the way out).</summary>
    public Vector3 Normal;
    public float Dist;
    /// <summary>
    /// Index among the triangles SetMesh kept, or -1 when the shape was queried as a whole. Read it
    /// only after a query that answered true.
    /// </summary>
    public int Triangle;
}

/// <summary>
/// A collider's shape in world space, rebuilt when the collider or its transform changes: a sphere or capsule
/// (core segment and radius), an oriented box, a convex polytope (hull triangles and planes) or a triangle mesh.
/// </summary>
internal sealed class WorldShape
{
    public ShapeKind Kind;
    public Bounds Bounds;

    // sphere and capsule: core segment P0-P1 (equal for a sphere) and radius
    public Vector3 P0, P1;
    public float Radius;

    // box: centre, unit axes, half extents
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;

    // convex and mesh: world vertices and triangles
    public Vector3[] Verts = [];
    public int VertCount;
    public int[] Tris = [];
    public int TriCount;
    public Vector3[] TriNormals = [];
    /// <summary>
    /// A point x is inside the hull when Dot(TriNormals[i], x) &lt;= PlaneOffsets[i] for every kept
    /// triangle i. Only SetConvex fills this.
    /// </summary>
    public float[] PlaneOffsets = [];
    public Vector3[] FaceNormals = [];
    public int FaceNormalCount;
    public Vector3[] Edges = [];
    public int EdgeCount;
    public TriangleTree? Tree;
    /// <summary>
    /// Reused by TrianglesNear and by mesh raycasts to avoid allocating. The next such call on the
    /// same shape overwrites it, so a caller must finish with one result before asking for another.
    /// </summary>
    private readonly List<int> _scratch = new();

    public bool IsRound => Kind is ShapeKind.Sphere or ShapeKind.Capsule;

    // ---- building -----------------------------------------------------------------------------

    public void SetNone(Vector3 at)
    {
        Kind = ShapeKind.None;
        Bounds = new Bounds(at, Vector3.Zero);
    }

    public void SetCapsule(Vector3 a, Vector3 b, float radius)
    {
        // Equal ends leave the core without a direction, so the shape becomes a sphere and rays
        // take the sphere test instead of the capsule one.
        Kind = a == b ? ShapeKind.Sphere : ShapeKind.Capsule;
        P0 = a;
        P1 = b;
        Radius = radius;
        Vector3 r = new(radius);
        var bounds = new Bounds();
        bounds.SetMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        Bounds = bounds;
    }

    public void SetBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        Kind = ShapeKind.Box;
        Center = center;
        AxisX = ax;
        AxisY = ay;
        AxisZ = az;
        Half = half;
        // Each world axis collects the box's reach along it from all three box axes. A box with
        // half extents of 1 turned 45 degrees about Z reaches 0.707 + 0.707 = 1.414 along X.
        // Bounds takes a full size, hence the doubling below.
        Vector3 e = Abs(ax) * half.X + Abs(ay) * half.Y + Abs(az) * half.Z;
        Bounds = new Bounds(center, e * 2f);
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>Triangles of a mesh in world space. Degenerate triangles and bad indices are dropped.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> localVerts, ReadOnlySpan<int> tris, Matrix4x4 m)
    {
        Kind = ShapeKind.Mesh;
        TransformVerts(localVerts, m);
        EnsureTris(tris.Length / 3);
        // A mirroring transform (negative determinant) reverses the winding and with it the cross
        // product; the sign turns the normals back to the side they had in the local frame.
        float sign = m.GetDeterminant() < 0f ? -1f : 1f;
        TriCount = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // The cast to uint turns a negative index into a huge one, so a single comparison
            // rejects both ends of the range.
            if ((uint)a >= (uint)VertCount || (uint)b >= (uint)VertCount || (uint)c >= (uint)VertCount) continue;
            Vector3 n = Vector3.Cross(Verts[b] - Verts[a], Verts[c] - Verts[a]) * sign;
            // The length is twice the triangle's area; slivers close to zero have no usable normal
            // and would spoil the division below.
            float len = n.Length();
            if (len < 1e-12f) continue;
            // Kept triangles are packed together, so their numbers can differ from the source
            // mesh: if its first triangle is dropped, the second becomes triangle 0.
            int k = TriCount++;
            Tris[3 * k] = a;
            Tris[3 * k + 1] = b;
            Tris[3 * k + 2] = c;
            TriNormals[k] = n / len;
        }
        // Small meshes are scanned directly. The tree has to be cleared in that case, or queries
        // would go on using the one from an earlier, larger mesh.
        if (TriCount > 8)
        {
            Tree ??= new TriangleTree();
            Tree.Build(Verts, Tris, TriCount);
        }
        else Tree = null;
    }

    /// <summary>A convex polytope from hull triangles (outward in the local frame).</summary>
    public void SetConvex(ReadOnlySpan<Vector3> localVerts, ReadOnlySpan<int> tris, Matrix4x4 m)
    {
        // The indices are used as given, so they must lie within localVerts, and the triangles
        // must be wound outward: ClipConvex takes the normals as pointing out of the solid.
        Kind = ShapeKind.Convex;
        Tree = null;
        TransformVerts(localVerts, m);
        int triCount = tris.Length / 3;
        EnsureTris(triCount);
        if (PlaneOffsets.Length < triCount) PlaneOffsets = new float[triCount];
        if (FaceNormals.Length < triCount) FaceNormals = new Vector3[triCount];
        if (Edges.Length < 3 * triCount) Edges = new Vector3[3 * triCount];
        float sign = m.GetDeterminant() < 0f ? -1f : 1f;
        TriCount = 0;
        FaceNormalCount = 0;
        EdgeCount = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            Vector3 n = Vector3.Cross(Verts[b] - Verts[a], Verts[c] - Verts[a]) * sign;
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            int k = TriCount++;
            Tris[3 * k] = a;
            Tris[3 * k + 1] = b;
            Tris[3 * k + 2] = c;
            TriNormals[k] = n;
            // Any corner would do, since all three lie in the plane and give the same dot product
            // up to rounding.
            PlaneOffsets[k] = Vector3.Dot(n, Verts[a]);
            AddUnique(FaceNormals, ref FaceNormalCount, n, directed: true);
            AddUnique(Edges, ref EdgeCount, Vector3.Normalize(Verts[b] - Verts[a]), directed: false);
            AddUnique(Edges, ref EdgeCount, Vector3.Normalize(Verts[c] - Verts[b]), directed: false);
            AddUnique(Edges, ref EdgeCount, Vector3.Normalize(Verts[a] - Verts[c]), directed: false);
        }
    }

    /// <summary>
    /// Adds a unit vector unless a nearly parallel one is present, which keeps down the number of
    /// axes to test. Each triangle brings at most one normal and three edges, so the arrays sized
    /// in SetConvex cannot overflow. A cube's 12 triangles leave 6 face normals.
    /// </summary>
    private static void AddUnique(Vector3[] into, ref int count, Vector3 v, bool directed)
    {
        for (int i = 0; i < count; i++)
        {
            float d = Vector3.Dot(into[i], v);
            // The limit corresponds to about a quarter of a degree. Edges also match their
            // opposites, because reversing an edge only flips the sign of a cross product, while
            // opposite faces keep separate normals.
            if (d > 0.99999f || (!directed && d < -0.99999f)) return;
        }
        into[count++] = v;
    }

    private void TransformVerts(ReadOnlySpan<Vector3> local, Matrix4x4 m)
    {
        if (Verts.Length < local.Length) Verts = new Vector3[local.Length];
        VertCount = local.Length;
        Vector3 mn = new(float.PositiveInfinity), mx = new(float.NegativeInfinity);
        for (int i = 0; i < local.Length; i++)
        {
            Vector3 w = Vector3.Transform(local[i], m);
            Verts[i] = w;
            mn = Vector3.Min(mn, w);
            mx = Vector3.Max(mx, w);
        }
        var b = new Bounds();
        // Without vertices the minimum and maximum are still infinite, so the bounds shrink to a
        // point at the transform's position.
        if (local.Length == 0) b = new Bounds(m.Translation, Vector3.Zero);
        else b.SetMinMax(mn, mx);
        Bounds = b;
    }

    /// <summary>
    /// Growing discards the old contents, so this must run before a build writes its triangles.
    /// </summary>
    private void EnsureTris(int count)
    {
        if (Tris.Length < 3 * count) Tris = new int[3 * count];
        if (TriNormals.Length < count) TriNormals = new Vector3[count];
    }

    /// <summary>Moves the shape without rebuilding it (bodies between sub-steps).</summary>
    public void Translate(Vector3 d)
    {
        P0 += d;
        P1 += d;
        Center += d;
        Bounds = new Bounds(Bounds.center + d, Bounds.size);
        if (Kind is ShapeKind.Convex or ShapeKind.Mesh)
        {
            for (int i = 0; i < VertCount; i++) Verts[i] += d;
            // Moving a plane by d shifts its offset by the part of d along the normal: normal
            // (0,1,0), offset 2 and d (5,3,0) give 5. Normals and edge directions do not change.
            for (int i = 0; i < TriCount && Kind == ShapeKind.Convex; i++) PlaneOffsets[i] += Vector3.Dot(TriNormals[i], d);
            // The tree stores absolute boxes, so it has to be rebuilt from the moved vertices;
            // this makes moving a large mesh far dearer than moving a box or sphere.
            if (Tree is not null) Tree.Build(Verts, Tris, TriCount);
        }
    }

    // ---- pieces -------------------------------------------------------------------------------

    public void Triangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Verts[Tris[3 * t]];
        b = Verts[Tris[3 * t + 1]];
        c = Verts[Tris[3 * t + 2]];
    }

    /// <summary>Triangles of a mesh whose boxes overlap the box (all of them without a tree).</summary>
    public List<int> TrianglesNear(Vector3 min, Vector3 max)
    {
        if (Tree is not null) Tree.Query(min, max, _scratch);
        else
        {
            _scratch.Clear();
            for (int t = 0; t < TriCount; t++)
            {
                Triangle(t, out Vector3 a, out Vector3 b, out Vector3 c);
                Vector3 tmin = Vector3.Min(a, Vector3.Min(b, c)), tmax = Vector3.Max(a, Vector3.Max(b, c));
                if (tmin.X <= max.X && tmax.X >= min.X && tmin.Y <= max.Y && tmax.Y >= min.Y && tmin.Z <= max.Z && tmax.Z >= min.Z) _scratch.Add(t);
            }
        }
        // This is the shared scratch list, not a copy. Querying the same shape again inside a
        // foreach over it would change the list and make the loop throw.
        return _scratch;
    }

    /// <summary>
    /// The polytope of a box, a convex shape or one triangle of a mesh (vertices, face normals, edge directions)
    /// for separating-axis tests. Buffers hold 8, 3 and 3 entries.
    /// </summary>
    public void Polytope(int tri, Span<Vector3> vb, Span<Vector3> nb, Span<Vector3> eb,
        out ReadOnlySpan<Vector3> v, out ReadOnlySpan<Vector3> n, out ReadOnlySpan<Vector3> e)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                Vector3 x = AxisX * Half.X, y = AxisY * Half.Y, z = AxisZ * Half.Z;
                // The three bits of i pick the side on each axis, so i = 5 (binary 101) is the
                // corner at +x, -y, +z.
                for (int i = 0; i < 8; i++)
                    vb[i] = Center + ((i & 1) != 0 ? x : -x) + ((i & 2) != 0 ? y : -y) + ((i & 4) != 0 ? z : -z);
                // Opposite faces share an axis and the edges run along the same three directions,
                // so three entries serve as both normals and edges.
                nb[0] = eb[0] = AxisX;
                nb[1] = eb[1] = AxisY;
                nb[2] = eb[2] = AxisZ;
                v = vb[..8];
                n = nb[..3];
                e = eb[..3];
                return;
            }
            case ShapeKind.Convex:
                // These spans view the shape's own arrays and leave the caller's buffers
                // untouched, so they follow any later Translate or rebuild and should be used up
                // before one.
                v = Verts.AsSpan(0, VertCount);
                n = FaceNormals.AsSpan(0, FaceNormalCount);
                e = Edges.AsSpan(0, EdgeCount);
                return;
            // A negative index does not match here and falls to the default case, which answers
            // for the whole mesh.
            case ShapeKind.Mesh when tri >= 0:
            {
                Triangle(tri, out vb[0], out vb[1], out vb[2]);
                nb[0] = TriNormals[tri];
                eb[0] = Vector3.Normalize(vb[1] - vb[0]);
                eb[1] = Vector3.Normalize(vb[2] - vb[1]);
                eb[2] = Vector3.Normalize(vb[0] - vb[2]);
                v = vb[..3];
                n = nb[..1];
                e = eb[..3];
                return;
            }
            default:
            {
                // a mesh as a whole (on a moving body) stands in as its bounds
                Vector3 mn = Bounds.min, mx = Bounds.max;
                for (int i = 0; i < 8; i++)
                    vb[i] = new Vector3((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z);
                nb[0] = eb[0] = Vector3.UnitX;
                nb[1] = eb[1] = Vector3.UnitY;
                nb[2] = eb[2] = Vector3.UnitZ;
                v = vb[..8];
                n = nb[..3];
                e = eb[..3];
                return;
            }
        }
    }

    // ---- ray --------------------------------------------------------------------------------

    /// <summary>Nearest entry of the ray (unit direction) within maxT. A ray that starts inside a solid misses it.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, bool backfaces, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        normal = default;
        t = 0f;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                if (!Geometry.RaySphere(o, d, P0, Radius, out t) || t > maxT) return false;
                normal = SafeNormal(o + d * t - P0, -d);
                return true;
            case ShapeKind.Capsule:
            {
                if (!Geometry.RayCapsule(o, d, P0, P1, Radius, out t) || t > maxT) return false;
                Vector3 p = o + d * t;
                normal = SafeNormal(p - Geometry.PointSegment(p, P0, P1), -d);
                return true;
            }
            case ShapeKind.Box:
            {
                // The ray is expressed in the box's axes, where the box is aligned and centred at
                // zero. The axes are unit length and perpendicular, so t remains the same distance
                // in world space.
                Vector3 rel = o - Center;
                Vector3 lo = new(Vector3.Dot(rel, AxisX), Vector3.Dot(rel, AxisY), Vector3.Dot(rel, AxisZ));
                Vector3 ld = new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
                if (!Geometry.RayLocalBox(lo, ld, Half, out t, out int axis, out float sign) || t > maxT) return false;
                normal = (axis == 0 ? AxisX : axis == 1 ? AxisY : AxisZ) * sign;
                return true;
            }
            case ShapeKind.Convex:
                return RayConvex(o, d, maxT, out t, out normal);
            case ShapeKind.Mesh:
            {
                List<int> candidates;
                if (Tree is not null)
                {
                    Tree.QueryRay(o, d, maxT, _scratch);
                    candidates = _scratch;
                }
                else
                {
                    _scratch.Clear();
                    for (int i = 0; i < TriCount; i++) _scratch.Add(i);
                    candidates = _scratch;
                }
                // Starting from maxT makes the range limit and the search for the nearest hit one
                // and the same comparison.
                float best = maxT;
                bool hit = false;
                foreach (int tri in candidates)
                {
                    Triangle(tri, out Vector3 a, out Vector3 b, out Vector3 c);
                    if (!Geometry.RayTriangle(o, d, a, b, c, backfaces, out float tt, out Vector3 n) || tt > best) continue;
                    best = tt;
                    normal = n;
                    triangle = tri;
                    hit = true;
                }
                // On a miss this is just maxT, so t means something only when the method returns
                // true.
                t = best;
                return hit;
            }
            default:
                return false;
        }
    }

    private bool RayConvex(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // The whole line is clipped, not just the part ahead, so that a negative entry reveals an
        // origin inside the hull.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        t = 0f;
        if (!ClipConvex(o, d, ref tMin, ref tMax, out normal)) return false;
        // For a hull spanning 2 to 3 along the ray, tMin is 2 and the ray hits. From an origin at
        // 2.5 the entry is -0.5, so the ray misses. The small tolerance accepts an origin resting
        // on the surface, whose entry may round slightly below zero and is then clamped to 0.
        if (tMin < -1e-5f || tMax <= 1e-5f || tMin > maxT) return false;
        t = MathF.Max(0f, tMin);
        return true;
    }

    /// <summary>Clips the line o + d·t, t in [t0, t1], by the hull's planes; false when nothing is left.</summary>
    private bool ClipConvex(Vector3 o, Vector3 d, ref float t0, ref float t1, out Vector3 entryNormal)
    {
        // This stays the answer when no plane raises t0, as for a segment that starts inside.
        entryNormal = -d;
        for (int i = 0; i < TriCount; i++)
        {
            Vector3 n = TriNormals[i];
            float denom = Vector3.Dot(n, d), num = PlaneOffsets[i] - Vector3.Dot(n, o);
            // Parallel to the plane, the line is on one side for its whole length: outside rules
            // out the hull, inside adds no limit. With a zero d every plane lands here, which
            // makes this a point-in-hull test.
            if (MathF.Abs(denom) < 1e-12f)
            {
                if (num < 0f) return false;
                continue;
            }
            float t = num / denom;
            // Against the normal the line enters through the plane, along it the line leaves. The
            // latest entry and earliest exit bound the part inside. For the plane y <= 1, origin
            // (0,3,0) and d (0,-1,0), num is -2 and denom -1, so the entry is at t = 2.
            if (denom < 0f) { if (t > t0) { t0 = t; entryNormal = n; } }
            else if (t < t1) t1 = t;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// The fallback covers a point that coincides with the centre or core, where dividing by the
    /// length would give NaN.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-9f ? v / len : fallback;
    }

    // ---- segment ------------------------------------------------------------------------------

    /// <summary>
    /// Closest approach of segment a-b to the surface. For a mesh only triangles within maxDist are looked at and the
    /// nearest (or deepest) one answers; false when none is that near. Other shapes always answer.
    /// </summary>
    public bool Segment(Vector3 a, Vector3 b, float maxDist, out SegHit hit)
    {
        // The answer may lie beyond maxDist here, so callers must compare Dist themselves, as
        // Contact does.
        if (Kind != ShapeKind.Mesh)
        {
            Piece(-1, a, b, out hit);
            return true;
        }
        hit = default;
        hit.Dist = float.PositiveInfinity;
        // The box grows by the search distance, plus a small margin so that rounding does not drop
        // triangles right at the limit.
        Vector3 pad = new(MathF.Max(0f, maxDist) + 1e-4f);
        bool any = false;
        foreach (int tri in TrianglesNear(Vector3.Min(a, b) - pad, Vector3.Max(a, b) + pad))
        {
            Piece(tri, a, b, out SegHit h);
            // Penetration is negative, so the smallest Dist is the deepest overlap if there is
            // one, and otherwise the nearest triangle.
            if (h.Dist > maxDist || h.Dist >= hit.Dist) continue;
            hit = h;
            any = true;
        }
        return any;
    }

    /// <summary>Closest approach of a segment to one convex piece: the whole shape, or triangle <paramref name="tri"/> of a mesh.</summary>
    public void Piece(int tri, Vector3 a, Vector3 b, out SegHit hit)
    {
        hit = default;
        hit.Triangle = tri;
        switch (Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                float d2 = Geometry.SegmentSegment(a, b, P0, P1, out Vector3 c1, out Vector3 c2);
                float d = MathF.Sqrt(d2);
                // Cores that meet have no direction between them, so any perpendicular to the
                // shape's core serves, or to the query segment when the shape is a sphere.
                Vector3 n = d > 1e-7f ? (c1 - c2) / d : Geometry.Perpendicular(P1 == P0 ? b - a : P1 - P0);
                hit.OnSeg = c1;
                hit.OnShape = c2 + n * Radius;
                hit.Normal = n;
                // Cores 0.3 apart with a radius of 0.5 give -0.2, an overlap of 0.2.
                hit.Dist = d - Radius;
                return;
            }
            case ShapeKind.Box:
            {
                Vector3 ra = a - Center, rb = b - Center;
                Vector3 la = new(Vector3.Dot(ra, AxisX), Vector3.Dot(ra, AxisY), Vector3.Dot(ra, AxisZ));
                Vector3 lb = new(Vector3.Dot(rb, AxisX), Vector3.Dot(rb, AxisY), Vector3.Dot(rb, AxisZ));
                float d2 = Geometry.SegmentLocalBox(la, lb, Half, out Vector3 ls, out Vector3 lbx);
                // Closer than about a millionth of a unit counts as touching or inside. The
                // difference of the two points is then too short to give a direction, so
                // separating axes supply it.
                if (d2 > 1e-12f)
                {
                    hit.OnSeg = ToWorld(ls);
                    hit.OnShape = ToWorld(lbx);
                    float d = MathF.Sqrt(d2);
                    hit.Normal = (hit.OnSeg - hit.OnShape) / d;
                    hit.Dist = d;
                    return;
                }
                Penetration(tri, a, b, ref hit);
                return;
            }
            case ShapeKind.Mesh:
            {
                Triangle(tri, out Vector3 ta, out Vector3 tb, out Vector3 tc);
                float d2 = Geometry.SegmentTriangle(a, b, ta, tb, tc, out Vector3 s, out Vector3 q);
                if (d2 > 1e-12f)
                {
                    float d = MathF.Sqrt(d2);
                    hit.OnSeg = s;
                    hit.OnShape = q;
                    hit.Normal = (s - q) / d;
                    hit.Dist = d;
                    return;
                }
                Penetration(tri, a, b, ref hit);
                return;
            }
            case ShapeKind.Convex:
            {
                // This has to be tested before the triangle distances: a segment wholly inside the
                // hull is some way off every face and would otherwise be reported as outside.
                if (SegmentEntersConvex(a, b))
                {
                    Penetration(tri, a, b, ref hit);
                    return;
                }
                float best = float.PositiveInfinity;
                for (int t = 0; t < TriCount; t++)
                {
                    Triangle(t, out Vector3 ta, out Vector3 tb, out Vector3 tc);
                    float d2 = Geometry.SegmentTriangle(a, b, ta, tb, tc, out Vector3 s, out Vector3 q);
                    // Squared distances are enough for comparing; the root is taken once, after
                    // the loop.
                    if (d2 >= best) continue;
                    best = d2;
                    hit.OnSeg = s;
                    hit.OnShape = q;
                }
                float dist = MathF.Sqrt(best);
                hit.Normal = dist > 1e-7f ? (hit.OnSeg - hit.OnShape) / dist : Vector3.UnitY;
                hit.Dist = dist;
                return;
            }
            default:
                // An infinite distance makes any comparison with a radius fail, so an empty shape
                // touches nothing.
                hit.Dist = float.PositiveInfinity;
                hit.Normal = Vector3.UnitY;
                return;
        }
    }

    private Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    private bool SegmentEntersConvex(Vector3 a, Vector3 b)
    {
        // With d = b - a, t runs from 0 at a to 1 at b, so clipping covers just the segment. Equal
        // ends ask whether that point is in the hull.
        float t0 = 0f, t1 = 1f;
        return ClipConvex(a, b - a, ref t0, ref t1, out _);
    }

    /// <summary>A segment inside (or through) a polytope piece: the shortest way out by separating axes.</summary>
    private void Penetration(int tri, Vector3 a, Vector3 b, ref SegHit hit)
    {
        Span<Vector3> vb = stackalloc Vector3[8];
        Span<Vector3> nb = stackalloc Vector3[3];
        Span<Vector3> eb = stackalloc Vector3[3];
        Polytope(tri, vb, nb, eb, out ReadOnlySpan<Vector3> pv, out ReadOnlySpan<Vector3> pn, out ReadOnlySpan<Vector3> pe);
        Span<Vector3> sv = stackalloc Vector3[2];
        sv[0] = a;
        sv[1] = b;
        Span<Vector3> se = stackalloc Vector3[1];
        Vector3 dir = b - a;
        int edges = 0;
        if (dir.LengthSquared() > 1e-12f) se[edges++] = Vector3.Normalize(dir);
        // A segment with almost no length, such as a sphere's core, is passed as one vertex
        // without edges, because normalizing its direction would be meaningless.
        ReadOnlySpan<Vector3> segVerts = sv[..(dir.LengthSquared() > 1e-12f ? 2 : 1)];
        Geometry.Sat(segVerts, ReadOnlySpan<Vector3>.Empty, se[..edges], pv, pn, pe, out Vector3 n, out float depth);
        float da = Vector3.Dot(a, n), db = Vector3.Dot(b, n);
        // The end lying lowest along the way out is deepest. With n pointing up, ends at heights
        // -0.3 and 0.1 give the first. When both are level the midpoint is taken, which keeps a
        // capsule lying flat from being reported at one end.
        Vector3 deepest = MathF.Abs(da - db) < 1e-6f ? (a + b) * 0.5f : da < db ? a : b;
        hit.Normal = n;
        hit.Dist = -depth;
        hit.OnSeg = deepest;
        hit.OnShape = deepest + n * depth;
    }

    // ---- closest point --------------------------------------------------------------------------

    /// <summary>Nearest point of the shape to p: p itself when inside a solid.</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                Vector3 q = Geometry.PointSegment(p, P0, P1);
                Vector3 v = p - q;
                float len = v.Length();
                // A point at the very centre has len 0 and takes the first branch, so the division
                // is not reached with zero for any radius of zero or more.
                return len <= Radius ? p : q + v * (Radius / len);
            }
            case ShapeKind.Box:
            {
                Vector3 r = p - Center;
                Vector3 l = new(Vector3.Dot(r, AxisX), Vector3.Dot(r, AxisY), Vector3.Dot(r, AxisZ));
                // Clamping leaves coordinates within the half extents alone, so a point inside
                // comes back as itself, up to rounding.
                return ToWorld(Vector3.Clamp(l, -Half, Half));
            }
            case ShapeKind.Convex:
            case ShapeKind.Mesh:
            {
                // Only a hull has an inside. For a mesh the answer is on a triangle even when its
                // surface encloses p.
                if (Kind == ShapeKind.Convex && SegmentEntersConvex(p, p)) return p;
                Vector3 best = p;
                float bestD = float.PositiveInfinity;
                // Every triangle is visited, with or without a tree, so the cost grows with the
                // size of the mesh.
                for (int t = 0; t < TriCount; t++)
                {
                    Triangle(t, out Vector3 a, out Vector3 b, out Vector3 c);
                    Vector3 q = Geometry.PointTriangle(p, a, b, c);
                    float d = Vector3.DistanceSquared(p, q);
                    if (d < bestD) { bestD = d; best = q; }
                }
                return best;
            }
            default:
                return p;
        }
    }

    // ---- shape against shape ----------------------------------------------------------------------

    /// <summary>
    /// Whether shape <paramref name="a"/> touches or overlaps <paramref name="b"/>; when it does, the way to move A out
    /// of B (<paramref name="normal"/>, <paramref name="depth"/>; depth 0 when just touching) and a contact point.
    /// With several pieces (mesh triangles) the deepest answers.
    /// </summary>
    public static bool Contact(WorldShape a, WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        point = a.Bounds.center;
        if (a.Kind == ShapeKind.None || b.Kind == ShapeKind.None) return false;
        if (a.IsRound)
        {
            // B answers for A's bare core and A's radius is taken off afterwards. A sphere of
            // radius 0.5 with its centre 0.2 inside a box gets Dist -0.2, sep -0.7 and so depth
            // 0.7.
            if (!b.Segment(a.P0, a.P1, a.Radius, out SegHit h)) return false;
            float sep = h.Dist - a.Radius;
            if (sep > 0f) return false;
            normal = h.Normal;
            depth = -sep;
            point = h.OnShape;
            return true;
        }
        if (b.IsRound)
        {
            if (!a.Segment(b.P0, b.P1, b.Radius, out SegHit h)) return false;
            float sep = h.Dist - b.Radius;
            if (sep > 0f) return false;
            // The segment belongs to B here, so the hit's normal points from A towards B; it is
            // reversed to move A out.
            normal = -h.Normal;
            depth = -sep;
            point = h.OnShape;
            return true;
        }
        return PolytopeContact(a, b, ref normal, ref depth, ref point);
    }

    private static bool PolytopeContact(WorldShape a, WorldShape b, ref Vector3 normal, ref float depth, ref Vector3 point)
    {
        bool found = false;
        // Starting below zero lets a contact of depth 0 be recorded too.
        float best = float.NegativeInfinity;
        if (a.Kind == ShapeKind.Mesh)
        {
            foreach (int ta in a.TrianglesNear(b.Bounds.min, b.Bounds.max))
            {
                if (b.Kind == ShapeKind.Mesh)
                {
                    a.Triangle(ta, out Vector3 p, out Vector3 q, out Vector3 r);
                    Vector3 tmin = Vector3.Min(p, Vector3.Min(q, r)), tmax = Vector3.Max(p, Vector3.Max(q, r));
                    // The inner query fills B's scratch list while A's is still being read, so the
                    // two meshes must be different objects. The |= operator runs every test even
                    // after a hit; a short-circuiting || would stop the search for the deepest
                    // one.
                    foreach (int tb in b.TrianglesNear(tmin, tmax))
                        found |= PieceSat(a, ta, b, tb, ref best, ref normal, ref point);
                }
                else found |= PieceSat(a, ta, b, -1, ref best, ref normal, ref point);
            }
        }
        else if (b.Kind == ShapeKind.Mesh)
        {
            foreach (int tb in b.TrianglesNear(a.Bounds.min, a.Bounds.max))
                found |= PieceSat(a, -1, b, tb, ref best, ref normal, ref point);
        }
        else found = PieceSat(a, -1, b, -1, ref best, ref normal, ref point);
        // Without a hit best is still negative infinity, so depth keeps the 0 set by the caller.
        if (found) depth = best;
        return found;
    }

    private static bool PieceSat(WorldShape a, int ta, WorldShape b, int tb, ref float best, ref Vector3 normal, ref Vector3 point)
    {
        // The sizes are those Polytope asks for. Allocating here rather than in the callers' loops
        // frees the stack space after each pair; inside a loop it would pile up.
        Span<Vector3> va = stackalloc Vector3[8], na = stackalloc Vector3[3], ea = stackalloc Vector3[3];
        Span<Vector3> vb = stackalloc Vector3[8], nb = stackalloc Vector3[3], eb = stackalloc Vector3[3];
        a.Polytope(ta, va, na, ea, out ReadOnlySpan<Vector3> pva, out ReadOnlySpan<Vector3> pna, out ReadOnlySpan<Vector3> pea);
        b.Polytope(tb, vb, nb, eb, out ReadOnlySpan<Vector3> pvb, out ReadOnlySpan<Vector3> pnb, out ReadOnlySpan<Vector3> peb);
        if (!Geometry.Sat(pva, pna, pea, pvb, pnb, peb, out Vector3 n, out float d)) return false;
        // The pair does touch, so the result is true, but a deeper pair found earlier keeps its
        // normal and point.
        if (d <= best) return true;
        best = d;
        normal = n;
        // the vertex of A deepest inside B, halfway out
        Vector3 deepest = pva[0];
        float min = float.PositiveInfinity;
        foreach (Vector3 v in pva)
        {
            float p = Vector3.Dot(v, n);
            // Equal vertices leave the first in place, so a box resting flat reports one of its
            // corners, not the middle of the face.
            if (p < min) { min = p; deepest = v; }
        }
        // With n pointing up, a lowest vertex at height -0.2 and a depth of 0.2 put the point at
        // -0.1, midway through the overlap.
        point = deepest + n * (d * 0.5f);
        return true;
    }
}
