using System.Text;

namespace Engine;

/// <summary>Glyph metrics of the GUI's font. The drawing backend supplies the real font; headless runs use a fixed-pitch one.</summary>
public interface IGuiFont
{
    /// <summary>Horizontal advance of one character at the font size, letter spacing included.</summary>
    float Advance(int codepoint, int fontSize);

    /// <summary>Distance between the tops of two lines at the font size.</summary>
    float LineHeight(int fontSize);
}

/// <summary>A fixed-pitch font: half the font size per character, the whole size for wide (CJK) characters.</summary>
public sealed class MonospaceGuiFont : IGuiFont
{
    public static readonly MonospaceGuiFont Instance = new();

    public float Advance(int codepoint, int fontSize) => GuiText.IsWide(codepoint) ? fontSize : fontSize * 0.5f;

    public float LineHeight(int fontSize) => MathF.Ceiling(fontSize * 1.25f);
}

/// <summary>One line of a text: a range of the string and its width.</summary>
public readonly record struct GuiTextLine(int start, int length, float width);

/// <summary>Line breaking and measuring of GUI text, shared by layout and drawing so that both agree.</summary>
public static class GuiText
{
    private static readonly List<GuiTextLine> _scratch = new();

    /// <summary>East Asian wide characters (CJK, kana, hangul, full-width forms).</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    /// <summary>Width of a range of text on one line (line breaks and carriage returns count nothing).</summary>
    public static float Width(ReadOnlySpan<char> text, int fontSize)
    {
        IGuiFont font = GuiHost.font;
        float w = 0f;
        int i = 0;
        while (i < text.Length)
        {
            int cp = Next(text, i, out int len);
            if (cp >= 32) w += font.Advance(cp, fontSize);
            i += len;
        }
        return w;
    }

    /// <summary>
    /// Breaks text into lines: at every line feed, and with <paramref name="wrap"/> where a line would pass
    /// <paramref name="maxWidth"/> (at the last blank, or anywhere in a word wider than a line). Lines go
    /// into <paramref name="into"/> (cleared first). Returns the number of lines (at least 1).
    /// </summary>
    public static int BreakLines(string? text, int fontSize, float maxWidth, bool wrap, List<GuiTextLine> into)
    {
        into.Clear();
        text ??= string.Empty;
        IGuiFont font = GuiHost.font;
        if (!(maxWidth > 0f)) maxWidth = 0f;
        int n = text.Length;
        int lineStart = 0, lastBlank = -1, i = 0;
        float width = 0f, widthBeforeBlank = 0f;
        while (i < n)
        {
            char c = text[i];
            if (c == '\n')
            {
                into.Add(new GuiTextLine(lineStart, TrimEnd(text, lineStart, i), width));
                i++;
                lineStart = i;
                width = 0f;
                lastBlank = -1;
                continue;
            }
            int cp = Next(text, i, out int len);
            float adv = cp >= 32 ? font.Advance(cp, fontSize) : 0f;
            if (wrap && adv > 0f && width + adv > maxWidth && i > lineStart)
            {
                if (c == ' ')
                {
                    // A blank that does not fit ends the line and is dropped.
                    into.Add(new GuiTextLine(lineStart, i - lineStart, width));
                    i += len;
                    lineStart = i;
                    width = 0f;
                    lastBlank = -1;
                    continue;
                }
                if (lastBlank > lineStart)
                {
                    into.Add(new GuiTextLine(lineStart, lastBlank - lineStart, widthBeforeBlank));
                    lineStart = lastBlank + 1;
                    width = Width(text.AsSpan(lineStart, i - lineStart), fontSize);
                }
                else
                {
                    into.Add(new GuiTextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0f;
                }
                lastBlank = -1;
                if (width + adv > maxWidth && i > lineStart) continue;
            }
            if (c == ' ')
            {
                lastBlank = i;
                widthBeforeBlank = width;
            }
            width += adv;
            i += len;
        }
        into.Add(new GuiTextLine(lineStart, TrimEnd(text, lineStart, n), width));
        return into.Count;
    }

    /// <summary>Widest line and line count of the text.</summary>
    internal static void Measure(string? text, int fontSize, float maxWidth, bool wrap, out float width, out int lines)
    {
        lines = BreakLines(text, fontSize, maxWidth, wrap, _scratch);
        width = 0f;
        foreach (GuiTextLine l in _scratch) width = MathF.Max(width, l.width);
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == '\r') end--;
        return end - start;
    }

    /// <summary>The code point at <paramref name="i"/> and how many chars it takes (a broken surrogate reads as U+FFFD).</summary>
    public static int Next(ReadOnlySpan<char> text, int i, out int length)
    {
        if (Rune.DecodeFromUtf16(text[i..], out Rune r, out length) == System.Buffers.OperationStatus.Done) return r.Value;
        length = Math.Max(1, length);
        return 0xFFFD;
    }
}
