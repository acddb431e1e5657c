/*
 * Checks the colliders that created primitives carry and how mesh colliders follow the mesh and
 * the convex setting. The tests create a primitive, sometimes swap its collider for a
 * MeshCollider, and probe it with rays and small spheres. A convex mesh is expected to act as a
 * solid, a flat one only as a surface with a front.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.PhysicsTests;

using Physics = Engine.Physics.Physics;

public class PrimitiveColliderTests : PhysicsTest
{
    [Theory]
    [InlineData(PrimitiveType.Cube, typeof(BoxCollider), 0.5f)]
    [InlineData(PrimitiveType.Sphere, typeof(SphereCollider), 0.5f)]
    [InlineData(PrimitiveType.Capsule, typeof(CapsuleCollider), 1f)]
    [InlineData(PrimitiveType.Cylinder, typeof(CapsuleCollider), 1f)]
    [InlineData(PrimitiveType.Plane, typeof(MeshCollider), 0f)]
    public void Primitives_get_the_collider_that_fits_their_mesh(PrimitiveType type, Type kind, float top)
    {
        GameObject g = GameObject.CreatePrimitive(type);
        // IsType asks for the exact type, so a derived collider would not do.
        Assert.IsType(kind, g.GetComponent<Collider>());
        g.transform.position = new Vector3(0f, 0f, 0f);
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit));
        // The ray starts 5 above the centre, so the distance is 5 less the shape's top: 4.5 for
        // the cube, 4 for the capsule and cylinder, 5 for the flat plane.
        Assert.Equal(5f - top, hit.distance, 2);
    }

    [Fact]
    public void A_quad_is_solid_from_its_front_and_follows_its_mesh()
    {
        GameObject quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        var mc = quad.GetComponent<MeshCollider>()!;
        Assert.Same(quad.GetComponent<MeshFilter>()!.sharedMesh, mc.sharedMesh);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -3f), Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        // From behind the same quad lets the ray through.
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, 3f), -Vector3.UnitZ));

        var wide = new Mesh();
        wide.SetVertices([new Vector3(-5f, -0.5f, 0f), new Vector3(-5f, 0.5f, 0f), new Vector3(5f, 0.5f, 0f), new Vector3(5f, -0.5f, 0f)]);
        wide.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mc.sharedMesh = wide;
        // The new mesh reaches x = 5, so the ray at x = 4 now hits.
        Assert.True(Physics.Raycast(new Vector3(4f, 0f, -3f), Vector3.UnitZ));
        // The same Mesh object is narrowed to x = 1 without being assigned again, so the collider
        // has to notice the change by itself.
        wide.SetVertices([new Vector3(-1f, -0.5f, 0f), new Vector3(-1f, 0.5f, 0f), new Vector3(1f, 0.5f, 0f), new Vector3(1f, -0.5f, 0f)]);
        Assert.False(Physics.Raycast(new Vector3(4f, 0f, -3f), Vector3.UnitZ), "an edited mesh is read again");
    }

    [Fact]
    public void A_convex_mesh_collider_is_solid_and_a_flat_one_stays_a_surface()
    {
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        // The primitive's own box has to go at once, or it would answer the queries in place of
        // the mesh. No mesh is assigned below, so the new collider must find the cube's by itself.
        EngineObject.DestroyImmediate(cube.GetComponent<BoxCollider>());
        var mc = cube.AddComponent<MeshCollider>();
        mc.convex = true;
        cube.transform.position = new Vector3(0f, 0f, 5f);
        cube.transform.localScale = new Vector3(2f, 2f, 2f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        // Scaled by 2, the cube's near face is 1 before its centre at 5.
        Assert.Equal(4f, hit.distance, 3);
        // The sphere of radius 0.1 is 1 away from the nearest face, so only a filled shape can
        // report it.
        Assert.True(Physics.CheckSphere(new Vector3(0f, 0f, 5f), 0.1f), "inside the hull counts as overlap");
        mc.convex = false;
        Assert.False(Physics.CheckSphere(new Vector3(0f, 0f, 5f), 0.1f), "inside a surface mesh touches nothing");
    }

    [Fact]
    public void The_hull_of_a_round_mesh_is_close_to_the_round_shape()
    {
        GameObject ball = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        EngineObject.DestroyImmediate(ball.GetComponent<SphereCollider>());
        ball.AddComponent<MeshCollider>().convex = true;
        foreach (Vector3 dir in (Vector3[])[Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(1f, 1f, 1f))])
        {
            Assert.True(Physics.Raycast(dir * 5f, -dir, out RaycastHit hit));
            // The true sphere would be hit at 4.5; the flat facets of the hull may lie up to 0.02
            // further in.
            Assert.InRange(hit.distance, 4.5f, 4.52f);
            // A dot product of 0.97 allows the facet's normal to lean about 14 degrees from the
            // ray's direction.
            Assert.True(Vector3.Dot(hit.normal, dir) > 0.97f);
        }
        Assert.True(Physics.CheckSphere(Vector3.Zero, 0.01f));
    }
}
