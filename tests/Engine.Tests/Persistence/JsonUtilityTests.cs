/*
 * Checks which fields JsonUtility writes, how faithfully values come back, and how damaged or
 * mismatched text is received. The small types at the top supply the cases: saved and unsaved
 * fields, inheritance, numeric limits and a self-reference. Most tests write a record, read it
 * back and compare, or feed hand-written text to FromJson and FromJsonOverwrite. The log is part
 * of the result: malformed text counts as an error, a value that does not fit its field as a
 * warning, and an ordinary round trip must log nothing.
 */
using System.Numerics;
using Engine.Persistence;

namespace Engine.Tests.Persistence;

/// <summary>
/// The values differ from the positions 0 and 1, so a 7 in the output shows that the underlying
/// value is written.
/// </summary>
public enum JsonRank { Low = 1, High = 7 }

public class JsonBaseRecord
{
    public int level = 1;
    /// <summary>
    /// Private, yet saved because of the attribute; the accessors below let the tests reach it.
    /// </summary>
    [SerializeField] private string secret = "s";
    public string Secret => secret;
    public void SetSecret(string value) => secret = value;
}

public class JsonItem
{
    public string id = "";
    public int count;
}

public struct JsonPoint
{
    public int x;
    public int y;
}

public class JsonRecord : JsonBaseRecord
{
    public string name = "n";
    /// <summary>
    /// Public, but the attribute keeps it out of the text, so a record that is read back has the
    /// initial 5 whatever the source held.
    /// </summary>
    [NonSerialized] public int transient = 5;
    public JsonRank rank = JsonRank.High;
    public List<int> stages = [1, 2];
    public JsonItem[] bag = [];
    public JsonItem? equipped;
    public JsonPoint cell;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>
    /// From here on nothing is saved: a dictionary, a readonly field, a property and an unmarked
    /// private field are all missing from the expected text.
    /// </summary>
    public Dictionary<string, int> skipped = new() { ["a"] = 1 };
    public readonly int fixedValue = 9;
    public int Property { get; set; } = 4;
    private int hidden = 3;
    public int Hidden => hidden;
}

public class JsonNumbers
{
    public float f;
    public double d;
    public long big;
    public byte small;
    public int? maybe;
}

public class JsonNode
{
    public int value;
    /// <summary>
    /// May point back at its own node, which the cycle test relies on.
    /// </summary>
    public JsonNode? next;
}

public class JsonUtilityTests : PersistenceTestBase
{
    [Fact]
    public void Writes_saved_fields_by_name_base_class_first_enums_as_integers()
    {
        var record = new JsonRecord();
        string json = JsonUtility.ToJson(record);
        // The order is part of the check: the base class's level and secret come before the
        // derived fields, and each class follows its declaration order.
        Assert.Equal(
            "{\"level\":1,\"secret\":\"s\",\"name\":\"n\",\"rank\":7,\"stages\":[1,2],\"bag\":[],\"equipped\":null,"
            + "\"cell\":{\"x\":0,\"y\":0},\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}",
            json);
        // Leaving out the unsaved members must be silent.
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_filled_record_round_trips_with_nested_lists_arrays_and_unicode()
    {
        // The name mixes Chinese text, quotes, a backslash and an emoji, which takes two UTF-16
        // units, so both escaping and surrogate pairs are exercised.
        var record = new JsonRecord
        {
            name = "剑士 \"Ravok\" \\ 😀",
            rank = JsonRank.Low,
            stages = [3, 1, 4],
            bag = [new JsonItem { id = "药水", count = 2 }, new JsonItem { id = "sword", count = 1 }],
            equipped = new JsonItem { id = "盾", count = 1 },
            cell = new JsonPoint { x = -2, y = 5 },
            position = new Vector3(1.5f, -0.1f, 1e-7f),
            rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f),
            transient = 99,
        };
        record.SetSecret("秘密");

        // Read back from the indented form, so the reader has to cope with the added white space
        // too.
        string json = JsonUtility.ToJson(record, prettyPrint: true);
        JsonRecord? back = JsonUtility.FromJson<JsonRecord>(json);

        Assert.NotNull(back);
        Assert.Equal(record.name, back.name);
        Assert.Equal("秘密", back.Secret);
        Assert.Equal(JsonRank.Low, back.rank);
        Assert.Equal([3, 1, 4], back.stages);
        Assert.Equal(["药水", "sword"], back.bag.Select(i => i.id));
        Assert.Equal(2, back.bag[0].count);
        Assert.Equal("盾", back.equipped!.id);
        Assert.Equal(record.cell, back.cell);
        Assert.Equal(record.position, back.position);
        Assert.Equal(record.rotation, back.rotation);
        Assert.Equal(5, back.transient); // not saved: the default stays
        // Comparing the two texts covers the saved fields in one go. The transient values, 99 and
        // 5, differ without affecting it.
        Assert.Equal(JsonUtility.ToJson(record), JsonUtility.ToJson(back));
        Assert.Empty(Logged);
    }

    [Theory]
    [InlineData(0.1f, 0.1)]
    [InlineData(1f / 3f, 1.0 / 3.0)]
    [InlineData(float.Epsilon, double.Epsilon)]
    [InlineData(float.MaxValue, double.MaxValue)]
    [InlineData(-0f, -0.0)]
    [InlineData(float.NaN, double.PositiveInfinity)]
    public void Floats_and_doubles_round_trip_exactly(float f, double d)
    {
        var numbers = new JsonNumbers { f = f, d = d, big = long.MinValue, small = 255, maybe = 12 };
        JsonNumbers back = JsonUtility.FromJson<JsonNumbers>(JsonUtility.ToJson(numbers))!;
        // Compared as bits, because ordinary equality treats -0 and 0 as equal and would hide a
        // lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back.f));
        Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(back.d));
        Assert.Equal(long.MinValue, back.big);
        Assert.Equal(255, back.small);
        Assert.Equal(12, back.maybe);
    }

    [Fact]
    public void Missing_fields_keep_defaults_unknown_ones_are_ignored_and_wrong_kinds_warn()
    {
        // Two values do not fit: "high" for an integer field and "six" inside an integer list.
        // They account for the two warnings below, while the unknown nested object is passed over
        // silently.
        JsonRecord back = JsonUtility.FromJson<JsonRecord>(
            "{\"name\":\"x\",\"unknown\":{\"deep\":[1]},\"level\":\"high\",\"rank\":1,\"stages\":[5,\"six\"]}")!;
        Assert.Equal("x", back.name);
        Assert.Equal(1, back.level); // wrong kind: default kept
        Assert.Equal("s", back.Secret);
        Assert.Equal(JsonRank.Low, back.rank);
        // An unfit list element becomes 0 and keeps its place, so the list stays two long; an
        // unfit field, by contrast, keeps its default.
        Assert.Equal([5, 0], back.stages);
        Assert.Equal(Quaternion.Identity, back.rotation);
        Assert.Equal(2, Warnings.Length);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Overwrite_sets_only_the_named_fields_nested_objects_included()
    {
        var record = new JsonRecord { name = "keep", equipped = new JsonItem { id = "盾", count = 3 } };
        // The nested item is changed in place: count goes from 3 to 4 while the id, which the text
        // does not mention, stays. The struct likewise gets y = 2 and keeps x.
        JsonUtility.FromJsonOverwrite("{\"level\":5,\"equipped\":{\"count\":4},\"cell\":{\"y\":2}}", record);
        Assert.Equal(5, record.level);
        Assert.Equal("keep", record.name);
        Assert.Equal("盾", record.equipped!.id);
        Assert.Equal(4, record.equipped.count);
        Assert.Equal(new JsonPoint { x = 0, y = 2 }, record.cell);

        // An explicit null is not the same as a missing name: it clears the field.
        JsonUtility.FromJsonOverwrite("{\"equipped\":null}", record);
        Assert.Null(record.equipped);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("{\"level\":}")]
    [InlineData("{\"name\":\"a\" \"level\":2}")]
    public void Malformed_text_logs_one_error_and_gives_nothing(string json)
    {
        ExpectErrors();
        Assert.Null(JsonUtility.FromJson<JsonRecord>(json));
        var record = new JsonRecord { name = "kept" };
        // The last text has a readable name before its missing comma, yet the record keeps "kept",
        // so nothing may be applied until the whole text has parsed.
        JsonUtility.FromJsonOverwrite(json, record);
        Assert.Equal("kept", record.name);
        // One error from FromJson and one from FromJsonOverwrite.
        Assert.Equal(2, Errors.Length);
    }

    /// <summary>
    /// Texts holding an unpaired UTF-16 surrogate, raw (no text at all) or escaped in the JSON. They are picked by index:
    /// test data passed by value would have the surrogate replaced on its way to the test.
    /// </summary>
    private static readonly string[] TextsWithUnpairedSurrogates =
    [
        "{\"name\":\"a\ud800\"}",
        "{\"name\":\"\udc00b\"}",
        "\ud83d{\"level\":2}",
        "{\"level\":2}\ud83d",
        "{\"lev\ud800el\":2}",
        "{\"stages\":[1,\"\ud800\"]}",
        "{\"name\":\"\\ud800\"}",
        "{\"na\\udc00me\":\"x\"}",
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Text_with_an_unpaired_surrogate_logs_one_error_and_gives_nothing_without_throwing(int which)
    {
        ExpectErrors();
        // The indices above cover the array's eight entries; a text added there is only tested
        // once it has an index here.
        string json = TextsWithUnpairedSurrogates[which];
        Assert.Null(JsonUtility.FromJson<JsonRecord>(json));
        var record = new JsonRecord { name = "kept" };
        JsonUtility.FromJsonOverwrite(json, record);
        Assert.Equal("kept", record.name);
        // Some of the texts carry a level of 2 beside the bad surrogate, and it must not get
        // through.
        Assert.Equal(1, record.level);
        Assert.Equal(2, Errors.Length);
    }

    [Theory]
    [InlineData("{\"f\":3.5e38}")]
    [InlineData("{\"f\":-1e39}")]
    [InlineData("{\"d\":1e309}")]
    public void A_number_beyond_its_kinds_range_is_refused_and_not_read_as_infinity(string json)
    {
        // Both start away from 0, so a field that was reset instead of left alone would be
        // noticed. The inputs lie just past the limits: a float ends near 3.4e38 and a double near
        // 1.8e308.
        var numbers = new JsonNumbers { f = 2f, d = 3.0 };
        JsonUtility.FromJsonOverwrite(json, numbers);
        Assert.Equal(2f, numbers.f);
        Assert.Equal(3.0, numbers.d);
        // The text itself is well formed, so the refused value costs a warning and not an error.
        Assert.Single(Warnings);
        Assert.Empty(Errors);
        Assert.DoesNotContain("Infinity", JsonUtility.ToJson(numbers));
    }

    [Fact]
    public void Text_of_the_wrong_shape_or_empty_text_gives_nothing()
    {
        ExpectErrors();
        Assert.Null(JsonUtility.FromJson<JsonRecord>("[1,2]"));
        // A struct cannot be null, so the failure shows as its default value.
        Assert.Equal(default, JsonUtility.FromJson<JsonPoint>("\"text\""));
        Assert.Null(JsonUtility.FromJson<JsonRecord>(""));
        Assert.Null(JsonUtility.FromJson<JsonRecord>("null"));
        // Four calls log two errors and one warning between them, so at least one of the four is
        // silent.
        Assert.Equal(2, Errors.Length);
        Assert.Single(Warnings);
    }

    [Fact]
    public void Structs_lists_and_null_read_at_the_top_level()
    {
        Assert.Equal(new JsonPoint { x = 3, y = 4 }, JsonUtility.FromJson<JsonPoint>("{\"x\":3,\"y\":4}"));
        Assert.Equal("{\"x\":3,\"y\":4}", JsonUtility.ToJson(new JsonPoint { x = 3, y = 4 }));
        Assert.Equal([1, 2], JsonUtility.FromJson<List<int>>("[1,2]"));
        // A null object gives empty text, not the word null.
        Assert.Equal("", JsonUtility.ToJson(null));
    }

    [Fact]
    public void A_reference_cycle_is_cut_with_a_warning_instead_of_recursing_forever()
    {
        var node = new JsonNode { value = 1 };
        // The node is its own successor, so a writer without a limit would never finish.
        node.next = node;
        string json = JsonUtility.ToJson(node);
        // Only the first repetition is pinned down. How deep the writer goes before it puts null
        // is left open, but the result must still parse.
        Assert.StartsWith("{\"value\":1,\"next\":{\"value\":1,", json);
        Assert.Contains("null", json);
        Assert.Single(Warnings);
        Assert.NotNull(JsonUtility.FromJson<JsonNode>(json));
    }

    [Fact]
    public void The_saved_record_survives_the_preference_store()
    {
        var record = new JsonRecord { name = "玩家", stages = [1, 2, 3] };
        PlayerPrefs.SetString("RavokPlayerData", JsonUtility.ToJson(record));
        PlayerPrefs.Save();
        // Drops the values held in memory, so the record below has to come from the saved file.
        PlayerPrefs.ResetForTests();
        JsonRecord back = JsonUtility.FromJson<JsonRecord>(PlayerPrefs.GetString("RavokPlayerData"))!;
        Assert.Equal("玩家", back.name);
        Assert.Equal([1, 2, 3], back.stages);
    }
}
