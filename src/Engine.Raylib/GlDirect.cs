using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The few GL calls raylib's layer does not wrap, taken from the system's GL library. Each reports whether it
/// could run, so the renderer keeps a path without it.
/// </summary>
internal static unsafe class GlDirect
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D;
    private const int GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;
    private const int GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = (delegate* unmanaged<int, int, int, void>)Load("glTexParameteri");

    private static void* Load(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string lib in libraries)
            if (NativeLibrary.TryLoad(lib, out IntPtr handle) && NativeLibrary.TryGetExport(handle, name, out IntPtr fn))
                return (void*)fn;
        return null;
    }

    /// <summary>
    /// Makes the depth texture <paramref name="id"/> compare in the sampler: a lookup returns the share of the four
    /// nearest texels at or beyond the given depth, weighed by where the point falls between them. False when the
    /// GL library is out of reach (the texture is left as it was).
    /// </summary>
    public static bool MakeComparingDepthTexture(uint id)
    {
        if (TexParameteri == null) return false;
        Raylib_cs.Rlgl.EnableTexture(id);
        TexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
        TexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
        TexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        TexParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }
}
