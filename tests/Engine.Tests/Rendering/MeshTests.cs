/*
 * Checks mesh data from creation to upload: the built-in shapes, editing rules, combining, the
 * piecewise builder and the record of what changed since the last copy. Winding is tested the same
 * way throughout: the cross product of two triangle edges must point to the same side as the
 * vertex normals. Edits that do not fit the mesh are expected to be refused with an error or to
 * drop the data that depended on them. The change tests follow a cycle of building a mesh,
 * clearing its ranges as a backend would after copying, writing, and reading which runs are
 * marked.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests : EngineTest
{
    /// <summary>
    /// The counts come from grids. The plane has 11 * 11 = 121 vertices and 10 * 10 cells of two
    /// triangles. The sphere has 25 * 17 = 425 vertices and 24 * 16 * 2 - 48 = 720 triangles.
    /// </summary>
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
            // The sum of the three normals is enough, since the sign of the dot product matters
            // and not its length.
            Vector3 avg = n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]];
            // Clockwise winding seen from the front: the face normal agrees with the vertex normals.
            Assert.True(Vector3.Dot(face, avg) > 0f, $"triangle {i / 3} winds the wrong way");
            // The closed shapes are centred on the origin, so the triangle's middle also points
            // outward. For the flat ones that dot product would be zero, so they skip this check.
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
        // The first triangle runs from (0, 0) to (0, 1) to (1, 0), whose cross product points
        // along -z. RecalculateNormals should find that same direction below.
        m.triangles = [0, 1, 2, 2, 1, 3];
        Assert.Equal(6, m.triangles.Length);

        int before = m.version;
        // Index 9 is past the four vertices, and the next call's two indices do not make a whole
        // triangle. Each logs an error and leaves both the version and the old list as they were.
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
        // The list is dropped rather than left pointing at vertices that no longer exist.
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
        // A scale of -1 on one axis reverses the winding, so the combined mesh has to turn those
        // triangles back for the loop below to pass.
        combined.CombineMeshes([(quad, Matrix4x4.CreateTranslation(2f, 0f, 0f)), (quad, Matrix4x4.CreateScale(-1f, 1f, 1f))]);
        Assert.Equal(8, combined.vertexCount);
        int[] t = combined.triangles;
        Vector3[] v = combined.vertices, n = combined.normals;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n[t[i]]) > 0f);
        // The moved quad spans x 1.5 to 2.5 and the mirrored one -0.5 to 0.5, so together they
        // reach from -0.5 to 2.5.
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
        // A quarter turn about y swaps the x and z extents: 2 by 1 by 4 becomes 4 by 1 by 2.
        Assert.True(Vector3.Distance(b.size, new Vector3(4f, 1f, 2f)) < 1e-4f);

        MeshFilter f = go.GetComponent<MeshFilter>()!;
        Mesh shared = f.sharedMesh!;
        // Reading mesh makes the filter's own copy on first use and returns the same one
        // afterwards, as with a renderer's material.
        Mesh own = f.mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, f.mesh);
        own.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // The edit cut the copy to three vertices. The shared cube, and cubes created later, must
        // keep their 24.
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
        // The box was added first, so vertex 0 is one of its red ones.
        Assert.Equal(Color.red, m.colors[0]);
        // The ring's outer radius gives -2 in x and z, and the cylinder, 3 high and centred on y =
        // 0, gives -1.5. In the maximum, 5.5 is the cylinder's 5 + 0.5 and the 2 in y is the top
        // of the box.
        Assert.Equal(new Vector3(-2f, -1.5f, -2f), m.bounds.min);
        Assert.Equal(new Vector3(5.5f, 2f, 2f), m.bounds.max);
    }
}

/// <summary>What a mesh reports as changed since the drawing backend's last copy.</summary>
public class MeshChangedRangeTests : EngineTest
{
    /// <summary>
    /// Ranges are half-open: end is one past the last changed element.
    /// </summary>
    private static MeshRange R(int start, int end) => new(start, end);

    /// <summary>A strip of <paramref name="n"/> vertices with every attribute and one triangle per three vertices.</summary>
    private static Mesh Strip(int n)
    {
        var m = new Mesh("strip");
        m.SetVertices(Enumerable.Range(0, n).Select(i => new Vector3(i, 0f, 0f)).ToArray());
        m.SetNormals(Enumerable.Repeat(Vector3.UnitY, n).ToArray());
        m.SetUVs(Enumerable.Range(0, n).Select(i => new Vector2(i, 0f)).ToArray());
        m.SetColors(Enumerable.Repeat(Color.white, n).ToArray());
        // The integer division drops leftover vertices, so the index count is a multiple of three.
        m.SetTriangles(Enumerable.Range(0, n / 3 * 3).ToArray(), 0);
        return m;
    }

    /// <summary>
    /// Looks at the triangle range of submesh 0 alone; tests with a second submesh ask for its
    /// range themselves.
    /// </summary>
    private static MeshRange[] Changed(Mesh m) =>
        [.. Enum.GetValues<MeshAttribute>().Select(m.GetChangedRange), m.GetChangedTriangleRange(0)];

    [Fact]
    public void A_new_mesh_is_changed_everywhere_and_taking_the_copy_clears_every_range()
    {
        Mesh m = Strip(12);
        Assert.All(Enum.GetValues<MeshAttribute>(), a => Assert.Equal(R(0, 12), m.GetChangedRange(a)));
        Assert.True(m.triangleLayoutChanged);
        // Stands for the moment the drawing backend has taken its copy. Later ranges are measured
        // from here.
        m.ClearChangedRanges();
        Assert.All(Changed(m), r => Assert.True(r.isEmpty));
        Assert.False(m.triangleLayoutChanged);

        // The same values again change nothing, though the version moves on.
        int version = m.version;
        m.SetVertices(m.vertices);
        m.SetColors(m.colors);
        m.SetTriangles(m.triangles, 0);
        // Ranges come from comparing values, while the version counts writes, so a version change
        // alone does not mean there is data to upload.
        Assert.All(Changed(m), r => Assert.True(r.isEmpty));
        Assert.True(m.version > version);
    }

    [Fact]
    public void Writes_of_sub_ranges_change_those_ranges_and_several_writes_merge_into_one_run()
    {
        Mesh m = Strip(30);
        m.ClearChangedRanges();

        m.WriteVertices(4, [new Vector3(0f, 1f, 0f), new Vector3(0f, 2f, 0f)]);
        Assert.Equal(R(4, 6), m.GetChangedRange(MeshAttribute.Position));
        Assert.Equal(2f, m.bounds.max.Y);
        m.WriteVertices(20, [new Vector3(0f, 3f, 0f)]);
        // One run is kept per attribute, so 4 to 6 and 20 to 21 merge into 4 to 21, including the
        // untouched vertices between them.
        Assert.Equal(R(4, 21), m.GetChangedRange(MeshAttribute.Position));
        Assert.True(m.GetChangedRange(MeshAttribute.Normal).isEmpty);

        m.WriteColors(10, [Color.red]);
        m.WriteUVs(0, [Vector2.One]);
        m.WriteNormals(29, [Vector3.UnitZ]);
        m.WriteTriangles(0, 3, [5, 4, 3]);
        Assert.Equal(R(10, 11), m.GetChangedRange(MeshAttribute.Color));
        Assert.Equal(R(0, 1), m.GetChangedRange(MeshAttribute.TexCoord));
        Assert.Equal(R(29, 30), m.GetChangedRange(MeshAttribute.Normal));
        // Triangle ranges count indices, not triangles: three indices written from position 3 give
        // 3 to 6.
        Assert.Equal(R(3, 6), m.GetChangedTriangleRange(0));
        Assert.False(m.triangleLayoutChanged);
        Assert.Equal([0, 1, 2, 5, 4, 3, 6], m.triangles.Take(7));

        // A whole array of which only a few values differ changes those: from the first to the last that differs.
        Vector3[] v = m.vertices;
        v[7] += Vector3.UnitZ;
        v[25] += Vector3.UnitZ;
        // Without this clear, the earlier run of 4 to 21 would merge into the result and hide
        // where the comparison starts.
        m.ClearChangedRanges();
        m.SetVertices(v);
        Assert.Equal(R(7, 26), m.GetChangedRange(MeshAttribute.Position));
        Color[] c = m.colors;
        c[29] = Color.black;
        m.SetColors(c);
        Assert.Equal(R(29, 30), m.GetChangedRange(MeshAttribute.Color));

        // Runs that do not fit are refused and change nothing.
        ExpectErrors();
        m.ClearChangedRanges();
        // Two colours from 29 would end at 31 in a mesh of 30. The first would fit, but the final
        // check shows that it was not written either.
        m.WriteColors(29, [Color.red, Color.red]);
        m.WriteVertices(-1, [Vector3.Zero]);
        m.WriteTriangles(0, 0, [99, 0, 0]);
        Assert.All(Changed(m), r => Assert.True(r.isEmpty));
        Assert.Equal(Color.black, m.colors[29]);
    }

    [Fact]
    public void A_new_vertex_count_changes_every_attribute_and_a_new_triangle_count_lays_the_lists_out_anew()
    {
        Mesh m = Strip(9);
        m.ClearChangedRanges();
        m.SetVertices(Enumerable.Range(0, 15).Select(i => new Vector3(i, 1f, 0f)).ToArray());
        // The other attributes no longer fit: gone, they are changed where their defaults now stand.
        Assert.All(Enum.GetValues<MeshAttribute>(), a => Assert.Equal(R(0, 15), m.GetChangedRange(a)));
        Assert.Empty(m.colors);
        // The indices 0 to 8 are still valid with 15 vertices, so the list stays and its layout is
        // the same.
        Assert.False(m.triangleLayoutChanged);

        m.ClearChangedRanges();
        m.SetTriangles([0, 1, 2, 3, 4, 5], 0);
        // The list went from nine indices to six. A new length, a new submesh and filling an empty
        // submesh each count as a new layout.
        Assert.True(m.triangleLayoutChanged);
        m.ClearChangedRanges();
        m.subMeshCount = 2;
        Assert.True(m.triangleLayoutChanged);
        m.ClearChangedRanges();
        m.SetTriangles([6, 7, 8], 1);
        Assert.True(m.triangleLayoutChanged);
        m.ClearChangedRanges();
        m.SetTriangles([6, 8, 7], 1);
        Assert.False(m.triangleLayoutChanged);
        // Same length, so the layout holds. Position 0 is still 6, and the two swapped indices
        // give 1 to 3.
        Assert.Equal(R(1, 3), m.GetChangedTriangleRange(1));
        Assert.True(m.GetChangedTriangleRange(0).isEmpty);

        // Emptied, everything is changed again for the next data.
        m.Clear();
        Assert.True(m.triangleLayoutChanged);
        m.SetVertices([Vector3.Zero, Vector3.One, Vector3.UnitX]);
        // No normals were set after Clear, yet their range covers the three new vertices, because
        // the default values there still have to be copied.
        Assert.Equal(R(0, 3), m.GetChangedRange(MeshAttribute.Normal));
    }
}
