/*
 * Tests the log window and the system information window by running real GUI passes and reading
 * the draw commands they leave behind. Frame advances the engine with a GUI pass, Texts collects
 * the strings drawn, and Click finds a label among them and plays a press and release on it. The
 * constructor replaces the screen size and input source, which are global, and Dispose puts them
 * back.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Ombrel.Log;
using Ombrel.Window;

namespace Ombrel.Tests.Log;

public class WindowTests : EngineTest
{
    private readonly ScriptedInput _pointer = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the screen size from
    /// before it is changed to 800 × 600.
    /// </summary>
    private readonly int _w = Screen.width, _h = Screen.height;

    public WindowTests()
    {
        Screen.width = 800;
        Screen.height = 600;
        Input.Source = _pointer;
    }

    public override void Dispose()
    {
        Input.Source = null;
        Screen.width = _w;
        Screen.height = _h;
        base.Dispose();
    }

    private static void Frame() => Runtime.Tick(1f / 60f, () => GuiHost.RunFrame());

    private static List<string> Texts() =>
        GuiHost.Commands.Where(c => c.kind == GuiCommandKind.Text).Select(c => c.Span.ToString()).ToList();

    /// <summary>Clicks the centre of the text command showing <paramref name="label"/>.</summary>
    private void Click(string label)
    {
        GuiCommand c = GuiHost.Commands.First(c => c.kind == GuiCommandKind.Text && c.Span.SequenceEqual(label));
        Vector2 at = c.rect.center;
        // Command rectangles measure y from the top and the pointer from the bottom, so y is
        // flipped.
        _pointer.PointerPosition = new Vector2(at.X, Screen.height - at.Y);
        // The pointer rests on the label for a frame before the press, and press and release each
        // get a frame of their own. The last frame redraws, so that Texts shows the state after
        // the click.
        Frame();
        _pointer.SetMouseButton(0, true);
        Frame();
        _pointer.SetMouseButton(0, false);
        Frame();
        Frame();
    }

    [Fact]
    public void Log_window_lists_records_oldest_first_and_collapses_to_fifty_by_fifty_without_a_body()
    {
        var appender = new GameObject("log").AddComponent<LogGUIAppender>();
        appender.title = "Console";
        Debug.Log("first");
        Debug.LogWarning("second");
        Frame();
        Frame();
        List<string> texts = Texts();
        Assert.Contains("Console", texts);
        int first = texts.FindIndex(t => t.EndsWith("[INFO] message: first"));
        int second = texts.FindIndex(t => t.Contains("[WARNING] message: second"));
        Assert.True(first >= 0 && second > first);

        Click("-");
        Assert.True(appender.collapsed);
        Assert.Equal(new Rect(0, 0, 50, 50), appender.formRect);
        Assert.DoesNotContain(Texts(), t => t.Contains("message: first"));
        Assert.Contains("+", Texts());

        Click("+");
        Assert.False(appender.collapsed);
        // Expanding must bring back the full size, not keep the collapsed 50 × 50.
        Assert.Equal(new Rect(0, 0, 500, 400), appender.formRect);
        Assert.Contains(Texts(), t => t.Contains("message: first"));
    }

    [Fact]
    public void Log_window_history_keeps_its_newest_records_within_its_limit()
    {
        var appender = new GameObject("log").AddComponent<LogGUIAppender>();
        appender.historyLimit = 3;
        for (int i = 0; i < 5; i++) Debug.Log("m" + i);
        // Five messages against a limit of three push out m0 and m1.
        Assert.Equal(["m2", "m3", "m4"], appender.Records.Select(r => r.message));
    }

    [Fact]
    public void System_window_shows_the_switched_on_lines_in_order_and_collapses()
    {
        var info = new GameObject("sys").AddComponent<SysInfo>();
        info.processorType = false;
        info.graphicsMemorySize = false;
        var lines = new List<string>();
        info.GetLines(lines);
        Assert.Equal(["fps: ", "operating system: ", "processor frequency: ", "processor count: ", "system memory size: ", "device type: "],
            lines.Select(l => l[..(l.IndexOf(": ") + 2)]));
        Assert.Equal("device type: Desktop", lines[^1]);
        Assert.Equal("processor count: " + Environment.ProcessorCount, lines[3]);

        Frame();
        Frame();
        Assert.Contains(lines[1], Texts());
        Click("-");
        Assert.Equal(new Rect(0, 0, 50, 50), info.windowRect);
        Assert.DoesNotContain(lines[1], Texts());
    }

    [Fact]
    public void Frame_rate_is_sampled_every_half_second_and_catches_up_after_a_stall()
    {
        var info = new GameObject("sys").AddComponent<SysInfo>();
        Assert.Equal(0.5f, info.NextSampleTime);
        // 1/64 is exact in binary, so 31 frames make 0.484375 s, just short of the sample at 0.5.
        // The next frame reaches it, and 32 frames in half a second give 64 fps.
        Frames(31, 1f / 64f);
        Assert.Equal(0f, info.FPS);
        Frames(1, 1f / 64f);
        Assert.Equal(64f, info.FPS);
        Assert.Equal(1f, info.NextSampleTime);

        Frames(1, 2f);   // a stall: now 2.515625 s
        // A sample moves the next time on by one half second only, from 1 to 1.5, however far the
        // clock has run ahead.
        Assert.Equal(1.5f, info.NextSampleTime);
        var next = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            Frames(1, 1f / 64f);
            next.Add(info.NextSampleTime);
        }
        // One new sample a frame (each of a single frame: 2 fps) until the period's end passes the real time.
        Assert.Equal([2f, 2.5f, 3f, 3f, 3f], next);
        // Once the next sample time is 3 the last two frames take no sample, so the rate stays at
        // the last value: one frame in half a second.
        Assert.Equal(2f, info.FPS);
    }
}
