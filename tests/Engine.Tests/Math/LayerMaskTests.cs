/*
 * Exercises the lookup between layer names and indices and the bit masks built from them. The name
 * table is static, so the constructor and Dispose reset it around each test case; without that, a
 * name registered in one test would still resolve in the next.
 */
using Engine;

namespace Engine.Tests.Math;

public class LayerMaskTests : IDisposable
{
    public LayerMaskTests() => LayerMask.ResetLayerNames();
    public void Dispose() => LayerMask.ResetLayerNames();

    /// <summary>
    /// Lookup is case-sensitive, and an unknown or empty name gives -1. The reverse lookup runs
    /// only for names that exist.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("boundary", -1)]
    [InlineData("", -1)]
    [InlineData("default", -1)]
    public void Built_in_names(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Content_layers_can_be_registered_and_masked()
    {
        LayerMask.SetLayerName(9, "boundary");
        Assert.Equal(9, LayerMask.NameToLayer("boundary"));
        Assert.Equal("boundary", LayerMask.LayerToName(9));
        // Each known name sets the bit of its index and an unknown one adds nothing, so the result
        // is 512 | 1 = 513.
        Assert.Equal((1 << 9) | 1, LayerMask.GetMask("boundary", "Default", "nope"));
        Assert.Equal(0, LayerMask.GetMask());

        LayerMask mask = LayerMask.GetMask("boundary");
        Assert.True(mask.Contains(9));
        Assert.False(mask.Contains(0));
        Assert.False(mask.Contains(40));
        int asInt = mask;
        Assert.Equal(1 << 9, asInt);
    }

    [Fact]
    public void Out_of_range_layers_are_refused()
    {
        // Valid indices are 0 to 31. Registering outside them is ignored without an exception, and
        // reading such an index gives an empty string.
        LayerMask.SetLayerName(32, "x");
        LayerMask.SetLayerName(-1, "x");
        Assert.Equal(-1, LayerMask.NameToLayer("x"));
        Assert.Equal("", LayerMask.LayerToName(32));
        Assert.Equal("", LayerMask.LayerToName(3));
        Assert.Equal(-1, LayerMask.NameToLayer(null));
    }
}
