namespace Engine;

/// <summary>What a GUI draw command draws.</summary>
public enum GuiCommandKind
{
    /// <summary>A filled rectangle.</summary>
    Fill,
    /// <summary>A rectangle's outline of <see cref="GuiCommand.thickness"/> pixels, drawn inside it.</summary>
    Frame,
    /// <summary>One line of text with its top-left corner at the rectangle's corner.</summary>
    Text,
}

/// <summary>
/// One thing to draw, in screen pixels (top-left origin, y down), already scaled by the GUI matrix and
/// coloured. Everything is clipped to <see cref="clip"/>. Text commands name a range of a string so that
/// no substring is made.
/// </summary>
public readonly struct GuiCommand
{
    public readonly GuiCommandKind kind;
    public readonly Rect rect;
    public readonly Color color;
    public readonly Rect clip;
    public readonly string? text;
    public readonly int textStart;
    public readonly int textLength;
    public readonly float fontSize;
    public readonly float thickness;
    /// <summary>The GUI depth in force when the command was made (higher is further back).</summary>
    public readonly int depth;

    internal GuiCommand(GuiCommandKind kind, Rect rect, Color color, Rect clip, string? text, int textStart, int textLength,
        float fontSize, float thickness, int depth)
    {
        this.kind = kind;
        this.rect = rect;
        this.color = color;
        this.clip = clip;
        this.text = text;
        this.textStart = textStart;
        this.textLength = textLength;
        this.fontSize = fontSize;
        this.thickness = thickness;
        this.depth = depth;
    }

    /// <summary>The text of a text command.</summary>
    public ReadOnlySpan<char> Span => text is null ? ReadOnlySpan<char>.Empty : text.AsSpan(textStart, textLength);

    public override string ToString() => kind == GuiCommandKind.Text ? $"Text '{Span}' at {rect}" : $"{kind} {rect} {color}";
}
