/*
 * Pins down how Color behaves when converted, combined and compared. The theories push RGB through
 * hue, saturation and value and back, while the facts cover operators, Vector4 and Color32
 * conversions and derived values. Results that pass through HSV or gamma curves are compared to
 * four decimals; most others must match exactly.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public class ColorTests
{
    /// <summary>
    /// The rows reach different hue branches: red, green or blue largest, plus grey and black,
    /// where the channel spread is zero and a plain hue division would be 0/0. In (0.9, 0.1, 0.8)
    /// red leads with blue above green, so the raw hue is negative and has to wrap into 0..1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.2f, 0.6f, 0.4f)]
    [InlineData(0.9f, 0.1f, 0.8f)]
    [InlineData(0.3f, 0.3f, 0.3f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.1f, 0.2f, 0.95f)]
    public void HSV_round_trip(float r, float g, float b)
    {
        Color.RGBToHSV(new Color(r, g, b), out float h, out float s, out float v);
        Assert.InRange(h, 0f, 1f);
        Color back = Color.HSVToRGB(h, s, v);
        Assert.Equal(r, back.r, 4);
        Assert.Equal(g, back.g, 4);
        Assert.Equal(b, back.b, 4);
        // No alpha goes through HSV, so the rebuilt colour has to come back opaque.
        Assert.Equal(1f, back.a);
    }

    /// <summary>
    /// Hue is a fraction of a full turn, so 1/3 is green, 2/3 is blue, and 1 lands on red again
    /// just like 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void HSVToRGB_primary_hues(float h, float r, float g, float b)
    {
        Color c = Color.HSVToRGB(h, 1f, 1f);
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
    }

    [Fact]
    public void Operators_and_equality()
    {
        var c = new Color(0.5f, 0.25f, 1f, 0.5f);
        // Scaling includes alpha and does not clamp: blue reaches 2.
        Assert.Equal(new Color(1f, 0.5f, 2f, 1f), c * 2f);
        Assert.Equal(c * 2f, 2f * c);
        Assert.Equal(new Color(0.25f, 0.125f, 0.5f, 0.25f), c / 2f);
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), c * Color.red);
        Assert.Equal(Color.white, Color.black + new Color(1, 1, 1, 0));
        Assert.True(Color.white - Color.white == Color.clear);
        Assert.True(new Color(1f, 1f, 1f) != new Color(1f, 1f, 1f, 0.999f));
        Assert.Equal(Color.gray, Color.grey);
    }

    [Fact]
    public void Conversions()
    {
        Vector4 v = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), v);
        Color fromV = new Vector4(1, 0, 1, 1);
        Assert.Equal(Color.magenta, fromV);

        // Channels are clamped, then rounded: 0.5 * 255 = 127.5 becomes 128, -1 becomes 0 and 2
        // becomes 255.
        Color32 c32 = new Color(1f, 0.5f, -1f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c32);
        Color back = new Color32(255, 0, 51, 255);
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), back);
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
    }

    [Fact]
    public void Derived_values()
    {
        Assert.Equal(1f, Color.white.grayscale, 4);
        Assert.Equal(0.7f, new Color(0.2f, 0.7f, 0.1f).maxColorComponent);
        Assert.Equal(0.5f, new Color(0.5f, 0.5f, 0.5f, 0.5f).linear.gamma.r, 4);
        Assert.Equal(0.5f, new Color(0.5f, 0.5f, 0.5f, 0.5f).linear.a);
    }
}
