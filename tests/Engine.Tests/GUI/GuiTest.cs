using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Gui;

/// <summary>
/// Drives the GUI headless: the pointer is placed in GUI coordinates (top-left origin, y down) and
/// reaches the GUI through the scripted input source and the frame loop, as the window backend's would.
/// The monospace font measures 7 pixels a character and 18 a line at the default size 14.
/// </summary>
public abstract class GuiTest : EngineTest
{
    protected const int ScreenW = 800, ScreenH = 600;
    protected readonly ScriptedInput Pointer = new();
    private int _savedW, _savedH;

    protected GuiTest()
    {
        _savedW = Screen.width;
        _savedH = Screen.height;
        Screen.width = ScreenW;
        Screen.height = ScreenH;
        Engine.Input.Input.Source = Pointer;
    }

    public override void Dispose()
    {
        Engine.Input.Input.Source = null;
        Screen.width = _savedW;
        Screen.height = _savedH;
        base.Dispose();
    }

    /// <summary>Runs one frame whose drawing runs the given GUI code.</summary>
    protected static void Frame(Action gui) => Runtime.Tick(1f / 60f, () => GuiHost.RunFrame(gui));

    protected void MoveTo(float x, float y) => Pointer.PointerPosition = new Vector2(x, ScreenH - y);

    protected void Hold(bool held) => Pointer.SetMouseButton(0, held);

    /// <summary>Frames that press at one point, optionally move while held, and release at the last point.</summary>
    protected void Gesture(Action gui, params (float x, float y)[] path)
    {
        MoveTo(path[0].x, path[0].y);
        Frame(gui);
        Hold(true);
        Frame(gui);
        for (int i = 1; i < path.Length; i++)
        {
            MoveTo(path[i].x, path[i].y);
            Frame(gui);
        }
        Hold(false);
        Frame(gui);
    }

    protected static List<GuiCommand> Texts() => GuiHost.Commands.Where(c => c.kind == GuiCommandKind.Text).ToList();

    protected static GuiCommand TextCommand(string text) => GuiHost.Commands.Single(c => c.kind == GuiCommandKind.Text && c.Span.SequenceEqual(text));
}
