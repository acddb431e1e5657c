/*
 * Checks the 2D queries, circle overlaps and linecasts, against circle and box colliders. The two
 * builders place their objects at different depths, z = 3 for circles and z = -2 for boxes, so a
 * query that took z into account would fail. Each test lays out shapes whose distances are easy to
 * work out, then asks with a radius or length just above and just below the limit.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.PhysicsTests;

public class Physics2DTests : PhysicsTest
{
    private static CircleCollider2D Circle(Vector2 at, float radius, int layer = 0)
    {
        var g = new GameObject("circle") { layer = layer };
        g.transform.position = new Vector3(at, 3f);
        var c = g.AddComponent<CircleCollider2D>();
        c.radius = radius;
        return c;
    }

    /// <summary>
    /// The turn is about z, so the box stays in the plane; the size is the full width and height.
    /// </summary>
    private static BoxCollider2D Rect(Vector2 at, Vector2 size, float degrees = 0f)
    {
        var g = new GameObject("rect");
        g.transform.position = new Vector3(at, -2f);
        g.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        var b = g.AddComponent<BoxCollider2D>();
        b.size = size;
        return b;
    }

    [Fact]
    public void Circle_overlaps_find_circles_and_turned_boxes_in_the_plane_whatever_their_depth()
    {
        CircleCollider2D c = Circle(new Vector2(3f, 0f), 1f);
        BoxCollider2D r = Rect(new Vector2(-3f, 0f), new Vector2(2f, 2f), 45f);
        // The circle's edge is at x = 2, which is 0.5 from the query's centre: a radius of 0.6
        // reaches it and 0.4 does not.
        Assert.Same(c, Physics2D.OverlapCircle(new Vector2(1.5f, 0f), 0.6f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(1.5f, 0f), 0.4f));
        // the turned square's corner points along -x, sqrt(2) from its centre
        Assert.Same(r, Physics2D.OverlapCircle(new Vector2(-1.3f, 0f), 0.35f));
        // The corner lies at -3 + 1.414 = -1.586, about 0.286 from the query's centre, between the
        // two radii tried.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(-1.3f, 0f), 0.2f));
        Assert.Equal(2, Physics2D.OverlapCircleAll(Vector2.Zero, 2.5f).Length);
        var one = new Collider2D[1];
        // Two colliders match, but the count returned is limited to the array's length.
        Assert.Equal(1, Physics2D.OverlapCircleNonAlloc(Vector2.Zero, 2.5f, one));
        // The mask holds layer 4 alone, while both shapes are on layer 0.
        Assert.Empty(Physics2D.OverlapCircleAll(Vector2.Zero, 2.5f, 1 << 4));
        c.enabled = false;
        Assert.Single(Physics2D.OverlapCircleAll(Vector2.Zero, 2.5f));
    }

    [Fact]
    public void Linecast_gives_the_first_hit_with_point_normal_and_fraction()
    {
        Circle(new Vector2(5f, 0f), 1f);
        BoxCollider2D wall = Rect(new Vector2(2f, 0f), new Vector2(0.5f, 4f));
        RaycastHit2D hit = Physics2D.Linecast(Vector2.Zero, new Vector2(10f, 0f));
        Assert.True(hit);
        Assert.Same(wall, hit.collider);
        // The wall spans x = 1.75 to 2.25. The line is 10 long, so its entry at 1.75 is the
        // fraction 0.175.
        Assert.Equal(1.75f, hit.point.X, 4);
        Assert.Equal(-1f, hit.normal.X, 4);
        Assert.Equal(0.175f, hit.fraction, 4);
        Assert.False(Physics2D.Linecast(Vector2.Zero, new Vector2(1.7f, 0f)));
        wall.gameObject.SetActive(false);
        hit = Physics2D.Linecast(Vector2.Zero, new Vector2(10f, 0f));
        // With the wall inactive, the circle behind it is first, its edge at 5 - 1 = 4.
        Assert.Equal(4f, hit.distance, 4);
        // a cast that starts inside a collider hits it at once
        Assert.Equal(0f, Physics2D.Linecast(new Vector2(5f, 0f), new Vector2(10f, 0f)).distance);
    }
}
