/*
 * Checks how SkinnedMeshRenderer bakes a set of rigid cube parts into one mesh. Part builds a
 * coloured cube under a parent, and the tests arrange such cubes, call BakeMesh and inspect vertex
 * counts, colours and positions. Parts come either from an explicit list or from a search below
 * the root bone.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Math;

namespace Engine.Tests.Animation;

public class SkinnedMeshRendererTests : EngineTest
{
    private static MeshRenderer Part(Transform parent, string name, Vector3 at, Color color)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = at;
        g.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        var r = g.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.standard) { color = color };
        return r;
    }

    [Fact]
    public void Bake_merges_the_parts_posed_in_the_renderers_frame_with_their_colours()
    {
        var body = new GameObject("Body");
        // The body is moved and turned so that a bake in world space would give different numbers
        // from one in the body's own frame.
        body.transform.position = new Vector3(10f, 0f, 0f);
        body.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        MeshRenderer a = Part(body.transform, "a", new Vector3(0f, 1f, 0f), Color.red);
        MeshRenderer b = Part(a.transform, "b", new Vector3(0f, 0f, 2f), Color.blue);
        a.transform.localRotation = Quaternion.Euler(0f, 90f, 0f); // b swings to +x of the body
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.parts = [a, b];

        var mesh = new Mesh();
        smr.BakeMesh(mesh);
        // A cube has 24 vertices and 36 indices, since corners are not shared between faces. Two
        // parts therefore give 48 and 72.
        Assert.Equal(48, mesh.vertexCount);
        Assert.Equal(72, mesh.GetTriangles(0).Length);
        // The cubes are centred at (0, 1, 0) and (2, 1, 0) in the body's frame, so the joint
        // bounds centre lies midway at x = 1.
        MathAssert.Near(new Vector3(1f, 1f, 0f), mesh.bounds.center, 1e-3f);
        // Vertices follow the order of the parts list: 0 to 23 belong to a and 24 to 47 to b. The
        // averaging loop below relies on this too.
        Assert.Equal(Color.red, mesh.colors[0]);
        Assert.Equal(Color.blue, mesh.colors[47]);
        // b's centre sits 2 units along the body's +x (its own frame), 1 up.
        Vector3 bCentre = Vector3.Zero;
        for (int i = 24; i < 48; i++) bCentre += mesh.vertices[i] / 24f;
        MathAssert.Near(new Vector3(2f, 1f, 0f), bCentre, 1e-3f);
    }

    [Fact]
    public void Without_listed_parts_the_renderers_under_the_root_bone_are_baked_and_hidden_ones_left_out()
    {
        ExpectErrors();
        var body = new GameObject("Body");
        var root = new GameObject("root");
        root.transform.SetParent(body.transform, false);
        MeshRenderer a = Part(root.transform, "a", Vector3.zero, Color.white);
        MeshRenderer b = Part(root.transform, "b", Vector3.one, Color.white);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.rootBone = root.transform;
        var mesh = new Mesh();
        smr.BakeMesh(mesh);
        Assert.Equal(48, mesh.vertexCount);
        b.gameObject.SetActive(false);
        // The same mesh is baked again, so the count also shows that a bake replaces the former
        // contents: 48, then 24, then 0.
        smr.BakeMesh(mesh);
        Assert.Equal(24, mesh.vertexCount);
        a.enabled = false;
        smr.BakeMesh(mesh);
        Assert.Equal(0, mesh.vertexCount);
        // With no visible part left there is nothing to draw, which is reported as null and not as
        // an empty mesh.
        Assert.Null(smr.GetRenderMesh());
        smr.BakeMesh(null!);
        // A null target is reported through the log, with no exception thrown.
        Assert.Equal(1, Debug.ErrorCount);
    }
}
