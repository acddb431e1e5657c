using System.Numerics;

namespace Engine;

/// <summary>Where text sits inside its control.</summary>
public enum GUITextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Distances from the four edges of a rectangle (padding inside a control, margin around it).</summary>
public struct GUIEdges
{
    public int left, right, top, bottom;

    public GUIEdges(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;

    /// <summary>The rectangle shrunk by these edges.</summary>
    public readonly Rect Remove(Rect r) => new(r.x + left, r.y + top, r.width - horizontal, r.height - vertical);

    /// <summary>The rectangle grown by these edges.</summary>
    public readonly Rect Add(Rect r) => new(r.x - left, r.y - top, r.width + horizontal, r.height + vertical);

    public override readonly string ToString() => $"(left {left}, right {right}, top {top}, bottom {bottom})";
}

/// <summary>The look of a control in one state: its fill and its text colour.</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.white;
    /// <summary>Fill of the control's rectangle; clear draws no fill.</summary>
    public Color background = Color.clear;

    public GUIStyleState() { }

    public GUIStyleState(Color background, Color textColor)
    {
        this.background = background;
        this.textColor = textColor;
    }

    internal GUIStyleState Copy() => new(background, textColor);
}

/// <summary>What a control shows: a text and an optional tooltip.</summary>
public sealed class GUIContent
{
    public string text;
    public string tooltip;

    public GUIContent() : this(string.Empty) { }
    public GUIContent(string? text) : this(text, string.Empty) { }

    public GUIContent(string? text, string? tooltip)
    {
        this.text = text ?? string.Empty;
        this.tooltip = tooltip ?? string.Empty;
    }

    public GUIContent(GUIContent other) : this(other.text, other.tooltip) { }

    private static readonly GUIContent _none = new();

    /// <summary>Shared empty content (do not change it).</summary>
    public static GUIContent none
    {
        get
        {
            _none.text = string.Empty;
            _none.tooltip = string.Empty;
            return _none;
        }
    }

    public override string ToString() => text;
}

/// <summary>
/// How a kind of control looks and measures: fills and text colours per state, padding, margin, border,
/// font size, text alignment, word wrap, fixed sizes and whether automatic layout stretches it.
/// </summary>
public sealed class GUIStyle
{
    public string name = string.Empty;
    public GUIStyleState normal = new();
    public GUIStyleState hover = new();
    public GUIStyleState active = new();
    public GUIStyleState onNormal = new();
    public GUIStyleState onHover = new();
    public GUIStyleState onActive = new();
    public GUIEdges padding;
    public GUIEdges margin;
    /// <summary>Outline drawn round the control's rectangle when its width is above 0.</summary>
    public Color borderColor = Color.clear;
    public float borderWidth;
    /// <summary>Font size in GUI pixels; 0 uses the skin's size.</summary>
    public int fontSize;
    public GUITextAnchor alignment = GUITextAnchor.UpperLeft;
    /// <summary>Text breaks into lines at the control's width (at blanks; a word wider than a line breaks anywhere).</summary>
    public bool wordWrap;
    /// <summary>Width and height that automatic layout always gives the control; 0 for none.</summary>
    public float fixedWidth, fixedHeight;
    public bool stretchWidth, stretchHeight;

    public GUIStyle() { }

    /// <summary>A copy of another style (its states are copied too).</summary>
    public GUIStyle(GUIStyle other)
    {
        name = other.name;
        normal = other.normal.Copy();
        hover = other.hover.Copy();
        active = other.active.Copy();
        onNormal = other.onNormal.Copy();
        onHover = other.onHover.Copy();
        onActive = other.onActive.Copy();
        padding = other.padding;
        margin = other.margin;
        borderColor = other.borderColor;
        borderWidth = other.borderWidth;
        fontSize = other.fontSize;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        stretchWidth = other.stretchWidth;
        stretchHeight = other.stretchHeight;
    }

    /// <summary>A style that draws and pads nothing.</summary>
    public static GUIStyle none => new() { name = "none" };

    /// <summary>The font size actually used (the skin's when this style has none).</summary>
    public int resolvedFontSize => fontSize > 0 ? fontSize : Math.Max(1, GUI.skin.fontSize);

    /// <summary>Height of one line of text in this style.</summary>
    public float lineHeight => GuiHost.font.LineHeight(resolvedFontSize);

    /// <summary>Size of the content on one line (or its own lines), padding included.</summary>
    public Vector2 CalcSize(GUIContent content) => CalcSize(content?.text);

    /// <summary>Height of the content at the given width, padding included (wraps when <see cref="wordWrap"/> is on).</summary>
    public float CalcHeight(GUIContent content, float width) => CalcHeight(content?.text, width);

    /// <summary>Smallest and natural widths of the content, padding included.</summary>
    public void CalcMinMaxWidth(GUIContent content, out float minWidth, out float maxWidth)
        => CalcMinMaxWidth(content?.text, out minWidth, out maxWidth);

    internal Vector2 CalcSize(string? text)
    {
        int size = resolvedFontSize;
        GuiText.Measure(text, size, float.PositiveInfinity, wrap: false, out float w, out int lines);
        float h = Math.Max(1, lines) * GuiHost.font.LineHeight(size);
        Vector2 s = new(w + padding.horizontal, h + padding.vertical);
        if (fixedWidth > 0f) s.X = fixedWidth;
        if (fixedHeight > 0f) s.Y = fixedHeight;
        return s;
    }

    internal float CalcHeight(string? text, float width)
    {
        if (fixedHeight > 0f) return fixedHeight;
        int size = resolvedFontSize;
        GuiText.Measure(text, size, width - padding.horizontal, wordWrap, out _, out int lines);
        return Math.Max(1, lines) * GuiHost.font.LineHeight(size) + padding.vertical;
    }

    internal void CalcMinMaxWidth(string? text, out float minWidth, out float maxWidth)
    {
        if (fixedWidth > 0f) { minWidth = maxWidth = fixedWidth; return; }
        maxWidth = CalcSize(text).X;
        // Wrapped text can be as narrow as one line height; it grows taller instead.
        minWidth = wordWrap ? Math.Min(maxWidth, padding.horizontal + lineHeight) : maxWidth;
    }

    /// <summary>Sets the "on" states to copies of the given ones.</summary>
    public void SetOnStates(GUIStyleState on, GUIStyleState onHovered, GUIStyleState onPressed)
    {
        onNormal = on.Copy();
        onHover = onHovered.Copy();
        onActive = onPressed.Copy();
    }

    /// <summary>The state to draw for the given hover, press and on (toggled) flags.</summary>
    internal GUIStyleState StateFor(bool isHover, bool isActive, bool on)
    {
        if (on) return isActive ? onActive : isHover ? onHover : onNormal;
        return isActive ? active : isHover ? hover : normal;
    }

    public override string ToString() => $"GUIStyle '{name}'";
}

/// <summary>The styles that the GUI's controls use by default.</summary>
public sealed class GUISkin
{
    /// <summary>Font size of styles that set none.</summary>
    public int fontSize = 14;
    public GUIStyle box;
    public GUIStyle button;
    public GUIStyle label;
    public GUIStyle toggle;
    public GUIStyle window;
    public GUIStyle scrollView;
    public GUIStyle horizontalScrollbar;
    public GUIStyle horizontalScrollbarThumb;
    public GUIStyle verticalScrollbar;
    public GUIStyle verticalScrollbarThumb;

    /// <summary>A skin with the default look: mid-grey fills that the GUI's background colour tints, white text.</summary>
    public GUISkin()
    {
        Color frame = new(0.75f, 0.75f, 0.75f, 0.9f);
        box = new GUIStyle
        {
            name = "box",
            normal = new GUIStyleState(new Color(0.35f, 0.35f, 0.35f, 0.8f), Color.white),
            padding = new GUIEdges(4, 4, 4, 4),
            margin = new GUIEdges(4, 4, 4, 4),
            borderColor = frame,
            borderWidth = 1f,
            alignment = GUITextAnchor.UpperCenter,
            stretchWidth = true,
        };
        button = Pressable("button", new GUIEdges(6, 6, 3, 3), new GUIEdges(4, 4, 4, 4), GUITextAnchor.MiddleCenter, frame);
        // A button shown "on" looks pressed.
        button.SetOnStates(button.active, button.active, button.active);
        label = new GUIStyle
        {
            name = "label",
            padding = new GUIEdges(2, 2, 1, 1),
            margin = new GUIEdges(4, 4, 2, 2),
            wordWrap = true,
            stretchWidth = true,
        };
        // A toggle's box keeps its look when on; the check mark shows the state.
        toggle = Pressable("toggle", new GUIEdges(2, 2, 1, 1), new GUIEdges(4, 4, 2, 2), GUITextAnchor.MiddleLeft, frame);
        toggle.SetOnStates(toggle.normal, toggle.hover, toggle.active);
        window = new GUIStyle
        {
            name = "window",
            normal = new GUIStyleState(new Color(0.3f, 0.3f, 0.3f, 0.9f), Color.white),
            padding = new GUIEdges(6, 6, 20, 6),
            borderColor = frame,
            borderWidth = 1f,
            alignment = GUITextAnchor.UpperCenter,
        };
        window.SetOnStates(window.normal, window.hover, window.active);
        scrollView = new GUIStyle { name = "scrollview", stretchWidth = true, stretchHeight = true };
        horizontalScrollbar = new GUIStyle
        {
            name = "horizontalscrollbar",
            normal = new GUIStyleState(new Color(0.15f, 0.15f, 0.15f, 0.8f), Color.white),
            fixedHeight = 12f,
        };
        horizontalScrollbarThumb = new GUIStyle
        {
            name = "horizontalscrollbarthumb",
            normal = new GUIStyleState(new Color(0.6f, 0.6f, 0.6f, 0.95f), Color.white),
            hover = new GUIStyleState(new Color(0.72f, 0.72f, 0.72f, 0.95f), Color.white),
            active = new GUIStyleState(new Color(0.85f, 0.85f, 0.85f, 0.95f), Color.white),
        };
        verticalScrollbar = new GUIStyle(horizontalScrollbar) { name = "verticalscrollbar", fixedHeight = 0f, fixedWidth = 12f };
        verticalScrollbarThumb = new GUIStyle(horizontalScrollbarThumb) { name = "verticalscrollbarthumb" };
    }

    /// <summary>A style that lightens under the pointer and darkens while pressed.</summary>
    private static GUIStyle Pressable(string name, GUIEdges padding, GUIEdges margin, GUITextAnchor alignment, Color frame) => new()
    {
        name = name,
        normal = new GUIStyleState(new Color(0.5f, 0.5f, 0.5f, 0.95f), Color.white),
        hover = new GUIStyleState(new Color(0.62f, 0.62f, 0.62f, 0.95f), Color.white),
        active = new GUIStyleState(new Color(0.32f, 0.32f, 0.32f, 0.95f), Color.white),
        padding = padding,
        margin = margin,
        borderColor = frame,
        borderWidth = 1f,
        alignment = alignment,
        stretchWidth = true,
    };
}
