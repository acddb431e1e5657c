/*
 * Checks two promises of Picture: its shape methods give the same pixels as a distance function
 * evaluated everywhere, and painting waits until a texture's pixels are read. Shapes pairs each
 * shape call with the matching distance, written out through Round, Segment or a formula in place,
 * and the theory paints both on equal grounds and compares the pixels. The last test counts the
 * calls of a fill to show when strokes are laid and which sprite receives them.
 */
using System.Numerics;
using Content.UI;
using Engine;
using Engine.Rendering;

namespace Content.Tests.UI;

/// <summary>The painted pictures: shapes that visit only the pixels near them paint what a visit of every pixel
/// paints, and strokes are laid when the texture is first used, each sprite with the strokes made before it.</summary>
public class PictureTests : ContentTest
{
    /// <summary>
    /// Not fully opaque, so the ground shows through and a pixel blended twice or skipped comes out
    /// different.
    /// </summary>
    private static readonly Color Ink = new(0.2f, 0.1f, 0.05f, 0.9f);

    /// <summary>
    /// Reading the pixels is what makes the texture paint its strokes; making the sprite alone does
    /// not.
    /// </summary>
    private static Color32[] Pixels(Picture p) => p.ToSprite("test").texture!.GetPixels32();

    /// <summary>A ground that is not empty, so that blending over it shows too.</summary>
    private static Picture Ground(int w, int h) => new Picture(w, h).Fill((u, v) => new Color(u, v, 0.5f, 0.5f + 0.5f * u));

    /// <summary>
    /// Signed distance to a box with rounded corners: negative inside, zero on the edge, positive
    /// outside. For the box from (6, 5) to (40, 30) with radius 5, the centre (23, 17.5) gives
    /// -12.5, half the height, and (43, 17.5) gives 3, three beyond the right edge.
    /// </summary>
    private static float Round(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        // Half sizes less the radius, left unclamped on purpose of comparison: they go negative
        // for a radius past half the size or for corners given backwards. The box from (40, 30) to
        // (6, 5) with radius 3 gets -20 and -15.5, so even its centre lies at about 22.3, outside.
        float hx = (x1 - x0) / 2f - radius, hy = (y1 - y0) / 2f - radius;
        float qx = MathF.Abs(x - (x0 + x1) / 2f) - hx, qy = MathF.Abs(y - (y0 + y1) / 2f) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        // The first term is zero inside the inner box and the second is zero outside it, so only
        // one of them counts at a point.
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>Each shape next to the same distance painted over every pixel: inside, across the edges and
    /// corners, beyond the picture, with wide soft edges, zero and negative sizes.</summary>
    public static TheoryData<string, Func<Picture, Picture>, Func<Picture, Picture>> Shapes => new()
    {
        { "disc", p => p.Disc(20, 14, 9, Ink), p => p.Shape((x, y) => MathF.Sqrt((x - 20) * (x - 20) + (y - 14) * (y - 14)) - 9, Ink) },
        { "disc past the corner, wide edge", p => p.Disc(-3, 38, 12, Ink, 9f), p => p.Shape((x, y) => MathF.Sqrt((x + 3) * (x + 3) + (y - 38) * (y - 38)) - 12, Ink, 9f) },
        { "disc of radius 0", p => p.Disc(30, 10, 0, Ink, 3f), p => p.Shape((x, y) => MathF.Sqrt((x - 30) * (x - 30) + (y - 10) * (y - 10)), Ink, 3f) },
        { "disc of negative radius", p => p.Disc(30, 10, -1, Ink, 4f), p => p.Shape((x, y) => MathF.Sqrt((x - 30) * (x - 30) + (y - 10) * (y - 10)) + 1, Ink, 4f) },
        { "shaded disc", p => p.Disc(25, 20, 15, Ink, 1.2f, (u, v) => 0.5f + v), p => p.Shape((x, y) => MathF.Sqrt((x - 25) * (x - 25) + (y - 20) * (y - 20)) - 15, Ink, 1.2f, (u, v) => 0.5f + v) },
        { "ring", p => p.Ring(24, 20, 12, 3, Ink), p => p.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - 24) * (x - 24) + (y - 20) * (y - 20)) - 12) - 1.5f, Ink) },
        { "ring thicker than its radius", p => p.Ring(24, 20, 4, 14, Ink, 2f), p => p.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - 24) * (x - 24) + (y - 20) * (y - 20)) - 4) - 7f, Ink, 2f) },
        { "box", p => p.Box(6, 5, 40, 30, 5, Ink), p => p.Shape((x, y) => Round(x, y, 6, 5, 40, 30, 5), Ink) },
        { "box corners given backwards", p => p.Box(40, 30, 6, 5, 3, Ink, 2f), p => p.Shape((x, y) => Round(x, y, 40, 30, 6, 5, 3), Ink, 2f) },
        { "box with a radius past its half size", p => p.Box(10, 10, 20, 40, 9, Ink), p => p.Shape((x, y) => Round(x, y, 10, 10, 20, 40, 9), Ink) },
        { "box of negative radius", p => p.Box(10, 10, 20, 20, -4, Ink), p => p.Shape((x, y) => Round(x, y, 10, 10, 20, 20, -4), Ink) },
        { "box over the whole picture", p => p.Box(-5, -5, 60, 50, 8, Ink, 3f), p => p.Shape((x, y) => Round(x, y, -5, -5, 60, 50, 8), Ink, 3f) },
        { "frame", p => p.Frame(2, 2, 46, 38, 6, 3, Ink), p => p.Shape((x, y) => MathF.Abs(Round(x, y, 2, 2, 46, 38, 6)) - 1.5f, Ink) },
        { "frame of negative radius", p => p.Frame(8, 8, 30, 30, -3, 2, Ink), p => p.Shape((x, y) => MathF.Abs(Round(x, y, 8, 8, 30, 30, -3)) - 1f, Ink) },
        { "stroke", p => p.Stroke(new Vector2(3, 4), new Vector2(44, 35), 6, 2, Ink), p => p.Shape(Segment(new Vector2(3, 4), new Vector2(44, 35), 6, 2), Ink) },
        { "stroke of one point", p => p.Stroke(new Vector2(20, 20), new Vector2(20, 20), 8, 8, Ink, 2f), p => p.Shape(Segment(new Vector2(20, 20), new Vector2(20, 20), 8, 8), Ink, 2f) },
        { "stroke leaving the picture", p => p.Stroke(new Vector2(-10, 20), new Vector2(70, 25), 3, 12, Ink, 4f), p => p.Shape(Segment(new Vector2(-10, 20), new Vector2(70, 25), 3, 12), Ink, 4f) },
        { "stroke of negative width", p => p.Stroke(new Vector2(5, 5), new Vector2(40, 5), -2, 4, Ink), p => p.Shape(Segment(new Vector2(5, 5), new Vector2(40, 5), -2, 4), Ink) },
    };

    /// <summary>
    /// Signed distance to a line whose width runs evenly from w0 at a to w1 at b. From 6 to 2, the
    /// middle is 4 wide, so the edge lies 2 from the line there.
    /// </summary>
    private static Func<float, float, float> Segment(Vector2 a, Vector2 b, float w0, float w1) => (x, y) =>
    {
        Vector2 p = new(x, y), ab = b - a;
        // The lower limit on the squared length avoids dividing zero by zero when both ends are
        // the same point; t is then 0 and the stroke becomes a disc of width w0. The clamp rounds
        // off the ends.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
        // A negative width adds to the distance instead of reducing it. From -2 to 4 the width
        // passes zero a third of the way along, and before that point even the line itself counts
        // as outside.
        return Vector2.Distance(p, a + ab * t) - (w0 + (w1 - w0) * t) / 2f;
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_paints_what_its_distance_painted_over_every_pixel_paints(string shape, Func<Picture, Picture> near, Func<Picture, Picture> everywhere)
    {
        // Each side gets its own fresh ground, since painting changes the picture. The pixels must
        // match exactly, with no tolerance, so a visited area cut too small shows up even in the
        // faint outer edge.
        Assert.Equal(Pixels(everywhere(Ground(48, 40))), Pixels(near(Ground(48, 40))));
        // The name is there to identify the case in the test results; this check gives the
        // parameter a use.
        Assert.False(string.IsNullOrEmpty(shape));
    }

    [Fact]
    public void Strokes_are_laid_when_the_texture_is_first_used_and_a_sprite_keeps_those_made_before_it()
    {
        int laid = 0;
        // The fill function runs once for each pixel when it is painted, so the counter shows both
        // when and how often that happens.
        var p = new Picture(16, 16).Fill((u, v) => { laid++; return new Color(0f, 0f, 1f, 1f); });
        Sprite first = p.ToSprite("first");
        p.Disc(8, 8, 5, new Color(1f, 0f, 0f, 1f));
        Sprite second = p.ToSprite("second");
        // Two sprites and a disc have been made and no pixel computed. The size below is also
        // known without painting.
        Assert.Equal(0, laid);
        Assert.False(first.texture!.isPainted);
        Assert.Equal((16, 16), (first.texture.width, first.texture.height));

        // The second sprite has the disc over the fill; the first, painted only now, has the fill alone.
        Assert.Equal(new Color32(255, 0, 0, 255), second.texture!.GetPixels32()[8 * 16 + 8]);
        // Painting one sprite must leave the other waiting, although both come from the same
        // picture.
        Assert.False(first.texture.isPainted);
        Assert.Equal(new Color32(0, 0, 255, 255), first.texture.GetPixels32()[8 * 16 + 8]);
        // Each sprite lays the fill for itself, 256 pixels each and 512 together; the first does
        // not reuse what the second painted.
        Assert.Equal(2 * 16 * 16, laid);
    }
}
