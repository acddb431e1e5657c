/*
 * Checks the triangle tree that finds the closest point on a mesh, and the manager that builds,
 * shares and queries such trees. MeshObject makes an object whose filter and collider show the
 * same mesh; a manager added to it can answer only after a frame has started it. Answers are
 * compared with hand-worked points on a cube, or with a plain search over the triangles that uses
 * none of the tree's code. Trees are kept in a static collection that outlives a single object, so
 * the sharing test clears it first.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Mesh;

namespace Ombrel.Tests.World;

using Mesh = Engine.Rendering.Mesh;

public class TriangleTreeTests : EngineTest
{
    /// <summary>
    /// Only the object's transform carries position and scale; the mesh keeps its local vertices,
    /// so several objects can use one mesh.
    /// </summary>
    private static GameObject MeshObject(Mesh mesh, Vector3 at, Vector3 scale)
    {
        var go = new GameObject("Mesh");
        go.transform.position = at;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }

    private static Vector3 Brute(Vector3[] v, int[] tris, Transform t, Vector3 p)
    {
        Vector3 best = default;
        float d = float.MaxValue;
        // Triangles are taken to world space before measuring, so that distances include the
        // object's scale and can be compared with a world radius.
        for (int i = 0; i < tris.Length; i += 3)
        {
            // dense sampling is too slow; project on the plane and clamp via barycentric search on a fine grid instead
            Vector3 a = t.TransformPoint(v[tris[i]]), b = t.TransformPoint(v[tris[i + 1]]), c = t.TransformPoint(v[tris[i + 2]]);
            Vector3 q = ClosestOnTriangle(a, b, c, p);
            float dq = Vector3.Distance(q, p);
            if (dq < d) { d = dq; best = q; }
        }
        return best;
    }

    // The closest point by minimising over the face and the three edges separately (an independent formulation).
    private static Vector3 ClosestOnTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // The foot of the perpendicular from p onto the triangle's plane; it is the answer if it
        // falls within the triangle.
        Vector3 f = p - n * Vector3.Dot(p - a, n);
        // The normal comes from the same corner order as the edges, so the test works for either
        // winding: the foot is inside if it lies on the inner side of each edge.
        bool Inside(Vector3 x, Vector3 y, Vector3 z) => Vector3.Dot(Vector3.Cross(y - x, f - x), n) >= 0f;
        if (Inside(a, b, c) && Inside(b, c, a) && Inside(c, a, b)) return f;
        Vector3 Seg(Vector3 x, Vector3 y)
        {
            // Clamping to 0 and 1 keeps the point between the ends, so corners need no case of
            // their own.
            float t = Math.Clamp(Vector3.Dot(p - x, y - x) / (y - x).LengthSquared(), 0f, 1f);
            return x + (y - x) * t;
        }
        Vector3[] cands = [Seg(a, b), Seg(b, c), Seg(c, a)];
        return cands.OrderBy(q => Vector3.Distance(q, p)).First();
    }

    [Fact]
    public void A_three_by_one_by_one_mesh_gets_size_three_and_leaves_of_three_quarters()
    {
        GameObject go = MeshObject(Primitives.Cube(), Vector3.Zero, new Vector3(3f, 1f, 1f));
        var tree = new TriangleTree(go.GetComponent<MeshCollider>()!);
        // The size is the longest side in world units, so the scale of 3 counts although the cube
        // itself is 1 wide.
        Assert.Equal(3f, tree.Size);
        Assert.Equal(new Vector3(3f), tree.Root.Extents);
        Assert.Equal(12, tree.TriangleCount);
        TriangleTree.Node n = tree.Root;
        while (n.Children is not null) n = n.Children[0];
        // Halving 3 twice gives 1.5 and then 0.75, where splitting stops. The unit cube below is
        // not split at all, so a node of size 1 is already a leaf.
        Assert.Equal(0.75f, n.Extents.X);
        // every triangle is stored in some leaf
        var all = new HashSet<int>();
        // A radius of 100 reaches all leaves. The indices go into a set because a triangle that
        // spans several leaves may be listed in more than one; 12 is two for each face of the
        // cube.
        foreach (TriangleTree.Node leaf in tree.FindClosestNodes(Vector3.Zero, 100f)) all.UnionWith(leaf.Triangles);
        Assert.Equal(12, all.Count);

        GameObject small = MeshObject(Primitives.Cube(), Vector3.Zero, Vector3.One);
        var one = new TriangleTree(small.GetComponent<MeshCollider>()!);
        Assert.Equal(1f, one.Size);
        Assert.Null(one.Root.Children);
        Assert.Equal(12, one.Root.Triangles.Length);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(3, 0.25f)] // scaled down: the local mesh reaches far beyond the world size
    public void Closest_points_equal_a_brute_force_search_over_all_triangles(int seed, float scale)
    {
        // The seed is fixed, so a failing case can be run again with the same mesh and points.
        var rng = new System.Random(seed);
        float R() => (float)(rng.NextDouble() * 2.0 - 1.0);
        var v = new Vector3[60];
        // The shift of 2 along x puts the mesh off its pivot, so a tree that assumes the two
        // coincide gives wrong answers.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(R() * 4f + 2f, R() * 1.5f, R() * 4f); // off the pivot
        var tris = new int[90];
        for (int i = 0; i < tris.Length; i++) tris[i] = rng.Next(v.Length);
        var mesh = new Mesh("Random") { vertices = v, triangles = tris };
        mesh.RecalculateBounds();
        GameObject go = MeshObject(mesh, new Vector3(1f, 2f, -1f), new Vector3(scale));
        TriangleTreeMgr mgr = go.AddComponent<TriangleTreeMgr>();
        Assert.Equal(Vector3.Zero, mgr.ClosestPointOn(Vector3.Zero, 1f, false, false)); // not started yet
        Frames(1);
        int checkedPoints = 0;
        for (int k = 0; k < 300; k++)
        {
            // Points are drawn in local space and then transformed, which keeps them near the mesh
            // at each scale.
            Vector3 p = go.transform.TransformPoint(new Vector3(R() * 6f + 2f, R() * 3f, R() * 6f));
            Vector3 brute = Brute(v, tris, go.transform, p);
            float radius = 0.8f;
            // Points with nothing inside the radius are skipped. The margin of 2 percent also
            // drops those so near the limit that rounding could decide whether they are found.
            if (Vector3.Distance(brute, p) > radius * 0.98f) continue;
            checkedPoints++;
            Assert.True(mgr.TryClosestPointOn(p, radius, false, out Vector3 q));
            // Distances are compared, not points, because two triangles can be equally near and
            // either answer is right.
            Assert.True(MathF.Abs(Vector3.Distance(q, p) - Vector3.Distance(brute, p)) < 1e-3f, $"{q} against {brute} for {p}");
        }
        // Guards against a pass in which nearly all points were skipped and little was compared.
        Assert.True(checkedPoints > 10);
    }

    [Fact]
    public void Two_objects_of_one_mesh_share_one_tree_and_a_missing_mesh_disables()
    {
        // The collection is static and may hold trees from other tests, which would upset the
        // counts below.
        TriangleTreeMgr.triangleTrees.Clear();
        Mesh cube = Primitives.Cube();
        TriangleTreeMgr a = MeshObject(cube, Vector3.Zero, Vector3.One).AddComponent<TriangleTreeMgr>();
        TriangleTreeMgr b = MeshObject(cube, new Vector3(5f, 0f, 0f), Vector3.One).AddComponent<TriangleTreeMgr>();
        var bare = new GameObject("Bare");
        bare.AddComponent<MeshFilter>();
        TriangleTreeMgr c = bare.AddComponent<TriangleTreeMgr>();
        using var log = new LogCapture();
        Frames(1);
        Assert.Single(TriangleTreeMgr.triangleTrees);
        // The two objects stand 5 units apart and still share one tree, so each manager has to
        // bring its own transform into the answer.
        Assert.Same(a.Tree, b.Tree);
        Assert.False(c.enabled);
        Assert.Equal(1, log.Count("[TavoMesh] No MeshFilter.sharedMesh object found"));
        // the foot on the face, and the edge point beyond an edge
        Assert.Equal(new Vector3(5f, 0.5f, 0.1f), b.ClosestPointOn(new Vector3(5f, 0.8f, 0.1f), 0.5f, false, false));
        // The point is off the cube in both x and y, so the nearest point is on the edge, 0.283
        // away and within the radius.
        Vector3 edge = a.ClosestPointOn(new Vector3(0.7f, 0.7f, 0f), 0.5f, false, false);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 0f), edge) < 1e-4f, $"{edge}");
        // The top face is 2.5 away, beyond the radius of 0.5, and a search that finds nothing
        // answers with zero.
        Assert.Equal(Vector3.Zero, a.ClosestPointOn(new Vector3(0f, 3f, 0f), 0.5f, false, false));

        // an object that shows the cube but collides by a plank answers from the plank's tree, not the cube's
        var pb = new MeshBuilder();
        pb.AddBox(Vector3.Zero, new Vector3(4f, 0.2f, 1f), Color.white);
        Mesh plank = pb.Build("Plank");
        GameObject both = MeshObject(cube, new Vector3(0f, 10f, 0f), Vector3.One);
        // Must be swapped before the next frame, since the manager picks its mesh and tree when it
        // starts.
        both.GetComponent<MeshCollider>()!.sharedMesh = plank;
        TriangleTreeMgr d = both.AddComponent<TriangleTreeMgr>();
        Frames(1);
        Assert.Equal(2, TriangleTreeMgr.triangleTrees.Count);
        // At x = 1.8 the point is beyond the cube, which ends at 0.5, and out of its reach with
        // this radius; only the plank, 2 long to each side with its top at 10.1, can give this
        // answer.
        Assert.Equal(new Vector3(1.8f, 10.1f, 0f), d.ClosestPointOn(new Vector3(1.8f, 10.4f, 0f), 0.5f, false, false));
    }
}
