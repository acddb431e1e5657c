namespace Engine.Rendering;

/// <summary>What the drawing backend offers the platform layer beyond drawing frames.</summary>
public interface IGraphicsBackend
{
    /// <summary>Pixels (rows bottom-up) of the last drawn frame, or of a render texture when one is given.</summary>
    bool ReadPixels(RenderTexture? source, out Color32[] pixels, out int width, out int height);

    /// <summary>Draws one camera into its target texture now.</summary>
    void RenderCamera(Camera camera);
}

/// <summary>The installed drawing backend; none when headless (tests, <c>--headless</c>).</summary>
public static class GraphicsBackend
{
    public static IGraphicsBackend? Current { get; set; }

    internal static bool ReadFrame(RenderTexture? source, out Color32[] pixels, out int width, out int height)
    {
        if (Current is { } b)
        {
            try
            {
                if (b.ReadPixels(source, out pixels, out width, out height) && pixels.Length >= width * height) return true;
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        pixels = [];
        width = height = 0;
        return false;
    }
}

/// <summary>Pictures of the screen: the last drawn frame as a texture or a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>Writes the last drawn frame to <paramref name="filename"/> as PNG (the folder is made when missing).
    /// Returns false with a logged error when the file cannot be written.</summary>
    public static bool CaptureScreenshot(string filename, int superSize = 1)
    {
        if (string.IsNullOrWhiteSpace(filename))
        {
            Debug.LogError("CaptureScreenshot: no file name given.");
            return false;
        }
        Texture2D tex = CaptureScreenshotAsTexture(superSize);
        byte[] png = tex.EncodeToPNG();
        EngineObject.DestroyImmediate(tex);
        try
        {
            string full = Path.GetFullPath(filename);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = full + ".tmp";
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"CaptureScreenshot: could not write {filename}: {e.Message}");
            return false;
        }
    }

    /// <summary>The last drawn frame as a new texture (screen size). Headless, it is filled with the main camera's clear colour.</summary>
    public static Texture2D CaptureScreenshotAsTexture(int superSize = 1)
    {
        if (GraphicsBackend.ReadFrame(null, out Color32[] pixels, out int w, out int h))
        {
            var t = new Texture2D(w, h) { name = "Screenshot" };
            t.SetPixels32(0, 0, w, h, pixels);
            t.Apply();
            return t;
        }
        var blank = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height)) { name = "Screenshot" };
        blank.Fill(ClearColor());
        blank.Apply();
        return blank;
    }

    /// <summary>The colour a frame starts from: the main camera's background, or the sky's horizon.</summary>
    internal static Color ClearColor()
    {
        Camera? cam = Camera.main;
        if (cam is null) return Color.black;
        Color c = cam.clearFlags == CameraClearFlags.Skybox ? RenderSettings.skyHorizonColor : cam.backgroundColor;
        c.a = 1f;
        return c;
    }
}
