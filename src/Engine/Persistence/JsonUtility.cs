/*
 * Turns objects into JSON text and back by reflection, steered by a cached description of each
 * type. A JsonTypeModel sorts its type into a JsonKind when created and, for objects, collects the
 * saved fields on first use. WriteValue and ReadValue switch on that kind and recurse through the
 * element and field models. ToJson starts the writing walk; FromJson and FromJsonOverwrite parse
 * the whole text first, then start the reading walk. A value of the wrong kind comes back as
 * false, which the enclosing list or object turns into a warning. The model cache is shared
 * between calls, while WriteState and ReadState serve one call.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Engine.Persistence;

/// <summary>
/// JSON of objects by field name.
/// <list type="bullet">
/// <item>Saved: public instance fields and non-public instance fields marked <see cref="SerializeFieldAttribute"/>;
/// never fields marked <see cref="NonSerializedAttribute"/>, readonly or constant fields, or properties.</item>
/// <item>Order: base-class fields first, then each derived class's, each in declaration order.</item>
/// <item>Values: bool, all integer kinds, float/double (shortest exact form; NaN and infinities as the strings
/// "NaN", "Infinity", "-Infinity"), decimal, char (a one-character string), string, enums (as their integer value),
/// nullable values, one-dimensional arrays, <see cref="List{T}"/>, and nested classes and structs by their fields.
/// <c>System.Numerics</c> vectors, quaternions and matrices are written by their fields in lower case
/// (<c>{"x":..,"y":..,"z":..}</c>).</item>
/// <item>Skipped fields: dictionaries, sets and other collections, interface-, abstract- and object-typed fields, delegates,
/// library types such as <see cref="DateTime"/>, and references to engine objects (scene objects and components).</item>
/// <item>Null strings, lists, arrays and nested class fields are written as <c>null</c> and read back as null.</item>
/// <item>Reading: fields missing from the text keep their current value (the type's defaults for a new object);
/// unknown names are ignored; a value of the wrong kind leaves the field as it was and logs a warning.
/// Malformed text logs an error and gives the default result. Nothing here throws.</item>
/// </list>
/// </summary>
public static class JsonUtility
{
    /// <summary>Deepest nesting of objects and arrays written; deeper values (normally a reference cycle) are written as null.</summary>
    public const int MaxWriteDepth = 64;

    /// <summary>The JSON text of <paramref name="obj"/>'s saved fields; "" for null or a type that cannot be saved.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj is null) return "";
        // The root is modelled by its runtime type, whereas nested values are modelled by the
        // declared type of their field or element.
        JsonTypeModel model = JsonTypeModel.Get(obj.GetType());
        if (model.Kind == JsonKind.Unsupported)
        {
            Debug.LogError($"JsonUtility.ToJson: values of type '{obj.GetType().FullName}' cannot be written as JSON.");
            return "";
        }
        try
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            var state = new WriteState(obj.GetType());
            // The writer must be disposed before the buffer is read: disposal flushes what it
            // still holds, and without that the text would be cut short.
            using (var writer = new Utf8JsonWriter(buffer, JsonText.WriterOptions(prettyPrint)))
                WriteValue(writer, obj, model, 0, state);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TargetInvocationException)
        {
            Debug.LogError($"JsonUtility.ToJson: could not write '{obj.GetType().FullName}': {e.Message}");
            return "";
        }
    }

    /// <summary>A new <typeparamref name="T"/> read from <paramref name="json"/>; default when the text is malformed or does not fit.</summary>
    public static T? FromJson<T>(string? json) => FromJson(json, typeof(T)) is T value ? value : default;

    /// <summary>A new object of <paramref name="type"/> read from <paramref name="json"/>; null when the text is malformed or does not fit.</summary>
    public static object? FromJson(string? json, Type type)
    {
        if (type is null)
        {
            Debug.LogError("JsonUtility.FromJson: no type given.");
            return null;
        }
        JsonTypeModel model = JsonTypeModel.Get(type);
        // Engine objects have the kind Object and so can be written and overwritten, but creating
        // a new one here is refused.
        if (model.Kind == JsonKind.Unsupported || model.IsEngineObject)
        {
            Debug.LogError(model.IsEngineObject
                ? $"JsonUtility.FromJson: '{type.FullName}' is an engine object; read into an existing one with FromJsonOverwrite."
                : $"JsonUtility.FromJson: values of type '{type.FullName}' cannot be read from JSON.");
            return null;
        }
        if (!TryParse(json, type, out JsonDocument? document)) return null;
        using (document)
        {
            try
            {
                var state = new ReadState(type);
                // No existing object is passed, so ReadValue creates one. The JSON text "null"
                // counts as a success for a class and gives a null result without an error, while
                // for an int it is a mismatch and ends in the error below.
                if (ReadValue(document.RootElement, model, null, state, out object? result, "")) return result;
                Debug.LogError($"JsonUtility.FromJson: the JSON text is a {document.RootElement.ValueKind}, which does not fit '{type.FullName}'.");
                return null;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or TargetInvocationException or MemberAccessException)
            {
                Debug.LogError($"JsonUtility.FromJson: could not read '{type.FullName}': {e.Message}");
                return null;
            }
        }
    }

    /// <summary>
    /// Reads <paramref name="json"/> into the existing <paramref name="objectToOverwrite"/>: fields named in the text are set,
    /// the others keep their values. Malformed text logs an error and changes nothing.
    /// </summary>
    public static void FromJsonOverwrite(string? json, object? objectToOverwrite)
    {
        if (objectToOverwrite is null)
        {
            Debug.LogError("JsonUtility.FromJsonOverwrite: no object to overwrite.");
            return;
        }
        Type type = objectToOverwrite.GetType();
        JsonTypeModel model = JsonTypeModel.Get(type);
        // Lists, arrays and plain values are refused because only objects are filled in place;
        // ReadValue would build a new list and leave the given one untouched.
        if (model.Kind != JsonKind.Object)
        {
            Debug.LogError($"JsonUtility.FromJsonOverwrite: '{type.FullName}' is not an object with fields.");
            return;
        }
        if (!TryParse(json, type, out JsonDocument? document)) return;
        using (document)
        {
            // Tested here because ReadValue would accept a JSON null silently, and its result is
            // ignored below.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"JsonUtility.FromJsonOverwrite: the JSON text is a {document.RootElement.ValueKind}, not an object; '{type.FullName}' was left as it was.");
                return;
            }
            try
            {
                // The fields are set directly in the given instance, so the returned value is not
                // needed. A struct is filled inside its box, so the caller sees the change only
                // through that same box. If an exception ends the walk, fields set before it keep
                // their new values.
                ReadValue(document.RootElement, model, objectToOverwrite, new ReadState(type), out _, "");
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or TargetInvocationException or MemberAccessException)
            {
                Debug.LogError($"JsonUtility.FromJsonOverwrite: could not read '{type.FullName}': {e.Message}");
            }
        }
    }

    // ---- writing ----

    private sealed class WriteState(Type root)
    {
        public readonly Type Root = root;
        /// <summary>
        /// Set by the first value found too deep, so that a cycle reached through many fields logs
        /// one warning per ToJson call.
        /// </summary>
        public bool DepthWarned;
    }

    /// <summary>
    /// Writes one value according to the model of its declared type. An instance of a derived class
    /// held in a base-typed field is therefore written with the base type's fields only. Depth
    /// counts the arrays and objects around the value, starting at 0 for the root.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, object? value, JsonTypeModel model, int depth, WriteState state)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }
        switch (model.Kind)
        {
            case JsonKind.Bool: writer.WriteBooleanValue((bool)value); break;
            // Convert unboxes whichever signed type is in the box; a direct cast to long would
            // throw for a boxed int.
            case JsonKind.Signed: writer.WriteNumberValue(Convert.ToInt64(value)); break;
            case JsonKind.Unsigned: writer.WriteNumberValue(Convert.ToUInt64(value)); break;
            case JsonKind.Enum:
                if (model.IsUnsignedEnum) writer.WriteNumberValue(Convert.ToUInt64(value));
                else writer.WriteNumberValue(Convert.ToInt64(value));
                break;
            case JsonKind.Float: JsonText.WriteFloat(writer, (float)value); break;
            case JsonKind.Double: JsonText.WriteDouble(writer, (double)value); break;
            case JsonKind.Decimal: writer.WriteNumberValue((decimal)value); break;
            case JsonKind.Char: writer.WriteStringValue(((char)value).ToString()); break;
            case JsonKind.String: writer.WriteStringValue((string)value); break;
            // A nullable with a value is boxed as the plain underlying value, so the element model
            // fits it. The depth stays the same because no JSON level is added.
            case JsonKind.Nullable: WriteValue(writer, value, model.Element!, depth, state); break;
            case JsonKind.Array:
            case JsonKind.List:
                // Checked before the opening bracket, since TooDeep writes a null in place of the
                // whole array; after WriteStartArray that null would become an element.
                if (TooDeep(writer, depth, state)) return;
                writer.WriteStartArray();
                foreach (object? item in (IList)value) WriteValue(writer, item, model.Element!, depth + 1, state);
                writer.WriteEndArray();
                break;
            case JsonKind.Object:
                if (TooDeep(writer, depth, state)) return;
                writer.WriteStartObject();
                foreach (JsonField field in model.Fields)
                {
                    writer.WritePropertyName(field.Name);
                    // Fields holding null are still written, as a JSON null, so reading the text
                    // back sets them to null rather than leaving their current value.
                    WriteValue(writer, field.Info.GetValue(value), field.Model, depth + 1, state);
                }
                writer.WriteEndObject();
                break;
            default:
                writer.WriteNullValue();
                break;
        }
    }

    /// <summary>
    /// Returns true after writing a null for a container at the depth limit; the caller must then
    /// write nothing more for that value. An object that refers to itself through a field is
    /// written at depths 0 to 63, and the reference found at depth 64 becomes null.
    /// </summary>
    private static bool TooDeep(Utf8JsonWriter writer, int depth, WriteState state)
    {
        if (depth < MaxWriteDepth) return false;
        if (!state.DepthWarned)
        {
            state.DepthWarned = true;
            Debug.LogWarning($"JsonUtility.ToJson: '{state.Root.FullName}' nests deeper than {MaxWriteDepth} levels (a reference cycle?); the deeper values were written as null.");
        }
        writer.WriteNullValue();
        return true;
    }

    // ---- reading ----

    private sealed class ReadState(Type root)
    {
        /// <summary>
        /// Names the type the call began with in the mismatch warnings, where the path alone would
        /// not tell which object was being read.
        /// </summary>
        public readonly Type Root = root;
    }

    /// <summary>
    /// Gives a document that the caller must dispose, or false after logging. Empty or blank text
    /// is only a warning, unlike malformed text, which is an error. JsonText.DocumentOptions lets
    /// comments and trailing commas through and limits the nesting.
    /// </summary>
    private static bool TryParse(string? json, Type type, [NotNullWhen(true)] out JsonDocument? document)
    {
        document = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            Debug.LogWarning($"JsonUtility: empty JSON text for '{type.FullName}'; nothing was read.");
            return false;
        }
        try
        {
            document = JsonDocument.Parse(json, JsonText.DocumentOptions);
            return true;
        }
        catch (JsonException e)
        {
            Debug.LogError($"JsonUtility: malformed JSON text for '{type.FullName}': {e.Message}");
            return false;
        }
        catch (ArgumentException e)
        {
            // The text is not valid UTF-16 (an unpaired surrogate), so it cannot be JSON text either.
            Debug.LogError($"JsonUtility: the JSON text for '{type.FullName}' is not valid text: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads <paramref name="element"/> as a value of <paramref name="model"/>. For objects, <paramref name="existing"/>
    /// (when given) is filled in place. False when the JSON value is of the wrong kind.
    /// </summary>
    private static bool ReadValue(JsonElement element, JsonTypeModel model, object? existing, ReadState state, out object? value, string path)
    {
        value = null;
        // A JSON null is a valid value for reference types and nullables, and value is already
        // null for them. For an int or a struct it is a mismatch, so the field keeps what it had.
        if (element.ValueKind == JsonValueKind.Null)
            return !model.Type.IsValueType || model.Kind == JsonKind.Nullable;

        switch (model.Kind)
        {
            case JsonKind.Bool:
                if (element.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = element.GetBoolean(); return true; }
                return false;
            case JsonKind.Signed:
                if (!TryReadSigned(element, model.MinSigned, model.MaxSigned, out long s)) return false;
                // The range was checked just before, so this conversion cannot overflow. It is
                // needed because reflection does not narrow: a boxed long cannot be stored in an
                // int field or array.
                value = Convert.ChangeType(s, model.Type, CultureInfo.InvariantCulture);
                return true;
            case JsonKind.Unsigned:
                if (!TryReadUnsigned(element, model.MaxUnsigned, out ulong u)) return false;
                value = Convert.ChangeType(u, model.Type, CultureInfo.InvariantCulture);
                return true;
            case JsonKind.Enum:
                return TryReadEnum(element, model, out value);
            case JsonKind.Float:
                if (!JsonText.TryReadFloat(element, out float f)) return false;
                value = f;
                return true;
            case JsonKind.Double:
                if (!JsonText.TryReadDouble(element, out double d)) return false;
                value = d;
                return true;
            case JsonKind.Decimal:
                if (element.ValueKind != JsonValueKind.Number || !element.TryGetDecimal(out decimal m)) return false;
                value = m;
                return true;
            case JsonKind.Char:
                if (element.ValueKind == JsonValueKind.String && element.GetString() is { Length: 1 } one) { value = one[0]; return true; }
                // A number is taken as the character's UTF-16 code, so 65 reads as 'A'. A string
                // that is not exactly one character long also arrives here and is refused, because
                // TryReadSigned accepts numbers only.
                if (TryReadSigned(element, char.MinValue, char.MaxValue, out long code)) { value = (char)code; return true; }
                return false;
            case JsonKind.String:
                if (element.ValueKind != JsonValueKind.String) return false;
                value = element.GetString();
                return true;
            case JsonKind.Nullable:
                // The boxed underlying value is returned as it is; reflection wraps it again when
                // it is stored in the nullable field. JSON nulls were handled above.
                return ReadValue(element, model.Element!, null, state, out value, path);
            case JsonKind.Array:
            case JsonKind.List:
                return TryReadList(element, model, state, out value, path);
            case JsonKind.Object:
                return TryReadObject(element, model, existing, state, out value, path);
            default:
                return false;
        }
    }

    /// <summary>
    /// Builds a new list or array instead of changing the present one, so a shorter JSON array
    /// leaves no old elements behind. Elements get no existing object either, so their unnamed
    /// fields take the values of a fresh instance.
    /// </summary>
    private static bool TryReadList(JsonElement element, JsonTypeModel model, ReadState state, out object? value, string path)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Array) return false;
        JsonTypeModel item = model.Element!;
        int count = element.GetArrayLength();
        // An array is created at its final length, as it cannot grow. For a list the count is
        // passed to the constructor as its capacity, so the list starts empty and is filled with
        // Add.
        IList list = model.Kind == JsonKind.Array
            ? Array.CreateInstance(item.Type, count)
            : (IList)Activator.CreateInstance(model.Type, count)!;
        int index = 0;
        foreach (JsonElement child in element.EnumerateArray())
        {
            // The path grows along the way down and appears in warnings; the x of the third
            // element of points is reported as "points[2].x".
            string childPath = path + "[" + index + "]";
            if (!ReadValue(child, item, null, state, out object? itemValue, childPath))
            {
                WarnMismatch(state, childPath, item, child);
                // An unreadable element becomes its type's default, not a gap, so the later ones
                // keep their positions: [1, "a", 3] read as int[] gives 1, 0, 3.
                itemValue = item.Type.IsValueType ? Activator.CreateInstance(item.Type) : null;
            }
            if (model.Kind == JsonKind.Array) list[index] = itemValue;
            else list.Add(itemValue);
            index++;
        }
        value = list;
        return true;
    }

    /// <summary>
    /// Fills the existing object, or a new one when there is none. It goes through the names in the
    /// text, not the fields, which is why unnamed fields stay as they were. A name that occurs
    /// twice is applied twice, in text order, so for plain values the last one stands.
    /// </summary>
    private static bool TryReadObject(JsonElement element, JsonTypeModel model, object? existing, ReadState state, out object? value, string path)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Object) return false;
        object? target = existing ?? Create(model);
        // Create has logged the constructor's failure; returning false makes the caller treat the
        // value as one that does not fit.
        if (target is null) return false;
        foreach (JsonProperty property in element.EnumerateObject())
        {
            // The lookup is ordinal, so a name that differs only in case counts as unknown and is
            // passed over without a warning.
            if (!model.FieldsByName.TryGetValue(property.Name, out JsonField? field)) continue;
            string fieldPath = path.Length == 0 ? field.Name : path + "." + field.Name;
            // Nested objects are filled in place so that their unnamed fields keep their values too.
            object? current = field.Model.Kind == JsonKind.Object ? field.Info.GetValue(target) : null;
            // The result has to be stored even when the nested object was filled in place: for a
            // struct field, GetValue returned a boxed copy, and without SetValue the values read
            // into it would be lost.
            if (ReadValue(property.Value, field.Model, current, state, out object? fieldValue, fieldPath))
                field.Info.SetValue(target, fieldValue);
            else
                WarnMismatch(state, fieldPath, field.Model, property.Value);
        }
        value = target;
        return true;
    }

    /// <summary>
    /// Gives a fresh instance to read into, or null after logging when its constructor throws.
    /// </summary>
    private static object? Create(JsonTypeModel model)
    {
        try
        {
            if (model.Type.IsValueType) return Activator.CreateInstance(model.Type);
            // The constructor may be non-public. A class without a parameterless one gets raw
            // memory with zeroed fields: no constructor or field initializer runs, so fields
            // missing from the text are 0 or null there.
            return model.DefaultConstructor is { } ctor ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(model.Type);
        }
        catch (TargetInvocationException e)
        {
            Debug.LogError($"JsonUtility: creating '{model.Type.FullName}' failed: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Also reports numbers out of range, which is why Describe shows the number itself: 300 for a
    /// byte field reads as "expects Byte but the JSON holds the number 300".
    /// </summary>
    private static void WarnMismatch(ReadState state, string path, JsonTypeModel expected, JsonElement found) =>
        Debug.LogWarning($"JsonUtility: '{state.Root.FullName}' field '{path}' expects {expected.Type.Name} but the JSON holds {Describe(found)}; the value was ignored.");

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number => "the number " + element.GetRawText(),
        JsonValueKind.String => "a string",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => element.ValueKind.ToString(),
    };

    /// <summary>
    /// Reads an integer between min and max, both inclusive. With the sbyte range, 127 and 127.0
    /// pass, while 128 and 1.5 are refused.
    /// </summary>
    private static bool TryReadSigned(JsonElement element, long min, long max, out long value)
    {
        value = 0;
        if (element.ValueKind != JsonValueKind.Number) return false;
        if (!element.TryGetInt64(out value))
        {
            // Accept integral numbers written with a fraction or exponent ("3.0", "1e3").
            if (!element.TryGetDouble(out double d) || d != Math.Floor(d) || d < long.MinValue || d >= 9.2233720368547758E18) return false;
            // The cast is exact because the test above leaves whole numbers from -2^63 up to, but
            // not including, 2^63. The upper bound is excluded since long.MaxValue has no exact
            // double and would round up to 2^63, which does not fit.
            value = (long)d;
        }
        return value >= min && value <= max;
    }

    /// <summary>
    /// The unsigned twin of TryReadSigned; it needs its own path because ulong values above
    /// long.MaxValue do not fit a long. A negative number such as -1 fails TryGetUInt64 and is then
    /// stopped by the d &lt; 0 test.
    /// </summary>
    private static bool TryReadUnsigned(JsonElement element, ulong max, out ulong value)
    {
        value = 0;
        if (element.ValueKind != JsonValueKind.Number) return false;
        if (!element.TryGetUInt64(out value))
        {
            if (!element.TryGetDouble(out double d) || d != Math.Floor(d) || d < 0 || d >= 1.8446744073709552E19) return false;
            // The bound tested above is 2^64, one more than ulong.MaxValue, so the whole number
            // left here fits.
            value = (ulong)d;
        }
        return value <= max;
    }

    /// <summary>
    /// Accepts a string or a number. Enum.TryParse matches names case-sensitively here and also
    /// takes digits in a string, such as "2".
    /// </summary>
    private static bool TryReadEnum(JsonElement element, JsonTypeModel model, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.String)
        {
            // Names are accepted too, for hand-written data.
            if (!Enum.TryParse(model.Type, element.GetString(), ignoreCase: false, out object? named)) return false;
            value = named;
            return true;
        }
        if (model.IsUnsignedEnum)
        {
            if (!TryReadUnsigned(element, model.MaxUnsigned, out ulong u)) return false;
            // The number is checked against the range of the underlying type, not against the
            // declared members, so flag combinations and undeclared values are kept. For a byte
            // enum, 200 is accepted and 256 refused.
            value = Enum.ToObject(model.Type, u);
            return true;
        }
        if (!TryReadSigned(element, model.MinSigned, model.MaxSigned, out long s)) return false;
        value = Enum.ToObject(model.Type, s);
        return true;
    }
}

/// <summary>
/// Signed and Unsigned cover four integer types each; the model's range fields tell these apart. A
/// new kind needs a case in Classify, WriteValue and ReadValue, as both walks treat an unlisted
/// kind as unsupported.
/// </summary>
internal enum JsonKind { Unsupported, Bool, Signed, Unsigned, Enum, Float, Double, Decimal, Char, String, Nullable, Array, List, Object }

/// <summary>
/// Ties a JSON name to the field behind it. Name can differ from Info.Name, as it does for the
/// numerics types, so lookups by JSON name must use Name.
/// </summary>
internal sealed class JsonField(string name, FieldInfo info, JsonTypeModel model)
{
    public readonly string Name = name;
    public readonly FieldInfo Info = info;
    public readonly JsonTypeModel Model = model;
}

/// <summary>What the JSON code knows of one type: its kind and, for objects, its saved fields (found once, on first use).</summary>
internal sealed class JsonTypeModel
{
    /// <summary>
    /// Shared by all threads. It also holds models of unsupported types, so these are classified no
    /// more often than the others.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, JsonTypeModel> Cache = new();

    /// <summary>Library value types written by their fields, with the field names in lower case.</summary>
    private static readonly HashSet<Type> NumericsTypes = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4)];

    public readonly Type Type;
    public readonly JsonKind Kind;
    /// <summary>
    /// The model of the item type for arrays and lists, and of the underlying type for nullables.
    /// Code that reads it must check Kind first.
    /// </summary>
    public readonly JsonTypeModel? Element;
    public readonly bool IsEngineObject;
    public readonly bool IsUnsignedEnum;
    /// <summary>
    /// These bounds carry meaning only for integer types and enums; for other types they are 0. The
    /// signed pair is used with signed types and MaxUnsigned with unsigned ones.
    /// </summary>
    public readonly long MinSigned, MaxSigned;
    public readonly ulong MaxUnsigned;
    public readonly ConstructorInfo? DefaultConstructor;

    /// <summary>
    /// Guards the building of this model's fields only. BuildFields calls Get while holding it, and
    /// Get takes no other model's gate, so types that refer to each other cannot deadlock.
    /// </summary>
    private readonly object _gate = new();
    private JsonField[]? _fields;
    private Dictionary<string, JsonField>? _fieldsByName;

    /// <summary>
    /// Two threads may both create a model for a new type, but GetOrAdd hands both the one that was
    /// stored, so the fields are collected on a single shared instance.
    /// </summary>
    public static JsonTypeModel Get(Type type) => Cache.TryGetValue(type, out JsonTypeModel? model) ? model : Cache.GetOrAdd(type, new JsonTypeModel(type));

    /// <summary>
    /// Classifies the type but leaves its fields for later. That is what lets a class contain
    /// itself, for instance a Node with a List&lt;Node&gt;: looking up the fields here would ask
    /// for Node's model before it is in the cache, without end.
    /// </summary>
    private JsonTypeModel(Type type)
    {
        Type = type;
        Kind = Classify(type, out Element);
        if (Kind == JsonKind.Object)
        {
            IsEngineObject = typeof(EngineObject).IsAssignableFrom(type);
            if (!type.IsValueType)
                DefaultConstructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        }
        // Enums take the range of their underlying type, so an enum based on byte gets a
        // MaxUnsigned of 255.
        Type rangeType = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        IsUnsignedEnum = type.IsEnum && Type.GetTypeCode(rangeType) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;
        (MinSigned, MaxSigned, MaxUnsigned) = Type.GetTypeCode(rangeType) switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue, 0UL),
            TypeCode.Int16 => (short.MinValue, short.MaxValue, 0UL),
            TypeCode.Int32 => (int.MinValue, int.MaxValue, 0UL),
            TypeCode.Int64 => (long.MinValue, long.MaxValue, 0UL),
            TypeCode.Byte => (0L, 0L, byte.MaxValue),
            TypeCode.UInt16 => (0L, 0L, ushort.MaxValue),
            TypeCode.UInt32 => (0L, 0L, uint.MaxValue),
            TypeCode.UInt64 => (0L, 0L, ulong.MaxValue),
            _ => (0L, 0L, 0UL),
        };
    }

    /// <summary>
    /// Built on first use. The null check needs no lock because BuildFields assigns the array only
    /// once it is complete.
    /// </summary>
    public JsonField[] Fields
    {
        get
        {
            if (_fields is null) BuildFields();
            return _fields!;
        }
    }

    /// <summary>
    /// The same fields as in Fields, keyed by JSON name for reading.
    /// </summary>
    public Dictionary<string, JsonField> FieldsByName
    {
        get
        {
            if (_fieldsByName is null) BuildFields();
            return _fieldsByName!;
        }
    }

    /// <summary>
    /// Decides how a type is saved; the tests depend on their order, from enums through plain
    /// values and containers to objects.
    /// </summary>
    private static JsonKind Classify(Type type, out JsonTypeModel? element)
    {
        element = null;
        if (type.IsPointer || type.IsByRef || type.ContainsGenericParameters) return JsonKind.Unsupported;
        // Must come before the type-code switch, since GetTypeCode returns the underlying type's
        // code for an enum and would class it as an integer.
        if (type.IsEnum) return JsonKind.Enum;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return JsonKind.Bool;
            case TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64: return JsonKind.Signed;
            case TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64: return JsonKind.Unsigned;
            case TypeCode.Single: return JsonKind.Float;
            case TypeCode.Double: return JsonKind.Double;
            case TypeCode.Decimal: return JsonKind.Decimal;
            case TypeCode.Char: return JsonKind.Char;
            case TypeCode.String: return JsonKind.String;
            case TypeCode.Object: break;
            // Catches the remaining type codes, DateTime among them.
            default: return JsonKind.Unsupported;
        }

        // Picks the item type of a nullable, a one-dimensional zero-based array or exactly
        // List<T>. Multi-dimensional arrays and classes derived from List<T> give null here and
        // are refused further down.
        Type? itemType = Nullable.GetUnderlyingType(type) is { } underlying ? underlying
            : type.IsSZArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        if (itemType is not null)
        {
            element = Get(itemType);
            // A container is only as good as its items: a List<object> is unsupported as a whole,
            // so a field of that type is skipped instead of being saved as an empty list.
            if (element.Kind == JsonKind.Unsupported || element.IsEngineObject) return JsonKind.Unsupported;
            return Nullable.GetUnderlyingType(type) is not null ? JsonKind.Nullable : type.IsArray ? JsonKind.Array : JsonKind.List;
        }

        // Has to precede the next test, which would refuse these types for their System namespace.
        if (NumericsTypes.Contains(type)) return JsonKind.Object;
        // IEnumerable shuts out dictionaries, sets and custom collections, whose contents are not
        // described by their fields. The assembly and namespace tests keep the internals of
        // library types out of the text.
        if (type == typeof(object) || type.IsArray || type.IsInterface || type.IsAbstract || type.IsPrimitive
            || typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type)
            || type.Assembly == typeof(object).Assembly || (type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false))
            return JsonKind.Unsupported;
        return JsonKind.Object;
    }

    /// <summary>
    /// Collects the saved fields once per model. Other kinds get an empty set, so the getters never
    /// return null.
    /// </summary>
    private void BuildFields()
    {
        lock (_gate)
        {
            // Another thread may have finished the work while this one waited for the lock.
            if (_fields is not null) return;
            var fields = new List<JsonField>();
            var byName = new Dictionary<string, JsonField>(StringComparer.Ordinal);
            if (Kind == JsonKind.Object)
            {
                bool lowerCase = NumericsTypes.Contains(Type);
                var chain = new List<Type>();
                for (Type? t = Type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
                // The walk above goes from the type up to its base, so it is turned round: for C
                // derived from B derived from A the order becomes A, B, C.
                chain.Reverse();
                foreach (Type declaring in chain)
                {
                    FieldInfo[] declared = declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                    // Reflection promises no order for GetFields; within one class the metadata
                    // tokens follow the declaration order, which keeps the output stable.
                    Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                    foreach (FieldInfo info in declared)
                    {
                        if (info.IsInitOnly || info.IsLiteral || info.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                        if (!info.IsPublic && !info.IsDefined(typeof(SerializeFieldAttribute), true)) continue;
                        JsonTypeModel model = Get(info.FieldType);
                        // A field left out here is never written, and its name in a text counts as
                        // unknown when reading.
                        if (model.Kind == JsonKind.Unsupported || model.IsEngineObject) continue;
                        // Only the first letter changes: X becomes x and M11 becomes m11.
                        string name = lowerCase ? char.ToLowerInvariant(info.Name[0]) + info.Name[1..] : info.Name;
                        // Possible when a base and a derived class each declare a field of that
                        // name. Base classes come first in the chain, so theirs is already
                        // registered, and the derived one is neither written nor read.
                        if (byName.ContainsKey(name))
                        {
                            Debug.LogWarning($"JsonUtility: '{Type.FullName}' has two saved fields named '{name}'; only the base class's is saved.");
                            continue;
                        }
                        var field = new JsonField(name, info, model);
                        fields.Add(field);
                        byName.Add(name, field);
                    }
                }
            }
            _fieldsByName = byName;
            // Assigned last, after the dictionary, because the check at the top of the lock takes
            // a non-null _fields to mean that both are ready.
            _fields = fields.ToArray();
        }
    }
}
