using Engine;

namespace Ombrel.Window;

/// <summary>Base of the floating debug windows: draggable, collapsible, with a body drawn by <see cref="Draw"/>.</summary>
public abstract class FloatWindow : Behaviour
{
    public Rect windowRect = new(0f, 0f, 500f, 400f);
    public string title = "";
    private bool _collapsed;
    private float _collapsedWidth = 50f;
    private float _collapsedHeight = 50f;
    private GUI.WindowFunction? _content;

    public bool collapsed => _collapsed;

    /// <summary>The window's body, drawn only while it is expanded.</summary>
    protected abstract void Draw();

    public override void OnGUI()
    {
        _content ??= DrawContent;
        windowRect = WindowChrome.Draw(windowRect, title, _collapsed, _content);
    }

    private void DrawContent(int id)
    {
        WindowChrome.CollapseButton(ref _collapsed, ref windowRect, ref _collapsedWidth, ref _collapsedHeight);
        if (id == WindowChrome.ExpandedId) Draw();
        WindowChrome.DragArea();
    }
}
