/*
 * Checks how Texture2D stores pixels, writes and reads PNG files, paints itself lazily and is
 * captured from the screen. Most tests start from the small picture built by Sample and compare
 * what comes back through another route: raw PNG bytes, a second texture or a painter callback.
 * Pixel rows run bottom to top in memory but top to bottom in a PNG, so several expectations
 * depend on that flip. Tests that provoke logged errors call ExpectErrors first and then count
 * them in Debug.ErrorCount.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests : EngineTest
{
    /// <summary>
    /// Builds a 3 by 2 picture whose corners all differ, so a flip or a mirrored row changes the
    /// result. In the pixel array, (x, y) sits at y * 3 + x: red is 0, green 2, blue 3 and
    /// half-transparent white 5.
    /// </summary>
    private static Texture2D Sample()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);        // bottom-left
        t.SetPixel(2, 0, Color.green);
        t.SetPixel(0, 1, Color.blue);       // top-left
        t.SetPixel(2, 1, new Color(1f, 1f, 1f, 0.5f));
        t.Apply();
        return t;
    }

    [Fact]
    public void Png_has_a_valid_header_chunks_and_checksums()
    {
        byte[] png = Sample().EncodeToPNG();
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var types = new List<string>();
        // Chunks start right after the 8-byte signature.
        int pos = 8;
        byte[]? idat = null;
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            // A chunk is a 4-byte length, a 4-byte type, len bytes of data and a 4-byte checksum.
            // The checksum therefore sits at pos + 8 + len, and the next chunk starts at pos + 12
            // + len.
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The checksum covers the type and the data but not the length field, hence 4 + len
            // bytes from pos + 4.
            Assert.Equal(Crc32.Compute(png.AsSpan(pos + 4, 4 + len)), crc);
            if (type == "IHDR")
            {
                Assert.Equal(13, len);
                Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 8)));
                Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 12)));
                Assert.Equal(8, png[pos + 16]);  // bits
                Assert.Equal(6, png[pos + 17]);  // RGBA
            }
            if (type == "IDAT") idat = png.AsSpan(pos + 8, len).ToArray();
            types.Add(type);
            pos += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // Holds only if the last chunk ends exactly at the end of the file, with no trailing
        // bytes.
        Assert.Equal(pos, png.Length);

        // The first stored row is the top of the picture: blue at its left.
        using var z = new ZLibStream(new MemoryStream(idat!), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        // Each of the 2 rows is one filter byte plus 3 pixels of 4 bytes, so 2 * 13 = 26 bytes
        // once unpacked.
        Assert.Equal(2 * (1 + 3 * 4), raw.Length);
        byte[] r = raw.ToArray();
        // Only filter type 0 stores the pixel bytes as they are. With another filter the bytes are
        // differences, so the comparison is made for type 0 alone.
        if (r[0] == 0) Assert.Equal(new byte[] { 0, 0, 255, 255 }, r[1..5]);
    }

    [Fact]
    public void Png_round_trips_through_our_reader()
    {
        Texture2D t = Sample();
        var noisy = new Texture2D(37, 23);
        // A fixed seed keeps the picture the same from run to run, so a failure can be repeated.
        var rng = new System.Random(5);
        var px = new Color32[37 * 23];
        // Random red and alpha resist compression while green and blue change slowly, so both
        // kinds of data pass through the encoder. With 851 pixels, i / 7 reaches at most 121 and
        // fits a byte.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rng.Next(256), (byte)(i % 256), (byte)(i / 7), (byte)rng.Next(256));
        noisy.SetPixels32(px);
        foreach (Texture2D src in new[] { t, noisy })
        {
            // Starts at 1 by 1, so the width and height checks pass only if LoadImage takes its
            // size from the file.
            var back = new Texture2D(1, 1);
            Assert.True(back.LoadImage(src.EncodeToPNG()));
            Assert.Equal(src.width, back.width);
            Assert.Equal(src.height, back.height);
            Assert.Equal(src.GetPixels32(), back.GetPixels32());
        }
    }

    [Fact]
    public void A_damaged_png_is_refused_with_an_error_and_the_texture_kept()
    {
        ExpectErrors();
        Texture2D t = Sample();
        byte[] png = t.EncodeToPNG();
        // The signature, length and type fill bytes 0 to 15 and the width 16 to 19, so byte 20 is
        // the first byte of the height. The chunk length stays intact.
        png[20] ^= 0xFF; // inside the header: its checksum no longer fits
        var target = new Texture2D(2, 2);
        Assert.False(target.LoadImage(png));
        Assert.False(target.LoadImage([1, 2, 3]));
        // One error for the bad checksum and one for the three bytes that are no PNG. The width of
        // 2 then shows that the 3-wide picture did not replace the target.
        Assert.Equal(2, Debug.ErrorCount);
        Assert.Equal(2, target.width);
    }

    [Fact]
    public void Pixels_blocks_and_wrapping()
    {
        ExpectErrors();
        var t = new Texture2D(4, 4);
        // The block is given row by row from its lower left corner: red at (1, 1), green at (2,
        // 1), blue at (1, 2), white at (2, 2).
        t.SetPixels(1, 1, 2, 2, [Color.red, Color.green, Color.blue, Color.white]);
        Assert.Equal(Color.green, t.GetPixel(2, 1));
        Assert.Equal(Color.blue, t.GetPixel(1, 2));
        Assert.Equal(t.GetPixel(0, 1), t.GetPixel(4, 1));   // repeat
        t.wrapMode = TextureWrapMode.Clamp;
        // Clamp holds x = 9 at the last column, 3, where repeat would have given 9 mod 4 = 1.
        Assert.Equal(t.GetPixel(3, 1), t.GetPixel(9, 1));
        t.SetPixels(3, 3, 2, 2, [Color.red, Color.red, Color.red, Color.red]); // outside: refused
        Assert.Equal(1, Debug.ErrorCount);
        int v = t.version;
        t.Apply();
        Assert.True(t.version > v);
    }

    /// <summary>The ways a texture's pixels are read or written; each must see the painted pixels.</summary>
    public static TheoryData<string> Accesses => new() { "GetPixel", "GetPixels", "GetPixels32", "pixelSpan", "EncodeToPNG", "SetPixel", "SetPixels32 block" };

    [Theory]
    [MemberData(nameof(Accesses))]
    public void A_painted_texture_paints_once_when_its_pixels_are_first_used(string access)
    {
        int painted = 0;
        // The painter fills the array in the same order as GetPixels32 returns it, and the counter
        // shows how often it ran.
        var t = new Texture2D(3, 2, () =>
        {
            painted++;
            Color32[] px = Sample().GetPixels32();
            return px;
        });
        // Asking for the size or for isPainted must not trigger the painter.
        Assert.False(t.isPainted);
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Equal(0, painted);

        switch (access)
        {
            case "GetPixel": Assert.Equal(Color.green, t.GetPixel(2, 0)); break;
            case "GetPixels": Assert.Equal(Color.blue, t.GetPixels()[3]); break;
            case "GetPixels32": Assert.Equal(Sample().GetPixels32(), t.GetPixels32()); break;
            case "pixelSpan": Assert.Equal((Color32)Color.red, t.pixelSpan[0]); break;
            case "EncodeToPNG": Assert.Equal(Sample().EncodeToPNG(), t.EncodeToPNG()); break;
            // A write lands on the painted pixels: the rest of the picture is still there.
            case "SetPixel": t.SetPixel(1, 0, Color.white); break;
            case "SetPixels32 block": t.SetPixels32(1, 0, 1, 1, [Color.white]); break;
        }
        Assert.True(t.isPainted);
        Assert.Equal(Color.green, t.GetPixel(2, 0));
        Assert.Equal(Color.blue, t.GetPixel(0, 1));
        if (access.StartsWith("Set", StringComparison.Ordinal)) Assert.Equal(Color.white, t.GetPixel(1, 0));
        // One more read after the switch and the checks; the count must still be 1, so the painted
        // pixels are kept rather than made again.
        t.GetPixels32();
        Assert.Equal(1, painted);
    }

    [Fact]
    public void A_painter_that_fails_or_gives_the_wrong_size_leaves_a_clear_texture_with_an_error()
    {
        ExpectErrors();
        // Three ways to fail on a 4-pixel texture: an exception, an array of 3 and null.
        var throws = new Texture2D(2, 2, () => throw new InvalidOperationException("no paint"));
        var small = new Texture2D(2, 2, () => new Color32[3]);
        var none = new Texture2D(2, 2, () => null);
        foreach (Texture2D t in new[] { throws, small, none })
        {
            Assert.Equal(4, t.GetPixels32().Length);
            Assert.All(t.GetPixels32(), p => Assert.Equal(default, p));
        }
        // One error per texture, although GetPixels32 was called twice on each: a failed painter
        // is not tried again on the next read.
        Assert.Equal(3, Debug.ErrorCount);
        // A texture resized or loaded before it was painted keeps the new pixels, and its painter never runs.
        var replaced = new Texture2D(2, 2, () => throw new InvalidOperationException("must not run"));
        Assert.True(replaced.LoadImage(Sample().EncodeToPNG()));
        Assert.Equal(Sample().GetPixels32(), replaced.GetPixels32());
        // Had the painter run, its exception would have been logged as a fourth error.
        Assert.Equal(3, Debug.ErrorCount);
    }

    [Fact]
    public void Headless_screenshots_are_the_clear_colour_and_log_nothing()
    {
        var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 0f);
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal(Screen.width, shot.width);
        // 0.2, 0.4 and 0.6 times 255 give 51, 102 and 153. The background's alpha of 0 is not
        // carried over: the shot is opaque.
        Assert.Equal(new Color32(51, 102, 153, 255), shot.GetPixels32()[0]);
        Assert.True(Png.IsSingleColor(shot.GetPixels32()));

        // A fresh name per run keeps runs apart. Neither this folder nor "sub" exists yet, so
        // CaptureScreenshot has to create both, and the file must be complete when the call
        // returns.
        string dir = Path.Combine(Path.GetTempPath(), "ravok-shot-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "sub", "a.png");
        Assert.True(ScreenCapture.CaptureScreenshot(file));
        Assert.True(new Texture2D(1, 1).LoadImage(File.ReadAllBytes(file)));
        Directory.Delete(dir, true);
        Assert.Equal(0, Debug.ErrorCount);
        Assert.Equal(0, Debug.WarningCount);
    }
}
