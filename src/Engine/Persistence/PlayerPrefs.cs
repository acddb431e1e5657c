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
/// the store as "prefs.json.corrupt-&lt;time&gt;" so that nothing in it is overwritten. In a file that parses, every
/// entry that reads is kept; each one that does not (a kind the store does not know, a number out of its kind's
/// range, a value of the wrong shape) is dropped with one logged error, and a copy of the file as it was is kept
/// beside the store the same way before any save replaces it. A missing file is an empty store; a directory in the
/// file's place is an empty store and one error at load (every save fails until it is moved away).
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
            if (Directory.Exists(_path))
            {
                Debug.LogError($"PlayerPrefs: '{_path}' is a directory, not the preference file; starting with empty preferences, and nothing can be saved until it is moved away.");
                return;
            }
            if (!File.Exists(_path)) return;
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(_path, "could not be read (" + e.Message + ")");
            return;
        }
        var unreadable = new List<(string key, string why)>();
        if (!TryParse(bytes, _entries, unreadable, out string problem))
        {
            _entries.Clear();
            SetAside(_path, problem);
            return;
        }
        if (unreadable.Count == 0) return;
        string kept = KeepCopy(_path);
        foreach ((string key, string why) in unreadable)
            Debug.LogError($"PlayerPrefs: the entry '{key}' in '{_path}' {why}; it was dropped, the other entries were kept, and {kept}.");
    }

    /// <summary>Moves a bad store file out of the way (so the next save cannot overwrite it) and logs the one error about it.</summary>
    private static void SetAside(string path, string problem)
    {
        string kept = KeptName(path);
        string outcome;
        try
        {
            File.Move(path, kept);
            outcome = $"it was kept as '{kept}'";
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            outcome = KeepCopy(path);
        }
        Debug.LogError($"PlayerPrefs: the preference file '{path}' {problem}; starting with empty preferences, and {outcome}.");
    }

    /// <summary>Copies the store file as it is beside it; what was done, for the log line.</summary>
    private static string KeepCopy(string path)
    {
        string kept = KeptName(path);
        try
        {
            File.Copy(path, kept);
            return $"a copy of the file as it was is kept as '{kept}'";
        }
        catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
        {
            return $"the file could not be kept aside ({copyError.Message})";
        }
    }

    private static string KeptName(string path)
    {
        string stem = path + CorruptInfix + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string kept = stem;
        for (int n = 2; File.Exists(kept); n++) kept = stem + "-" + n;
        return kept;
    }

    /// <summary>
    /// Reads the file's entries into <paramref name="into"/>. False when the file as a whole is unreadable; otherwise
    /// true, with each entry that could not be read named in <paramref name="unreadable"/> and left out.
    /// </summary>
    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, List<(string key, string why)> unreadable, out string problem)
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
                if (TryReadEntry(property.Value, out Entry entry, out string why)) into[property.Name] = entry;
                else
                {
                    into.Remove(property.Name);
                    unreadable.Add((property.Name, why));
                }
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

    private static bool TryReadEntry(JsonElement element, out Entry entry, out string why)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out JsonElement value))
        {
            why = "is not an object with a \"type\" and a \"value\"";
            return false;
        }
        switch (type.GetString())
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                {
                    why = $"is not an int ({Describe(value)})";
                    return false;
                }
                entry = new Entry(Kind.Int, i, 0f, null);
                break;
            case "float":
                if (!JsonText.TryReadFloat(value, out float f))
                {
                    why = $"is not a float ({Describe(value)})";
                    return false;
                }
                entry = new Entry(Kind.Float, 0, f, null);
                break;
            case "string":
                if (value.ValueKind != JsonValueKind.String)
                {
                    why = $"is not a string ({Describe(value)})";
                    return false;
                }
                try
                {
                    entry = new Entry(Kind.String, 0, 0f, value.GetString());
                }
                catch (InvalidOperationException)
                {
                    why = "is not text (it holds an unpaired surrogate)";
                    return false;
                }
                break;
            default:
                why = $"has the unknown kind \"{type.GetString()}\"";
                return false;
        }
        why = "";
        return true;
    }

    /// <summary>A short account of a value for a log line (numbers as written, other kinds by name).</summary>
    private static string Describe(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number) return "a JSON " + value.ValueKind.ToString().ToLowerInvariant();
        string raw = value.GetRawText();
        return raw.Length <= 32 ? raw : raw[..32] + "…";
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
