/*
 * Fixes the edge rules and arithmetic of Rect, Bounds, Ray, Ray2D and Plane. Boundary cases matter
 * most here, because the shapes differ: Rect leaves out its max edge and touching rectangles do
 * not overlap, while Bounds includes its max corner and touching boxes intersect. Several tests
 * mutate one value step by step, so each assertion depends on the assignments before it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public class GeometryTests
{
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]
    [InlineData(5f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void Rect_contains_min_edge_but_not_max_edge(float px, float py, bool inside)
        => Assert.Equal(inside, new Rect(0, 0, 10, 5).Contains(new Vector2(px, py)));

    [Fact]
    public void Rect_edges_keep_the_opposite_edge()
    {
        var r = new Rect(1, 2, 10, 20);
        Assert.Equal(new Vector2(6, 12), r.center);
        // Moving one edge resizes the rectangle instead of shifting it. x spans 1..11, so xMin = 3
        // leaves a width of 8; y spans 2..22, so yMax = 30 gives a height of 28. Setting the
        // centre then keeps that 8 by 28 size, which puts min at (-4, -14).
        r.xMin = 3;
        Assert.Equal(11f, r.xMax);
        Assert.Equal(8f, r.width);
        r.yMax = 30;
        Assert.Equal(2f, r.yMin);
        Assert.Equal(28f, r.height);
        r.center = Vector2.Zero;
        Assert.Equal(new Vector2(-4, -14), r.min);
        Assert.Equal(Rect.MinMaxRect(1, 2, 4, 6), new Rect(1, 2, 3, 4));
        Assert.Equal(new Rect(0, 0, 0, 0), Rect.zero);
    }

    [Fact]
    public void Rect_overlaps()
    {
        var a = new Rect(0, 0, 10, 10);
        Assert.True(a.Overlaps(new Rect(5, 5, 10, 10)));
        Assert.False(a.Overlaps(new Rect(10, 0, 5, 5)));
        Assert.False(a.Overlaps(new Rect(-6, 0, 5, 5)));
    }

    [Fact]
    public void Bounds_extent_encapsulation_and_containment()
    {
        // The second argument is the full size, so extents are half of it and min and max are the
        // centre minus and plus the extents.
        var b = new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(1, 2, 3), b.extents);
        Assert.Equal(new Vector3(0, -1, -2), b.min);
        Assert.Equal(new Vector3(2, 3, 4), b.max);
        Assert.True(b.Contains(new Vector3(2, 3, 4)));
        Assert.False(b.Contains(new Vector3(2.01f, 0, 0)));

        b.Encapsulate(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(5, 3, 4), b.max);
        Assert.Equal(new Vector3(0, -1, -2), b.min);
        // This box spans -1..1 in x and z and -11..-9 in y. Only x and y of min move, since z
        // already reaches -2.
        b.Encapsulate(new Bounds(new Vector3(0, -10, 0), Vector3.One * 2f));
        Assert.Equal(new Vector3(-1, -11, -2), b.min);
        // Expand adds to the full size, so each face moves out by half the amount, here 1.
        b.Expand(2f);
        Assert.Equal(new Vector3(-2, -12, -3), b.min);
    }

    [Fact]
    public void Bounds_intersects_closest_point_and_distance()
    {
        var b = new Bounds(Vector3.Zero, Vector3.One * 2f);
        Assert.True(b.Intersects(new Bounds(new Vector3(2, 0, 0), Vector3.One * 2f)));
        Assert.False(b.Intersects(new Bounds(new Vector3(2.1f, 0, 0), Vector3.One * 2f)));
        Assert.Equal(new Vector3(1, 0.5f, -1), b.ClosestPoint(new Vector3(4, 0.5f, -3)));
        Assert.Equal(new Vector3(0.2f, 0, 0), b.ClosestPoint(new Vector3(0.2f, 0, 0)));
        // The closest point is (1, 0.5, -1), so the offsets are 3, 0 and 2 and the squared
        // distance is 9 + 0 + 4.
        Assert.Equal(9f + 4f, b.SqrDistance(new Vector3(4, 0.5f, -3)), 4);
        Assert.Equal(0f, b.SqrDistance(Vector3.Zero));
    }

    /// <summary>
    /// Distances are in world units, whatever the length of the direction passed in: from y = 5
    /// with direction -2 the box top at y = 1 is 4 away, not 2. The diagonal row enters at (-1, -1)
    /// after 4 * sqrt(2). A start inside the box hits at 0, and a miss also reports 0, so the
    /// returned bool has to tell them apart.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 0f)]
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(-5f, 3f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(-5f, -5f, 0f, 1f, 1f, 0f, true, 5.656854f)]
    [InlineData(0f, 5f, 0f, 0f, -2f, 0f, true, 4f)]
    public void Bounds_IntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var b = new Bounds(Vector3.Zero, Vector3.One * 2f);
        Assert.Equal(hit, b.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d));
        Assert.Equal(distance, d, 3);
    }

    [Fact]
    public void Ray_normalises_its_direction()
    {
        var ray = new Ray(new Vector3(1, 0, 0), new Vector3(0, 0, 5));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(new Vector3(1, 0, 3), ray.GetPoint(3));
        Assert.Equal(Vector3.Zero, new Ray(Vector3.One, Vector3.Zero).direction);
        Assert.Equal(new Vector2(0, 2), new Ray2D(Vector2.Zero, new Vector2(0, 9)).GetPoint(2));
    }

    [Fact]
    public void Plane_distance_side_and_raycast()
    {
        // The normal is scaled to unit length and distance is minus the dot product of normal and
        // point, here -1. The signed distance of (7, 5, 2) is then 5 - 1 = 4.
        var ground = new Plane(Vector3.up * 3f, new Vector3(0, 1, 0));
        Assert.Equal(Vector3.up, ground.normal);
        Assert.Equal(-1f, ground.distance);
        Assert.Equal(4f, ground.GetDistanceToPoint(new Vector3(7, 5, 2)), 5);
        Assert.True(ground.GetSide(new Vector3(0, 2, 0)));
        Assert.False(ground.GetSide(new Vector3(0, 0, 0)));

        Assert.True(ground.Raycast(new Ray(new Vector3(0, 11, 0), Vector3.down), out float enter));
        Assert.Equal(10f, enter, 4);
        // A ray pointing away and a ray parallel to the plane both count as misses; the parallel
        // one leaves enter at 0.
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 11, 0), Vector3.up), out enter));
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 11, 0), Vector3.right), out enter));
        Assert.Equal(0f, enter);

        // Point order decides which way the normal faces: forward cross right is up, so swapping
        // the last two points would flip it.
        var fromPoints = new Plane(Vector3.Zero, Vector3.forward, Vector3.right);
        Assert.Equal(Vector3.up, fromPoints.normal);
    }
}
