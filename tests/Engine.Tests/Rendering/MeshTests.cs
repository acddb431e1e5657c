using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests : EngineTest
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 24, 12, 1f, 1f, 1f, true)]
    [InlineData(PrimitiveType.Quad, 4, 2, 1f, 1f, 0f, false)]
    [InlineData(PrimitiveType.Plane, 121, 200, 10f, 0f, 10f, false)]
    [InlineData(PrimitiveType.Sphere, 25 * 17, 24 * 16 * 2 - 48, 1f, 1f, 1f, true)]
    [InlineData(PrimitiveType.Capsule, 25 * 18, 24 * 17 * 2 - 48, 1f, 2f, 1f, true)]
    [InlineData(PrimitiveType.Cylinder, 25 * 6, 24 * 4, 1f, 2f, 1f, true)]
    public void Primitives_have_their_sizes_and_outward_faces(PrimitiveType type, int vertices, int triangles, float sx, float sy, float sz, bool closed)
    {
        Mesh m = Primitives.Create(type);
        Assert.Equal(vertices, m.vertexCount);
        int[] tris = m.triangles;
        Assert.Equal(triangles, tris.Length / 3);
        Assert.True(Vector3.Distance(m.bounds.center, Vector3.Zero) < 1e-5f);
        Assert.True(Vector3.Distance(m.bounds.size, new Vector3(sx, sy, sz)) < 1e-4f, $"size {m.bounds.size}");

        Vector3[] v = m.vertices, n = m.normals;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.uv.Length);
        foreach (Vector3 normal in n) Assert.Equal(1f, normal.Length(), 3);
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            Vector3 avg = n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]];
            // Clockwise winding seen from the front: the face normal agrees with the vertex normals.
            Assert.True(Vector3.Dot(face, avg) > 0f, $"triangle {i / 3} winds the wrong way");
            if (closed) Assert.True(Vector3.Dot(avg, (a + b + c) / 3f) > 0f, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Quad_faces_minus_z_and_plane_faces_up()
    {
        Assert.All(Primitives.Quad().normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(Primitives.Plane().normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Edits_bump_the_version_and_bad_triangles_are_refused()
    {
        ExpectErrors();
        var m = new Mesh();
        int v0 = m.version;
        m.vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX, new Vector3(1f, 1f, 0f)];
        Assert.True(m.version > v0);
        m.triangles = [0, 1, 2, 2, 1, 3];
        Assert.Equal(6, m.triangles.Length);

        int before = m.version;
        m.SetTriangles([0, 1, 9], 0);
        m.SetTriangles([0, 1], 0);
        Assert.Equal(2, Debug.ErrorCount);
        Assert.Equal(before, m.version);
        Assert.Equal(6, m.triangles.Length);

        m.RecalculateNormals();
        Assert.All(m.normals, n => Assert.True(Vector3.Distance(n, -Vector3.UnitZ) < 1e-5f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), m.bounds.center);

        m.uv = [Vector2.Zero]; // wrong length: refused
        Assert.Empty(m.uv);
        m.vertices = [Vector3.Zero, Vector3.UnitY]; // fewer vertices than the triangles use
        Assert.Empty(m.triangles);

        m.Clear();
        Assert.Equal(0, m.vertexCount);
        Assert.Empty(m.triangles);
    }

    [Fact]
    public void Combined_meshes_keep_their_winding_under_a_mirror()
    {
        Mesh quad = Primitives.Quad();
        var combined = new Mesh();
        combined.CombineMeshes([(quad, Matrix4x4.CreateTranslation(2f, 0f, 0f)), (quad, Matrix4x4.CreateScale(-1f, 1f, 1f))]);
        Assert.Equal(8, combined.vertexCount);
        int[] t = combined.triangles;
        Vector3[] v = combined.vertices, n = combined.normals;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n[t[i]]) > 0f);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0f), combined.bounds.min);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0f), combined.bounds.max);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform_and_the_filter_copies_before_changes()
    {
        ExpectErrors();
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = new Vector3(1f, 2f, 3f);
        go.transform.localScale = new Vector3(2f, 1f, 4f);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Bounds b = go.GetComponent<MeshRenderer>()!.bounds;
        Assert.True(Vector3.Distance(b.center, new Vector3(1f, 2f, 3f)) < 1e-4f);
        Assert.True(Vector3.Distance(b.size, new Vector3(4f, 1f, 2f)) < 1e-4f);

        MeshFilter f = go.GetComponent<MeshFilter>()!;
        Mesh shared = f.sharedMesh!;
        Mesh own = f.mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, f.mesh);
        own.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.Equal(24, Primitives.GetShared(PrimitiveType.Cube).vertexCount);
        Assert.Equal(24, GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
    }
}

public class MeshBuilderTests : EngineTest
{
    [Fact]
    public void Built_pieces_keep_colours_and_face_outward()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), Color.red);
        b.AddRing(Vector3.Zero, 1f, 2f, Color.blue, 12);
        b.AddCylinder(new Vector3(5f, 0f, 0f), 0.5f, 3f, Color.green);
        Mesh m = b.Build("scenery");
        Vector3[] v = m.vertices, n = m.normals;
        int[] t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"triangle {i / 3}");
        }
        Assert.Equal(Color.red, m.colors[0]);
        Assert.Equal(new Vector3(-2f, -1.5f, -2f), m.bounds.min);
        Assert.Equal(new Vector3(5.5f, 2f, 2f), m.bounds.max);
    }
}
