using Engine;
using Engine.Input;
using Engine.Rendering;

namespace Ombrel.Utilities;

/// <summary>Small helpers: rich-text colours, solid textures, the pointer cursor and the platform's built-in resources.</summary>
public static class Tools
{
    /// <summary>"&lt;color=#RRGGBB&gt;content&lt;/color&gt;" with the colour's red, green and blue as upper-case hexadecimal; the alpha is dropped.</summary>
    public static string ColorString(string content, Color color)
    {
        Color32 c = color;
        return $"<color=#{c.r:X2}{c.g:X2}{c.b:X2}>{content}</color>";
    }

    /// <summary>A new texture of the size in the default format, every pixel set to the colour, uploaded.</summary>
    public static Texture2D CreateTexture(int width, int height, Color color)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(color);
        texture.Apply();
        return texture;
    }

    /// <summary>Hides the pointer cursor and locks it.</summary>
    public static void CursorHide()
    {
        Cursor.visible = false;
        Cursor.lockState = CursorLockMode.Locked;
    }

    /// <summary>Shows the pointer cursor and unlocks it.</summary>
    public static void CursorShow()
    {
        Cursor.visible = true;
        Cursor.lockState = CursorLockMode.None;
    }

    /// <summary>The platform's built-in resource of that type at that path, or null (logged).</summary>
    public static EngineObject? GetBuiltinResource(Type type, string path) => BuiltinResources.Get(type, path);
}
