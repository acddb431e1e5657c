/*
 * Checks how the data assets answer lookups: attack rows by id, combo orders, items and UI
 * templates by an enum key, tips by chance, stage stories by index, and whole assets by kind
 * through the registry. The enum-keyed assets build their index in OnEnable, so rows must be in
 * place before that call and it must be repeated after an edit. Tests that provoke an error call
 * ExpectErrors first and then read Errors; the quiet cases check that Log is empty.
 */
using Engine;

namespace Game.Tests.Data;

public class DataAssetTests : DataTestBase
{
    [Fact]
    public void Attack_lookup_finds_the_first_row_with_the_id_and_null_for_none()
    {
        AnimAttackData first = Attack(5, "first"), second = Attack(5, "second");
        // The empty row stands before the matches and the id 5 occurs twice, so the lookup must
        // step over null and stop at the first match. No index is needed: the helper fills the
        // list without calling OnEnable.
        AssetAttackAnim table = AttackTable(Attack(1), null, first, second);

        Assert.Same(first, table[5]);
        Assert.Null(table[9]);
        Assert.Empty(Log);
    }

    private static PlayerComboOrderData Order(ComboType type) => new() { comboType = type };

    /// <summary>
    /// Rows are added before OnEnable because the index is built from what the list holds at that
    /// moment. Null rows are passed through on purpose so that tests can see how they are treated.
    /// </summary>
    private static AssetComboOrder Orders(params PlayerComboOrderData?[] rows)
    {
        var asset = new AssetComboOrder { name = "orders" };
        asset.skills.AddRange(rows);
        asset.OnEnable();
        return asset;
    }

    [Fact]
    public void A_new_combo_order_costs_1000_and_has_five_x_buttons()
    {
        var row = new PlayerComboOrderData();
        Assert.Equal(1000, row.learnCost);
        // Five is also the length that the table reader demands of a combo, so a new row starts
        // out valid in that respect.
        Assert.Equal(Enumerable.Repeat(OrderAttackType.X, 5), row.orders);
    }

    [Fact]
    public void Keyed_lookup_answers_its_rows_and_null_for_other_keys_without_logging()
    {
        PlayerComboOrderData wave = Order(ComboType.RAISE_WAVE);
        AssetComboOrder asset = Orders(wave, Order(ComboType.HALF_MOON));

        Assert.Same(wave, asset.Get(ComboType.RAISE_WAVE));
        Assert.Null(asset.Get(ComboType.NONE));
        Assert.Null(asset.Get(ComboType.JUMP_KILL));
        Assert.Empty(Log);
    }

    [Fact]
    public void An_empty_row_is_skipped_with_a_warning_and_the_rows_after_it_are_still_indexed()
    {
        AssetComboOrder asset = Orders(Order(ComboType.RAISE_WAVE), null, Order(ComboType.CLOUD_CUT));

        Assert.NotNull(asset.Get(ComboType.RAISE_WAVE));
        Assert.NotNull(asset.Get(ComboType.CLOUD_CUT));
        // Messages count rows from one, so the null at list index 1 is reported as row 2.
        Assert.Contains("row 2 is empty", Assert.Single(Warnings));
    }

    [Fact]
    public void A_repeated_key_stops_the_index_there_with_an_error()
    {
        ExpectErrors();
        PlayerComboOrderData first = Order(ComboType.RAISE_WAVE);
        // A repeat is treated more strictly than an empty row: the first row keeps the key, but
        // indexing ends there, so the sound third row cannot be found either.
        AssetComboOrder asset = Orders(first, Order(ComboType.RAISE_WAVE), Order(ComboType.CLOUD_CUT));

        Assert.Same(first, asset.Get(ComboType.RAISE_WAVE));
        Assert.Null(asset.Get(ComboType.CLOUD_CUT));
        Assert.Contains("row 2 repeats the key RAISE_WAVE", Assert.Single(Errors));
    }

    [Fact]
    public void Enabling_again_indexes_the_edited_rows_only()
    {
        AssetComboOrder asset = Orders(Order(ComboType.RAISE_WAVE));
        asset.skills[0] = Order(ComboType.HALF_MOON);
        // Changing the list does not touch the index; this call does. The old key must give null
        // afterwards, which shows that the index is rebuilt and not merely added to.
        asset.OnEnable();

        Assert.Null(asset.Get(ComboType.RAISE_WAVE));
        Assert.NotNull(asset.Get(ComboType.HALF_MOON));
    }

    [Fact]
    public void Items_and_ui_templates_are_keyed_by_their_type()
    {
        var items = new AssetItem();
        items.items.Add(new ItemAssetData { itemType = ItemType.CAP, name = "cap" });
        items.OnEnable();
        var ui = new AssetUI();
        ui.uiList.Add(new UIData { uiType = UIType.VIEW_ARENA });
        ui.OnEnable();

        Assert.Equal("cap", items.Get(ItemType.CAP)?.name);
        Assert.Null(items.Get((ItemType)1002));
        Assert.NotNull(ui.Get(UIType.VIEW_ARENA));
        Assert.Null(ui.Get(UIType.ITEM));
    }

    [Fact]
    public void A_tip_is_drawn_evenly_and_no_tips_give_the_empty_text_with_an_error()
    {
        ExpectErrors();
        // The fixed seed makes the draws repeatable, so the count check below gives the same
        // answer on every run.
        Random.InitState(7);
        var one = new AssetTip();
        one.tips.Add("only");
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("only", one.Get()));

        var three = new AssetTip();
        three.tips.AddRange(["a", "b", "c"]);
        Dictionary<string, int> counts = Enumerable.Range(0, 3000).Select(_ => three.Get()).GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(["a", "b", "c"], counts.Keys.Order());
        // An even draw gives about 1000 of each in 3000, and the range allows 15 percent either
        // way.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));

        // The result is an empty string and not null. The single error also shows that none of the
        // earlier draws logged one.
        Assert.Equal("", new AssetTip { name = "tips" }.Get());
        Assert.Contains("there are no tips", Assert.Single(Errors));
    }

    [Theory]
    [InlineData(0, "first")]
    [InlineData(1, "second")]
    [InlineData(2, "")]
    [InlineData(-1, "")]
    public void A_stage_story_is_the_stage_index_entry_and_the_empty_text_outside(int index, string expected)
    {
        ExpectErrors();
        var story = new AssetStory();
        // The two kinds are interleaved to show that each goes to its own list in file order:
        // stage index 1 is the second stage row, although it is the fourth data row.
        story.Load("Data/Story.csv", "kind,text\nopen,page one\nstage,first\nopen,page two\nstage,second");

        Assert.Equal(["page one", "page two"], story.openStories);
        Assert.Equal(expected, story.GetStageStory(index));
        // Loading itself must log nothing, so an error appears just for the two indexes outside
        // the list.
        Assert.Equal(expected == "" ? 1 : 0, Errors.Count());
    }

    [Fact]
    public void The_registry_registers_by_kind_and_reports_a_kind_it_lacks()
    {
        ExpectErrors();
        AssetAttackAnim attacks = AttackTable();
        var tips = new AssetTip();
        // The leading null row is passed over without a message, as the empty log below confirms.
        AssetDataMgr mgr = Registry(null, Row(AssetDataType.ATTACK_ANIM, attacks), Row(AssetDataType.TIP, tips));

        Assert.Same(mgr, AssetDataMgr.Instance);
        Assert.Same(attacks, mgr.Get(AssetDataType.ATTACK_ANIM));
        Assert.Same(tips, mgr.Get<AssetTip>(AssetDataType.TIP));
        // Asking for a registered kind as the wrong type gives null quietly, whereas a kind with
        // no asset at all gives null and logs an error.
        Assert.Null(mgr.Get<AssetStory>(AssetDataType.TIP));
        Assert.Empty(Log);

        Assert.Null(mgr.Get(AssetDataType.FACE));
        Assert.Contains("no data asset is registered for FACE", Assert.Single(Errors));
    }

    [Fact]
    public void A_kind_registered_twice_stops_the_registry_there()
    {
        ExpectErrors();
        AssetAttackAnim first = AttackTable();
        AssetDataMgr mgr = Registry(Row(AssetDataType.ATTACK_ANIM, first), Row(AssetDataType.ATTACK_ANIM, AttackTable()),
            Row(AssetDataType.TIP, new AssetTip()), Row(AssetDataType.STORY, null));

        Assert.Same(first, mgr.Get(AssetDataType.ATTACK_ANIM));
        Assert.Contains("row 2 registers ATTACK_ANIM a second time", Assert.Single(Errors));
        // This comes after the check on Errors because looking up a missing kind logs an error of
        // its own, which would break the count of one. The tip asset is missing because
        // registration ended at row 2.
        Assert.Null(mgr.Get(AssetDataType.TIP));
    }
}
