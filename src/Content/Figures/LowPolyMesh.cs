using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Figures;

/// <summary>
/// Collects faceted, vertex-coloured convex shapes into one flat-shaded mesh: boxes, tapered boxes, prisms,
/// cones and faceted balls. Each triangle has its own vertices so every face is flat. Triangles are turned to
/// face away from the centre of the shape they belong to (all shapes here are convex).
/// </summary>
public sealed class LowPolyMesh
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int vertexCount => _v.Count;

    /// <summary>A box of a size around a centre.</summary>
    public LowPolyMesh Box(Vector3 center, Vector3 size, Color color)
    {
        Vector3 h = size * 0.5f;
        return Frustum(center - new Vector3(0f, h.Y, 0f), new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), size.Y, color);
    }

    /// <summary>A box whose bottom (width x, depth z) and top sizes differ, standing on <paramref name="bottomCenter"/>;
    /// the top can be shifted by <paramref name="topShift"/> (x, z).</summary>
    public LowPolyMesh Frustum(Vector3 bottomCenter, Vector2 bottomSize, Vector2 topSize, float height, Color color, Vector2 topShift = default)
    {
        Vector3 b = bottomCenter, t = bottomCenter + new Vector3(topShift.X, height, topShift.Y);
        Vector2 hb = bottomSize * 0.5f, ht = topSize * 0.5f;
        Span<Vector3> p =
        [
            b + new Vector3(-hb.X, 0f, -hb.Y), b + new Vector3(hb.X, 0f, -hb.Y), b + new Vector3(hb.X, 0f, hb.Y), b + new Vector3(-hb.X, 0f, hb.Y),
            t + new Vector3(-ht.X, 0f, -ht.Y), t + new Vector3(ht.X, 0f, -ht.Y), t + new Vector3(ht.X, 0f, ht.Y), t + new Vector3(-ht.X, 0f, ht.Y),
        ];
        Vector3 centre = (b + t) * 0.5f;
        Quad(p[0], p[1], p[2], p[3], color, centre);
        Quad(p[4], p[5], p[6], p[7], color, centre);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Quad(p[i], p[j], p[j + 4], p[i + 4], color, centre);
        }
        return this;
    }

    /// <summary>An n-sided prism along an axis from <paramref name="start"/> to <paramref name="end"/>, tapering from
    /// <paramref name="startRadius"/> to <paramref name="endRadius"/> (0 makes a cone). <paramref name="squash"/> scales
    /// the cross-section across (x) and front-back (y: world z for upright prisms, world y for others).</summary>
    public LowPolyMesh Prism(Vector3 start, Vector3 end, int sides, float startRadius, float endRadius, Color color, Vector2? squash = null)
    {
        sides = Math.Clamp(sides, 3, 32);
        Vector3 axis = end - start;
        float len = axis.Length();
        if (len < 1e-5f) return this;
        Vector3 dir = axis / len;
        // Cross-section axes: "front" is world z for upright prisms and world y otherwise.
        Vector3 refAxis = MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 front = Vector3.Normalize(refAxis - dir * Vector3.Dot(refAxis, dir));
        Vector3 side = Vector3.Normalize(Vector3.Cross(front, dir));
        Vector2 sq = squash ?? Vector2.One;
        Span<Vector3> ring0 = stackalloc Vector3[sides];
        Span<Vector3> ring1 = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI * 2f * (i + 0.5f) / sides;
            Vector3 off = side * (MathF.Cos(a) * sq.X) + front * (MathF.Sin(a) * sq.Y);
            ring0[i] = start + off * startRadius;
            ring1[i] = end + off * endRadius;
        }
        Vector3 centre = (start + end) * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            if (endRadius <= 0f) Tri(ring0[i], ring0[j], end, color, centre);
            else if (startRadius <= 0f) Tri(start, ring1[j], ring1[i], color, centre);
            else Quad(ring0[i], ring0[j], ring1[j], ring1[i], color, centre);
            if (startRadius > 0f) Tri(start, ring0[j], ring0[i], color, centre);
            if (endRadius > 0f) Tri(end, ring1[i], ring1[j], color, centre);
        }
        return this;
    }

    /// <summary>A faceted ellipsoid with radii per axis; <paramref name="fromLatitude"/>/<paramref name="toLatitude"/>
    /// (−90..90 degrees) cut it to a band, e.g. 0..90 for a dome.</summary>
    public LowPolyMesh Ball(Vector3 center, Vector3 radii, Color color, int segments = 8, int rings = 6, float fromLatitude = -90f, float toLatitude = 90f)
    {
        segments = Math.Clamp(segments, 3, 48);
        rings = Math.Clamp(rings, 2, 32);
        float lat0 = fromLatitude * Mathf.Deg2Rad, lat1 = toLatitude * Mathf.Deg2Rad;
        Vector3 P(int i, int j)
        {
            float lat = lat0 + (lat1 - lat0) * j / rings;
            float lon = MathF.PI * 2f * i / segments;
            return center + new Vector3(MathF.Cos(lat) * MathF.Sin(lon) * radii.X, MathF.Sin(lat) * radii.Y, MathF.Cos(lat) * MathF.Cos(lon) * radii.Z);
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                Vector3 a = P(i, j), b = P(i + 1, j), c = P(i + 1, j + 1), d = P(i, j + 1);
                if ((a - b).LengthSquared() < 1e-12f) Tri(a, c, d, color, center);
                else if ((c - d).LengthSquared() < 1e-12f) Tri(a, b, c, color, center);
                else Quad(a, b, c, d, color, center);
            }
        // Close a cut band with flat caps.
        if (fromLatitude > -90f) Cap(center, radii, lat0, segments, color, center - new Vector3(0f, radii.Y, 0f));
        if (toLatitude < 90f) Cap(center, radii, lat1, segments, color, center + new Vector3(0f, radii.Y, 0f));
        return this;
    }

    private void Cap(Vector3 center, Vector3 radii, float lat, int segments, Color color, Vector3 outsideOf)
    {
        Vector3 mid = center + new Vector3(0f, MathF.Sin(lat) * radii.Y, 0f);
        for (int i = 0; i < segments; i++)
        {
            float l0 = MathF.PI * 2f * i / segments, l1 = MathF.PI * 2f * (i + 1) / segments;
            Vector3 a = center + new Vector3(MathF.Cos(lat) * MathF.Sin(l0) * radii.X, MathF.Sin(lat) * radii.Y, MathF.Cos(lat) * MathF.Cos(l0) * radii.Z);
            Vector3 b = center + new Vector3(MathF.Cos(lat) * MathF.Sin(l1) * radii.X, MathF.Sin(lat) * radii.Y, MathF.Cos(lat) * MathF.Cos(l1) * radii.Z);
            // Face away from the removed part of the ball.
            Tri(mid, a, b, color, mid + (mid - outsideOf));
        }
    }

    /// <summary>A four-cornered face (two triangles) turned away from <paramref name="inside"/>.</summary>
    public LowPolyMesh Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 inside)
    {
        Tri(a, b, c, color, inside);
        Tri(a, c, d, color, inside);
        return this;
    }

    /// <summary>A triangle turned away from <paramref name="inside"/>; degenerate ones are left out.</summary>
    public LowPolyMesh Tri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return this;
        n /= len;
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        return this;
    }

    /// <summary>The collected shapes as a mesh (null when nothing was added).</summary>
    public Mesh? Build(string name)
    {
        if (_v.Count == 0) return null;
        var m = new Mesh(name);
        m.SetVertices(_v);
        m.SetNormals(_n);
        m.SetColors(_c);
        m.SetUVs(new Vector2[_v.Count]);
        m.SetTriangles(_t, 0);
        m.RecalculateBounds();
        return m;
    }
}
