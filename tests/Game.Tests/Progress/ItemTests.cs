/*
 * Checks the bag and equipment rules of ItemMgr, the effects of items on the player and his
 * figure, and the models that feed the views. The constructor puts the three managers on one
 * object, and the tests then change or inspect the shared saved record through Record. Tests that
 * need item, combo or face rows register a data table first, because effects and models look their
 * rows up there. Models are read directly or, for the fight display, driven by Model.UpdateAll.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.UI;

namespace Game.Tests.Progress;

/// <summary>The bag and the equipment, the items' effects, and the item, skill, profile and in-fight models.</summary>
public class ItemTests : GameTest
{
    private readonly ItemMgr _items;

    /// <summary>
    /// PersistentDataMgr goes on first, so the saved record exists by the time the item and skill
    /// managers are added.
    /// </summary>
    public ItemTests()
    {
        var go = new GameObject("managers");
        go.AddComponent<PersistentDataMgr>();
        _items = go.AddComponent<ItemMgr>();
        go.AddComponent<SkillMgr>();
    }

    /// <summary>
    /// Looked up on each use, so it follows the manager when a load puts a new record in place.
    /// </summary>
    private static PlayerPersistentData Record => PersistentDataMgr.Instance!.Data;

    /// <summary>An item table (hat, second hat, gourd) with its models, in the scene's data registry.</summary>
    public static void Table()
    {
        // Each model is registered as a function that builds a fresh object, under the path made
        // of the equipment folder and the prefab name used in the rows below.
        Resources.Register("Prefabs/Equips/Cap", () => new GameObject("Cap"));
        Resources.Register("Prefabs/Equips/Cap2", () => new GameObject("Cap2"));
        Resources.Register("Prefabs/Equips/Bottle", () => new GameObject("Bottle"));
        var items = new AssetItem { name = "items" };
        // The healing item has an empty prefab name, as it has no model to wear. Texts are built
        // from the type's number, so the hat's brief is b1001, which the item model's test relies
        // on.
        foreach ((ItemType t, string p) in new[] { (ItemType.CAP, "Cap"), ((ItemType)1002, "Cap2"), (ItemType.WINE_BOTTLE, "Bottle"), (ItemType.ADD_HP_1, "") })
            items.items.Add(new ItemAssetData { itemType = t, prefabName = p, name = t.ToString(), brief = "b" + (int)t, spriteName = "s" + (int)t });
        // Called by hand because the asset is made in code; it indexes the rows so that they can
        // be found by type.
        items.OnEnable();
        var go = new GameObject("AssetDataMgr");
        // The object stays inactive until its list is filled, so the registry wakes with the item
        // table already in it.
        go.SetActive(false);
        go.AddComponent<AssetDataMgr>().assets.Add(new AssetData { assetDataType = AssetDataType.ITEM, assetObj = items });
        go.SetActive(true);
    }

    [Fact]
    public void A_full_bag_has_no_free_place_and_refuses_items_and_a_freed_place_is_taken_first()
    {
        // The bag holds 40 entries, and ids 1 to 40 land on places 0 to 39.
        for (int i = 1; i <= 40; i++) Assert.NotNull(_items.AddToBag(i, ItemType.ADD_HP_1));
        Assert.True(_items.FullBag());
        Assert.Equal(-1, _items.GetEmptyBagSlot());
        Assert.Null(_items.AddToBag(ItemType.ADD_HP_2));
        // Id 99 is not in use, so this refusal comes from the full bag and not from a duplicate
        // id.
        Assert.Null(_items.AddToBag(99, ItemType.ADD_HP_2));

        _items.RemoveFromBag(4); // at place 3
        // After the reversal an entry's index no longer equals its place, so the free place can
        // only be found from the placeIdx values.
        Record.bagItems.Reverse(); // whatever the list order
        Assert.Equal(3, _items.GetEmptyBagSlot());
        Assert.Equal(3, _items.AddToBag(ItemType.CAP)!.placeIdx);
        Assert.Null(_items.AddToBag(ItemType.CAP));
    }

    [Fact]
    public void New_ids_are_one_above_the_highest_held_in_bag_or_equipment_and_an_id_is_never_in_the_bag_twice()
    {
        Assert.Equal(1, _items.AddToBag(ItemType.ADD_HP_1)!.instID);
        _items.RemoveFromBag(1);
        _items.AddToBag(3, ItemType.ADD_HP_1);
        _items.AddToBag(5, ItemType.ADD_HP_1);
        // Written straight into the record: the highest id is now 7 in the equipment against 5 in
        // the bag, so the next one must be 8. Counting the bag alone would give 6.
        Record.equipItems.Add(new ItemDataInEquip { instID = 7, itemType = ItemType.CAP, slotType = EquipSlotType.HEAD });
        Assert.Equal(8, _items.AddToBag(ItemType.LOTTERY)!.instID);
        // There is plenty of room in the bag, so it is the id 3 already held that causes the
        // refusal.
        Assert.Null(_items.AddToBag(3, ItemType.LOTTERY));
    }

    [Fact]
    public void Hand_items_take_the_left_then_the_right_hand_then_swap_with_the_left_keeping_places_and_counts()
    {
        // Three hand types in a row, 1041 to 1043, one for each of the bag ids 1 to 3.
        ItemType hand = (ItemType)1041;
        for (int i = 1; i <= 3; i++) _items.AddToBag(i, hand + i - 1);
        // The out flag tells whether a worn item was swapped back into the bag. When it is false
        // the new item's bag entry is still there, and the caller has to remove it, as the next
        // line does.
        ItemDataInEquip? first = _items.AddToEquip(1, hand, out bool r1);
        _items.RemoveFromBag(1);
        ItemDataInEquip? second = _items.AddToEquip(2, hand + 1, out bool r2);
        _items.RemoveFromBag(2);
        Assert.Equal((EquipSlotType.LEFT_HAND, false, EquipSlotType.RIGHT_HAND, false), (first!.slotType, r1, second!.slotType, r2));

        // Read before the swap, because afterwards id 3 is no longer in the bag and its place
        // could not be looked up.
        int place = _items.GetBagItem(3)!.placeIdx;
        ItemDataInEquip? third = _items.AddToEquip(3, hand + 2, out bool r3);
        Assert.True(r3);
        Assert.Equal((EquipSlotType.LEFT_HAND, 3, hand + 2), (third!.slotType, third.instID, third.itemType));
        // The item that left the hand takes over the exact place of the one that replaced it, so
        // one bag entry and two worn items remain.
        ItemDataInBag swapped = _items.GetBagItemBySlotID(place)!;
        Assert.Equal((1, hand), (swapped.instID, swapped.itemType));
        Assert.Equal((1, 2), (Record.bagItems.Count, Record.equipItems.Count));
        Assert.Null(_items.AddToEquip(50, ItemType.CAP, out _)); // not in the bag
        // Id 1 is back in the bag after the swap, so this refusal is not about a missing entry;
        // the type asked for is not one to wear. The flag is false on a refusal.
        Assert.Null(_items.AddToEquip(1, ItemType.ADD_HP_1, out bool none));
        Assert.False(none);
    }

    [Fact]
    public void Arranging_sorts_by_type_and_numbers_the_places()
    {
        // Sorting goes by the number of the type, so the order in which the three are put in here
        // differs from the expected one.
        _items.AddToBag(1, ItemType.WINE_BOTTLE);
        _items.AddToBag(2, ItemType.ADD_HP_1);
        _items.AddToBag(3, ItemType.CAP);
        _items.RemoveFromBag(2);
        _items.AddToBag(2, ItemType.ADD_HP_1);
        // Adding and removing also mark the record, so the flag is cleared to show that arranging
        // marks it by itself.
        PersistentDataMgr.Instance!.Dirty = false;
        _items.ArrangeBag();
        Assert.Equal([(ItemType.ADD_HP_1, 0), (ItemType.CAP, 1), (ItemType.WINE_BOTTLE, 2)], Record.bagItems.Select(b => (b.itemType, b.placeIdx)));
        Assert.True(PersistentDataMgr.Instance.Dirty);
    }

    /// <summary>
    /// With a maximum of 100, ADD_HP_1 gives a tenth, from 50 to 60, and ADD_HP_2 is cut off at
    /// 100. LOTTERY leaves health alone, yet UseItem still returns true for it.
    /// </summary>
    [Theory]
    [InlineData(ItemType.ADD_HP_2, 80f, 100f)]
    [InlineData(ItemType.ADD_HP_1, 50f, 60f)]
    [InlineData(ItemType.LOTTERY, 50f, 50f)]
    public void Healing_items_add_a_share_of_the_maximum_and_never_pass_it(ItemType type, float health, float after)
    {
        Agent1 player = Fighters.Rig.Fighter(Vector3.Zero, kind: AgentType.PLAYER);
        // UseItem receives only the item type, so the fighter has to be recognisable as the player
        // by its tag.
        player.gameObject.tag = "Player";
        player.BlackBoard.maxHealth = 100f;
        player.BlackBoard.health = health;
        Assert.True(ItemEffect.UseItem(type));
        Assert.Equal(after, player.BlackBoard.health, 3);
    }

    [Fact]
    public void Equipment_models_replace_one_another_on_their_attach_point_and_come_off_again()
    {
        Table();
        GameObject figure = UI.UIStartUpTestsFigure.Make("figure");
        // Both hats share the head's attach point, so the second must remove the first. The shoe
        // has no row in this table and must neither fail nor disturb the head.
        ItemEffect.ApplyEquip(new ItemDataInEquip { instID = 1, itemType = ItemType.CAP, slotType = EquipSlotType.HEAD }, figure.transform);
        ItemEffect.ApplyEquip(new ItemDataInEquip { instID = 2, itemType = (ItemType)1002, slotType = EquipSlotType.HEAD }, figure.transform);
        ItemEffect.ApplyEquip(new ItemDataInEquip { instID = 3, itemType = ItemType.SHOE, slotType = EquipSlotType.FOOT }, figure.transform);
        Transform head = figure.transform.Find("root/spine01/spine02/head/attach")!;
        Assert.Equal(1, head.childCount);
        // Only the start of the name is compared, since a copy made from a prefab can carry a
        // suffix.
        Assert.StartsWith("Cap2", head.GetChild(0).name);
        // Taking off the foot item must leave the hat in place; only the matching slot is cleared.
        ItemEffect.UnapplyEquip(EquipSlotType.FOOT, figure.transform);
        Assert.Equal(1, head.childCount);
        ItemEffect.UnapplyEquip(EquipSlotType.HEAD, figure.transform);
        Assert.Equal(0, head.childCount);
    }

    // ---- models ---------------------------------------------------------------------------------------

    private static SpriteAtlas Atlas(string path, params string[] names)
    {
        var atlas = new SpriteAtlas(path);
        foreach (string s in names)
        {
            // The picture itself does not matter: the model picks sprites by name, so a blank 8 by
            // 8 texture is enough.
            Sprite sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f));
            sprite.name = s;
            atlas.Add(sprite);
        }
        Resources.Register(path, atlas);
        return atlas;
    }

    /// <summary>
    /// The level says how many steps from the start are shown, with guiHD_53 for X, guiHD_54 for O
    /// and guiHD_177 for a locked step. Level 3 of X X O X O therefore gives 53, 53, 54 and two
    /// locks. At level 5 nothing is left to learn and the cost is 0.
    /// </summary>
    [Theory]
    [InlineData(3, "guiHD_53,guiHD_53,guiHD_54,guiHD_177,guiHD_177", 700)]
    [InlineData(0, "guiHD_177,guiHD_177,guiHD_177,guiHD_177,guiHD_177", 700)]
    [InlineData(5, "guiHD_53,guiHD_53,guiHD_54,guiHD_53,guiHD_54", 0)]
    public void The_skill_model_shows_the_learned_steps_buttons_and_locks_the_rest(int level, string sprites, int cost)
    {
        Atlas(ViewArena.CombatAtlasPath, "guiHD_53", "guiHD_54", "guiHD_177");
        var combos = new AssetComboOrder { name = "combos" };
        combos.skills.Add(new PlayerComboOrderData { comboType = ComboType.HALF_MOON, brief = "half", learnCost = 700, orders = [OrderAttackType.X, OrderAttackType.X, OrderAttackType.O, OrderAttackType.X, OrderAttackType.O] });
        combos.OnEnable();
        var reg = new GameObject("AssetDataMgr");
        reg.SetActive(false);
        reg.AddComponent<AssetDataMgr>().assets.Add(new AssetData { assetDataType = AssetDataType.PLAYER_COMBO_ORDER, assetObj = combos });
        reg.SetActive(true);
        Record.skills.Add(new PlayerComboData { comboType = ComboType.HALF_MOON, level = level });
        Record.exp = 123;
        var model = new ModelSkill();
        model.Init();
        var data = new ViewSkillData();
        model.GetViewSkillData(ComboType.HALF_MOON, ref data);
        Assert.Equal(sprites, string.Join(",", data.progress.Select(s => s?.name)));
        Assert.Equal((cost, 123, "half"), (data.expCost, data.exp, data.brief));

        // The same data object is passed in again, so cost and text of the previous combo must be
        // overwritten and not merely left unset.
        model.GetViewSkillData(ComboType.JUMP_KILL, ref data); // no row: locked, no cost, a warning
        Assert.Equal((0, ""), (data.expCost, data.brief));
        Assert.Single(Warnings, w => w.Contains("no row"));
    }

    [Fact]
    public void The_profile_model_makes_ten_heads_in_order_named_by_fighter_kind()
    {
        var faces = new AssetFace { name = "faces" };
        faces.faces.Add(new FaceData { agentType = AgentType.PLAYER, name = "Kaito", sword = 85 });
        faces.OnEnable();
        var reg = new GameObject("AssetDataMgr");
        reg.SetActive(false);
        reg.AddComponent<AssetDataMgr>().assets.Add(new AssetData { assetDataType = AssetDataType.FACE, assetObj = faces });
        reg.SetActive(true);
        var model = new ModelFace();
        model.Init();
        List<GameObject> heads = model.GetHeads();
        // Each name is the number of a fighter kind, and 9 is the player, whose row was added
        // above. Later calls turn the name back into the kind, so name and order both matter.
        Assert.Equal(["9", "11", "2", "0", "5", "4", "6", "10", "12", "7"], heads.Select(h => h.name));
        Assert.Equal(("Kaito", 85f), (model.GetName("9"), model.GetSword("9")));
        // The first name is no number at all, and the second is a kind without a row; both give
        // the empty answer instead of failing.
        Assert.Equal(("", 0f), (model.GetName("not a kind"), model.GetSword("2")));
        Assert.Null(model.GetDisplayTarget("9"));
    }

    [Fact]
    public void The_item_model_reads_cells_named_id_dash_type_and_leaves_other_names_alone()
    {
        Table();
        var model = new ModelItem();
        // Start values that occur in no cell name, so a call that writes nothing can be told from
        // one that does.
        int id = -5;
        ItemType type = ItemType.LOTTERY;
        model.GetItemData(new GameObject("12-1001"), ref id, ref type);
        Assert.Equal((12, ItemType.CAP), (id, type));
        // A name that does not have the form id-type leaves both ref arguments at what the
        // previous call wrote.
        model.GetItemData(new GameObject("EmptySlot"), ref id, ref type);
        Assert.Equal((12, ItemType.CAP), (id, type));
        string name = "keep", brief = "keep";
        // For a type without a row the texts passed in stay as they are, so callers must not take
        // them for fresh values.
        model.GetItemData((ItemType)3333, ref name, ref brief);
        Assert.Equal(("keep", "keep"), (name, brief));
        model.GetItemData(ItemType.CAP, ref name, ref brief);
        Assert.Equal(("CAP", "b1001"), (name, brief));
        _items.AddToBag(12, ItemType.CAP);
        // The id is taken from the cell's name and then looked for in the bag, which is why item
        // 12 has to be added first.
        Assert.True(model.InBag(new GameObject("12-1001")));
        Assert.False(model.InBag(null));
        Assert.Null(model.GetItemSprite((ItemType)3333)); // no row: a warning, no picture
    }

    [Fact]
    public void The_in_fight_model_pushes_health_on_change_sets_the_target_bar_to_0_without_a_target_and_never_pushes_nan()
    {
        var view = new ViewArena();
        var model = new ModelArena();
        view.Open(false);
        Agent1 player = Fighters.Rig.Fighter(Vector3.Zero, kind: AgentType.PLAYER);
        player.gameObject.tag = "Player";
        player.BlackBoard.health = 30f;
        player.BlackBoard.maxHealth = 60f;
        Record.exp = 42;
        Model.UpdateAll();
        // 30 of 60 gives 0.5. No target is set yet, so its bar is pushed as 0.
        Assert.Equal((0.5f, 0f, 42), (view.HPPlayerShown, view.HPTargetShown, view.ExpShown));

        Agent1 target = Fighters.Rig.Fighter(new Vector3(3f, 0f, 0f));
        target.BlackBoard.maxHealth = 0f; // a fighter without a maximum: 0, not NaN
        model.Target = target;
        Model.UpdateAll();
        Assert.Equal(0f, view.HPTargetShown);
        target.BlackBoard.maxHealth = 100f;
        target.BlackBoard.health = 100f;
        Model.UpdateAll();
        Assert.Equal(1f, view.HPTargetShown);
        view.Close();
        // An open view would now be sent 10 of 100, that is 0.1; the old value of 1 shows that
        // nothing arrived.
        target.BlackBoard.health = 10f;
        Model.UpdateAll(); // closed: nothing pushed
        Assert.Equal(1f, view.HPTargetShown);
        // 5 divided by 0 would be infinity in floating point, so a maximum of 0 has to be caught
        // before the division.
        Assert.Equal(0f, ModelArena.HealthFraction(new BlackBoard1 { health = 5f, maxHealth = 0f }));
    }
}
