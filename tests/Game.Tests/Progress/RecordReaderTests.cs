/*
 * Feeds stored texts, well formed or broken, to the record reading code and checks both the
 * resulting record and what is reported about it. The fixed texts go through PersistentDataMgr as
 * at game start: Start stores the text and wakes the manager, and the test then looks at its data,
 * the log and the files kept aside. The mutation test calls PlayerRecordReader directly, thousands
 * of times, and reads each result back from its own JSON. Describe turns a record into one
 * comparable line, and Check holds the invariants that a record read from damaged text must still
 * meet.
 */
using CsCheck;
using Engine;
using Engine.Persistence;

namespace Game.Tests.Progress;

/// <summary>
/// The saved record read from texts a hand edit, an older version or damage can leave: the best record that can be
/// kept, one logged line, and the original text kept aside whenever anything of it is not kept.
/// </summary>
public class RecordReaderTests : GameTest
{
    /// <summary>
    /// The starting record that gaps are filled from. Its skills appear as 1:3,3:3 in the expected
    /// lines, since RAISE_WAVE is 1 and CLOUD_CUT is 3, and a stored text that lacks them must
    /// still end up with both.
    /// </summary>
    private static PlayerPersistentData NewGame()
    {
        var d = new PlayerPersistentData { exp = 0 };
        d.skills.Add(new PlayerComboData { comboType = ComboType.RAISE_WAVE, level = 3 });
        d.skills.Add(new PlayerComboData { comboType = ComboType.CLOUD_CUT, level = 3 });
        return d;
    }

    /// <summary>
    /// The text must be in PlayerPrefs and the starting skills in the manager's data before the
    /// object becomes active, because activation wakes the manager and makes it read. On an object
    /// already active the component would wake first, with no starting skills to fill in from.
    /// </summary>
    private PersistentDataMgr Start(string stored)
    {
        PlayerPrefs.SetString(PersistentDataMgr.key, stored);
        var go = new GameObject("saved");
        go.SetActive(false);
        PersistentDataMgr mgr = go.AddComponent<PersistentDataMgr>();
        PlayerPersistentData fresh = NewGame();
        mgr.Data.skills.AddRange(fresh.skills);
        go.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// The same two skills as in NewGame. A row includes them so that missing skills play no part
    /// in its result and its one logged line comes from the field under test.
    /// </summary>
    private const string Skills = "\"skills\":[{\"comboType\":1,\"level\":3},{\"comboType\":3,\"level\":3}]";

    /// <summary>
    /// Each row gives the stored text, the record expected in the form of Describe, and whether
    /// something was lost. Filling in an absent or null field is no loss, but changing or dropping
    /// a stored value is. For example, items 1, 2 and 3 stored at cells 4, 4 and 99 come out at 4,
    /// 0 and 1: the first keeps its cell, the duplicate takes the lowest free one, and the one out
    /// of range takes the next.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "exp=0 stage=0 bag= equip= skills=1:3,3:3", true)]
    [InlineData("[1,2]", "exp=0 stage=0 bag= equip= skills=1:3,3:3", true)]
    [InlineData("{\"exp\":500,\"reachedStageIdx\":2,\"skills\":5}", "exp=500 stage=2 bag= equip= skills=1:3,3:3", true)]
    [InlineData("{\"exp\":\"500\",\"reachedStageIdx\":1e400," + Skills + "}", "exp=500 stage=2147483647 bag= equip= skills=1:3,3:3", true)]
    [InlineData("{\"exp\":1e20,\"reachedStageIdx\":-3," + Skills + "}", "exp=2147483647 stage=0 bag= equip= skills=1:3,3:3", true)]
    [InlineData("{\"exp\":40,\"money\":3}", "exp=40 stage=0 bag= equip= skills=1:3,3:3", false)]
    [InlineData("{\"exp\":40,\"skills\":null,\"bagItems\":null}", "exp=40 stage=0 bag= equip= skills=1:3,3:3", false)]
    [InlineData("{\"exp\":1,\"skills\":[{\"comboType\":2,\"level\":4}]}", "exp=1 stage=0 bag= equip= skills=2:4,1:3,3:3", false)]
    [InlineData("{\"bagItems\":[{\"instID\":1,\"itemType\":\"CAP\",\"placeIdx\":0},{\"instID\":2,\"itemType\":77,\"placeIdx\":1}]," + Skills + "}", "exp=0 stage=0 bag=1:1001@0 equip= skills=1:3,3:3", true)]
    [InlineData("{\"bagItems\":[{\"instID\":1,\"itemType\":1,\"placeIdx\":4},{\"instID\":2,\"itemType\":2,\"placeIdx\":4},{\"instID\":3,\"itemType\":3,\"placeIdx\":99}]," + Skills + "}", "exp=0 stage=0 bag=1:1@4,2:2@0,3:3@1 equip= skills=1:3,3:3", true)]
    [InlineData("{\"bagItems\":[{\"instID\":5,\"itemType\":1,\"placeIdx\":0}],\"equipItems\":[{\"instID\":5,\"itemType\":1001,\"slotType\":1}]," + Skills + "}", "exp=0 stage=0 bag=6:1@0 equip=5:1001@1 skills=1:3,3:3", true)]
    [InlineData("{\"equipItems\":[{\"instID\":1,\"itemType\":1001,\"slotType\":1},{\"instID\":2,\"itemType\":1002,\"slotType\":1},{\"instID\":3,\"itemType\":1041,\"slotType\":5},{\"instID\":4,\"itemType\":1042,\"slotType\":5}]," + Skills + "}", "exp=0 stage=0 bag=2:1002@0 equip=1:1001@1,3:1041@5,4:1042@6 skills=1:3,3:3", true)]
    [InlineData("{\"skills\":[{\"comboType\":1,\"level\":9},{\"comboType\":1,\"level\":4},{\"comboType\":3,\"level\":-2},{\"comboType\":999,\"level\":1}]}", "exp=0 stage=0 bag= equip= skills=1:5,3:0", true)]
    [InlineData("{\"exp\":3,\"unknownKey\":1," + Skills + "}", "exp=3 stage=0 bag= equip= skills=1:3,3:3", true)]
    public void A_stored_text_gives_the_best_record_it_allows_with_one_line_and_the_original_kept_when_anything_is_lost(string stored, string expected, bool lost)
    {
        ExpectErrors();
        PersistentDataMgr mgr = Start(stored);
        Assert.Equal(expected, Describe(mgr.Data));
        // Only the manager's own lines are counted. A text with several faults, such as four bad
        // skill entries, must still give a single line.
        var lines = Log.Where(l => l.text.StartsWith("PersistentDataMgr")).ToList();
        Assert.Single(lines);
        // The level tells the two outcomes apart: an error when stored data was dropped or
        // changed, a warning when gaps were merely filled.
        Assert.Equal(lost ? LogType.Error : LogType.Warning, lines[0].type);
        if (lost)
        {
            Assert.NotNull(mgr.KeptOriginal);
            string[] kept = Directory.GetFiles(Application.persistentDataPath, PersistentDataMgr.KeptFilePrefix + "*");
            // Exactly one file may be kept, and it must hold the stored text character for
            // character, so that nothing is missing from it for a later repair by hand.
            Assert.Equal(stored, File.ReadAllText(Assert.Single(kept)));
        }
        else Assert.Null(mgr.KeptOriginal);
        Assert.Equal(stored, PlayerPrefs.GetString(PersistentDataMgr.key)); // nothing is overwritten by reading
        Check(mgr.Data, NewGame());
    }

    [Fact]
    public void Over_forty_bag_items_keep_the_first_forty()
    {
        ExpectErrors();
        // Items 1 to 45 ask for cells 0 to 44. The bag has 40 cells, so items 1 to 40 fit where
        // they are and the last five have nowhere to go.
        string items = string.Join(",", Enumerable.Range(1, 45).Select(i => $"{{\"instID\":{i},\"itemType\":1,\"placeIdx\":{i - 1}}}"));
        PersistentDataMgr mgr = Start("{\"bagItems\":[" + items + "]," + Skills + "}");
        Assert.Equal(Enumerable.Range(1, 40), mgr.Data.bagItems.Select(b => b.instID));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_clean_record_reads_back_with_no_line_and_nothing_kept_aside()
    {
        PlayerPersistentData d = NewGame();
        d.exp = 12;
        d.bagItems.Add(new ItemDataInBag { instID = 2, itemType = ItemType.CAP, placeIdx = 3 });
        d.equipItems.Add(new ItemDataInEquip { instID = 1, itemType = ItemType.MASK, slotType = EquipSlotType.FACE });
        PersistentDataMgr mgr = Start(JsonUtility.ToJson(d));
        Assert.Equal(Describe(d), Describe(mgr.Data));
        // The whole log must be empty, not just the manager's lines: a record that needs no repair
        // is read without a word.
        Assert.Empty(Log);
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, PersistentDataMgr.KeptFilePrefix + "*"));
    }

    /// <summary>
    /// Enums are printed as numbers so that a line matches the stored JSON. A bag entry 2:1002@0 is
    /// instance 2 of type 1002 in cell 0; for equipment the number after the @ is the slot type.
    /// </summary>
    private static string Describe(PlayerPersistentData d) =>
        $"exp={d.exp} stage={d.reachedStageIdx} " +
        $"bag={string.Join(",", d.bagItems.Select(b => $"{b.instID}:{(int)b.itemType}@{b.placeIdx}"))} " +
        $"equip={string.Join(",", d.equipItems.Select(e => $"{e.instID}:{(int)e.itemType}@{(int)e.slotType}"))} " +
        $"skills={string.Join(",", d.skills.Select(s => $"{(int)s.comboType}:{s.level}"))}";

    /// <summary>What every record read must satisfy, whatever the text.</summary>
    private static void Check(PlayerPersistentData d, PlayerPersistentData newGame)
    {
        Assert.True(d.exp >= 0 && d.reachedStageIdx >= 0);
        Assert.Equal(PlayerPersistentData.PresentCharacterCount, d.presentCharacters.Length);
        Assert.All(d.bagItems, Assert.NotNull);
        Assert.All(d.equipItems, Assert.NotNull);
        Assert.All(d.skills, Assert.NotNull);
        Assert.True(d.bagItems.Count <= 40);
        Assert.All(d.bagItems, b => Assert.InRange(b.placeIdx, 0, 39));
        Assert.Equal(d.bagItems.Count, d.bagItems.Select(b => b.placeIdx).Distinct().Count());
        // Bag and equipment share one range of instance ids, so uniqueness is checked over both
        // lists together. This is why a bag item with id 5 becomes 6 when an equipped item already
        // has 5.
        var ids = d.bagItems.Select(b => b.instID).Concat(d.equipItems.Select(e => e.instID)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(d.bagItems, b => Assert.True(ItemMgr.ItemCatalog.IsKnown(b.itemType)));
        Assert.All(d.equipItems, e => Assert.True(ItemMgr.ItemCatalog.FitsSlot(e.itemType, e.slotType), $"{e.itemType} in {e.slotType}"));
        Assert.Equal(d.equipItems.Count, d.equipItems.Select(e => e.slotType).Distinct().Count());
        Assert.All(d.skills, s => Assert.InRange(s.level, 0, 5));
        Assert.Equal(d.skills.Count, d.skills.Select(s => s.comboType).Distinct().Count());
        // Starting skills may have another level than in a new game, or stand among others, but
        // none of them may be absent.
        Assert.All(newGame.skills, s => Assert.Contains(d.skills, k => k.comboType == s.comboType));
    }

    // ---- mutated texts -------------------------------------------------------------------------------

    private static readonly string[] Pieces =
    [
        "{", "}", "[", "]", ",", ":", "null", "true", "false", "0", "1", "-1", "5", "40", "1e400", "1e20", "2.5", "\"\"", "\"500\"", "\"CAP\"",
        "\"exp\"", "\"money\"", "\"reachedStageIdx\"", "\"presentCharacters\"", "\"bagItems\"", "\"equipItems\"", "\"skills\"",
        "\"instID\"", "\"itemType\"", "\"placeIdx\"", "\"slotType\"", "\"comboType\"", "\"level\"", "1001", "1041", "1051", "2147483648",
    ];

    /// <summary>
    /// The valid text that mutations start from. It has entries in all three lists, with two item
    /// types in the bag and two filled equipment slots, so that an edit can land in any kind of
    /// entry.
    /// </summary>
    private static string Sample()
    {
        PlayerPersistentData d = NewGame();
        d.exp = 250; d.reachedStageIdx = 2;
        for (int i = 0; i < 4; i++) d.bagItems.Add(new ItemDataInBag { instID = i + 1, itemType = i % 2 == 0 ? ItemType.ADD_HP_1 : ItemType.CAP, placeIdx = i });
        d.equipItems.Add(new ItemDataInEquip { instID = 9, itemType = (ItemType)1041, slotType = EquipSlotType.LEFT_HAND });
        d.equipItems.Add(new ItemDataInEquip { instID = 10, itemType = ItemType.WINE_BOTTLE, slotType = EquipSlotType.WAIST });
        return JsonUtility.ToJson(d);
    }

    [Fact]
    public void Any_mutation_of_a_stored_record_reads_without_throwing_into_a_record_that_keeps_every_invariant()
    {
        string sample = Sample();
        // Draws one to six edits. Each has a kind (0 deletes, 1 inserts, 2 replaces), an offset
        // within the sample, a length of up to six characters to remove, and the index of the
        // piece to put in.
        Gen<string> mutated =
            from edits in Gen.Select(Gen.Int[0, 2], Gen.Int[0, sample.Length], Gen.Int[0, 6], Gen.Int[0, Pieces.Length - 1]).Array[1, 6]
            select Mutate(sample, edits);
        mutated.Sample(text =>
        {
            var report = new PlayerRecordReader.Report();
            PlayerPersistentData d = PlayerRecordReader.Read(text, NewGame(), report);
            Check(d, NewGame());
            // What was read writes back as a record that reads cleanly into the same values.
            var again = new PlayerRecordReader.Report();
            // Repair must settle in one pass: if a repaired record still lost something when read
            // again, the player's data would change a little at every start.
            PlayerPersistentData back = PlayerRecordReader.Read(JsonUtility.ToJson(d), NewGame(), again);
            Assert.Empty(again.Lost);
            Assert.Equal(Describe(d), Describe(back));
        }, iter: 3000);
    }

    private static string Mutate(string text, (int kind, int at, int length, int piece)[] edits)
    {
        foreach ((int kind, int at0, int length, int piece) in edits)
        {
            // Offsets are drawn for the untouched sample, but earlier edits may have shortened the
            // text, so the offset is cut to the present length. The removed length is limited
            // likewise: at offset 8 of a text of 10, a length of 6 removes 2 characters.
            int at = Math.Min(at0, text.Length);
            text = kind switch
            {
                0 => text.Remove(at, Math.Min(length, text.Length - at)),
                1 => text.Insert(at, Pieces[piece]),
                _ => text.Remove(at, Math.Min(length, text.Length - at)).Insert(at, Pieces[piece]),
            };
        }
        return text;
    }
}
