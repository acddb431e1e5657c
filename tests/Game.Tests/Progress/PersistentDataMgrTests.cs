/*
 * Checks when the saved record is loaded, held back and written, and how worn items get their
 * models on the player's figure. PersistentDataMgr keeps the record in memory with a Dirty flag,
 * writes it as JSON text into PlayerPrefs, and PlayerPrefs keeps a file on disk; the first group
 * of tests watches these stages separately. Time is moved by hand through Frames in steps of 0.25,
 * so the frame counts are part of what is tested. The second group fills the item table and the
 * record, then applies the equipment to a bare bone tree.
 */
using System.Numerics;
using Engine;
using Engine.Persistence;
using Game.Tests.Fighters;

namespace Game.Tests.Progress;

public class PersistentDataMgrTests : GameTest
{
    /// <summary>
    /// The object is inactive while newGame fills the record, so the start-up load meets it already
    /// filled. The one frame at the end leaves the clock at 0.25, from which the tests below count.
    /// </summary>
    private static PersistentDataMgr Manager(Action<PlayerPersistentData>? newGame = null)
    {
        var go = new GameObject("saved");
        go.SetActive(false);
        PersistentDataMgr mgr = go.AddComponent<PersistentDataMgr>();
        newGame?.Invoke(mgr.Data);
        go.SetActive(true);
        Frames(1, 0.25f); // starts: loads
        return mgr;
    }

    /// <summary>
    /// What PlayerPrefs holds in memory, which can be ahead of the file that OnDisk reads.
    /// </summary>
    private static string Stored => PlayerPrefs.GetString(PersistentDataMgr.key, "");

    [Fact]
    public void A_first_run_keeps_the_new_game_record_and_writes_it_only_after_a_change()
    {
        PersistentDataMgr mgr = Manager(d => d.skills.Add(new PlayerComboData { comboType = ComboType.RAISE_WAVE, level = 3 }));
        Assert.Single(mgr.Data.skills);
        // 60 frames make 15 units of time, well past the hold-back of 10, so the missing write is
        // due to the unset Dirty flag alone.
        Frames(60, 0.25f);
        Assert.Equal("", Stored);
        mgr.Data.exp = 5;
        mgr.Dirty = true;
        // The hold-back is already over, so the change is written in the very next frame.
        Frames(1, 0.25f);
        Assert.Contains("\"exp\":5", Stored);
        Assert.False(mgr.Dirty);
    }

    [Fact]
    public void Changes_wait_for_the_hold_back_period_and_then_are_written_in_the_next_frame()
    {
        PersistentDataMgr mgr = Manager(); // started at 0.25, so nothing is written before 10.25
        Frames(4, 0.25f);
        mgr.Data.reachedStageIdx = 2;
        mgr.Dirty = true;
        // The clock stands at 1.25 after the first four frames, and 35 more add 8.75, which stops
        // one frame short of the limit.
        Frames(35, 0.25f); // 10.0
        Assert.Equal("", Stored);
        Frames(1, 0.25f); // 10.25
        Assert.Contains("\"reachedStageIdx\":2", Stored);
        mgr.Data.reachedStageIdx = 3;
        mgr.Data.money = 7;
        mgr.Dirty = true;
        // One frame is enough for the second change: the hold-back runs once from the start and
        // does not begin again after a write.
        Frames(1, 0.25f);
        Assert.Contains("\"reachedStageIdx\":3", Stored);
    }

    [Fact]
    public void A_record_written_and_read_back_keeps_every_field_and_list_order()
    {
        PersistentDataMgr mgr = Manager();
        PlayerPersistentData d = mgr.Data;
        d.exp = 1234; d.money = 56; d.reachedStageIdx = 4; d.presentCharacters[3] = true;
        // Ids and places both run against the list order, so a save that sorted the entries would
        // be noticed.
        d.bagItems.Add(new ItemDataInBag { instID = 3, itemType = ItemType.ADD_HP_2, placeIdx = 7 });
        d.bagItems.Add(new ItemDataInBag { instID = 1, itemType = ItemType.CAP, placeIdx = 0 });
        d.equipItems.Add(new ItemDataInEquip { instID = 9, itemType = ItemType.MASK, slotType = EquipSlotType.FACE });
        d.skills.Add(new PlayerComboData { comboType = ComboType.HALF_MOON, level = 5 });
        mgr.Dirty = true;
        mgr.Save();

        mgr.Load();
        PlayerPersistentData r = mgr.Data;
        // Loading replaces the record object, so a reference to Data taken before a load points at
        // the old one afterwards.
        Assert.NotSame(d, r);
        Assert.Equal((1234, 56, 4, true), (r.exp, r.money, r.reachedStageIdx, r.presentCharacters[3]));
        Assert.Equal([(3, ItemType.ADD_HP_2, 7), (1, ItemType.CAP, 0)], r.bagItems.Select(i => (i.instID, i.itemType, i.placeIdx)));
        Assert.Equal((9, ItemType.MASK, EquipSlotType.FACE), (r.equipItems[0].instID, r.equipItems[0].itemType, r.equipItems[0].slotType));
        Assert.Equal((ComboType.HALF_MOON, 5), (r.skills[0].comboType, r.skills[0].level));
        Assert.False(mgr.Dirty);
    }

    private static string OnDisk()
    {
        // Reads the real file, not the values in memory; a file that does not exist yet counts as
        // empty text.
        string file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        return File.Exists(file) ? File.ReadAllText(file) : "";
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("scene change")]
    [InlineData("write")]
    public void A_change_reaches_the_disk_at_once_on_quit_and_scene_change_and_with_every_write(string moment)
    {
        SceneManager.Register("Next", _ => { });
        PersistentDataMgr mgr = Manager();
        // Keeps the manager alive through the scene change, so its Dirty flag can still be read at
        // the end.
        EngineObject.DontDestroyOnLoad(mgr.gameObject);
        Frames(4, 0.25f); // still held back
        mgr.Data.reachedStageIdx = 4;
        mgr.Dirty = true;
        Frames(1, 0.25f);
        // The clock is at 1.5, so the change is still held back, and what brings it to the file
        // below is the moment under test.
        Assert.DoesNotContain("reachedStageIdx", OnDisk());
        switch (moment)
        {
            case "quit": Application.Quit(); break;
            case "scene change": SceneManager.LoadScene("Next"); break;
            default: Frames(40, 0.25f); break; // past the hold-back period: the frame's write goes to the disk too
        }
        // The record is JSON text stored as a string inside the file, so its quotes appear there
        // with a backslash before them.
        Assert.Contains("reachedStageIdx\\\":4", OnDisk());
        Assert.False(mgr.Dirty);
    }

    [Fact]
    public void A_stored_record_with_missing_lists_reads_as_empty_lists()
    {
        ExpectErrors();
        // Three kinds of damage in one text: a negative number, which becomes 0, a null list,
        // which becomes empty, and an array that is too short, which is filled up to full length
        // while its first value is kept.
        PlayerPrefs.SetString(PersistentDataMgr.key, "{\"exp\":-40,\"bagItems\":null,\"presentCharacters\":[true]}");
        PersistentDataMgr mgr = Manager();
        Assert.Equal(0, mgr.Data.exp);
        Assert.Empty(mgr.Data.bagItems);
        Assert.Equal(PlayerPersistentData.PresentCharacterCount, mgr.Data.presentCharacters.Length);
        Assert.True(mgr.Data.presentCharacters[0]);
        Assert.Single(Errors, e => e.Contains("\"exp\" is -40")); // a value the text does not keep: the original is kept aside
    }
}

/// <summary>
/// The managers are created inside the one test that needs them and not in a constructor, because
/// the last test depends on there being no item manager.
/// </summary>
public class ItemMgrTests : GameTest
{
    private static void Table(params (ItemType type, string prefab)[] rows)
    {
        var items = new AssetItem { name = "items" };
        foreach ((ItemType t, string p) in rows) items.items.Add(new ItemAssetData { itemType = t, prefabName = p });
        items.OnEnable(); // indexes the rows, as loading does
        var go = new GameObject("AssetDataMgr");
        // Inactive until the table is in the list, so the registry does not wake up empty.
        go.SetActive(false);
        go.AddComponent<AssetDataMgr>().assets.Add(new AssetData { assetDataType = AssetDataType.ITEM, assetObj = items });
        go.SetActive(true);
    }

    /// <summary>A figure tagged "Player" with the three attach points.</summary>
    private static GameObject Figure()
    {
        var player = new GameObject("Player") { tag = "Player" };
        foreach (string bone in new[] { "root/spine01/spine02/head/face", "root/spine01" })
        {
            Transform parent = player.transform;
            foreach (string part in bone.Split('/'))
            {
                // A bone that is already there is used again, so the two paths share root and
                // spine01 instead of growing separate branches.
                Transform? c = parent.Find(part);
                if (c is null)
                {
                    c = new GameObject(part).transform;
                    c.SetParent(parent, false);
                }
                parent = c;
            }
        }
        // The attach points are added once the bones stand; the models are hung on these children
        // and not on the bones themselves.
        foreach (string bone in new[] { "root/spine01/spine02/head", "root/spine01/spine02/head/face", "root/spine01" })
            new GameObject("attach").transform.SetParent(player.transform.Find(bone)!, false);
        return player;
    }

    [Fact]
    public void Every_equipped_head_face_and_waist_item_hangs_its_model_on_its_attach_point_and_the_others_none()
    {
        Resources.Register("Prefabs/Equips/Cap", () => new GameObject("Cap"));
        Resources.Register("Prefabs/Equips/Cap2", () => new GameObject("Cap2"));
        Resources.Register("Prefabs/Equips/Bottle", () => new GameObject("Bottle"));
        Resources.Register("Prefabs/Equips/Shoe", () => new GameObject("Shoe"));
        Table((ItemType.CAP, "Cap"), ((ItemType)1002, "Cap2"), (ItemType.WINE_BOTTLE, "Bottle"), (ItemType.SHOE, "Shoe"));
        var managers = new GameObject("managers");
        PersistentDataMgr saved = managers.AddComponent<PersistentDataMgr>();
        ItemMgr items = managers.AddComponent<ItemMgr>();
        // Two items claim the head, and they are applied in list order, so the later one, id 4, is
        // the one left. The shoe has a row and a model but no attach point, so it must show
        // nowhere.
        saved.Data.equipItems.Add(new ItemDataInEquip { instID = 1, itemType = ItemType.CAP, slotType = EquipSlotType.HEAD });
        saved.Data.equipItems.Add(new ItemDataInEquip { instID = 2, itemType = ItemType.SHOE, slotType = EquipSlotType.FOOT });
        saved.Data.equipItems.Add(new ItemDataInEquip { instID = 3, itemType = ItemType.WINE_BOTTLE, slotType = EquipSlotType.WAIST });
        saved.Data.equipItems.Add(new ItemDataInEquip { instID = 4, itemType = (ItemType)1002, slotType = EquipSlotType.HEAD });
        GameObject player = Figure();
        // The call takes no argument and finds the figure itself, so the tagged figure has to
        // exist before it.
        items.ApplyAllEquips();
        Transform head = player.transform.Find("root/spine01/spine02/head/attach")!;
        Assert.Equal(1, head.childCount);
        Assert.StartsWith("Cap2", head.GetChild(0).name); // the second head item replaced the first
        Assert.Equal(1, player.transform.Find("root/spine01/attach")!.childCount);
        Assert.Equal(0, player.transform.Find("root/spine01/spine02/head/face/attach")!.childCount);
        // Hanging a model under the bone must not leave it scaled.
        Assert.Equal(Vector3.One, head.GetChild(0).localScale);
    }

    /// <summary>
    /// The head band runs from 1001 to 1010 with both ends included, and the face band starts at
    /// 1011. 1000 lies just below the first band and is not equipment.
    /// </summary>
    [Theory]
    [InlineData(1001, true, false)]
    [InlineData(1010, true, false)]
    [InlineData(1011, false, true)]
    [InlineData(1000, false, false)]
    [InlineData(3, false, false)]
    public void The_bands_of_ten_sort_equipment_by_body_part(int type, bool head, bool face)
    {
        Assert.Equal(head, ItemMgr.ItemCatalog.IsHeadStuff((ItemType)type));
        Assert.Equal(face, ItemMgr.ItemCatalog.IsFaceStuff((ItemType)type));
        Assert.Equal(type > 1000, ItemMgr.ItemCatalog.IsEquip((ItemType)type));
    }

    [Fact]
    public void The_player_wakes_dressed_and_warns_when_no_item_manager_is_there()
    {
        // Creating the fighter is enough to make it look for its equipment. Without an item
        // manager it logs a warning and still comes to life.
        Agent1 alone = Rig.Fighter(Vector3.Zero, kind: AgentType.PLAYER);
        Assert.Contains(Warnings, w => w.Contains("no item manager"));
        Assert.NotNull(alone);
    }
}
