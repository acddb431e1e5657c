/*
 * Turns Color32 pixels into PNG bytes and back, and supplies the CRC-32 that seals and checks each
 * chunk. Encode filters every row, deflates all rows into a single IDAT chunk and frames it with
 * header and end chunks. TryDecode walks the chunks, joins the IDAT bodies, inflates them and then
 * undoes the filters. Both directions predict from unfiltered bytes of the current and previous
 * row, swapping two buffers, so rows have to be processed in file order. Nothing is carried over
 * between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// A small PNG writer and reader. Writes 8-bit RGBA, non-interlaced, with a per-row filter chosen by the
/// usual smallest-sum rule. Reads non-interlaced 8-bit (and 16-bit, keeping the high byte) greyscale,
/// RGB, palette, grey-alpha and RGBA images. Pixel rows are bottom-up on our side and top-down in the file.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// 67,108,864 pixels. The check runs on a long product before the pixel array is sized, so the
    /// later int product width * height cannot overflow.
    /// </summary>
    private const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>
    /// Expects at least width * height pixels, bottom row first; a shorter span makes Slice throw.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        int stride = width * 4;
        // The zero-filled prev stands for the row above the first one, as the format requires.
        // best and trial have one extra leading byte for the filter number.
        byte[] prev = new byte[stride], cur = new byte[stride], best = new byte[stride + 1], trial = new byte[stride + 1];
        using var raw = new MemoryStream();
        // The compressor has to be disposed before raw is read, because disposal writes the end of
        // the zlib stream; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int row = 0; row < height; row++)
            {
                // Flips the image: with height 3, file rows 0, 1, 2 take source rows 2, 1, 0.
                ReadOnlySpan<Color32> src = pixels.Slice((height - 1 - row) * width, width);
                for (int i = 0; i < width; i++)
                {
                    cur[i * 4] = src[i].r; cur[i * 4 + 1] = src[i].g; cur[i * 4 + 2] = src[i].b; cur[i * 4 + 3] = src[i].a;
                }
                long bestSum = long.MaxValue;
                for (byte filter = 0; filter <= 4; filter++)
                {
                    trial[0] = filter;
                    long sum = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        // Left, above and upper-left neighbours. The step of 4 compares red with
                        // red and so on; neighbours beyond the left edge count as 0.
                        int a = i >= 4 ? cur[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                        int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                        // The difference wraps modulo 256: 3 predicted as 5 is stored as 254, and
                        // the reader gets 3 back from (254 + 5) & 255.
                        byte v = (byte)(cur[i] - predicted);
                        trial[i + 1] = v;
                        // Weighs the byte as a signed distance from zero, so 254 costs 2 rather
                        // than 254.
                        sum += v < 128 ? v : 256 - v;
                    }
                    // Strict comparison lets the lowest filter number win a tie. Swapping keeps
                    // the winner without copying, and the next filter overwrites all of trial.
                    if (sum < bestSum) { bestSum = sum; (best, trial) = (trial, best); }
                }
                z.Write(best, 0, stride + 1);
                (prev, cur) = (cur, prev);
            }
        }
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // RGBA
        ihdr[10] = 0;  // deflate
        ihdr[11] = 0;  // adaptive filtering
        ihdr[12] = 0;  // not interlaced
        WriteChunk(file, "IHDR", ihdr);
        // GetBuffer returns the whole backing array, which may be longer than the data, hence the
        // cut to Length.
        WriteChunk(file, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length field, and is chained over both
        // spans so they need not be joined.
        uint crc = Crc32.Update(Crc32.Start, head[4..]);
        crc = Crc32.Finish(Crc32.Update(crc, data));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, preferring a, then b, on ties. For a=10, b=20,
        // c=15 the estimate is 15, the distances are 5, 5, 0, and c is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Reads a PNG; on failure <paramref name="error"/> says why and the pixels are empty.</summary>
    public static bool TryDecode(byte[]? data, out Color32[] pixels, out int width, out int height, out string error)
    {
        pixels = [];
        width = height = 0;
        error = "";
        // 12 is the size of an empty chunk: 4 bytes each for length, type and checksum.
        if (data is null || data.Length < Signature.Length + 12 || !data.AsSpan(0, 8).SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return false;
        }
        int pos = 8, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (pos + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // 12L makes the sum a long, so a length near int.MaxValue is rejected instead of
            // wrapping negative.
            if (length < 0 || pos + 12L + length > data.Length) { error = "truncated chunk"; return false; }
            ReadOnlySpan<byte> typeAndData = data.AsSpan(pos + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            if (Crc32.Finish(Crc32.Update(Crc32.Start, typeAndData)) != stored) { error = "chunk checksum mismatch"; return false; }
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            ReadOnlySpan<byte> body = typeAndData[4..];
            // Types not listed here are skipped once their checksum matches. IDAT bodies are
            // appended in order because one zlib stream may be split across several chunks.
            switch (type)
            {
                case "IHDR":
                    if (body.Length != 13) { error = "bad header"; return false; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + length;
            if (ended) break;
        }
        if (colorType < 0) { error = "missing header"; return false; }
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) { error = $"unusable size {width}×{height}"; return false; }
        if (interlace != 0) { error = "interlaced images are not read"; return false; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || !(bitDepth == 8 || (bitDepth == 16 && colorType != 3))) { error = $"colour type {colorType} at {bitDepth} bits is not read"; return false; }
        if (colorType == 3 && palette is null) { error = "palette missing"; return false; }
        // Bytes per pixel, also the distance to the left neighbour when unfiltering: 16-bit RGB
        // gives 3 * 16 / 8 = 6.
        int bpp = channels * bitDepth / 8;
        long strideL = (long)width * bpp;
        if (strideL > int.MaxValue / 2) { error = "rows too long"; return false; }
        int stride = (int)strideL;
        byte[] raw = new byte[(long)(stride + 1) * height];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                // A single Read may return fewer bytes than asked for, so it repeats until raw is
                // full or the stream ends.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { error = "image data too short"; return false; }
        }
        catch (InvalidDataException) { error = "image data is corrupt"; return false; }

        byte[] prev = new byte[stride], cur = new byte[stride];
        pixels = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            int rowStart = row * (stride + 1);
            byte filter = raw[rowStart];
            // The array is already allocated here, so it is emptied again to keep failure results
            // consistent; width and height retain the header's values.
            if (filter > 4) { error = $"unknown row filter {filter}"; pixels = []; return false; }
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                cur[i] = (byte)(raw[rowStart + 1 + i] + predicted);
            }
            Span<Color32> dst = pixels.AsSpan((height - 1 - row) * width, width);
            int step = bitDepth / 8;
            for (int x = 0; x < width; x++)
            {
                int o = x * bpp;
                // Samples are big-endian, so the first byte of a 16-bit one is its high byte. In
                // 16-bit RGB, pixel 2 starts at 12 and its green is read at 14.
                byte S(int ch) => cur[o + ch * step];
                dst[x] = colorType switch
                {
                    0 => new Color32(S(0), S(0), S(0), 255),
                    2 => new Color32(S(0), S(1), S(2), 255),
                    3 => PaletteColor(palette!, paletteAlpha, cur[o]),
                    4 => new Color32(S(0), S(0), S(0), S(1)),
                    _ => new Color32(S(0), S(1), S(2), S(3)),
                };
            }
            (prev, cur) = (cur, prev);
        }
        return true;
    }

    private static Color32 PaletteColor(byte[] palette, byte[]? alpha, int index)
    {
        // An index past the palette yields opaque black: 6 palette bytes hold entries 0 and 1, and
        // index 2 would need byte 8.
        if (index * 3 + 2 >= palette.Length) return new Color32(0, 0, 0, 255);
        // The alpha table may be shorter than the palette; entries beyond it are opaque.
        byte a = alpha is not null && index < alpha.Length ? alpha[index] : (byte)255;
        return new Color32(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], a);
    }

    /// <summary>True when every pixel has the same colour (an empty image counts as one colour).</summary>
    public static bool IsSingleColor(ReadOnlySpan<Color32> pixels)
    {
        for (int i = 1; i < pixels.Length; i++)
            if (pixels[i] != pixels[0]) return false;
        return true;
    }
}

/// <summary>The CRC-32 of PNG chunks and zip files (polynomial 0xEDB88320).</summary>
public static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    public const uint Start = 0xFFFFFFFFu;

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs one byte through eight shift steps, lowest bit first, so that Update needs a
            // single lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the unfinished value, so data can be fed in pieces; an empty span leaves
    /// it unchanged.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Apply once, after the last Update; the inverted result is not a running value to continue
    /// from.
    /// </summary>
    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    /// <summary>
    /// One-shot form for data held in one span; the ASCII digits 123456789 give 0xCBF43926.
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Update(Start, data));
}
