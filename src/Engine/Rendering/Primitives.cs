using System.Numerics;

namespace Engine.Rendering;

/// <summary>The built-in primitive shapes.</summary>
public enum PrimitiveType
{
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

/// <summary>
/// Builds the primitive meshes. All are centred at the origin and wind clockwise seen from outside, so that
/// (b − a) × (c − a) of every triangle points out along its normals.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>One mesh per shape shared by every primitive object (a mesh filter's <c>mesh</c> copies it before changes).</summary>
    public static Mesh GetShared(PrimitiveType type)
    {
        if (Shared.TryGetValue(type, out Mesh? m) && m.IsAlive()) return m;
        m = Create(type);
        Shared[type] = m;
        return m;
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Plane => Plane(),
        _ => Quad(),
    };

    /// <summary>A 1×1×1 cube with flat faces (24 vertices, 12 triangles).</summary>
    public static Mesh Cube()
    {
        var b = new Builder();
        Vector3[] faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in faceNormals)
        {
            Vector3 up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            b.Face(n * 0.5f, Vector3.Cross(n, up), up, n, 1f, 1f, 1, 1);
        }
        return b.Build("Cube");
    }

    /// <summary>A 1×1 quad in the XY plane facing −z.</summary>
    public static Mesh Quad()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, 1f, 1f, 1, 1);
        return b.Build("Quad");
    }

    /// <summary>A 10×10 plane on XZ facing +y, with <paramref name="cells"/>×<paramref name="cells"/> quads.</summary>
    public static Mesh Plane(int cells = 10)
    {
        cells = Math.Clamp(cells, 1, 200);
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 10f, 10f, cells, cells);
        return b.Build("Plane");
    }

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere(int longitude = 24, int latitude = 16)
    {
        longitude = Math.Clamp(longitude, 3, 256);
        latitude = Math.Clamp(latitude, 2, 256);
        var profile = new List<(float r, float y, Vector2 n)>();
        for (int j = 0; j <= latitude; j++)
        {
            float theta = MathF.PI * j / latitude;
            float s = MathF.Sin(theta), c = -MathF.Cos(theta);
            profile.Add((0.5f * s, 0.5f * c, new Vector2(s, c)));
        }
        return Lathe("Sphere", profile, longitude);
    }

    /// <summary>A capsule along y: height 2, radius 0.5 (hemispheres centred at y = ±0.5).</summary>
    public static Mesh Capsule(int longitude = 24, int capRings = 8)
    {
        longitude = Math.Clamp(longitude, 3, 256);
        capRings = Math.Clamp(capRings, 1, 128);
        var profile = new List<(float r, float y, Vector2 n)>();
        for (int j = 0; j <= capRings; j++)
        {
            float theta = MathF.PI * 0.5f * j / capRings;
            float s = MathF.Sin(theta), c = -MathF.Cos(theta);
            profile.Add((0.5f * s, -0.5f + 0.5f * c, new Vector2(s, c)));
        }
        for (int j = 0; j <= capRings; j++)
        {
            float theta = MathF.PI * 0.5f + MathF.PI * 0.5f * j / capRings;
            float s = MathF.Sin(theta), c = -MathF.Cos(theta);
            profile.Add((0.5f * s, 0.5f + 0.5f * c, new Vector2(s, c)));
        }
        return Lathe("Capsule", profile, longitude);
    }

    /// <summary>A cylinder along y: height 2, diameter 1, with flat caps.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        segments = Math.Clamp(segments, 3, 256);
        var down = new Vector2(0f, -1f);
        var side = new Vector2(1f, 0f);
        var up = new Vector2(0f, 1f);
        List<(float r, float y, Vector2 n)> profile =
        [
            (0f, -1f, down), (0.5f, -1f, down),
            (0.5f, -1f, side), (0.5f, 1f, side),
            (0.5f, 1f, up), (0f, 1f, up),
        ];
        return Lathe("Cylinder", profile, segments);
    }

    /// <summary>
    /// A surface of revolution about y from a profile that runs from the bottom up over the outside
    /// (radius, height, normal in the radius/height plane). Zero-area triangles are left out.
    /// </summary>
    private static Mesh Lathe(string name, List<(float r, float y, Vector2 n)> profile, int segments)
    {
        int rows = profile.Count, cols = segments + 1;
        var verts = new Vector3[rows * cols];
        var norms = new Vector3[rows * cols];
        var uvs = new Vector2[rows * cols];
        float totalLength = 0f;
        var along = new float[rows];
        for (int j = 1; j < rows; j++)
        {
            totalLength += new Vector2(profile[j].r - profile[j - 1].r, profile[j].y - profile[j - 1].y).Length();
            along[j] = totalLength;
        }
        for (int j = 0; j < rows; j++)
        {
            var (r, y, n) = profile[j];
            for (int i = 0; i < cols; i++)
            {
                // Increasing angle turns from +x toward +z: to the right as seen from outside.
                float phi = 2f * MathF.PI * (i % segments) / segments;
                float cx = MathF.Cos(phi), sz = MathF.Sin(phi);
                int k = j * cols + i;
                verts[k] = new Vector3(r * cx, y, r * sz);
                Vector3 nn = new(n.X * cx, n.Y, n.X * sz);
                norms[k] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uvs[k] = new Vector2((float)i / segments, totalLength > 0f ? along[j] / totalLength : 0f);
            }
        }
        var tris = new List<int>(segments * rows * 6);
        for (int j = 0; j + 1 < rows; j++)
            for (int i = 0; i < segments; i++)
            {
                int bl = j * cols + i, br = bl + 1, tl = bl + cols, tr = tl + 1;
                AddIfNotDegenerate(tris, verts, bl, tl, tr);
                AddIfNotDegenerate(tris, verts, bl, tr, br);
            }
        var m = new Mesh(name);
        m.SetAll(verts, norms, uvs, tris.ToArray());
        return m;
    }

    private static void AddIfNotDegenerate(List<int> tris, Vector3[] v, int a, int b, int c)
    {
        if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).LengthSquared() < 1e-14f) return;
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>Collects flat grid faces.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        /// <summary>A flat grid of <paramref name="nu"/>×<paramref name="nv"/> quads around <paramref name="center"/>, with
        /// <paramref name="right"/> and <paramref name="up"/> as seen from its front (along −<paramref name="normal"/>).</summary>
        public void Face(Vector3 center, Vector3 right, Vector3 up, Vector3 normal, float width, float height, int nu, int nv)
        {
            int start = _v.Count;
            for (int j = 0; j <= nv; j++)
                for (int i = 0; i <= nu; i++)
                {
                    float s = (float)i / nu, t = (float)j / nv;
                    _v.Add(center + right * ((s - 0.5f) * width) + up * ((t - 0.5f) * height));
                    _n.Add(normal);
                    _uv.Add(new Vector2(s, t));
                }
            int cols = nu + 1;
            for (int j = 0; j < nv; j++)
                for (int i = 0; i < nu; i++)
                {
                    int bl = start + j * cols + i, br = bl + 1, tl = bl + cols, tr = tl + 1;
                    _t.Add(bl); _t.Add(tl); _t.Add(tr);
                    _t.Add(bl); _t.Add(tr); _t.Add(br);
                }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetAll(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray());
            return m;
        }
    }
}
