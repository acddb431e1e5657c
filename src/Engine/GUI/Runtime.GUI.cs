/*
 * Implements the runtime's partial GUI reset step by forwarding to GuiHost.
 */
namespace Engine;

public static partial class Runtime
{
    static partial void ResetGUI() => GuiHost.Reset();
}
