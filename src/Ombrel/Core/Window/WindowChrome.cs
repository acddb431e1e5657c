using Engine;

namespace Ombrel.Window;

/// <summary>
/// The frame shared by the floating debug windows: yellow background, a "-"/"+" button that collapses the
/// window by swapping its size with the stored other size, a body only while expanded (window identifier 1;
/// 0 while collapsed), and dragging by the whole window.
/// </summary>
internal static class WindowChrome
{
    public const int ExpandedId = 1;
    public const int CollapsedId = 0;

    /// <summary>Draws the window and gives back its rectangle (moved when dragged).</summary>
    public static Rect Draw(Rect rect, string? title, bool collapsed, GUI.WindowFunction content)
    {
        GUI.backgroundColor = Color.yellow;
        GUI.contentColor = Color.white;
        GUILayout.BeginArea(rect);
        rect = GUI.Window(collapsed ? CollapsedId : ExpandedId, rect, content, title ?? "");
        GUILayout.EndArea();
        return rect;
    }

    /// <summary>The collapse button; pressing it flips the state and swaps the size with the stored one.</summary>
    public static void CollapseButton(ref bool collapsed, ref Rect rect, ref float otherWidth, ref float otherHeight)
    {
        if (!GUILayout.Button(collapsed ? "+" : "-", GUILayout.Width(24f))) return;
        collapsed = !collapsed;
        (rect.width, otherWidth) = (otherWidth, rect.width);
        (rect.height, otherHeight) = (otherHeight, rect.height);
    }

    /// <summary>Last in the content: the whole window drags it.</summary>
    public static void DragArea() => GUI.DragWindow(new Rect(0f, 0f, Screen.width, Screen.height));
}
