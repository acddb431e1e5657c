namespace Engine.Rendering;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }

/// <summary>Pixel formats; every texture keeps 8-bit RGBA pixels on the CPU side whatever its format says.</summary>
public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5 }

/// <summary>Base of textures: size, sampling and a version the drawing backend watches.</summary>
public abstract class Texture : EngineObject, IDestroyable
{
    private int _version;

    public virtual int width { get; protected set; }
    public virtual int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public int anisoLevel { get; set; } = 1;

    /// <summary>Counts uploads asked for (<c>Apply</c>, size changes); the backend re-uploads when it changes.</summary>
    public int version => _version;

    protected void Touch() => _version++;

    void IDestroyable.OnDestroyed() => Touch();
}

/// <summary>
/// A texture made from pixels. Pixels are kept on the CPU side, rows from the bottom up (pixel (0, 0) is the
/// bottom-left corner); <see cref="Apply"/> makes the drawing backend upload them. A texture may be given a painter
/// instead of its pixels: it paints them when they are first read or written (the backend's upload included), so
/// a picture nobody shows costs nothing.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;
    private Func<Color32[]?>? _painter;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            Debug.LogError($"Texture2D: size {width}×{height} is not usable; a 1×1 texture is made.");
            width = height = 1;
        }
        base.width = width;
        base.height = height;
        format = textureFormat;
        mipmapCount = mipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(width, height))) : 1;
        _pixels = new Color32[width * height];
        name = "Texture2D";
        Touch();
    }

    /// <summary>A texture whose <paramref name="width"/> × <paramref name="height"/> pixels (rows bottom-up)
    /// <paramref name="painter"/> gives when they are first needed. A painter that fails or gives the wrong number
    /// of pixels is logged, and the texture stays clear.</summary>
    public Texture2D(int width, int height, Func<Color32[]?> painter) : this(width, height, TextureFormat.RGBA32, false)
    {
        _pixels = [];
        _painter = painter;
    }

    /// <summary>False while the pixels are still to be painted.</summary>
    public bool isPainted => _painter is null;

    /// <summary>The pixels, painted first if they are still to be.</summary>
    private Color32[] Pixels
    {
        get
        {
            if (_painter is not null) Paint();
            return _pixels;
        }
    }

    private void Paint()
    {
        Func<Color32[]?> painter = _painter!;
        _painter = null;
        Color32[]? painted;
        try { painted = painter(); }
        catch (Exception e)
        {
            Debug.LogError($"Texture2D {name}: its painter failed ({e.GetType().Name}: {e.Message}); it stays clear.");
            _pixels = new Color32[width * height];
            return;
        }
        if (painted is not null && painted.Length == width * height)
        {
            _pixels = painted;
            return;
        }
        Debug.LogError(painted is null
            ? $"Texture2D {name}: its painter gave no pixels; it stays clear."
            : $"Texture2D {name}: its painter gave {painted.Length} pixels, not {width * height}; it stays clear.");
        _pixels = new Color32[width * height];
    }

    public TextureFormat format { get; private set; }
    public int mipmapCount { get; }
    public bool isReadable => true;

    /// <summary>The raw pixels for the drawing backend (rows bottom-up).</summary>
    public ReadOnlySpan<Color32> pixelSpan => Pixels;

    // ---- pixels -----------------------------------------------------------------------------

    public Color GetPixel(int x, int y) => Pixels[Wrap(y, height) * width + Wrap(x, width)];

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Pixels[y * width + x] = color;
    }

    /// <summary>Bilinear sample at texture coordinates (0..1 across, 0..1 up).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(a, b, tx), Color.LerpUnclamped(c, d, tx), ty);
    }

    private int Wrap(int i, int n)
    {
        if (wrapMode == TextureWrapMode.Clamp) return Math.Clamp(i, 0, n - 1);
        if (wrapMode == TextureWrapMode.Mirror)
        {
            int period = 2 * n;
            int m = ((i % period) + period) % period;
            return m < n ? m : period - 1 - m;
        }
        return ((i % n) + n) % n;
    }

    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        if (!InBlock(x, y, blockWidth, blockHeight, "GetPixels")) return [];
        var result = new Color[blockWidth * blockHeight];
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                result[j * blockWidth + i] = Pixels[(y + j) * width + x + i];
        return result;
    }

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    public void SetPixels(Color[] colors) => SetPixels(0, 0, width, height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[]? colors)
    {
        if (!FitsBlock(x, y, blockWidth, blockHeight, colors?.Length ?? 0, "SetPixels") || colors is null) return;
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                Pixels[(y + j) * width + x + i] = colors[j * blockWidth + i];
    }

    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, width, height, colors);

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[]? colors)
    {
        if (!FitsBlock(x, y, blockWidth, blockHeight, colors?.Length ?? 0, "SetPixels32") || colors is null) return;
        for (int j = 0; j < blockHeight; j++)
            Array.Copy(colors, j * blockWidth, Pixels, (y + j) * width + x, blockWidth);
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color color)
    {
        Color32 c = color;
        Array.Fill(Pixels, c);
    }

    /// <summary>True when the block lies inside the texture and <paramref name="given"/> colours fill it (else a logged error).</summary>
    private bool FitsBlock(int x, int y, int w, int h, int given, string what)
    {
        if (!InBlock(x, y, w, h, what)) return false;
        if (given >= w * h) return true;
        Debug.LogError($"Texture2D {name}: {what} needs {w * h} colours, got {given}.");
        return false;
    }

    private bool InBlock(int x, int y, int w, int h, string what)
    {
        if (x >= 0 && y >= 0 && w >= 0 && h >= 0 && x + w <= width && y + h <= height) return true;
        Debug.LogError($"Texture2D {name}: {what} block ({x}, {y}, {w}, {h}) is outside the {width}×{height} texture.");
        return false;
    }

    /// <summary>Makes the drawing backend upload the pixels (mip levels are made by the backend).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => Touch();

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0 || (long)newWidth * newHeight > 64L * 1024 * 1024)
        {
            Debug.LogError($"Texture2D {name}: size {newWidth}×{newHeight} is not usable.");
            return false;
        }
        width = newWidth;
        height = newHeight;
        _painter = null;
        _pixels = new Color32[newWidth * newHeight];
        Touch();
        return true;
    }

    public bool Resize(int newWidth, int newHeight) => Reinitialize(newWidth, newHeight);

    /// <summary>
    /// Reads pixels of the active render texture (or, without one, of the last drawn frame) from
    /// <paramref name="source"/> (pixels, origin bottom-left) into this texture at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// Without a drawing backend the pixels are the clear colour of the main camera.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        if (!GraphicsBackend.ReadFrame(RenderTexture.active, out Color32[] frame, out int fw, out int fh))
        {
            Color32 clear = ScreenCapture.ClearColor();
            for (int j = 0; j < sh; j++)
                for (int i = 0; i < sw; i++)
                {
                    int dx = destX + i, dy = destY + j;
                    if ((uint)dx < (uint)width && (uint)dy < (uint)height) Pixels[dy * width + dx] = clear;
                }
            return;
        }
        for (int j = 0; j < sh; j++)
        {
            int fy = sy + j, dy = destY + j;
            if ((uint)fy >= (uint)fh || (uint)dy >= (uint)height) continue;
            for (int i = 0; i < sw; i++)
            {
                int fx = sx + i, dx = destX + i;
                if ((uint)fx >= (uint)fw || (uint)dx >= (uint)width) continue;
                Pixels[dy * width + dx] = frame[fy * fw + fx];
            }
        }
    }

    // ---- files ------------------------------------------------------------------------------

    /// <summary>The pixels as a PNG file (8-bit RGBA).</summary>
    public byte[] EncodeToPNG() => Png.Encode(Pixels, width, height);

    /// <summary>Replaces size and pixels from PNG bytes; false (with a logged error) when they are not a PNG we can read.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!Png.TryDecode(data, out Color32[] pixels, out int w, out int h, out string error))
        {
            Debug.LogError($"Texture2D {name}: the image could not be read ({error}).");
            return false;
        }
        width = w;
        height = h;
        _painter = null;
        _pixels = pixels;
        Touch();
        return true;
    }

    // ---- shared textures --------------------------------------------------------------------

    private static Texture2D? _white, _black, _softDot;

    /// <summary>A white dot fading to transparent at its rim (the particles' default sprite).</summary>
    public static Texture2D softDotTexture
    {
        get
        {
            if (_softDot.IsAlive()) return _softDot!;
            const int size = 64;
            var t = new Texture2D(size, size) { name = "soft dot", wrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Mathf.Clamp01(1f - r);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
                }
            t.Apply();
            return _softDot = t;
        }
    }

    public static Texture2D whiteTexture => _white.IsAlive() ? _white! : _white = Solid(Color.white, "white");
    public static Texture2D blackTexture => _black.IsAlive() ? _black! : _black = Solid(Color.black, "black");

    private static Texture2D Solid(Color c, string n)
    {
        var t = new Texture2D(4, 4) { name = n };
        t.Fill(c);
        t.Apply();
        return t;
    }
}

/// <summary>A texture the GPU draws into: a camera's target, or the source of a read-back.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            Debug.LogError($"RenderTexture: size {width}×{height} is not usable; 1×1 is made.");
            width = height = 1;
        }
        base.width = width;
        base.height = height;
        this.depth = depth;
        name = "RenderTexture";
        Touch();
    }

    /// <summary>Bits of the depth buffer (0 for none).</summary>
    public int depth { get; }

    private int _antiAliasing = 1;

    /// <summary>Samples per pixel: 1 (none), 2, 4 or 8; other values take the nearest level below.</summary>
    public int antiAliasing
    {
        get => _antiAliasing;
        set
        {
            int v = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 1;
            if (v == _antiAliasing) return;
            _antiAliasing = v;
            Touch();
        }
    }

    public bool isCreated { get; private set; }

    /// <summary>The render texture reads go to; null reads the last drawn frame.</summary>
    public static RenderTexture? active { get; set; }

    public bool Create() { isCreated = true; return true; }
    public bool IsCreated() => isCreated;

    /// <summary>Frees the GPU side; it is made again when next drawn into.</summary>
    public void Release() { isCreated = false; Touch(); }

    public static RenderTexture GetTemporary(int width, int height, int depth = 24) => new(width, height, depth);
    public static void ReleaseTemporary(RenderTexture? rt) { if (rt.IsAlive()) DestroyImmediate(rt); }
}

/// <summary>Global rendering quality choices.</summary>
public static class QualitySettings
{
    private static int _antiAliasing;

    /// <summary>Samples per pixel for anti-aliased drawing: 0 (off), 2, 4 or 8.</summary>
    public static int antiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }
}
