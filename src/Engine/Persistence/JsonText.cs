using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Persistence;

/// <summary>Writer and reader settings and float handling shared by the preference store and <see cref="JsonUtility"/>.</summary>
internal static class JsonText
{
    /// <summary>Deepest nesting accepted when reading.</summary>
    public const int MaxReadDepth = 256;

    public static JsonWriterOptions WriterOptions(bool indented) => new()
    {
        Indented = indented,
        // Keeps Chinese and other non-ASCII text readable in the file; quotes, backslashes and control
        // characters are still escaped, which is all that JSON itself needs.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        MaxDepth = MaxReadDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Writes a float in its shortest exact form; NaN and infinities (which JSON has no numbers for) as strings.</summary>
    public static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(NonFiniteName(value));
    }

    public static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(NonFiniteName(value));
    }

    /// <summary>
    /// Reads a float: a number within the float range, or one of the strings "NaN", "Infinity", "-Infinity". A number
    /// beyond the range (which the reader would turn into an infinity) is refused like any other unreadable value.
    /// </summary>
    public static bool TryReadFloat(JsonElement element, out float value)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            if (element.TryGetSingle(out value) && float.IsFinite(value)) return true;
            value = 0f;
            return false;
        }
        if (TryReadNonFinite(element, out double d)) { value = (float)d; return true; }
        value = 0f;
        return false;
    }

    /// <summary>Reads a double the same way as <see cref="TryReadFloat"/>, within the double range.</summary>
    public static bool TryReadDouble(JsonElement element, out double value)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            if (element.TryGetDouble(out value) && double.IsFinite(value)) return true;
            value = 0;
            return false;
        }
        return TryReadNonFinite(element, out value);
    }

    private static string NonFiniteName(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static bool TryReadNonFinite(JsonElement element, out double value)
    {
        value = 0;
        if (element.ValueKind != JsonValueKind.String) return false;
        switch (element.GetString())
        {
            case "NaN": value = double.NaN; return true;
            case "Infinity": value = double.PositiveInfinity; return true;
            case "-Infinity": value = double.NegativeInfinity; return true;
            default: return false;
        }
    }
}
