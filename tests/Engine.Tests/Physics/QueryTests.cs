/*
 * Checks the 3D queries: rays, lines, sphere casts, overlaps, closest points and bounds. Most
 * tests place colliders along the z axis in front of the origin and look along +z, so an expected
 * distance is the collider's near face. The rest cover what decides whether a collider is found at
 * all: layer masks, trigger settings, enabled and active state, filters and membership of the
 * scene. Several change a collider between two queries, because the second answer must reflect the
 * change. Global query switches such as queriesHitTriggers are static, so a test sets the ones it
 * needs before querying.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.PhysicsTests;

using Physics = Engine.Physics.Physics;

public class QueryTests : PhysicsTest
{
    /// <summary>
    /// Builds one collider whose nearest point on the z axis is at 4.5, for example 5.5 - 1 for the
    /// sphere. The rotated box is the exception: its half diagonal is 0.707, and the centre is
    /// moved back by that much to put its edge at 5. Only the requested arm runs, so the scene
    /// holds a single collider.
    /// </summary>
    private static Collider Make(string kind) => kind switch
    {
        "box" => Box(new Vector3(0f, 0f, 5f), Vector3.One),
        "sphere" => Sphere(new Vector3(0f, 0f, 5.5f), 1f),
        "capsule-y" => Capsule(new Vector3(0f, 0f, 5.5f), 1f, 4f),
        "capsule-x" => Capsule(new Vector3(0f, 0f, 5.5f), 1f, 4f, direction: 0),
        "rotated-box" => Box(new Vector3(0f, 0f, 5f + MathF.Sqrt(0.5f)), Vector3.One, Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, 0f)),
        "scaled-sphere" => ScaledSphere(),
        "mesh" => CubeMesh(new Vector3(0f, 0f, 5f), convex: false),
        "convex-mesh" => CubeMesh(new Vector3(0f, 0f, 5f), convex: true),
        _ => throw new ArgumentException(kind),
    };

    private static SphereCollider ScaledSphere()
    {
        SphereCollider s = Sphere(new Vector3(0f, 0f, 6.5f), 0.5f);
        s.transform.localScale = new Vector3(1f, 4f, 1f); // radius grows with the largest scale: 2
        return s;
    }

    /// <summary>
    /// One set of checks for the different shapes: distance, point, normal, owner and the limits of
    /// the ray's length.
    /// </summary>
    [Theory]
    [InlineData("box", 4.5f)]
    [InlineData("sphere", 4.5f)]
    [InlineData("capsule-y", 4.5f)]
    [InlineData("capsule-x", 4.5f)]
    [InlineData("rotated-box", 5f)] // a corner of the diamond points at the ray
    [InlineData("scaled-sphere", 4.5f)]
    [InlineData("mesh", 4.5f)]
    [InlineData("convex-mesh", 4.5f)]
    public void Ray_hits_each_collider_kind_at_its_surface(string kind, float distance)
    {
        Collider c = Make(kind);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(c, hit.collider);
        Assert.Equal(distance, hit.distance, 3);
        Near(new Vector3(0f, 0f, distance), hit.point);
        if (kind != "rotated-box") Near(-Vector3.UnitZ, hit.normal); // an edge there: either face's normal
        Assert.Same(c.transform, hit.transform);

        // The limits lie 0.01 before and behind the surface, so the length must be honoured
        // closely by both the ray and the line form.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, distance - 0.01f), "a ray shorter than the distance misses");
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, distance + 0.01f)));
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, distance - 0.01f)));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ), "nothing behind the ray");
        Assert.False(Physics.Raycast(new Vector3(0f, 2.6f, 0f), Vector3.UnitZ, 3f), "passes beside");
    }

    [Fact]
    public void Rotated_box_is_hit_on_its_turned_face_not_its_bounds()
    {
        // a 2 × 2 × 2 box turned 45° about y: its bounds reach 1.414 from the centre, its faces 1
        Box(new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, 0f));
        // a ray parallel to a face crosses a corner of the bounds without touching the box
        Assert.False(Physics.Raycast(new Vector3(-2f, 0f, 5.6f), new Vector3(1f, 0f, 1f), 10f));
        Assert.True(Physics.Raycast(new Vector3(-5f, 0f, 9.5f), Vector3.UnitX, out RaycastHit hit, 10f));
        // Half a unit beside the centre the turned face is at x = -(1.414 - 0.5) = -0.914, which
        // is 4.086 from the start. Stopping at the bounds would give 3.586.
        Assert.Equal(5.5f - MathF.Sqrt(2f), hit.distance, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.normal.X, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.normal.Z, 3);
    }

    /// <summary>
    /// The box around the origin is left out entirely, its far side included, and the sphere behind
    /// it is hit at 10 - 1 = 9.
    /// </summary>
    [Fact]
    public void A_ray_that_starts_inside_a_solid_does_not_hit_it()
    {
        Box(Vector3.Zero, new Vector3(2f, 2f, 2f));
        Sphere(new Vector3(0f, 0f, 10f), 1f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal(9f, hit.distance, 3);
    }

    [Fact]
    public void Mesh_triangles_are_hit_from_the_front_only_unless_asked()
    {
        Ground(5f);
        Assert.True(Physics.Raycast(new Vector3(1f, 3f, 1f), -Vector3.UnitY, out RaycastHit hit, 5f));
        Assert.Equal(3f, hit.distance, 4);
        Assert.Equal(Vector3.UnitY, hit.normal);
        // From below the ray meets the back of the triangles and passes.
        Assert.False(Physics.Raycast(new Vector3(1f, -3f, 1f), Vector3.UnitY, 5f));
        Physics.queriesHitBackfaces = true;
        Assert.True(Physics.Raycast(new Vector3(1f, -3f, 1f), Vector3.UnitY, out hit, 5f));
        // A back face reports the normal turned towards the ray's origin, not the triangle's own
        // +y.
        Assert.Equal(-Vector3.UnitY, hit.normal);
    }

    /// <summary>
    /// Three boxes in a row on layers 2, 8 and 0, so the box that is hit tells which layers the
    /// mask let through.
    /// </summary>
    [Fact]
    public void Masks_select_layers_and_the_default_skips_ignore_raycast()
    {
        Box(new Vector3(0f, 0f, 3f), Vector3.One, layer: 2, name: "ignored");
        BoxCollider wall = Box(new Vector3(0f, 0f, 6f), Vector3.One, layer: BoundaryLayer, name: "wall");
        BoxCollider far = Box(new Vector3(0f, 0f, 9f), Vector3.One, name: "far");

        // No mask is given, so the nearest box on layer 2 is passed over and the wall comes first.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(wall, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, LayerMask.GetMask("boundary")));
        Assert.Same(wall, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~LayerMask.GetMask("boundary")));
        // A mask passed in is taken as it is: the inverted one includes layer 2, so the box the
        // default skips is hit.
        Assert.Equal("ignored", hit.collider!.name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << 0));
        Assert.Same(far, hit.collider);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 5));
    }

    /// <summary>
    /// UseGlobal follows queriesHitTriggers, while Collide and Ignore override it; the last two
    /// rows set the global switch to the opposite to show that.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, false)]
    [InlineData(QueryTriggerInteraction.Collide, false, true)]
    [InlineData(QueryTriggerInteraction.Ignore, true, false)]
    public void Triggers_are_hit_or_skipped_as_asked(QueryTriggerInteraction q, bool global, bool hitsTrigger)
    {
        Physics.queriesHitTriggers = global;
        BoxCollider trigger = Box(new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
        BoxCollider solid = Box(new Vector3(0f, 0f, 6f), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f, Physics.DefaultRaycastLayers, q));
        Assert.Same(hitsTrigger ? trigger : solid, hit.collider);
        // The sphere's centre is 1 away from the facing sides of both boxes, at 3.5 and 5.5, so a
        // radius of 1.2 touches both and only the trigger rule changes the count.
        int overlaps = Physics.OverlapSphere(new Vector3(0f, 0f, 4.5f), 1.2f, Physics.AllLayers, q).Length;
        Assert.Equal(hitsTrigger ? 2 : 1, overlaps);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_found()
    {
        BoxCollider a = Box(new Vector3(0f, 0f, 3f), Vector3.One);
        BoxCollider b = Box(new Vector3(0f, 0f, 6f), Vector3.One);
        a.enabled = false;
        b.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0f, 0f, 4.5f), 3f));
        // A disabled collider has empty bounds, not its last ones.
        Assert.Equal(Vector3.Zero, a.bounds.size);
        b.gameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(b, hit.collider);
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    /// <summary>
    /// No physics step runs between the changes and the queries, so moves, parenting and resizing
    /// must show up at once.
    /// </summary>
    [Fact]
    public void Moving_a_collider_moves_what_queries_see()
    {
        BoxCollider box = Box(new Vector3(0f, 0f, 3f), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.transform.position = new Vector3(5f, 0f, 3f);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        var parent = new GameObject("parent");
        // The parent is still at the origin, so the box stays at x = 5; moving the parent by -5
        // then brings it back onto the ray.
        box.transform.SetParent(parent.transform);
        parent.transform.position = new Vector3(-5f, 0f, 0f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal(2.5f, hit.distance, 4);
        box.size = new Vector3(1f, 1f, 3f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // The depth of 3 moves the near face from 2.5 to 3 - 1.5 = 1.5.
        Assert.Equal(1.5f, hit.distance, 4);
    }

    /// <summary>
    /// The boxes are created out of order, so the sorted result cannot come from creation order.
    /// The ray also meets the mesh on the diagonal shared by two triangles, and must still give one
    /// hit for it.
    /// </summary>
    [Fact]
    public void RaycastAll_gives_one_hit_per_collider_nearest_first_and_the_non_alloc_form_keeps_the_nearest_that_fit()
    {
        Box(new Vector3(0f, 0f, 9f), Vector3.One, name: "c");
        Box(new Vector3(0f, 0f, 3f), Vector3.One, name: "a");
        CubeMesh(new Vector3(0f, 0f, 6f), convex: false).name = "b";
        RaycastHit[] all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(["a", "b", "c"], all.Select(h => h.collider!.name));
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), two));
        // Of three hits the two nearest are kept, so the second slot holds b.
        Assert.Equal("b", two[1].collider!.name);
        // The first face is at 2.5 and the next at 5.5, so a length of 5 leaves one hit.
        Assert.Equal(1, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), two, 5f));
    }

    [Fact]
    public void Overlap_into_a_callers_array_counts_and_truncates_to_its_length()
    {
        // The null array below leads to a logged error, which this test expects.
        ExpectErrors();
        for (int i = 0; i < 5; i++) Sphere(new Vector3(i, 0f, 0f), 0.25f);
        Sphere(new Vector3(20f, 0f, 0f), 0.25f);
        var big = new Collider[10];
        // The outer spheres have their centres 2 from the query's, inside its radius of 2.5; the
        // one at x = 20 is far outside.
        Assert.Equal(5, Physics.OverlapSphereNonAlloc(new Vector3(2f, 0f, 0f), 2.5f, big));
        // Slots after the returned count are left alone.
        Assert.Null(big[5]);
        var small = new Collider[3];
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(new Vector3(2f, 0f, 0f), 2.5f, small));
        Assert.All(small, Assert.NotNull);
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(2f, 0f, 0f), 2.5f, []));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(2f, 0f, 0f), 2.5f, null!));
        // Of all the calls so far only one logs an error; an array that is merely too short or
        // empty is a normal case.
        Assert.Equal(1, Debug.ErrorCount);
        // The second vector holds half extents, so the box covers x from 0 to 1 and touches the
        // spheres at 0 and 1. The array still holds entries from before, so only the count is
        // meaningful.
        Assert.Equal(2, Physics.OverlapBoxNonAlloc(new Vector3(0.5f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), big));
    }

    /// <summary>
    /// The filter is called while the outer query is still running. Any working state the two
    /// queries shared would be overwritten by the inner one, and a or b would be lost or replaced
    /// by the sphere at x = 20.
    /// </summary>
    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    public void A_filter_that_runs_a_query_of_its_own_leaves_the_outer_query_as_it_was(string inner)
    {
        SphereCollider a = Sphere(Vector3.Zero, 0.25f), b = Sphere(new Vector3(1f, 0f, 0f), 0.25f);
        Sphere(new Vector3(20f, 0f, 0f), 0.25f);
        bool Filter(Collider c)
        {
            bool far = inner == "sphere" ? Physics.CheckSphere(new Vector3(20f, 0f, 0f), 0.1f) : Physics.CheckBox(new Vector3(20f, 0f, 0f), new Vector3(0.1f));
            // Makes sure the inner query really ran and found its own sphere.
            Assert.True(far);
            return true;
        }
        var found = new Collider[4];
        int n = Physics.OverlapSphereNonAlloc(Vector3.Zero, 1.5f, found, Filter);
        Assert.Equal(new Collider[] { a, b }, found.Take(n));
    }

    /// <summary>
    /// The steps build on each other and must run in this order. Keeping the world position on
    /// attaching gives the sphere the local position (1, 0, 0), the holder's move adds 2 in y, and
    /// detaching without keeping it makes that local position the world one again.
    /// </summary>
    [Fact]
    public void Collider_bounds_follow_every_move_of_the_object_or_an_ancestor_read_in_between()
    {
        SphereCollider c = Sphere(Vector3.Zero, 0.5f);
        var holder = new GameObject("holder").transform;
        (Action move, Vector3 centre)[] steps =
        [
            (() => c.transform.position = new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f)),
            (() => c.transform.SetParent(holder, true), new Vector3(1f, 0f, 0f)),
            (() => holder.position = new Vector3(0f, 2f, 0f), new Vector3(1f, 2f, 0f)),
            (() => c.transform.SetParent(null, false), new Vector3(1f, 0f, 0f)),
        ];
        foreach ((Action move, Vector3 centre) in steps)
        {
            // Reading the bounds before the move gives a cached value the chance to go stale,
            // which the check after the move would catch.
            _ = c.bounds;
            move();
            Assert.True(Vector3.Distance(centre, c.bounds.center) < 1e-5f, $"expected {centre}, got {c.bounds.center}");
        }
    }

    [Fact]
    public void Overlap_with_a_filter_lists_only_what_it_keeps_in_order_and_refused_ones_take_no_room()
    {
        for (int i = 0; i < 5; i++) Sphere(new Vector3(i, 0f, 0f), 0.25f).name = i % 2 == 0 ? "even" + i : "odd" + i;
        Sphere(new Vector3(20f, 0f, 0f), 0.25f).name = "even far";
        var asked = new List<string>();
        bool Even(Collider c)
        {
            // Notes every collider the filter is asked about, whether it is kept or not.
            asked.Add(c.name);
            return c.name.StartsWith("even");
        }
        var two = new Collider[2];
        // odd1 is refused between even0 and even2 and must not use up one of the two slots.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(new Vector3(2f, 0f, 0f), 2.5f, two, Even));
        Assert.Equal(["even0", "even2"], two.Select(c => c.name));
        // The far one is passed over on its bounds before the filter is asked.
        Assert.DoesNotContain("even far", asked);
        var all = new Collider[10];
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(new Vector3(2f, 0f, 0f), 2.5f, all, Even));
        Assert.Equal(["even0", "even2", "even4"], all.Take(3).Select(c => c.name));
    }

    /// <summary>
    /// With the face at 1 and a radius of 0.5, contact is at exactly 1.5, so the two distances lie
    /// 0.01 on either side.
    /// </summary>
    [Theory]
    [InlineData(1.49f, true)]
    [InlineData(1.51f, false)]
    public void Sphere_overlap_is_exact_against_a_rotated_box(float distance, bool overlaps)
    {
        // a 2 × 2 × 2 box turned 45° about y: its face lies 1 from the centre
        Box(Vector3.Zero, new Vector3(2f, 2f, 2f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, 0f));
        Vector3 faceDir = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        Assert.Equal(overlaps, Physics.CheckSphere(faceDir * distance, 0.5f));
        // a box query turned with it touches the same way
        Assert.Equal(overlaps, Physics.OverlapBox(faceDir * distance, new Vector3(0.5f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, 0f)).Length == 1);
    }

    [Fact]
    public void Overlaps_against_capsules_and_meshes()
    {
        CapsuleCollider cap = Capsule(Vector3.Zero, 0.5f, 3f);
        // The capsule's inner segment ends at y = 1.5 - 0.5 = 1. The sphere's centre is 0.92 from
        // that end, within the summed radii of 0.95; at y = 1.6 it is 1.08 away.
        Assert.True(Physics.CheckSphere(new Vector3(0.9f, 1.2f, 0f), 0.45f));
        Assert.False(Physics.CheckSphere(new Vector3(0.9f, 1.6f, 0f), 0.45f), "past the rounded end");
        // Switched off so that it cannot answer the mesh checks that follow.
        cap.enabled = false;
        MeshCollider ground = Ground(2f);
        Assert.True(Physics.CheckSphere(new Vector3(1f, 0.4f, 1f), 0.5f));
        Assert.False(Physics.CheckSphere(new Vector3(1f, 0.6f, 1f), 0.5f));
        Assert.False(Physics.CheckSphere(new Vector3(3f, 0.4f, 1f), 0.5f), "beside the triangles");
        // The box spans y from -0.1 to 0.3 and so cuts through the flat mesh.
        Assert.Same(ground, Physics.OverlapBox(new Vector3(0f, 0.1f, 0f), new Vector3(0.5f, 0.2f, 0.5f))[0]);
    }

    [Fact]
    public void SphereCast_stops_where_the_sphere_first_touches()
    {
        Box(new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 2f));
        Assert.True(Physics.SphereCast(new Ray(new Vector3(0f, 1.8f, 0f), Vector3.UnitZ), 0.5f, out RaycastHit hit, 20f));
        // The distance is what the sphere's centre travels: the face is at z = 9 and the sphere
        // touches it 0.5 earlier. The hit point lies on the face itself.
        Assert.Equal(8.5f, hit.distance, 3);
        Assert.Equal(9f, hit.point.Z, 3);
        // grazing the top edge: the ray itself passes above, the sphere does not
        Assert.False(Physics.Raycast(new Vector3(0f, 2.3f, 0f), Vector3.UnitZ, 20f));
        Assert.True(Physics.SphereCast(new Vector3(0f, 2.3f, 0f), 0.5f, Vector3.UnitZ, out hit, 20f));
        // The centre passes 0.3 above the edge at y = 2, so it is sqrt(0.25 - 0.09) = 0.4 before
        // the edge at contact, a distance of 8.6. At 2.6 the gap of 0.6 exceeds the radius.
        Assert.True(hit.distance > 8.5f && hit.distance < 9f);
        Assert.False(Physics.SphereCast(new Vector3(0f, 2.6f, 0f), 0.5f, Vector3.UnitZ, out _, 20f));
    }

    [Fact]
    public void Closest_points_and_bounds_follow_the_world_shape()
    {
        BoxCollider box = Box(new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, 0f));
        Vector3 p = box.ClosestPoint(new Vector3(10f, 0f, -10f));
        // The turned box points an edge at the query point, half a diagonal or 1.414 from its
        // centre.
        Assert.Equal(-MathF.Sqrt(2f), p.Z, 3);
        Assert.Equal(10f, p.X, 3);
        // A point inside a solid is its own closest point; the sphere and the hull are held to the
        // same rule below.
        Near(new Vector3(10.2f, 0.5f, 0.1f), box.ClosestPoint(new Vector3(10.2f, 0.5f, 0.1f)));
        Assert.Equal(2f * MathF.Sqrt(2f), box.bounds.size.X, 3);

        SphereCollider sphere = Sphere(Vector3.Zero, 0.5f);
        sphere.transform.localScale = new Vector3(2f, 2f, 2f);
        // The scale of 2 turns the radius of 0.5 into 1 in the world.
        Near(new Vector3(0f, 0f, 1f), sphere.ClosestPoint(new Vector3(0f, 0f, 10f)));
        Near(new Vector3(0.2f, 0f, 0f), sphere.ClosestPoint(new Vector3(0.2f, 0f, 0f)));

        MeshCollider hull = CubeMesh(new Vector3(-10f, 0f, 0f), convex: true);
        Near(new Vector3(-10f, 0.5f, 0f), hull.ClosestPoint(new Vector3(-10f, 3f, 0f)));
        Near(new Vector3(-10f, 0.1f, 0f), hull.ClosestPoint(new Vector3(-10f, 0.1f, 0f)));
    }

    /// <summary>
    /// Asking a collider directly ignores what stands in front of it and also its layer, so the box
    /// on layer 2 is hit too. Only the length still counts: 5 is short of the face at 5.5.
    /// </summary>
    [Fact]
    public void A_collider_can_be_cast_against_alone()
    {
        BoxCollider near = Box(new Vector3(0f, 0f, 3f), Vector3.One, layer: 2);
        BoxCollider far = Box(new Vector3(0f, 0f, 6f), Vector3.One);
        Assert.True(far.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit hit, 100f));
        Assert.Same(far, hit.collider);
        Assert.True(near.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 100f));
        Assert.False(far.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 5f));
    }

    [Fact]
    public void A_templates_collider_is_not_in_the_scene_but_its_clones_are()
    {
        GameObject template;
        // Objects created while the scope is open are templates and stay out of the scene's
        // queries after it closes.
        using (Runtime.AssetScope())
        {
            template = new GameObject("crate");
            template.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        }
        // Moved right onto the ray, so the miss below can only come from its being a template.
        template.transform.position = new Vector3(0f, 0f, 5f);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        GameObject a = EngineObject.Instantiate(template, new Vector3(0f, 0f, 5f), Quaternion.Identity);
        EngineObject.Instantiate(template, new Vector3(0f, 0f, 9f), Quaternion.Identity);
        RaycastHit[] hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        // Three colliders now lie on the ray, but only the two clones count. Their half size of 1
        // puts the near faces at 4 and 8, so the size set on the template was carried over.
        Assert.Equal(2, hits.Length);
        Assert.Same(a, hits[0].collider.gameObject);
        Assert.Equal(4f, hits[0].distance, 4);
        Assert.Equal(8f, hits[1].distance, 4);
    }
}
