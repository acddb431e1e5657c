/*
 * Reads the pixels of the three content textures and checks that each is a fully opaque grey
 * grain, neither too dark nor flat, and that asking again returns the same object.
 */
using Engine;
using Engine.Rendering;

namespace Content.Tests;

public class ContentTexturesTests : ContentTest
{
    public static TheoryData<string> Names() => new() { "Stone", "Wood", "Plaster" };

    /// <summary>
    /// Any name other than Stone or Wood falls through to Plaster, so a new texture needs its own
    /// arm here as well as an entry in Names.
    /// </summary>
    private static Texture2D Named(string name) => name switch
    {
        "Stone" => ContentTextures.Stone,
        "Wood" => ContentTextures.Wood,
        _ => ContentTextures.Plaster,
    };

    /// <summary>The pixels made on a worker thread are the grain itself: opaque light greys that vary and tile.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_texture_painted_ahead_reads_as_its_grain(string name)
    {
        Texture2D t = Named(name);
        Assert.Equal(name, t.name);
        ReadOnlySpan<Color32> px = t.pixelSpan;
        Assert.Equal(t.width * t.height, px.Length);
        // The extremes start reversed, so the first pixel sets both.
        byte min = 255, max = 0;
        foreach (Color32 c in px)
        {
            Assert.Equal(255, c.a);
            Assert.True(c.r == c.g && c.g == c.b);
            min = Math.Min(min, c.r);
            max = Math.Max(max, c.r);
        }
        Assert.InRange((int)min, 120, 255);
        Assert.True(max > min, $"{name} is flat");
        Assert.Same(t, Named(name));
    }
}
