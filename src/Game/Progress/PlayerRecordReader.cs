using System.Globalization;
using System.Text.Json;

/// <summary>
/// Reads the stored text of the saved record into the best record that can be kept, whatever the text holds (a
/// hand edit, an older version of the game, a damaged file). Nothing here throws.
/// <list type="bullet">
/// <item>A key that is missing or null takes the new game's value: an older record without skills still lets the
/// player attack. Such gaps are <see cref="Report.Filled"/>; nothing of the text is lost by them.</item>
/// <item>Whatever of the text is not kept as it stands is listed in <see cref="Report.Lost"/>: text that is not a
/// JSON object (the new game's record is used), unknown keys, values of the wrong kind, numbers out of range
/// (brought to the nearest allowed value) or written as text (read as the number), enumerations written by name
/// (read by name), unknown item types, bag places taken twice or outside the bag (moved to free places), items
/// beyond the bag's 40 places, ids held twice (given new ids), equipment in a slot that does not fit it or that is
/// taken (moved to a fitting free slot, else into the bag), combo skills listed twice (merged at the higher level)
/// and levels outside 0 to 5.</item>
/// </list>
/// The record read satisfies: experience and reached stage not negative; 15 presented-character bits; no list or
/// element missing; at most 40 bag items on distinct places 0 to 39; ids unique among the bag and the equipment;
/// each equipment record in a slot that fits its type, one per slot; skills of distinct combos at levels 0 to 5,
/// every combo of the new game's skills listed.
/// </summary>
public static class PlayerRecordReader
{
    public const int BagCapacity = ItemMgr.BagCapacity;
    public const int MaxSkillLevel = 5;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    private static readonly string[] Keys = ["exp", "money", "reachedStageIdx", "presentCharacters", "bagItems", "equipItems", "skills"];

    /// <summary>What a read had to do beyond taking the text as it stands.</summary>
    public sealed class Report
    {
        /// <summary>What of the text is not in the record as the text says it.</summary>
        public readonly List<string> Lost = new();

        /// <summary>Keys missing (or null) in the text, filled with the new game's values.</summary>
        public readonly List<string> Filled = new();

        public bool Clean => Lost.Count == 0 && Filled.Count == 0;
    }

    /// <summary>The record of <paramref name="text"/>, with <paramref name="newGame"/>'s values for what it lacks (copied, never shared).</summary>
    public static PlayerPersistentData Read(string? text, PlayerPersistentData newGame, Report report)
    {
        PlayerPersistentData fresh = Copy(newGame);
        if (string.IsNullOrEmpty(text))
        {
            report.Filled.Add("the whole record");
            return fresh;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            report.Lost.Add($"the text is not JSON ({e.Message}); a new game starts");
            return fresh;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                report.Lost.Add($"the text is a JSON {Kind(document.RootElement)}, not a record; a new game starts");
                return fresh;
            }
            return ReadRecord(document.RootElement, fresh, report);
        }
    }

    private static PlayerPersistentData ReadRecord(JsonElement root, PlayerPersistentData fresh, Report report)
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (Array.IndexOf(Keys, p.Name) < 0)
            {
                report.Lost.Add($"the unknown key \"{p.Name}\" is left out");
                continue;
            }
            if (values.ContainsKey(p.Name)) report.Lost.Add($"\"{p.Name}\" is written twice; the last one is kept");
            values[p.Name] = p.Value;
        }

        var record = new PlayerPersistentData();
        record.exp = ReadInt(values, "exp", fresh.exp, 0, report);
        record.money = ReadInt(values, "money", fresh.money, int.MinValue, report);
        record.reachedStageIdx = ReadInt(values, "reachedStageIdx", fresh.reachedStageIdx, 0, report);
        record.presentCharacters = ReadBits(values, fresh.presentCharacters, report);

        var bag = ReadList(values, "bagItems", report, ReadBagItem);
        var equip = ReadList(values, "equipItems", report, ReadEquipItem);
        var skills = ReadList(values, "skills", report, ReadSkill);
        record.bagItems = bag ?? fresh.bagItems;
        record.equipItems = equip ?? fresh.equipItems;
        record.skills = skills ?? fresh.skills;
        FixItems(record, report);
        FixSkills(record, fresh, report);
        return record;
    }

    // ---- values -------------------------------------------------------------------------------------

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    private static int ReadInt(Dictionary<string, JsonElement> values, string key, int fallback, int min, Report report)
    {
        if (!values.TryGetValue(key, out JsonElement e) || e.ValueKind == JsonValueKind.Null)
        {
            report.Filled.Add($"\"{key}\"");
            return fallback;
        }
        if (!TryInt(e, min, out int value, out string? problem))
        {
            report.Lost.Add($"\"{key}\" {problem}; the new game's {fallback} is used");
            return fallback;
        }
        if (problem is not null) report.Lost.Add($"\"{key}\" {problem}");
        return value;
    }

    /// <summary>
    /// A whole number from a JSON number (a fraction is cut off, a number out of range is brought to the nearest
    /// allowed value) or from a text holding one. False for anything else. <paramref name="problem"/> says what was changed.
    /// </summary>
    private static bool TryInt(JsonElement e, int min, out int value, out string? problem)
    {
        value = 0;
        problem = null;
        double d;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt64(out long l))
            {
                if (l >= min && l <= int.MaxValue) { value = (int)l; return true; }
                value = (int)Math.Clamp(l, min, int.MaxValue);
                problem = $"is {l}, outside {min} to {int.MaxValue}, and is read as {value}";
                return true;
            }
            string raw = e.GetRawText();
            if (!e.TryGetDouble(out d) || !double.IsFinite(d)) d = raw.StartsWith('-') ? double.NegativeInfinity : double.PositiveInfinity;
            problem = $"is {raw}";
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString() ?? "";
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) || double.IsNaN(d))
            {
                problem = $"is the text \"{Clip(s)}\", not a number";
                return false;
            }
            problem = $"is written as the text \"{Clip(s)}\"";
        }
        else
        {
            problem = $"is {Article(Kind(e))}, not a number";
            return false;
        }
        double t = Math.Truncate(d);
        value = t < min ? min : t > int.MaxValue ? int.MaxValue : (int)t;
        problem += $" and is read as {value}";
        return true;
    }

    private static string Article(string kind) => kind is "object" or "array" ? "an " + kind : kind == "null" ? "null" : "a " + kind;

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>An enumeration value from its number or its name.</summary>
    private static bool TryEnum<T>(JsonElement e, out T value, out string? problem) where T : struct, Enum
    {
        value = default;
        problem = null;
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(e.GetString(), ignoreCase: false, out T named)
            && Enum.IsDefined(named) && !int.TryParse(e.GetString(), out _))
        {
            value = named;
            problem = $"is written by its name \"{e.GetString()}\"";
            return true;
        }
        if (!TryInt(e, int.MinValue, out int n, out problem)) return false;
        value = (T)Enum.ToObject(typeof(T), n);
        return true;
    }

    private static bool[] ReadBits(Dictionary<string, JsonElement> values, bool[] fallback, Report report)
    {
        var bits = new bool[PlayerPersistentData.PresentCharacterCount];
        if (!values.TryGetValue("presentCharacters", out JsonElement e) || e.ValueKind == JsonValueKind.Null)
        {
            report.Filled.Add("\"presentCharacters\"");
            Array.Copy(fallback, bits, Math.Min(bits.Length, fallback.Length));
            return bits;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            report.Lost.Add($"\"presentCharacters\" is {Article(Kind(e))}, not a list of bits; the new game's are used");
            Array.Copy(fallback, bits, Math.Min(bits.Length, fallback.Length));
            return bits;
        }
        int i = 0, dropped = 0;
        foreach (JsonElement b in e.EnumerateArray())
        {
            bool? bit = b.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number when b.TryGetInt32(out int n) && n is 0 or 1 => n == 1,
                _ => null,
            };
            if (bit is null || (i >= bits.Length && bit.Value)) dropped++;
            else if (i < bits.Length) bits[i] = bit.Value;
            i++;
        }
        if (dropped > 0) report.Lost.Add($"{dropped} of the \"presentCharacters\" bits are not bits or lie past the {bits.Length}th");
        return bits;
    }

    private delegate T? ElementReader<T>(JsonElement e, string where, Report report) where T : class;

    /// <summary>The elements of a list that read; null (the new game's list) when the key is missing, null or not a list.</summary>
    private static List<T>? ReadList<T>(Dictionary<string, JsonElement> values, string key, Report report, ElementReader<T> read) where T : class
    {
        if (!values.TryGetValue(key, out JsonElement e) || e.ValueKind == JsonValueKind.Null)
        {
            report.Filled.Add($"\"{key}\"");
            return null;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            report.Lost.Add($"\"{key}\" is {Article(Kind(e))}, not a list; the new game's is used");
            return null;
        }
        var list = new List<T>();
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            string where = $"{key}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                report.Lost.Add($"{where} is {Article(Kind(item))}, not an entry; it is left out");
                continue;
            }
            if (read(item, where, report) is { } row) list.Add(row);
        }
        return list;
    }

    /// <summary>The fields of an entry; false (the entry left out) when a required one is missing or does not read.</summary>
    private static bool Fields(JsonElement item, string where, Report report, string[] names, string[] required, out Dictionary<string, JsonElement> fields)
    {
        fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (JsonProperty p in item.EnumerateObject())
        {
            if (Array.IndexOf(names, p.Name) < 0) report.Lost.Add($"{where} has the unknown field \"{p.Name}\", which is left out");
            else fields[p.Name] = p.Value;
        }
        foreach (string r in required)
        {
            if (fields.TryGetValue(r, out JsonElement v) && v.ValueKind != JsonValueKind.Null) continue;
            report.Lost.Add($"{where} has no \"{r}\"; it is left out");
            return false;
        }
        return true;
    }

    private static bool FieldInt(Dictionary<string, JsonElement> fields, string name, string where, Report report, out int value)
    {
        if (!TryInt(fields[name], int.MinValue, out value, out string? problem))
        {
            report.Lost.Add($"{where}.{name} {problem}; the entry is left out");
            return false;
        }
        if (problem is not null) report.Lost.Add($"{where}.{name} {problem}");
        return true;
    }

    private static bool FieldEnum<T>(Dictionary<string, JsonElement> fields, string name, string where, Report report, out T value) where T : struct, Enum
    {
        if (!TryEnum(fields[name], out value, out string? problem))
        {
            report.Lost.Add($"{where}.{name} {problem}; the entry is left out");
            return false;
        }
        if (problem is not null) report.Lost.Add($"{where}.{name} {problem}");
        return true;
    }

    private static ItemDataInBag? ReadBagItem(JsonElement item, string where, Report report)
    {
        if (!Fields(item, where, report, ["instID", "itemType", "placeIdx"], ["instID", "itemType"], out var f)) return null;
        if (!FieldInt(f, "instID", where, report, out int id) || !FieldEnum(f, "itemType", where, report, out ItemType type)) return null;
        if (!ItemMgr.ItemCatalog.IsKnown(type))
        {
            report.Lost.Add($"{where} is of the unknown item type {(int)type}; it is left out");
            return null;
        }
        int place = -1;
        if (f.TryGetValue("placeIdx", out JsonElement p) && p.ValueKind != JsonValueKind.Null)
        {
            if (!TryInt(p, int.MinValue, out place, out string? problem)) { report.Lost.Add($"{where}.placeIdx {problem}"); place = -1; }
            else if (problem is not null) report.Lost.Add($"{where}.placeIdx {problem}");
        }
        return new ItemDataInBag { instID = id, itemType = type, placeIdx = place };
    }

    private static ItemDataInEquip? ReadEquipItem(JsonElement item, string where, Report report)
    {
        if (!Fields(item, where, report, ["instID", "itemType", "slotType"], ["instID", "itemType"], out var f)) return null;
        if (!FieldInt(f, "instID", where, report, out int id) || !FieldEnum(f, "itemType", where, report, out ItemType type)) return null;
        if (!ItemMgr.ItemCatalog.IsKnown(type))
        {
            report.Lost.Add($"{where} is of the unknown item type {(int)type}; it is left out");
            return null;
        }
        EquipSlotType slot = EquipSlotType.NONE;
        if (f.TryGetValue("slotType", out JsonElement s) && s.ValueKind != JsonValueKind.Null)
        {
            if (!TryEnum(s, out slot, out string? problem)) report.Lost.Add($"{where}.slotType {problem}");
            else if (problem is not null) report.Lost.Add($"{where}.slotType {problem}");
        }
        return new ItemDataInEquip { instID = id, itemType = type, slotType = slot };
    }

    private static PlayerComboData? ReadSkill(JsonElement item, string where, Report report)
    {
        if (!Fields(item, where, report, ["comboType", "level"], ["comboType"], out var f)) return null;
        if (!FieldEnum(f, "comboType", where, report, out ComboType combo)) return null;
        if (combo == ComboType.NONE || !Enum.IsDefined(combo))
        {
            report.Lost.Add($"{where} is of the unknown combo {(int)combo}; it is left out");
            return null;
        }
        int level = 0;
        if (f.TryGetValue("level", out JsonElement l) && l.ValueKind != JsonValueKind.Null)
        {
            if (!TryInt(l, int.MinValue, out level, out string? problem)) { report.Lost.Add($"{where}.level {problem}; 0 is used"); level = 0; }
            else if (problem is not null) report.Lost.Add($"{where}.level {problem}");
        }
        if (level is < 0 or > MaxSkillLevel)
        {
            int kept = Math.Clamp(level, 0, MaxSkillLevel);
            report.Lost.Add($"{where}.level is {level}, outside 0 to {MaxSkillLevel}, and is read as {kept}");
            level = kept;
        }
        return new PlayerComboData { comboType = combo, level = level };
    }

    // ---- the lists together ----------------------------------------------------------------------------

    private static void FixItems(PlayerPersistentData record, Report report)
    {
        List<ItemDataInBag> bag = record.bagItems;
        List<ItemDataInEquip> equip = record.equipItems;

        // Equipment: each record in a slot that fits its type, one per slot; what cannot be worn goes to the bag.
        var worn = new List<ItemDataInEquip>();
        var toBag = new List<ItemDataInEquip>();
        foreach (ItemDataInEquip e in equip)
        {
            EquipSlotType wanted = e.slotType;
            if (ItemMgr.ItemCatalog.FitsSlot(e.itemType, wanted) && !worn.Exists(w => w.slotType == wanted))
            {
                worn.Add(e);
                continue;
            }
            EquipSlotType free = FreeSlot(e.itemType, worn);
            if (free != EquipSlotType.NONE)
            {
                report.Lost.Add($"the {UIScreens.NameOf(e.itemType)} worn in {UIScreens.NameOf(wanted)} is moved to {free}");
                e.slotType = free;
                worn.Add(e);
            }
            else toBag.Add(e);
        }

        // Bag: the first 40 items; places taken twice or outside the bag are given the lowest free ones.
        var places = new bool[BagCapacity];
        var kept = new List<ItemDataInBag>();
        var unplaced = new List<ItemDataInBag>();
        int over = 0;
        foreach (ItemDataInBag b in bag)
        {
            if (kept.Count + unplaced.Count >= BagCapacity) { over++; continue; }
            if (b.placeIdx is >= 0 and < BagCapacity && !places[b.placeIdx])
            {
                places[b.placeIdx] = true;
                kept.Add(b);
            }
            else unplaced.Add(b);
        }
        if (over > 0) report.Lost.Add($"the bag holds {bag.Count} items, more than its {BagCapacity} places; the last {over} are left out");
        int next = 0;
        int NextFree()
        {
            while (next < BagCapacity && places[next]) next++;
            if (next >= BagCapacity) return -1;
            places[next] = true;
            return next;
        }
        foreach (ItemDataInBag b in unplaced)
        {
            int was = b.placeIdx;
            b.placeIdx = NextFree();
            report.Lost.Add(was < 0 ? $"a bag item without a place is put in place {b.placeIdx}" : $"the bag item at place {was} (taken twice or outside the bag) is moved to place {b.placeIdx}");
            kept.Add(b);
        }
        foreach (ItemDataInEquip e in toBag)
        {
            int place = NextFree();
            if (place < 0)
            {
                report.Lost.Add($"the {UIScreens.NameOf(e.itemType)} worn in {UIScreens.NameOf(e.slotType)} fits no free slot and the bag is full; it is left out");
                continue;
            }
            report.Lost.Add($"the {UIScreens.NameOf(e.itemType)} worn in {UIScreens.NameOf(e.slotType)} fits no free slot; it is put in the bag at place {place}");
            kept.Add(new ItemDataInBag { instID = e.instID, itemType = e.itemType, placeIdx = place });
        }

        // Ids unique among the bag and the equipment: a repeated id is given a new one.
        var seen = new HashSet<int>();
        long max = 0;
        foreach (ItemDataInEquip e in worn) max = Math.Max(max, e.instID);
        foreach (ItemDataInBag b in kept) max = Math.Max(max, b.instID);
        void Unique(ref int id, string what)
        {
            if (seen.Add(id)) return;
            if (max >= int.MaxValue) max = 0;
            while (seen.Contains((int)(max + 1)) && max < int.MaxValue) max++;
            int fresh = (int)++max;
            report.Lost.Add($"the id {id} is held twice; the {what} gets the id {fresh}");
            id = fresh;
            seen.Add(id);
        }
        foreach (ItemDataInEquip e in worn) Unique(ref e.instID, $"{UIScreens.NameOf(e.itemType)} worn in {e.slotType}");
        foreach (ItemDataInBag b in kept) Unique(ref b.instID, $"bag item at place {b.placeIdx}");

        record.equipItems = worn;
        record.bagItems = kept;
    }

    /// <summary>A free slot that fits the type (either hand for hand items); NONE when there is none.</summary>
    private static EquipSlotType FreeSlot(ItemType type, List<ItemDataInEquip> worn)
    {
        if (!ItemMgr.ItemCatalog.IsEquip(type)) return EquipSlotType.NONE;
        EquipSlotType[] candidates = ItemMgr.ItemCatalog.IsHandStuff(type)
            ? [EquipSlotType.LEFT_HAND, EquipSlotType.RIGHT_HAND]
            : [ItemMgr.ItemCatalog.BandSlot(type)];
        foreach (EquipSlotType s in candidates)
            if (s != EquipSlotType.NONE && !worn.Exists(w => w.slotType == s)) return s;
        return EquipSlotType.NONE;
    }

    private static void FixSkills(PlayerPersistentData record, PlayerPersistentData fresh, Report report)
    {
        var skills = new List<PlayerComboData>();
        foreach (PlayerComboData s in record.skills)
        {
            PlayerComboData? first = skills.Find(k => k.comboType == s.comboType);
            if (first is null)
            {
                skills.Add(s);
                continue;
            }
            report.Lost.Add($"the combo {UIScreens.NameOf(s.comboType)} is listed twice; it keeps the higher level");
            first.level = Math.Max(first.level, s.level);
        }
        // Combos the new game gives that the record does not list (an older record) are added as the new game has them.
        var added = new List<string>();
        foreach (PlayerComboData s in fresh.skills)
        {
            if (s is null || skills.Exists(k => k.comboType == s.comboType)) continue;
            skills.Add(new PlayerComboData { comboType = s.comboType, level = s.level });
            added.Add(UIScreens.NameOf(s.comboType));
        }
        if (added.Count > 0 && !ReferenceEquals(record.skills, fresh.skills)) report.Filled.Add("the combos " + string.Join(", ", added));
        record.skills = skills;
    }

    // ---- copies -----------------------------------------------------------------------------------------

    /// <summary>A deep copy of a record (the new game's record is never shared with the one in play).</summary>
    public static PlayerPersistentData Copy(PlayerPersistentData? source)
    {
        var copy = new PlayerPersistentData();
        if (source is null) return copy;
        copy.exp = Math.Max(0, source.exp);
        copy.money = source.money;
        copy.reachedStageIdx = Math.Max(0, source.reachedStageIdx);
        if (source.presentCharacters is not null)
            Array.Copy(source.presentCharacters, copy.presentCharacters, Math.Min(copy.presentCharacters.Length, source.presentCharacters.Length));
        foreach (ItemDataInBag? b in source.bagItems ?? []) if (b is not null) copy.bagItems.Add(new ItemDataInBag { instID = b.instID, itemType = b.itemType, placeIdx = b.placeIdx });
        foreach (ItemDataInEquip? e in source.equipItems ?? []) if (e is not null) copy.equipItems.Add(new ItemDataInEquip { instID = e.instID, itemType = e.itemType, slotType = e.slotType });
        foreach (PlayerComboData? s in source.skills ?? []) if (s is not null) copy.skills.Add(new PlayerComboData { comboType = s.comboType, level = s.level });
        return copy;
    }
}
