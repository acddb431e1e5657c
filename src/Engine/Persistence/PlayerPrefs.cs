using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Engine.Persistence;

/// <summary>
/// The preference store: named int, float and string values kept in one file, <see cref="FileName"/>, under
/// <see cref="Application.persistentDataPath"/>.
/// <para>
/// The file is read on first use. <c>Set*</c> and <c>Delete*</c> change the values in memory only; <see cref="Save"/>
/// writes them (when anything changed) and the store also saves itself when the application quits. A call to
/// <see cref="Save"/> that returns true has put the values on the disk.
/// </para>
/// <para>
/// Writes are atomic (see <see cref="AtomicFile"/>): a write that dies midway leaves the previous file whole.
/// A file that cannot be read or parsed gives an empty store and one logged error; the file itself is kept beside
/// the store as "prefs.json.corrupt-&lt;time&gt;" so that nothing in it is overwritten. A missing file is an empty store.
/// </para>
/// <para>
/// A key holds one kind of value: reading it as another kind gives the default, setting it as another kind
/// replaces it. Strings keep any text; unpaired UTF-16 surrogates, which are not text, are stored as U+FFFD.
/// </para>
/// </summary>
public static class PlayerPrefs
{
    /// <summary>Name of the store's file in the persistent-data directory.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Infix of the names under which unreadable store files are kept.</summary>
    public const string CorruptInfix = ".corrupt-";

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly object Gate = new();
    private static Dictionary<string, Entry>? _entries;
    private static string? _path;
    private static bool _dirty;
    private static bool _quitHooked;

    /// <summary>Full path of the store's file (the store is loaded if it was not yet).</summary>
    public static string? FilePath
    {
        get { lock (Gate) { EnsureLoaded(); return _path; } }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores <paramref name="value"/> (null is stored as "").</summary>
    public static void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out Entry e) ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out Entry e) ? e.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out Entry e) ? e.Text! : defaultValue;

    public static bool HasKey(string key)
    {
        if (key is null) return false;
        lock (Gate)
        {
            EnsureLoaded();
            return _entries!.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        if (key is null) return;
        lock (Gate)
        {
            EnsureLoaded();
            if (_entries!.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (_entries!.Count == 0) return;
            _entries.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the values to the file when anything changed since the last write. True when the file holds the
    /// current values; false (with one logged error) when the write failed, in which case the previous file is
    /// untouched and the values stay pending for the next save.
    /// </summary>
    public static bool Save()
    {
        lock (Gate)
        {
            if (_entries is null || !_dirty) return true;
            if (_path is null)
            {
                Debug.LogError("PlayerPrefs: there is no persistent-data directory to save the preferences in.");
                return false;
            }
            if (!AtomicFile.TryWriteAllBytes(_path, Serialize(_entries))) return false;
            _dirty = false;
            return true;
        }
    }

    /// <summary>Drops the values in memory, unsaved changes included, and reads the file again from the current persistent-data directory.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _entries = null;
            EnsureLoaded();
        }
    }

    /// <summary>Drops the values in memory, unsaved changes included; the next use reads the file from the then current persistent-data directory.</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            _entries = null;
            _path = null;
            _dirty = false;
        }
    }

    private static void Set(string key, Entry entry)
    {
        if (key is null)
        {
            Debug.LogError("PlayerPrefs: a value was set without a key; it was ignored.");
            return;
        }
        lock (Gate)
        {
            EnsureLoaded();
            if (_entries!.TryGetValue(key, out Entry old) && old == entry) return;
            _entries[key] = entry;
            _dirty = true;
        }
    }

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        entry = default;
        if (key is null) return false;
        lock (Gate)
        {
            EnsureLoaded();
            return _entries!.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private static void OnQuitting() => Save();

    // ---- the file ----

    private static void EnsureLoaded()
    {
        if (_entries is not null) return;
        if (!_quitHooked)
        {
            Application.Quitting += OnQuitting;
            _quitHooked = true;
        }
        _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        _dirty = false;
        try
        {
            _path = Path.Combine(Application.persistentDataPath, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _path = null;
            Debug.LogError($"PlayerPrefs: the persistent-data directory is not usable ({e.Message}); preferences will not be saved.");
            return;
        }

        AtomicFile.RemoveStaleTemporaries(_path);
        byte[] bytes;
        try
        {
            if (!File.Exists(_path)) return;
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(_path, "could not be read (" + e.Message + ")");
            return;
        }
        if (!TryParse(bytes, _entries, out string problem))
        {
            _entries.Clear();
            SetAside(_path, problem);
        }
    }

    /// <summary>Moves a bad store file out of the way (so the next save cannot overwrite it) and logs the one error about it.</summary>
    private static void SetAside(string path, string problem)
    {
        string stem = path + CorruptInfix + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string kept = stem;
        for (int n = 2; File.Exists(kept); n++) kept = stem + "-" + n;
        string outcome;
        try
        {
            File.Move(path, kept);
            outcome = $"it was kept as '{kept}'";
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(path, kept);
                outcome = $"a copy was kept as '{kept}'";
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                outcome = $"it could not be kept aside ({copyError.Message})";
            }
        }
        Debug.LogError($"PlayerPrefs: the preference file '{path}' {problem}; starting with empty preferences, and {outcome}.");
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string problem)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) text = text[3..];
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, JsonText.DocumentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "does not hold a JSON object";
                return false;
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (!TryReadEntry(property.Value, out Entry entry))
                {
                    problem = $"holds an unreadable entry '{property.Name}'";
                    return false;
                }
                into[property.Name] = entry;
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            problem = "is not valid JSON (" + e.Message + ")";
            return false;
        }
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out JsonElement value))
            return false;
        switch (type.GetString())
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return false;
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "float":
                if (!JsonText.TryReadFloat(value, out float f)) return false;
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "string":
                if (value.ValueKind != JsonValueKind.String) return false;
                entry = new Entry(Kind.String, 0, 0f, value.GetString());
                return true;
            default:
                return false;
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + entries.Count * 64);
        using (var writer = new Utf8JsonWriter(buffer, JsonText.WriterOptions(indented: true)))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, Entry> pair in entries)
            {
                writer.WriteStartObject(pair.Key);
                switch (pair.Value.Kind)
                {
                    case Kind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", pair.Value.Int);
                        break;
                    case Kind.Float:
                        writer.WriteString("type", "float");
                        writer.WritePropertyName("value");
                        JsonText.WriteFloat(writer, pair.Value.Float);
                        break;
                    default:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", pair.Value.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
