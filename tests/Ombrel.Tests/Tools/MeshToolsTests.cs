/*
 * Checks the helpers reached through MeshTools.Instance and the static Tools class: mesh filling,
 * curve lines, vertex marks, colour strings, solid textures, the cursor and built-in resources.
 * Each test calls a helper and reads the result back from the engine object it should have
 * changed, or from a static such as DebugDraw.count. The mesh tests share one unit quad with
 * matching triangles, uvs and colours. Tools goes by the alias MiscTools, because inside this
 * namespace the plain name would mean the namespace Ombrel.Tests.Tools.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Utilities;
using MiscTools = Ombrel.Utilities.Tools;

namespace Ombrel.Tests.Tools;

using Mesh = Engine.Rendering.Mesh;

public class MeshToolsTests : EngineTest
{
    private static MeshTools Meshes => MeshTools.Instance;

    /// <summary>
    /// The corners run left to right, then bottom to top, in the plane z = 0; the uvs and colours
    /// below follow the same order.
    /// </summary>
    private static readonly Vector3[] Quad = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
    /// <summary>
    /// Both triangles wind the same way, so their normals both point to -Z; swapping two indices in
    /// one of them would turn half the quad over.
    /// </summary>
    private static readonly int[] Tris = [0, 2, 1, 1, 2, 3];
    private static readonly Vector2[] Uvs = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
    private static readonly Color[] Colors = [Color.red, Color.red, Color.white, Color.white];

    [Fact]
    public void MakeMesh_fills_the_mesh_and_its_bounds_and_normals()
    {
        var mesh = new Mesh("trail");
        // Five old vertices, one more than the quad has, so that leftovers would show. The old
        // points also reach z = 1, which would move the centre of stale bounds off z = 0.
        mesh.vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        Meshes.MakeMesh(mesh, Quad, Tris, Uvs, Colors);
        Assert.Equal(Quad, mesh.vertices);
        Assert.Equal(Tris, mesh.triangles);
        Assert.Equal(Uvs, mesh.uv);
        Assert.Equal(Colors, mesh.colors);
        // No normals are passed in, so four of them means they were worked out anew for the four
        // new vertices.
        Assert.Equal(4, mesh.normals.Length);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.bounds.center);
    }

    /// <summary>
    /// Each case breaks one minimum alone: two vertices with a full index triple, then enough
    /// vertices without any index.
    /// </summary>
    public static TheoryData<Vector3[], int[]> TooLittle => new()
    {
        { [Vector3.Zero, Vector3.UnitX], [0, 1, 0] },
        { Quad, [] },
    };

    [Theory]
    [MemberData(nameof(TooLittle))]
    public void MakeMesh_with_two_vertices_or_no_triangles_leaves_the_mesh(Vector3[] verts, int[] tris)
    {
        var mesh = new Mesh("kept");
        mesh.vertices = Quad;
        mesh.triangles = Tris;
        // Taken after the setup has written to the mesh, so an equal version later means that the
        // refused call did not change it, not even to clear it.
        int version = mesh.version;
        Meshes.MakeMesh(mesh, verts, tris, null, null);
        Assert.Equal(version, mesh.version);
        Assert.Equal(Tris, mesh.triangles);
    }

    [Fact]
    public void MakeMesh_on_a_filter_works_on_the_filters_own_mesh()
    {
        var shared = new Mesh("shared");
        MeshFilter filter = new GameObject("f").AddComponent<MeshFilter>();
        filter.sharedMesh = shared;
        Meshes.MakeMesh(filter, Quad, Tris, Uvs, Colors);
        // The shared mesh stays empty, while the filter's sharedMesh now gives another mesh that
        // holds the quad; other users of the first mesh are thus not affected.
        Assert.Equal(0, shared.vertexCount);
        Assert.Equal(4, filter.sharedMesh!.vertexCount);
        // A missing filter must pass without an exception. The cast picks the filter overload,
        // since a bare null would fit the Mesh one too.
        Meshes.MakeMesh((MeshFilter?)null, Quad, Tris, Uvs, Colors);
    }

    [Theory]
    [InlineData(true, 3, 4.5f)]
    [InlineData(false, 3, 8f)]
    public void DrawCurve_stops_at_the_first_obstacle_when_asked(bool collisionAllowed, int count, float lastX)
    {
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        // The wall is 1 wide around x = 5, so its near face stands at 4.5, between the second
        // point (2) and the third (8). A stopped curve ends on that face, a free one at 8.
        wall.transform.position = new Vector3(5f, 0f, 0f);
        wall.size = new Vector3(1f, 10f, 10f);
        LineRenderer line = new GameObject("line").AddComponent<LineRenderer>();
        Meshes.DrawCurve(line, [new(0, 0, 0), new(2, 0, 0), new(8, 0, 0)], collisionAllowed);
        Assert.Equal(count, line.positionCount);
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        Assert.Equal(lastX, line.GetPosition(count - 1).X, 1e-4f);

        // An empty path must also clear the three positions left by the call before.
        Meshes.DrawCurve(line, [], true);
        Assert.Equal(0, line.positionCount);
    }

    [Fact]
    public void DrawVerticles_marks_the_vertices_of_the_services_own_mesh()
    {
        // The count is static and may not start at 0, so only its change is compared. The first
        // call finds no MeshFilter on the service's object and draws nothing.
        int before = DebugDraw.count;
        Meshes.DrawVerticles(Color.red, 0.1f);
        Assert.Equal(before, DebugDraw.count);
        Meshes.gameObject.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = Quad };
        Meshes.DrawVerticles(Color.red, 0.1f);
        Assert.True(DebugDraw.count > before);
    }

    [Fact]
    public void Colour_strings_drop_the_alpha()
    {
        Assert.Equal("<color=#FF0000>Hi</color>", MiscTools.ColorString("Hi", new Color(1f, 0f, 0f, 0.2f)));
        // 10 becomes 0A, not A: each channel takes two hex digits.
        Assert.Equal("<color=#0A80FF>x</color>", MiscTools.ColorString("x", new Color32(10, 128, 255, 0)));
    }

    [Fact]
    public void Solid_texture_has_every_pixel_of_the_colour()
    {
        Texture2D t = MiscTools.CreateTexture(4, 2, Color.green);
        Assert.Equal((4, 2), (t.width, t.height));
        // Checked first because Assert.All would also pass on an empty array.
        Assert.Equal(8, t.GetPixels().Length);
        Assert.All(t.GetPixels32(), p => Assert.Equal((Color32)Color.green, p));
    }

    [Fact]
    public void Cursor_hide_locks_and_show_unlocks()
    {
        MiscTools.CursorHide();
        Assert.Equal((false, CursorLockMode.Locked), (Cursor.visible, Cursor.lockState));
        MiscTools.CursorShow();
        Assert.Equal((true, CursorLockMode.None), (Cursor.visible, Cursor.lockState));
    }

    [Fact]
    public void BuiltinResources_by_type_and_path()
    {
        Assert.Same(Primitives.GetShared(PrimitiveType.Cube), MiscTools.GetBuiltinResource(typeof(Mesh), "Cube.fbx"));
        Assert.Same(Material.defaultMaterial, MiscTools.GetBuiltinResource(typeof(Material), "Default-Material"));
        // The lookup ignores case: "unlit/color" finds the shader that Shader.Find knows as
        // "Unlit/Color".
        Assert.Same(Shader.Find("Unlit/Color"), MiscTools.GetBuiltinResource(typeof(Shader), "unlit/color"));
        Assert.Same(Texture2D.whiteTexture, MiscTools.GetBuiltinResource(typeof(Texture), "White"));
        using var log = new LogCapture();
        // "Cube" names a mesh, not a material, and a bare number is refused as a mesh name even
        // though enum parsing would accept one. Each miss gives null and one warning.
        Assert.Null(MiscTools.GetBuiltinResource(typeof(Material), "Cube"));
        Assert.Null(MiscTools.GetBuiltinResource(typeof(Mesh), "3"));
        Assert.Equal(2, log.Lines.Count(l => l.type == LogType.Warning));
    }
}
