/*
 * Tests the physics bounds index by comparing it with a plain walk over the colliders. The random
 * test builds a World, changes it through Apply one operation at a time, and after each change
 * runs overlaps, sphere checks and a controller move through Both, which repeats the query with
 * the index off. Results are turned into strings, so a difference in order or in a single bit
 * fails. Two fixed tests cover a mesh edited in place and a filter that moves a controller in the
 * middle of a query. The index switch, the result buffer and the engine itself are shared static
 * state, so samples must not run in parallel.
 */
using System.Numerics;
using CsCheck;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.PhysicsTests;

using Physics = Engine.Physics.Physics;

/// <summary>
/// Box queries and controller moves read the kept bounds of colliders that did not move. After any run of moves,
/// turns, scalings, re-parentings, switches, destructions, additions, shape and mesh edits and physics steps, they
/// must find what walking every collider finds: the same colliders in the same order, and the same moves to the bit.
/// </summary>
public class ColliderIndexTests : PhysicsTest
{
    /// <summary>
    /// Holds what the random operations may touch. Destroyed objects stay in Objects, so readers
    /// have to filter for live ones, as Apply does.
    /// </summary>
    private sealed class World
    {
        public readonly List<GameObject> Objects = new();
        public readonly List<CharacterController> Controllers = new();
        public Mesh Mesh = null!;
    }

    private static World Build()
    {
        var w = new World();
        var group = new GameObject("group");
        w.Objects.Add(group);
        // The remainder by 5 gives two colliders of each form, one form being a trigger. Objects
        // 0, 3, 6 and 9 go under the group, so moving the group moves colliders whose own
        // transforms were not set.
        for (int i = 0; i < 10; i++)
        {
            Collider c = (i % 5) switch
            {
                0 => Box(new Vector3(i - 5f, 0.5f, 1f), new Vector3(1f, 1f + i * 0.1f, 0.6f)),
                1 => Sphere(new Vector3(i - 5f, 1f, -1f), 0.4f),
                2 => Capsule(new Vector3(i - 5f, 1f, 2f), 0.3f, 1.5f),
                3 => Box(new Vector3(i - 5f, 1f, -2f), Vector3.One, trigger: true),
                _ => Box(new Vector3(i - 5f, 0.3f, 0f), new Vector3(0.5f, 0.6f, 3f)),
            };
            if (i % 3 == 0) c.transform.SetParent(group.transform, true);
            w.Objects.Add(c.gameObject);
        }
        var meshObject = new GameObject("mesh") { layer = 0 };
        meshObject.transform.position = new Vector3(3f, 0f, 3f);
        w.Mesh = Mesh.CreateCube();
        meshObject.AddComponent<MeshFilter>().sharedMesh = w.Mesh;
        meshObject.AddComponent<MeshCollider>().convex = true;
        w.Objects.Add(meshObject);
        var body = Box(new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f), name: "body");
        body.gameObject.AddComponent<Rigidbody>();
        w.Objects.Add(body.gameObject);
        // Not added to Objects, so no random operation picks the floor to be moved, switched off
        // or destroyed.
        Floor();
        for (int i = 0; i < 3; i++)
        {
            var g = new GameObject("fighter" + i);
            g.transform.position = new Vector3(i * 2f - 2f, 0.05f, -3f);
            CharacterController cc = g.AddComponent<CharacterController>();
            cc.radius = 0.3f;
            cc.height = 1.8f;
            cc.center = new Vector3(0f, 0.9f, 0f);
            cc.stepOffset = 0f; // a move then depends on nothing the last move left (it is run twice from one place)
            w.Controllers.Add(cc);
            w.Objects.Add(g);
        }
        return w;
    }

    /// <summary>
    /// The two indices run to 63 whatever the number of objects; Apply wraps them by remainder, so
    /// a generated operation stays usable as the world grows or shrinks. Kind 12 lands in the
    /// default case, a controller move.
    /// </summary>
    private static readonly Gen<(int kind, int a, int b, Vector3 v)> Op =
        Gen.Select(Gen.Int[0, 12], Gen.Int[0, 63], Gen.Int[0, 63],
            Gen.Select(Gen.Float[-4f, 4f], Gen.Float[-1f, 3f], Gen.Float[-4f, 4f], (x, y, z) => new Vector3(x, y, z)));

    /// <summary>Changes the world in one of the ways a frame can.</summary>
    private static void Apply(World w, (int kind, int a, int b, Vector3 v) op)
    {
        var alive = w.Objects.Where(o => o.IsAlive()).ToList();
        GameObject g = alive[op.a % alive.Count];
        GameObject other = alive[op.b % alive.Count];
        switch (op.kind)
        {
            case 0: g.transform.position = op.v; break;
            case 1: g.transform.rotation = Quaternion.CreateFromYawPitchRoll(op.v.X, op.v.Y, op.v.Z); break;
            // The scale stays positive: X runs from 0.5 to 0.5 + 4 × 0.3 = 1.7.
            case 2: g.transform.localScale = new Vector3(0.5f + MathF.Abs(op.v.X) * 0.3f, 0.5f + MathF.Abs(op.v.Y) * 0.3f, 1f); break;
            case 3:
                // A quarter of the b values detach the object. Otherwise it goes under another
                // one, unless that one already lies beneath it, which would close a loop. The
                // parity of a decides whether the world pose is kept.
                if (op.b % 4 == 0) g.transform.SetParent(null, op.a % 2 == 0);
                else if (!other.transform.IsChildOf(g.transform)) g.transform.SetParent(other.transform, op.a % 2 == 0);
                break;
            case 4: if (g.GetComponent<Collider>() is { } c) c.enabled = !c.enabled; break;
            case 5: g.SetActive(!g.activeSelf); break;
            case 6:
                // Destroys only while more than six objects are alive, and spares those holding a
                // controller. A box is added either way; its name matters, because the filter in
                // Overlap rejects it.
                if (g.GetComponent<CharacterController>() is null && alive.Count > 6) EngineObject.DestroyImmediate(g);
                w.Objects.Add(Box(op.v, new Vector3(0.4f, 0.8f, 0.4f), name: "added").gameObject);
                break;
            case 7:
                if (g.GetComponent<BoxCollider>() is { } box) box.size = new Vector3(0.3f + MathF.Abs(op.v.X) * 0.3f, 0.5f, 0.4f);
                else if (g.GetComponent<SphereCollider>() is { } s) s.radius = 0.2f + MathF.Abs(op.v.Z) * 0.2f;
                else if (g.GetComponent<CharacterController>() is { } cc) cc.radius = 0.2f + MathF.Abs(op.v.Z) * 0.05f;
                break;
            case 8:
                // The mesh changes under its collider, which hears nothing of it.
                Vector3[] verts = w.Mesh.vertices;
                // Grows the cube by a factor of 1 to 1.4, and repeated edits multiply.
                for (int i = 0; i < verts.Length; i++) verts[i] *= 1f + MathF.Abs(op.v.X) * 0.1f;
                w.Mesh.vertices = verts;
                break;
            case 9: Physics.Simulate(0.02f); break;
            case 10: g.transform.SetSiblingIndex(op.b); break;
            // Shifts the parent only, so the picked object moves without its own transform being
            // written.
            case 11: if (g.transform.parent is { } p) p.localPosition += new Vector3(op.v.X, 0f, op.v.Z) * 0.2f; break;
            default: w.Controllers[op.a % w.Controllers.Count].Move(op.v * 0.2f); break;
        }
    }

    /// <summary>Runs the query with the kept bounds, then by walking every collider (which brings them all up to date).</summary>
    private static (T indexed, T walked) Both<T>(Func<T> query)
    {
        // Has to run first: the full walk refreshes the kept bounds, and would hide a stale one
        // from an indexed query that came after it.
        T indexed = query();
        PhysicsWorld.UseIndex = false;
        // The finally block turns the index back on even when the query throws, so later tests are
        // not left running without it.
        try { return (indexed, query()); }
        finally { PhysicsWorld.UseIndex = true; }
    }

    /// <summary>
    /// Reused by each Overlap call, which turns the hits into text before the next query overwrites
    /// them.
    /// </summary>
    private static readonly Collider[] Found = new Collider[64];

    private static string Overlap(Vector3 at, float radius, bool controllers, int mask)
    {
        int n = Physics.OverlapSphereNonAlloc(at, radius, Found, static c => c.name != "added", controllers, mask, QueryTriggerInteraction.UseGlobal);
        // Joins the ids in the order they were returned, so the same colliders in another order
        // count as a difference.
        return string.Join(",", Found.Take(n).Select(c => c.GetInstanceID()));
    }

    /// <summary>
    /// Reads the end position, then puts the controller back, so the second run in Both starts from
    /// the same place. The R format writes floats so that they read back exactly, which makes the
    /// text comparison exact to the bit.
    /// </summary>
    private static string MoveAndBack(CharacterController cc, Vector3 motion)
    {
        Vector3 start = cc.transform.localPosition; // the local value comes back exactly, under any parent
        CollisionFlags flags = cc.Move(motion);
        Vector3 end = cc.transform.position;
        cc.transform.localPosition = start;
        return $"{flags} {end.X:R} {end.Y:R} {end.Z:R} {cc.isGrounded}";
    }

    [Fact]
    public void A_mesh_edited_under_its_collider_is_found_where_it_grew_to()
    {
        var g = new GameObject("mesh");
        Mesh mesh = Mesh.CreateCube();
        g.AddComponent<MeshFilter>().sharedMesh = mesh;
        g.AddComponent<MeshCollider>().convex = true;
        // With radius 0.3 the probe covers X from 0.9 to 1.5: clear of the cube ending at 0.5, but
        // touched once doubling takes it to 1.
        Vector3 beside = new(1.2f, 0f, 0f);
        Assert.False(Physics.CheckSphere(beside, 0.3f)); // its bounds are kept: the cube ends at 0.5
        mesh.vertices = mesh.vertices.Select(v => v * 2f).ToArray();
        Assert.True(Physics.CheckSphere(beside, 0.3f), "the grown mesh reaches 1");
        Assert.Same(g.GetComponent<MeshCollider>(), Physics.OverlapSphere(beside, 0.3f).Single());
    }

    [Fact]
    public void A_filter_that_moves_a_controller_during_a_query_leaves_the_query_as_the_full_walk_finds_it()
    {
        BoxCollider near = Box(Vector3.Zero, Vector3.One, name: "near");
        var fighter = new GameObject("fighter");
        // The filter's move of -20 in X and 1.2 in Z brings the controller from here to (0, -1,
        // 1.2), next to the near box.
        fighter.transform.position = new Vector3(20f, -1f, 0f);
        CharacterController cc = fighter.AddComponent<CharacterController>();
        Physics.Simulate(0.02f); // every collider's bounds are kept: the controller's far off
        var found = new Collider[4];
        bool Filter(Collider c)
        {
            // a move runs a query of its own, and brings the controller within reach of this one
            if (c == near) cc.Move(new Vector3(-20f, 0f, 1.2f));
            return true;
        }
        int n = Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, found, Filter, controllers: true);
        Near(new Vector3(0f, -1f, 1.2f), cc.transform.position);
        // The controller must be reported although its bounds were far away when the query began,
        // and it must come after the near box.
        Assert.Equal(new Collider[] { near, cc }, found.Take(n));
    }

    [Fact]
    public void Queries_through_the_kept_bounds_find_what_the_full_walk_finds()
    {
        // Counts overlaps that found something, so the test cannot pass by comparing empty results
        // with each other.
        int found = 0;
        // Each sample is a run of 1 to 40 operations with four probe points that stay the same
        // throughout the run.
        Gen.Select(Op.Array[1, 40], Gen.Select(Gen.Float[-5f, 5f], Gen.Float[-1f, 3f], Gen.Float[-5f, 5f], (x, y, z) => new Vector3(x, y, z)).Array[4])
            .Sample((ops, probes) =>
            {
                // Samples share one engine, so each begins by clearing what the previous one left
                // behind.
                Runtime.Reset();
                World w = Build();
                foreach (var op in ops)
                {
                    // Comparing after each operation, not just at the end, catches a stale bound
                    // before a later change can refresh it.
                    Apply(w, op);
                    foreach (Vector3 p in probes)
                    {
                        foreach (bool controllers in new[] { true, false })
                        {
                            (string a, string b) = Both(() => Overlap(p, 1.5f, controllers, Physics.AllLayers));
                            Assert.Equal(b, a);
                            if (a.Length > 0) found++;
                        }
                        (string ca, string cb) = Both(() => Physics.CheckSphere(p, 0.8f).ToString());
                        Assert.Equal(cb, ca);
                    }
                    // The motion is the gap to the first probe, so the controller heads for a spot
                    // where colliders are likely and its path gets tested too.
                    CharacterController cc = w.Controllers[op.b % w.Controllers.Count];
                    (string ma, string mb) = Both(() => MoveAndBack(cc, probes[0] - cc.transform.position));
                    Assert.Equal(mb, ma);
                }
            }, iter: 300, threads: 1);
        Assert.True(found > 1000, $"the probes found colliders only {found} times");
    }
}
