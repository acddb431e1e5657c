using System.Numerics;
using Engine;
using Ombrel.Window;

namespace Ombrel.Log;

/// <summary>
/// Shows every captured message in a draggable, collapsible on-screen window: one line per record, oldest
/// first, white for INFO, yellow for WARNING, red for ERROR.
/// </summary>
public class LogGUIAppender : LogAppender
{
    /// <summary>The window's position and size on the screen.</summary>
    public Rect formRect = new(0f, 0f, 500f, 400f);
    public string title = "Log";
    /// <summary>Most records kept; the oldest go first (0 keeps all).</summary>
    public int historyLimit = 1000;
    private bool _collapsed;
    private float _collapsedWidth = 50f;
    private float _collapsedHeight = 50f;
    private Vector2 _scrollViewPos;
    private GUI.WindowFunction? _content;

    public bool collapsed => _collapsed;

    /// <summary>The records shown, oldest first.</summary>
    public IReadOnlyCollection<LogData> Records => Logs;

    protected override void OnCaptured()
    {
        while (historyLimit > 0 && Logs.Count > historyLimit) Logs.Dequeue();
    }

    public override void OnGUI()
    {
        _content ??= DrawContent;
        formRect = WindowChrome.Draw(formRect, title, _collapsed, _content);
    }

    private void DrawContent(int id)
    {
        WindowChrome.CollapseButton(ref _collapsed, ref formRect, ref _collapsedWidth, ref _collapsedHeight);
        if (id == WindowChrome.ExpandedId)
        {
            _scrollViewPos = GUILayout.BeginScrollView(_scrollViewPos);
            foreach (LogData log in Logs)
            {
                GUI.contentColor = ColorOf(log.logLevel);
                GUILayout.Label(log.Line);
            }
            GUI.contentColor = Color.white;
            GUILayout.EndScrollView();
        }
        WindowChrome.DragArea();
    }

    public static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.WARNING => Color.yellow,
        LogLevel.ERROR => Color.red,
        _ => Color.white,
    };
}
