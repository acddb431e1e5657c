using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Collects coloured pieces (boxes, cylinders, spheres, rings, other meshes placed by a matrix) into one mesh,
/// so that static scenery draws in one call. Vertex colours carry each piece's colour.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int vertexCount => _v.Count;

    /// <summary>Adds a mesh placed by <paramref name="transform"/>, tinted by <paramref name="color"/> (times its own vertex colours).</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color color)
    {
        if (!mesh.IsAlive()) return this;
        int start = _v.Count;
        ReadOnlySpan<Vector3> v = mesh.vertexSpan, n = mesh.normalSpan;
        ReadOnlySpan<Vector2> uv = mesh.uvSpan;
        ReadOnlySpan<Color> col = mesh.colorSpan;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        // The lists grow by the mesh at once and the new entries are written in place.
        Span<Vector3> pv = Grow(_v, v.Length), pn = Grow(_n, v.Length);
        Span<Vector2> puv = Grow(_uv, v.Length);
        Span<Color> pc = Grow(_c, v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            pv[i] = Vector3.Transform(v[i], transform);
            Vector3 nn = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            pn[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
            puv[i] = i < uv.Length ? uv[i] : Vector2.Zero;
            pc[i] = i < col.Length ? col[i] * color : color;
        }
        bool flip = transform.GetDeterminant() < 0f;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            ReadOnlySpan<int> tris = mesh.GetTriangleSpan(s);
            Span<int> pt = Grow(_t, tris.Length / 3 * 3);
            for (int i = 0, o = 0; i + 2 < tris.Length; i += 3, o += 3)
            {
                pt[o] = start + tris[i];
                pt[o + 1] = start + (flip ? tris[i + 2] : tris[i + 1]);
                pt[o + 2] = start + (flip ? tris[i + 1] : tris[i + 2]);
            }
        }
        return this;
    }

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color) => AddBox(center, size, Quaternion.Identity, color);

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Quaternion rotation, Color color) =>
        AddMesh(Primitives.GetShared(PrimitiveType.Cube), Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>An upright cylinder of the given radius and height centred at <paramref name="center"/>.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, Color color) =>
        AddCylinder(center, radius, height, Quaternion.Identity, color);

    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, Quaternion rotation, Color color) =>
        AddMesh(Primitives.GetShared(PrimitiveType.Cylinder),
            Matrix4x4.CreateScale(radius * 2f, height * 0.5f, radius * 2f) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), color);

    public MeshBuilder AddSphere(Vector3 center, float radius, Color color) =>
        AddMesh(Primitives.GetShared(PrimitiveType.Sphere), Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>A flat ring facing up at height <paramref name="y"/> (an inner radius of 0 makes a disc).</summary>
    public MeshBuilder AddRing(Vector3 center, float innerRadius, float outerRadius, Color color, int segments = 48)
    {
        segments = Math.Clamp(segments, 3, 512);
        int start = _v.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            _v.Add(center + d * innerRadius); _n.Add(Vector3.UnitY); _uv.Add(new Vector2((float)i / segments, 0f)); _c.Add(color);
            _v.Add(center + d * outerRadius); _n.Add(Vector3.UnitY); _uv.Add(new Vector2((float)i / segments, 1f)); _c.Add(color);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = start + i * 2, b = a + 1, c = a + 2, d = a + 3;
            // Seen from above the angle grows counter-clockwise; front faces wind clockwise.
            _t.Add(a); _t.Add(d); _t.Add(b);
            _t.Add(a); _t.Add(c); _t.Add(d);
        }
        return this;
    }

    /// <summary>The collected pieces as a new mesh (the builder keeps them; <see cref="Clear"/> to start again).</summary>
    public Mesh Build(string name)
    {
        var m = new Mesh(name);
        WriteTo(m);
        return m;
    }

    /// <summary>Replaces the data of an existing mesh with the collected pieces (one sub-mesh).</summary>
    public void WriteTo(Mesh m)
    {
        m.Clear(keepVertexLayout: false);
        m.SetVertices(_v);
        m.SetNormals(_n);
        m.SetUVs(_uv);
        m.SetColors(_c);
        m.SetTriangles(_t, 0);
    }

    /// <summary>Lengthens <paramref name="list"/> by <paramref name="count"/> entries and gives them to be written.</summary>
    private static Span<T> Grow<T>(List<T> list, int count)
    {
        int at = list.Count;
        CollectionsMarshal.SetCount(list, at + count);
        return CollectionsMarshal.AsSpan(list).Slice(at, count);
    }

    public void Clear()
    {
        _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _t.Clear();
    }
}
