/*
 * Sends UI messages through the facade and compares the calls that reach the screens with an
 * expected list. The constructor brings up the managers and the facade, then creates recording
 * screens that append to the shared list _calls, joined with | for comparison. Send takes a
 * message from its pool, fills it, sends it and checks that it went back once. Tests also look at
 * the saved record, the scene, the clock and the figures' attach points, because handlers change
 * those as well as the screens. Screens register themselves when constructed and are fetched later
 * by number through View.Get.
 */
using System.Numerics;
using Engine;
using Ombrel.Message;
using Ombrel.Pattern;
using Ombrel.Scene;
using Ombrel.UI;

namespace Game.Tests.UI;

/// <summary>
/// The 28 UI messages against screens that record the calls they receive, with the real managers behind them
/// (saved record, items, skills, scene loader).
/// </summary>
public class MessageHandlerTests : GameTest
{
    /// <summary>
    /// Filled by all recording screens in the order the calls happen. Tests clear it between steps
    /// so that each comparison covers one step only.
    /// </summary>
    private readonly List<string> _calls = new();
    private readonly UIFacadeComponent _ui;

    public MessageHandlerTests()
    {
        var services = new GameObject("services");
        // The object stays inactive until it has all its components, so that the managers wake
        // together and none of them looks for one not yet added.
        services.SetActive(false);
        var combos = new AssetComboOrder { name = "combos" };
        // Called by hand so that the combo asset is set up before the asset manager, and through
        // it the skill manager, gets to use it.
        combos.OnEnable();
        services.AddComponent<AssetDataMgr>().assets.Add(new AssetData { assetDataType = AssetDataType.PLAYER_COMBO_ORDER, assetObj = combos });
        services.AddComponent<PersistentDataMgr>();
        services.AddComponent<ItemMgr>();
        services.AddComponent<SkillMgr>();
        services.AddComponent<SceneMgr>();
        _ui = services.AddComponent<UIFacadeComponent>();
        services.SetActive(true);
        EngineObject.DontDestroyOnLoad(services); // the UI root and the managers serve every scene
        // The new objects are not stored here: constructing a view or model is enough for View.Get
        // and Model.Get to find it.
        new RecArena(_calls);
        new ModelArena();
        new RecItem(_calls);
        new RecSkill(_calls);
        new RecFace(_calls);
        new RecAbout(_calls);
        new RecMenu(_calls);
        new RecStory(_calls);
        new RecSelect(_calls);
        new RecLoading(_calls);
        Frames(1); // the UI root starts: the 28 handlers
        // Drops whatever the screens recorded during start-up, so that a test sees only the calls
        // its own messages cause.
        _calls.Clear();
    }

    /// <summary>
    /// Opening, closing and the target panel run the real code first and record afterwards, so a
    /// call made inside Open is listed before Open itself. Pause, resume and the to-do notice are
    /// only recorded.
    /// </summary>
    private sealed class RecArena(List<string> calls) : ViewArena
    {
        public override void ShowTargetPanel() { base.ShowTargetPanel(); calls.Add("ShowTargetPanel"); }
        public override void HideTargetPanel() { base.HideTargetPanel(); calls.Add("HideTargetPanel"); }
        public override void OnPause() => calls.Add("OnPause");
        public override void OnResume() => calls.Add("OnResume");
        public override void ShowTodo() => calls.Add("ShowTodo");
        public override void Open(bool last) { base.Open(last); calls.Add($"Arena.Open({last})"); }
        public override void Close() { base.Close(); calls.Add("Arena.Close"); }
    }

    /// <summary>
    /// The list operations are replaced by recordings, so no bag or equipment widgets are needed.
    /// CreateEquipItem still runs the base method for its return value, and Open and Close do so to
    /// keep the view's visible state right.
    /// </summary>
    private sealed class RecItem(List<string> calls) : ViewItem
    {
        /// <summary>
        /// Stands in for the figure shown on the item screen, with the same attach points as the
        /// player, so that tests can see what is hung on it.
        /// </summary>
        public readonly Transform Display = UIStartUpTestsFigure.Make("display").transform;
        public override Transform? PlayerDisplay => Display;
        public override void AddItem(ItemDataInBag b) => calls.Add($"AddItem({b.instID})");
        public override void RefreshBag() => calls.Add("RefreshBag");
        public override void RemoveBagItemSelected() => calls.Add("RemoveBagItemSelected");
        public override void RemoveEquipItemSelected() => calls.Add("RemoveEquipItemSelected");
        public override void ExchangeDataWithBagItemSelected(EquipSlotType s) => calls.Add($"Exchange({s})");
        public override ItemDataInEquip? CreateEquipItem(EquipSlotType s) { calls.Add($"CreateEquipItem({s})"); return base.CreateEquipItem(s); }
        public override void Open(bool last) { base.Open(last); calls.Add($"Item.Open({last})"); }
        public override void Close() { base.Close(); calls.Add("Item.Close"); }
    }

    private sealed class RecSkill(List<string> calls) : ViewSkill
    {
        /// <summary>
        /// Recorded after the base call. Opening the screen loads a skill on the way, which is why
        /// LoadSkill comes before Skill.Open in the expected list.
        /// </summary>
        public override void LoadSkill(ComboType c) { base.LoadSkill(c); calls.Add($"LoadSkill({c})"); }
        public override void Open(bool last) { base.Open(last); calls.Add($"Skill.Open({last})"); }
        public override void Close() { base.Close(); calls.Add("Skill.Close"); }
    }

    private sealed class RecFace(List<string> calls) : ViewFace
    {
        public override void Open(bool last) { base.Open(last); calls.Add($"VIEW_FACE.Open({last})"); }
        public override void Close() { base.Close(); calls.Add("VIEW_FACE.Close"); }
    }

    private sealed class RecAbout(List<string> calls) : ViewAbout
    {
        public override void Open(bool last) { base.Open(last); calls.Add($"VIEW_ABOUT.Open({last})"); }
        public override void Close() { base.Close(); calls.Add("VIEW_ABOUT.Close"); }
    }

    private sealed class RecMenu(List<string> calls) : ViewMainMenu
    {
        public override void Open(bool last) { base.Open(last); calls.Add($"VIEW_MAIN_MENU.Open({last})"); }
        public override void Close() { base.Close(); calls.Add("VIEW_MAIN_MENU.Close"); }
    }

    private sealed class RecStory(List<string> calls) : ViewOpenStory
    {
        public override void Open(bool last) { base.Open(last); calls.Add($"VIEW_OPEN_STORY.Open({last})"); }
        public override void Close() { base.Close(); calls.Add("VIEW_OPEN_STORY.Close"); }
    }

    private sealed class RecSelect(List<string> calls) : ViewSelectStage
    {
        public override void Open(bool last) { base.Open(last); calls.Add($"VIEW_SELECT_STAGE.Open({last})"); }
        public override void Close() { base.Close(); calls.Add("VIEW_SELECT_STAGE.Close"); }
    }

    private sealed class RecLoading(List<string> calls) : ViewLoading
    {
        /// <summary>
        /// Also records the stage index the loading screen holds at that moment, which shows
        /// whether the handler set it before opening the screen.
        /// </summary>
        public override void Open(bool last) { base.Open(last); calls.Add($"Loading.Open({last}) stage {tarStageIdx}"); }
        public override void Close() { base.Close(); calls.Add("Loading.Close"); }
    }

    /// <summary>
    /// The idle count is read after the message is taken, so a correct send raises it by exactly
    /// one. A handler that kept the message would leave the count as it was, and a double return
    /// would raise it by two. The message is back in the pool afterwards and must not be used any
    /// more.
    /// </summary>
    private void Send<T>(Action<T>? fill = null) where T : UIMsg<T>, new()
    {
        T msg = UIMsg<T>.pool.Get();
        fill?.Invoke(msg);
        int idle = UIMsg<T>.pool.Count;
        _ui.SendMsg(msg);
        Assert.Equal(idle + 1, UIMsg<T>.pool.Count); // given back once, after its handler
    }

    private static PlayerPersistentData Record => PersistentDataMgr.Instance!.Data;

    /// <summary>
    /// Each row is a message id and the calls expected from it, in order. An empty text means that
    /// the message is accepted and no screen is called.
    /// </summary>
    [Theory]
    [InlineData(7, "VIEW_FACE.Open(True)")]
    [InlineData(8, "VIEW_FACE.Close")]
    [InlineData(17, "Item.Open(True)")]
    [InlineData(18, "Item.Close")]
    [InlineData(19, "LoadSkill(RAISE_WAVE)|Skill.Open(True)")]
    [InlineData(20, "Skill.Close")]
    [InlineData(21, "VIEW_ABOUT.Open(True)")]
    [InlineData(22, "VIEW_ABOUT.Close")]
    [InlineData(23, "ShowTodo")]
    [InlineData(24, "")]
    [InlineData(27, "VIEW_MAIN_MENU.Close|VIEW_OPEN_STORY.Open(False)")]
    [InlineData(28, "")]
    [InlineData(13, "RefreshBag")]
    public void Messages_without_a_payload_reach_their_screens(int id, string calls)
    {
        // The concrete type depends on the id, so the generic Send cannot be used. The last arm
        // serves id 13, and the assertion below confirms that each pooled message carries the id
        // of its row.
        Message msg = id switch
        {
            7 => MsgOpenFace.pool.Get(), 8 => MsgCloseFace.pool.Get(), 17 => MsgOpenItem.pool.Get(), 18 => MsgCloseItem.pool.Get(),
            19 => MsgOpenSkill.pool.Get(), 20 => MsgCloseSkill.pool.Get(), 21 => MsgOpenAbout.pool.Get(), 22 => MsgCloseAbout.pool.Get(),
            23 => MsgOpenBet.pool.Get(), 24 => MsgCloseBet.pool.Get(), 27 => MsgOpenOpenStory.pool.Get(), 28 => MsgCloseOpenStory.pool.Get(),
            _ => MsgArrangeItem.pool.Get(),
        };
        Assert.Equal(id, msg.msgID);
        _ui.SendMsg(msg);
        Assert.Equal(calls, string.Join("|", _calls));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Play_or_pause_stops_and_restores_the_clock_and_never_resumes_into_a_frozen_game()
    {
        // The handler goes into a facade of its own so that the test can read PreTimeScale, and
        // its two halves start from handlers with nothing remembered.
        var handler = new MessageHandlerPlayOrPause();
        var fresh = new UIFacade(null);
        fresh.RegisterMessage(25, handler);
        void Play(bool force) { MsgPlayOrPause m = MsgPlayOrPause.pool.Get(); m.forcePlay = force; fresh.SendMsg(m); }

        // Half speed rather than 1, so that restoring the remembered value can be told from simply
        // setting the clock to normal.
        Time.timeScale = 0.5f;
        Play(true); // running and forced: nothing
        Assert.Equal(0.5f, Time.timeScale);
        Play(false);
        Assert.Equal((0f, 0.5f), (Time.timeScale, handler.PreTimeScale));
        Play(true); // paused: resumes whatever forcePlay says
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Equal("OnPause|OnResume", string.Join("|", _calls));

        var untouched = new MessageHandlerPlayOrPause();
        var other = new UIFacade(null);
        other.RegisterMessage(25, untouched);
        // With the clock at 0 the message counts as a resume, but this handler never paused and
        // holds no earlier speed. Restoring a zero would leave the game frozen, so it goes to 1.
        Time.timeScale = 0f; // stopped by someone else: nothing was remembered
        MsgPlayOrPause m2 = MsgPlayOrPause.pool.Get();
        m2.forcePlay = false;
        other.SendMsg(m2);
        Assert.Equal(1f, Time.timeScale);
        Time.timeScale = 1f;
    }

    /// <summary>
    /// A cost of 0 stands for a skill with nothing left to learn and changes nothing, however much
    /// experience there is. With a cost of 1000, 999 is refused, while exactly 1000 is enough and
    /// leaves 0, with the level going from 3 to 4.
    /// </summary>
    [Theory]
    [InlineData(0, 5000, 5000, 3, "该技能已满级")]
    [InlineData(1000, 999, 999, 3, "经验值不足")]
    [InlineData(1000, 1000, 0, 4, null)]
    public void Learning_a_skill_pays_only_when_the_experience_covers_the_cost(int cost, int exp, int expAfter, int levelAfter, string? line)
    {
        Record.exp = exp;
        Record.skills.Add(new PlayerComboData { comboType = ComboType.HALF_MOON, level = 3 });
        Send<MsgLearnSkill>(m => { m.comboType = ComboType.HALF_MOON; m.expCost = cost; });
        Assert.Equal(expAfter, Record.exp);
        Assert.Equal(levelAfter, SkillMgr.Instance!.GetSkillLevel(ComboType.HALF_MOON));
        if (line is null) Assert.Equal("LoadSkill(HALF_MOON)", string.Join("|", _calls));
        else Assert.Empty(_calls);
    }

    [Fact]
    public void A_skill_that_cannot_rise_costs_nothing()
    {
        Record.exp = 2000;
        // Level 5 is the highest. The experience covers the cost here, so only the failed level
        // rise can stop the payment.
        Record.skills.Add(new PlayerComboData { comboType = ComboType.HALF_MOON, level = 5 });
        Send<MsgLearnSkill>(m => { m.comboType = ComboType.HALF_MOON; m.expCost = 1000; });
        Assert.Equal(2000, Record.exp);
        Assert.Single(Warnings, w => w.Contains("nothing was paid"));
    }

    [Fact]
    public void Equipping_goes_to_a_free_slot_or_swaps_and_dresses_both_figures_and_unequipping_undresses_them()
    {
        ExpectErrors();
        Progress.ItemTests.Table();
        GameObject player = UIStartUpTestsFigure.Make("Player");
        var view = (RecItem)View.Get(7)!;
        ItemMgr items = ItemMgr.Instance!;
        // The two items land in cells 0 and 1, which matters for the swap further down.
        items.AddToBag(1, ItemType.CAP);
        items.AddToBag(2, (ItemType)1002);

        Send<MsgLoadItem>(m => { m.instID = 1; m.itemType = ItemType.CAP; }); // free slot
        Assert.Equal("RemoveBagItemSelected|CreateEquipItem(HEAD)", string.Join("|", _calls));
        Assert.Equal(1, items.GetEquipItem(EquipSlotType.HEAD)!.instID);
        Assert.False(items.ExistInBag(1));
        // Both figures must carry the model: the player in the scene and the one on the item
        // screen.
        Assert.StartsWith("Cap", player.transform.Find("root/spine01/spine02/head/attach")!.GetChild(0).name);
        Assert.StartsWith("Cap", view.Display.Find("root/spine01/spine02/head/attach")!.GetChild(0).name);

        _calls.Clear();
        Send<MsgLoadItem>(m => { m.instID = 2; m.itemType = (ItemType)1002; }); // taken slot: a swap
        Assert.Equal("Exchange(HEAD)", string.Join("|", _calls));
        Assert.Equal((2, (ItemType)1002), (items.GetEquipItem(EquipSlotType.HEAD)!.instID, items.GetEquipItem(EquipSlotType.HEAD)!.itemType));
        // The cap comes back into cell 1, the one the new item left, although cell 0 is free as
        // well. A swap therefore needs no spare cell and works with a full bag.
        Assert.Equal((1, ItemType.CAP, 1), (items.GetBagItemBySlotID(1)!.instID, items.GetBagItemBySlotID(1)!.itemType, items.GetBagItemBySlotID(1)!.placeIdx));
        Assert.StartsWith("Cap2", player.transform.Find("root/spine01/spine02/head/attach")!.GetChild(0).name);

        _calls.Clear();
        Send<MsgUnloadItem>(m => { m.instID = 2; m.itemType = (ItemType)1002; });
        // The equipment entry is removed from the screen before the item appears in the bag list.
        Assert.Equal("RemoveEquipItemSelected|AddItem(2)", string.Join("|", _calls));
        Assert.Empty(Record.equipItems);
        Assert.Equal(0, player.transform.Find("root/spine01/spine02/head/attach")!.childCount);
        Assert.Equal(0, view.Display.Find("root/spine01/spine02/head/attach")!.childCount);

        _calls.Clear();
        // Three requests that do not match the record. None may reach a screen or change the bag,
        // which still holds both items.
        Send<MsgUnloadItem>(m => { m.instID = 2; }); // not equipped: nothing, silently
        Send<MsgLoadItem>(m => { m.instID = 1; m.itemType = ItemType.ADD_HP_1; }); // wrong type for that item
        Send<MsgLoadItem>(m => { m.instID = 77; m.itemType = ItemType.CAP; }); // not in the bag
        Assert.Empty(_calls);
        Assert.Equal(2, Record.bagItems.Count);
    }

    [Fact]
    public void A_non_equipment_item_is_refused_with_the_load_error_and_a_full_bag_keeps_the_worn_item()
    {
        ExpectErrors();
        ItemMgr items = ItemMgr.Instance!;
        items.AddToBag(1, ItemType.LOTTERY);
        Send<MsgLoadItem>(m => { m.instID = 1; m.itemType = ItemType.LOTTERY; });
        Assert.Single(Errors, e => e == "fail to load item, the item type is LOTTERY");
        Assert.True(items.ExistInBag(1));

        Record.equipItems.Add(new ItemDataInEquip { instID = 100, itemType = ItemType.MASK, slotType = EquipSlotType.FACE });
        // The lottery ticket and items 2 to 40 fill all 40 cells. Taking off the mask would need
        // one more, so it has to stay worn, and no screen may be told otherwise.
        for (int i = 2; i <= 40; i++) items.AddToBag(i, ItemType.ADD_HP_1);
        Send<MsgUnloadItem>(m => { m.instID = 100; m.itemType = ItemType.MASK; });
        Assert.NotNull(items.GetEquipItem(100));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Equipping_and_unequipping_with_no_player_in_the_scene_change_the_record_and_dress_the_display_only()
    {
        Progress.ItemTests.Table();
        var view = (RecItem)View.Get(7)!;
        // Only the display figure exists in this test. The waist item hangs on the attach point
        // directly under spine01, and the missing player must cause no error.
        ItemMgr.Instance!.AddToBag(1, ItemType.WINE_BOTTLE);
        Send<MsgLoadItem>(m => { m.instID = 1; m.itemType = ItemType.WINE_BOTTLE; });
        Assert.Equal(EquipSlotType.WAIST, Record.equipItems.Single().slotType);
        Assert.Equal(1, view.Display.Find("root/spine01/attach")!.childCount);
        Send<MsgUnloadItem>(m => { m.instID = 1; m.itemType = ItemType.WINE_BOTTLE; });
        Assert.Equal(0, view.Display.Find("root/spine01/attach")!.childCount);
        Assert.Single(Record.bagItems);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Discard_add_and_use_change_the_bag_and_an_item_that_cannot_act_stays()
    {
        ItemMgr items = ItemMgr.Instance!;
        items.AddToBag(5, ItemType.ADD_HP_1);
        Send<MsgDiscardItem>(m => m.instID = 5);
        Assert.Empty(Record.bagItems);
        // The discard emptied the bag, so this item gets id 1 and the next one id 2. Both are in
        // the record, but only the second, added while the view is open, is passed to AddItem.
        Send<MsgAddBagItem>(m => m.itemType = ItemType.ADD_HP_2); // the item view is closed: not shown
        View.Get(7)!.Open(true);
        Send<MsgAddBagItem>(m => m.itemType = ItemType.BUDDY);
        Assert.Equal([(1, ItemType.ADD_HP_2), (2, ItemType.BUDDY)], Record.bagItems.Select(b => (b.instID, b.itemType)));
        Assert.Equal("RemoveBagItemSelected|Item.Open(True)|AddItem(2)", string.Join("|", _calls));

        _calls.Clear();
        // Using an item removes it only if it had an effect. With no player there is nobody to
        // heal, so the bag keeps both items.
        Send<MsgUseItem>(m => { m.instID = 1; m.itemType = ItemType.ADD_HP_2; }); // no player: kept
        Assert.Equal(2, Record.bagItems.Count);
        Agent1 player = Fighters.Rig.Fighter(Vector3.Zero, kind: AgentType.PLAYER);
        player.gameObject.tag = "Player";
        // Below full health so that the healing can be seen: 50 becomes 90, and the item is then
        // used up.
        player.BlackBoard.health = 50f;
        Send<MsgUseItem>(m => { m.instID = 1; m.itemType = ItemType.ADD_HP_2; });
        Assert.Equal(90f, player.BlackBoard.health);
        Send<MsgUseItem>(m => { m.instID = 2; m.itemType = ItemType.BUDDY; }); // outside a stage: kept
        Assert.Equal([2], Record.bagItems.Select(b => b.instID));
        Assert.Equal("RemoveBagItemSelected", string.Join("|", _calls));
    }

    [Fact]
    public void The_on_screen_buttons_raise_the_players_flags_and_are_ignored_without_a_player()
    {
        // Without a player the input is dropped with a warning instead of failing. The same
        // message sent again below shows that the flags then arrive one by one.
        Send<MsgMobileInputAction>(m => { m.inputX = true; m.inputO = false; m.inputRoll = true; });
        Assert.Single(Warnings, w => w.Contains("no player"));
        Agent1 player = Player.PlayerRig.Player(Vector3.Zero);
        Send<MsgMobileInputAction>(m => { m.inputX = true; m.inputO = false; m.inputRoll = true; });
        Assert.Equal((true, false, true), (player.PlayerInput!.InputMobileX, player.PlayerInput.InputMobileO, player.PlayerInput.InputMobileRoll));
    }

    [Fact]
    public void The_target_panel_shows_for_a_living_fighter_and_hides_for_one_destroyed_or_none()
    {
        Agent1 enemy = Fighters.Rig.Fighter(Vector3.Zero);
        Send<MsgTargetChanged>(m => m.newAgent = enemy);
        EngineObject.DestroyImmediate(enemy.gameObject);
        // The reference is still a non-null C# object, although the fighter behind it is gone. The
        // handler must treat it like no target for the panel, while the model keeps the very
        // reference it was sent.
        Send<MsgTargetChanged>(m => m.newAgent = enemy);
        Assert.Same(enemy, ((ModelArena)Model.Get(6)!).Target);
        Send<MsgTargetChanged>(m => m.newAgent = null);
        Assert.Equal("ShowTargetPanel|HideTargetPanel|HideTargetPanel", string.Join("|", _calls));
    }

    [Fact]
    public void Entering_a_stage_opens_the_screen_of_its_own_message_even_when_the_message_is_refilled_before_the_load_ends()
    {
        SceneManager.Register("TestStage", _ => new GameObject("stage ground"));
        View arena = View.Get(6)!;
        View select = View.Get(3)!;
        Send<MsgEnterStage>(m => { m.stageName = "TestStage"; m.leaveView = select; m.enterView = arena; m.stageIdx = 2; });
        // The same pooled object, taken and filled by another sender while the scene loads.
        MsgEnterStage again = MsgEnterStage.pool.Get();
        again.stageName = "Elsewhere";
        again.enterView = View.Get(4);
        again.stageIdx = 5;
        // The loading screen's bar eases towards the ready load and lets the scene in once it is nearly full.
        int frames = FramesUntil(() => arena.Visible, max: 60 * 20);
        Assert.True(arena.Visible, $"after {frames} frames");
        // The display opens with no target panel.
        Assert.Equal("VIEW_SELECT_STAGE.Close|Loading.Open(False) stage 2|Loading.Close|HideTargetPanel|Arena.Open(False)", string.Join("|", _calls));
        Assert.Equal("TestStage", SceneManager.GetActiveScene().name);
        // This message was taken by hand and never sent, so no facade gives it back.
        again.Release();
    }

    [Fact]
    public void The_screen_flow_loads_its_scenes_the_splash_staying_up_until_the_menu_is_loaded()
    {
        SceneManager.Register("MainMenu", _ => new GameObject("menu scene"));
        SceneManager.Register("SelectStage", _ => new GameObject("select scene"));
        // Created here and not in the constructor, as only this test needs a splash screen. The
        // list is cleared once it is open, so that its own opening is not counted.
        var splash = new RecSplash(_calls);
        splash.Open(false);
        _calls.Clear();
        Send<MsgSplashCompleted>();
        Assert.Empty(_calls); // nothing until the scene is there
        FramesUntil(() => SceneManager.GetActiveScene().name == "MainMenu");
        // One more frame after the scene becomes active lets the code waiting for the load close
        // the old screen and open the new one.
        Frames(1);
        Assert.Equal("Splash.Close|VIEW_MAIN_MENU.Open(False)", string.Join("|", _calls));

        _calls.Clear();
        // The screen to close comes with the message. It closes before the scene is loaded,
        // whereas the splash above stays up until its scene is there.
        Send<MsgEnterSelectStage>(m => m.leaveView = View.Get(6));
        Assert.Equal("Arena.Close", string.Join("|", _calls)); // the screen left closes at once
        FramesUntil(() => View.Get(3)!.Visible);
        Assert.Equal("SelectStage", SceneManager.GetActiveScene().name);

        _calls.Clear();
        Send<MsgReturnMainMenu>();
        FramesUntil(() => SceneManager.GetActiveScene().name == "MainMenu");
        Frames(1);
        Assert.Equal("VIEW_SELECT_STAGE.Close|VIEW_MAIN_MENU.Open(False)", string.Join("|", _calls));
        Assert.Empty(Errors);
    }

    private sealed class RecSplash(List<string> calls) : ViewSplash
    {
        public override void Open(bool last) { base.Open(last); calls.Add($"Splash.Open({last})"); }
        public override void Close() { base.Close(); calls.Add("Splash.Close"); }
    }

    [Fact]
    public void The_story_dialog_gets_the_lines_and_its_close_ends_the_drama_and_without_a_dialog_the_drama_ends_at_once()
    {
        // Must come before the dialog view is created, since this half is about a drama that finds
        // no dialog. It ends at once with a warning, so that whatever waits for it is not held up
        // for good.
        Dialog lonely = new GameObject("lonely").AddComponent<Dialog>();
        lonely.words = ["一"];
        lonely.StartDrama();
        Assert.Equal(Drama.DramaStatus.DONE, lonely.Status);
        Assert.Single(Warnings, w => w.Contains("skipped"));

        var dialogView = new ViewDramaDialog { UIRoot = new GameObject("dialog") };
        Dialog host = new GameObject("host").AddComponent<Dialog>();
        host.words = ["一", "二", "三"];
        host.StartDrama();
        Assert.Equal(Drama.DramaStatus.RUNNING, host.Status);
        // The first line is being typed; the other two wait.
        Assert.Equal(["二", "三"], dialogView.Words);
        Assert.True(dialogView.Visible);
        // Closing the dialog is what finishes the drama, even with lines still waiting.
        dialogView.Close();
        Assert.Equal(Drama.DramaStatus.DONE, host.Status);
    }

    [Fact]
    public void Exit_quits_the_game()
    {
        Send<MsgExitGame>();
        Assert.True(Application.isQuitting);
    }
}

/// <summary>A figure with the three attach points of the equipment.</summary>
internal static class UIStartUpTestsFigure
{
    /// <summary>
    /// Only a figure named Player gets the Player tag, so the display figure cannot be taken for
    /// the player.
    /// </summary>
    public static GameObject Make(string name)
    {
        var figure = new GameObject(name);
        if (name == "Player") figure.tag = "Player";
        // Two paths are enough for all the bones: the first one creates root, spine01, spine02,
        // head and face. Parts that exist are reused, so the second path adds nothing twice.
        foreach (string bone in new[] { "root/spine01/spine02/head/face", "root/spine01" })
        {
            Transform parent = figure.transform;
            foreach (string part in bone.Split('/'))
            {
                Transform? c = parent.Find(part);
                if (c is null)
                {
                    c = new GameObject(part).transform;
                    c.SetParent(parent, false);
                }
                parent = c;
            }
        }
        // One attach point each under head, face and spine01, added after the bones so that the
        // lookup by path finds them.
        foreach (string bone in new[] { "root/spine01/spine02/head", "root/spine01/spine02/head/face", "root/spine01" })
            new GameObject("attach").transform.SetParent(figure.transform.Find(bone)!, false);
        return figure;
    }
}
