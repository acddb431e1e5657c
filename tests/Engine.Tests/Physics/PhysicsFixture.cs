/*
 * Base class that gives the physics tests named scene pieces and a layer called "boundary". The
 * constructor names the layer before a test body runs and Dispose clears the name afterwards. The
 * builders create a GameObject, place it, add one collider and return that collider, through which
 * a test reaches the object and its transform. Sizes, radii and heights are passed on in the units
 * of the collider's own properties.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.PhysicsTests;

using Physics = Engine.Physics.Physics;

/// <summary>Builders for the small scenes the physics tests use.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected const int BoundaryLayer = 8;

    protected PhysicsTest() => LayerMask.SetLayerName(BoundaryLayer, "boundary");

    public override void Dispose()
    {
        // Layer names are static state and would outlive this instance, so the name is cleared
        // before the base class cleans up.
        LayerMask.SetLayerName(BoundaryLayer, null);
        base.Dispose();
    }

    /// <summary>
    /// Compares the distance between the points, not each component. A NaN also fails, since no
    /// comparison with it is true.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The size is the full extent, so a box of size 1 at z = 5 has its faces at 4.5 and 5.5.
    /// Without a rotation the object keeps the one it was created with.
    /// </summary>
    protected static BoxCollider Box(Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, bool trigger = false, string name = "box")
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.position = position;
        if (rotation is { } r) g.transform.rotation = r;
        var box = g.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A 40 × 40 floor whose top face is at y = 0.</summary>
    protected static BoxCollider Floor() => Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), name: "floor");

    protected static SphereCollider Sphere(Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var g = new GameObject("sphere") { layer = layer };
        g.transform.position = position;
        var s = g.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return s;
    }

    /// <summary>
    /// The height includes both rounded ends: radius 0.5 and height 3 reach 1.5 from the centre.
    /// Direction 1 lays the axis along y and 0 along x.
    /// </summary>
    protected static CapsuleCollider Capsule(Vector3 position, float radius, float height, int direction = 1)
    {
        var g = new GameObject("capsule");
        g.transform.position = position;
        var c = g.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return c;
    }

    /// <summary>A unit cube mesh (24 vertices like a rendered cube, front faces outward).</summary>
    protected static MeshCollider CubeMesh(Vector3 position, bool convex)
    {
        var g = new GameObject("mesh");
        g.transform.position = position;
        var m = g.AddComponent<MeshCollider>();
        m.convex = convex;
        Vector3[] corners = new Vector3[8];
        // The three low bits of the index choose the sign of x, y and z; index 5, binary 101, is
        // (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
        // faces as (a, b, c, d) counter-clockwise seen from outside in a left-handed frame gives Cross(b - a, c - a) outward
        int[][] quads = [[0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5]];
        var tris = new List<int>();
        foreach (int[] q in quads)
        {
            // Splits the quad along its a-c diagonal and keeps the winding, so both triangles face
            // the same way. Six quads give 12 triangles.
            tris.AddRange([q[0], q[1], q[2], q[0], q[2], q[3]]);
        }
        m.SetTriangles(corners, tris.ToArray());
        return m;
    }

    /// <summary>A flat square of triangles in the XZ plane facing +y.</summary>
    protected static MeshCollider Ground(float half, float y = 0f)
    {
        var g = new GameObject("ground");
        g.transform.position = new Vector3(0f, y, 0f);
        var m = g.AddComponent<MeshCollider>();
        Vector3[] v = [new(-half, 0f, -half), new(-half, 0f, half), new(half, 0f, half), new(half, 0f, -half)];
        // With this winding Cross(b - a, c - a) points to +y. Reversing the order would turn the
        // ground's front downwards.
        m.SetTriangles(v, [0, 1, 2, 0, 2, 3]);
        return m;
    }

    /// <summary>
    /// The centre at half the height puts the capsule's lowest point at the transform's position,
    /// so a controller at rest on a floor at y = 0 has its position at y = skin. Tests also rely on
    /// the name "fighter" in trigger reports.
    /// </summary>
    protected static CharacterController Controller(Vector3 position, float skin = 0.01f)
    {
        var g = new GameObject("fighter");
        g.transform.position = position;
        var cc = g.AddComponent<CharacterController>();
        cc.center = new Vector3(0f, 1f, 0f);
        cc.radius = 0.5f;
        cc.height = 2f;
        cc.skinWidth = skin;
        return cc;
    }
}
