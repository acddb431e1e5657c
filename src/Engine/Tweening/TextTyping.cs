using System.Text;

namespace Engine.Tweening;

/// <summary>
/// Prefixes of a text for typing effects. Characters are UTF-16 units. With rich text, markup tags
/// (<c>&lt;b&gt;</c>, <c>&lt;color=#f00&gt;</c>, <c>&lt;/size&gt;</c>, …) count as no characters: they are written whole,
/// and a prefix that ends inside a tagged span is closed with the closing tags of the spans still open.
/// </summary>
public static class TextTyping
{
    private static readonly StringBuilder _builder = new();
    private static readonly List<(int start, int length)> _open = new();

    /// <summary>Number of characters a reader sees (tags excluded with <paramref name="richText"/>).</summary>
    public static int VisibleLength(string? text, bool richText)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (!richText) return text.Length;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && TagEnd(text, i, out int end, out _, out _, out _)) { i = end; continue; }
            count++;
        }
        return count;
    }

    /// <summary>The text as shown after <paramref name="visibleCount"/> characters have been typed.
    /// Returns <paramref name="text"/> itself once every character is shown.</summary>
    public static string Prefix(string? text, int visibleCount, bool richText)
    {
        if (string.IsNullOrEmpty(text) || visibleCount <= 0) return ""; // tags alone show nothing
        if (!richText) return visibleCount >= text.Length ? text : text.Substring(0, visibleCount);

        _open.Clear();
        int shown = 0;
        int i = 0;
        for (; i < text.Length; i++)
        {
            if (text[i] == '<' && TagEnd(text, i, out int end, out bool closing, out int nameStart, out int nameLength))
            {
                if (shown >= visibleCount && !closing) break;
                Track(text, closing, nameStart, nameLength);
                i = end;
                continue;
            }
            if (shown >= visibleCount) break;
            shown++;
        }
        if (i >= text.Length) return text;

        _builder.Clear();
        _builder.Append(text, 0, i);
        for (int k = _open.Count - 1; k >= 0; k--)
            _builder.Append("</").Append(text, _open[k].start, _open[k].length).Append('>');
        return _builder.ToString();
    }

    private static void Track(string text, bool closing, int nameStart, int nameLength)
    {
        if (!closing)
        {
            _open.Add((nameStart, nameLength));
            return;
        }
        for (int k = _open.Count - 1; k >= 0; k--)
        {
            if (nameLength == _open[k].length
                && string.Compare(text, _open[k].start, text, nameStart, nameLength, StringComparison.OrdinalIgnoreCase) == 0)
            {
                _open.RemoveRange(k, _open.Count - k);
                return;
            }
        }
    }

    /// <summary>A tag starts at <paramref name="i"/>: '&lt;', an optional '/', a letter, then no '&lt;' up to the closing '&gt;'.</summary>
    private static bool TagEnd(string text, int i, out int end, out bool closing, out int nameStart, out int nameLength)
    {
        end = -1;
        closing = false;
        nameStart = i + 1;
        nameLength = 0;
        int j = i + 1;
        if (j < text.Length && text[j] == '/') { closing = true; j++; }
        if (j >= text.Length || !char.IsAsciiLetter(text[j])) return false;
        nameStart = j;
        while (j < text.Length && (char.IsAsciiLetterOrDigit(text[j]) || text[j] == '-' || text[j] == '_')) j++;
        nameLength = j - nameStart;
        for (; j < text.Length; j++)
        {
            char c = text[j];
            if (c == '>') { end = j; return true; }
            if (c == '<' || c == '\n') return false;
        }
        return false;
    }
}
