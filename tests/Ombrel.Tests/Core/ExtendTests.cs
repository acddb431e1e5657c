/*
 * Checks the extension methods for lists, scene objects, behaviours and vectors. Each test builds
 * its own objects and compares with values worked out by hand, except the shuffle test, which
 * repeats the algorithm itself and seeds the global random generator twice so that both runs draw
 * the same numbers. The vector checks agree on one turning sense: forward turned by +90 degrees
 * about up gives right, so going from right to forward is -90.
 */
using System.Numerics;
using Engine;
using Ombrel.Extend;

namespace Ombrel.Tests.Core;

public class ExtendTests : EngineTest
{
    private sealed class Probe : Behaviour { }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Shuffle_swaps_from_the_end_drawing_exactly_count_numbers(int count)
    {
        var list = Enumerable.Range(0, count).ToList();
        var expected = list.ToList();
        Random.InitState(1234);
        // For count 2 the calls are Range(0, 2), then Range(0, 1). The last can only give 0, but
        // Shuffle must make it too or the generator states compared below may differ.
        for (int n = count; n >= 1; n--)
        {
            int k = Random.Range(0, n);
            (expected[n - 1], expected[k]) = (expected[k], expected[n - 1]);
        }
        Random.State after = Random.state;

        Random.InitState(1234);
        list.Shuffle();
        Assert.Equal(expected, list);
        Assert.Equal(after, Random.state);
    }

    [Fact]
    public void Full_name_ancestor_and_layers_follow_the_hierarchy()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        b.transform.SetParent(a.transform);
        c.transform.SetParent(b.transform);
        Assert.Equal("a/b/c", c.FullName());
        Assert.Equal("a", a.FullName());
        Assert.Same(a, c.Ancestor());
        Assert.Same(a, a.Ancestor());
        a.SetLayerRecursively(9);
        Assert.All(new[] { a, b, c }, g => Assert.Equal(9, g.layer));
    }

    [Theory]
    [InlineData(1f, 0f, MathF.PI)]
    [InlineData(0f, 1f, MathF.PI / 2)]
    [InlineData(0f, -1f, 3 * MathF.PI / 2)]
    public void Forward_radian_of_an_object_facing(float x, float z, float radians)
    {
        var go = new GameObject("f");
        go.transform.LookAt(new Vector3(x, 0f, z));
        // The rows fit π - atan2(z, x): facing +z gives π - π/2 = π/2, facing -z gives π + π/2.
        Assert.Equal(radians, go.ForwardRadian(), 4);
        Assert.Equal(radians * 57.29578f, go.ForwardAngle(), 2);
    }

    [Fact]
    public void Vector_rotations_and_activity()
    {
        Vector2 r = new Vector2(1f, 0f).Rotate(90f);
        Assert.Equal(0f, r.X, 5);
        Assert.Equal(1f, r.Y, 5); // counter-clockwise
        Vector3 v = new Vector3(0f, 0f, 1f).Rotate(Vector3.up, 90f);
        Assert.Equal(1f, v.X, 5);
        Assert.Equal(-90f, Vector3.right.SignedAngle(Vector3.forward, Vector3.up), 3);
        Assert.Equal(270f, Vector3.right.Angle360(Vector3.forward, Vector3.up), 3);

        var go = new GameObject("b");
        var beh = go.AddComponent<Probe>();
        Assert.True(beh.IsActive());
        beh.enabled = false;
        Assert.False(beh.IsActive());
        // Switched back on so that the inactive object alone makes the next check false.
        beh.enabled = true;
        go.SetActive(false);
        Assert.False(beh.IsActive());
    }
}
