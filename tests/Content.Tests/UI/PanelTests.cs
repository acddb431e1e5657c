/*
 * Builds the service objects and the whole UI root as a stage has them, then works the bag,
 * profile, skill, about and dialog panels. The constructor sets up the save folder, screen size,
 * catalog, data managers and UI in that order, and Dispose clears the static registries and
 * restores the screen. Most tests change the data first, open a panel by sending a pooled message
 * through the UI facade, run enough frames for its animation, and read the view found by ViewOf.
 * The dialog tests call their view directly.
 */
using System.Numerics;
using Engine;
using Engine.Persistence;
using Engine.Rendering;
using Engine.UI;
using Ombrel.Pattern;
using Ombrel.UI;

namespace Content.Tests.UI;

/// <summary>
/// The pop-up panels on their real templates: the UI root with the shipped UI table, the saved record, the bag
/// and the skills, as a stage has them.
/// </summary>
public class PanelTests : ContentTest
{
    /// <summary>
    /// The new Guid gives each test instance its own folder, so saved data cannot pass from one
    /// test to another.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ravok-panels-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the size from before the
    /// test changes it.
    /// </summary>
    private readonly int _w = Screen.width, _h = Screen.height;

    public PanelTests()
    {
        Directory.CreateDirectory(_dataDir);
        Application.persistentDataPath = _dataDir;
        PlayerPrefs.ResetForTests();
        // Views and models live in static registries that outlast a test instance; leftovers from
        // an earlier test would otherwise be found in place of the ones built below.
        View.ClearAll();
        Model.ClearAll();
        // Layout depends on the screen size, and the tip test expects fixed sides for given cells,
        // so the size is set before the UI is built.
        Screen.width = 1280;
        Screen.height = 720;
        ContentCatalog.RegisterAll();
        // Order matters: the catalog comes before the asset data, the saved record is filled
        // before the item and skill managers join it, and the UI is built last, when the managers
        // its panels use exist.
        var services = new GameObject("Services");
        Data.GameData.CreateAssetDataMgr(services.transform);
        Data.NewGame.Fill(services.AddComponent<PersistentDataMgr>().Data);
        services.AddComponent<ItemMgr>();
        services.AddComponent<SkillMgr>();
        Content.UI.UIRoot.Build();
        Frames(2);
    }

    public override void Dispose()
    {
        View.ClearAll();
        Model.ClearAll();
        PlayerPrefs.ResetForTests();
        Screen.width = _w;
        Screen.height = _h;
        base.Dispose();
        // A folder that is still in use must not turn a passed test into a failed one, so an
        // IOException leaves it behind.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The registry is keyed by the number of the UIType. A view that was not built, or one of
    /// another type, makes the calling test fail.
    /// </summary>
    private static T ViewOf<T>(UIType id) where T : View => (T)View.Get((int)id)!;

    /// <summary>
    /// Delivery is immediate: the about test sees its panel closed right after this call, with no
    /// frame between.
    /// </summary>
    private static void Send(Ombrel.Message.Message msg) => Singleton<UIFacadeComponent>.Instance!.SendMsg(msg);

    /// <summary>
    /// Looked up on each use, so it gives the manager of the current test and not one kept from an
    /// earlier instance.
    /// </summary>
    private static ItemMgr Items => Singleton<ItemMgr>.Instance!;

    // ---- the bag --------------------------------------------------------------------------------------

    [Fact]
    public void The_bag_shows_forty_cells_with_the_items_at_their_places()
    {
        Items.AddToBag(1, ItemType.ADD_HP_1);
        ItemDataInBag hat = Items.AddToBag(2, ItemType.CAP)!;
        // The returned item is the one the bag holds, so changing its place here, before the panel
        // opens, moves it to cell 5.
        hat.placeIdx = 5;
        Send(MsgOpenItem.pool.Get());
        Frames(40);
        ViewItem bag = ViewOf<ViewItem>(UIType.VIEW_ITEM);
        Assert.True(bag.Visible);
        GridView grid = bag.BagGrid!;
        Assert.Equal(40, grid.CellCount);
        // Cells are named by instance and item type: 2-1001 is instance 2 of type 1001, the cap.
        // Forty cells less two items leave 38 with the empty name.
        Assert.Equal(38, Enumerable.Range(0, 40).Count(i => grid.GetCell(i)!.name == ViewItem.EmptySlotName));
        Assert.Equal("1-1", grid.GetCell(0)!.name);
        Assert.Equal("2-1001", grid.GetCell(5)!.name);
        Assert.NotNull(grid.GetCell(5)!.GetComponent<Image>()!.sprite);
        // An empty cell has its toggle switched off, so it cannot become the selection.
        Assert.False(grid.GetCell(1)!.GetComponent<Toggle>()!.enabled);

        // A bag item for a place that already shows one changes nothing.
        bag.AddItem(new ItemDataInBag { instID = 9, itemType = ItemType.MASK, placeIdx = 5 });
        Assert.Equal("2-1001", grid.GetCell(5)!.name);
        bag.AddItem(new ItemDataInBag { instID = 9, itemType = ItemType.MASK, placeIdx = 7 });
        Assert.Equal("9-1011", grid.GetCell(7)!.name);
    }

    /// <summary>
    /// The selected number is an item type for cells in the bag; -1 stands for no selection and 0
    /// for the item worn on the head.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false, false, null)]            // nothing selected
    [InlineData(1, true, false, true, ViewItem.UseText)]
    [InlineData(1001, true, false, true, ViewItem.EquipText)]
    [InlineData(0, false, true, false, null)]               // the worn hat selected in its slot
    public void The_buttons_follow_the_selected_cell(int selected, bool use, bool unload, bool discard, string? label)
    {
        Items.AddToBag(1, ItemType.ADD_HP_1);
        Items.AddToBag(2, ItemType.CAP);
        Items.AddToBag(3, ItemType.CAP);
        // Wearing does not take the item out of the bag, so it is removed by hand. Cap 3 is then
        // worn and cap 2 stays as the only 1001 in the bag.
        Items.AddToEquip(3, ItemType.CAP, out _);
        Items.RemoveFromBag(3);
        Send(MsgOpenItem.pool.Get());
        Frames(2);
        ViewItem bag = ViewOf<ViewItem>(UIType.VIEW_ITEM);
        GameObject root = bag.UIRoot!;
        // The dash in the suffix keeps types apart: "-1" matches 1-1 but not 2-1001, although both
        // names end in 1.
        GameObject? cell = selected switch
        {
            -1 => null,
            0 => root.transform.Find("Panel/Equip/Head")!.GetChild(0).gameObject,
            _ => Enumerable.Range(0, 40).Select(i => bag.BagGrid!.GetCell(i)!).First(c => c.name.EndsWith("-" + selected)),
        };
        if (cell is not null) cell.GetComponent<Toggle>()!.isOn = true;
        Frames(1);
        Button Btn(string path) => root.transform.Find(path)!.gameObject.GetComponent<Button>()!;
        Assert.Equal((use, unload, discard), (Btn("BtnUseOrLoad").interactable, Btn("BtnUnload").interactable, Btn("BtnDiscard").interactable));
        if (label is not null) Assert.Equal(label, Btn("BtnUseOrLoad").GetComponentInChildren<Text>()!.text);
        // The pop-up may not exist at all before the first selection, so it is tested for being
        // alive before its active flag is read.
        Assert.Equal(cell is not null, bag.PopSelected.IsAlive() && bag.PopSelected!.activeSelf);
    }

    [Fact]
    public void The_tip_stands_beside_the_cell_inside_the_bag()
    {
        // With all forty places filled, any cell can be selected, including those at the edges.
        for (int i = 0; i < 40; i++) Items.AddToBag(i + 1, ItemType.ADD_HP_1);
        Send(MsgOpenItem.pool.Get());
        Frames(40);
        ViewItem bag = ViewOf<ViewItem>(UIType.VIEW_ITEM);
        // Read again on each call, because a new selection may bring another pop-up object. The
        // pivot tells the side: (0, 1) is the tip's top-left corner, so it spreads right and down,
        // and (1, 1) makes it spread left and down.
        RectTransform Tip() => (RectTransform)bag.PopSelected!.transform.Find("Tip")!;
        void Select(int place)
        {
            bag.BagGrid!.GetCell(place)!.GetComponent<Toggle>()!.isOn = true;
            Frames(1);
        }
        // Top-left cell: no room to the left or above; the tip goes right and below.
        Select(0);
        Assert.Equal(new Vector2(0f, 1f), Tip().pivot);
        // Top-right cell of the first row: left and below.
        Select(5);
        Assert.Equal(new Vector2(1f, 1f), Tip().pivot);
        // Only the last three characters are compared, so the text may carry something in front of
        // the name.
        Assert.Equal("金创药", bag.PopSelected!.transform.Find("Tip/ItemName/Val")!.gameObject.GetComponent<Text>()!.text[^3..]);
    }

    [Fact]
    public void The_panel_slides_out_and_a_reopening_during_the_slide_keeps_it_open()
    {
        ViewItem bag = ViewOf<ViewItem>(UIType.VIEW_ITEM);
        Send(MsgOpenItem.pool.Get());
        Frames(40);
        // Measured after the slide-in has ended, so it is the resting position that later steps
        // must return to.
        float home = bag.UIRoot!.transform.position.X;
        Send(MsgCloseItem.pool.Get());
        Frames(10);
        // The bag counts as visible until the slide has finished, unlike the about page, which is
        // closed at once.
        Assert.True(bag.Visible);
        Send(MsgOpenItem.pool.Get());
        // Longer than the slide-out would have taken, so an end step left over from the cancelled
        // close would have hidden the panel by now.
        Frames(60);
        Assert.True(bag.Visible);
        Assert.True(bag.UIRoot.activeSelf);
        Assert.Equal(home, bag.UIRoot.transform.position.X, 2);
        Send(MsgCloseItem.pool.Get());
        Frames(40);
        Assert.False(bag.Visible);
        Assert.False(bag.UIRoot.activeSelf);
        // The hidden panel is put back at its resting place; otherwise each opening would start
        // from where the last slide ended.
        Assert.Equal(home, bag.UIRoot.transform.position.X, 2);
    }

    // ---- the profiles -------------------------------------------------------------------------------

    [Fact]
    public void The_first_opening_selects_the_player_and_bosses_are_shown_smaller()
    {
        ViewFace face = ViewOf<ViewFace>(UIType.VIEW_FACE);
        Send(MsgOpenFace.pool.Get());
        Frames(2);
        SimpleScrollView heads = face.Heads!;
        // Head cells are named by the number of their AgentType, which is also how the Head helper
        // below finds them.
        Assert.Equal(((int)AgentType.PLAYER).ToString(), heads.CellSelected!.name);
        Assert.True(heads.CellSelected.transform.Find("Selected")!.gameObject.activeSelf);
        Text name = face.UIRoot!.transform.Find("Faces/Panel/Body/Description/Name/NameVal")!.gameObject.GetComponent<Text>()!;
        Assert.Contains("海斗", name.text);
        // The player's speed (80) on its axis.
        Assert.Equal(0.8f, face.Radar!.GetPropValue(0), 3);
        Assert.Equal(1, face.Target!.childCount);

        GameObject Head(AgentType t) => Enumerable.Range(0, heads.CellCount).Select(i => heads._cells[i]!).First(h => h.name == ((int)t).ToString());
        // Setting the selection does the whole switch in the setter. No frame passes before the
        // checks, so the old head's mark and the old figure must be gone by the time it returns,
        // leaving one child under the target.
        heads.CellSelected = Head(AgentType.MINI_BOSS);
        Assert.Equal(0.75f, face.Target.GetChild(0).localScale.X, 3);
        Assert.False(Head(AgentType.PLAYER).transform.Find("Selected")!.gameObject.activeSelf);
        heads.CellSelected = Head(AgentType.BOSS_OROCHI);
        Assert.Equal(0.45f, face.Target.GetChild(0).localScale.X, 3);
        Assert.Equal(1, face.Target.childCount);
        // The figure is turned to face the panel's camera.
        Assert.True(face.Target.GetChild(0).forward.Z < -0.99f);
    }

    // ---- the skills ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void The_cost_reads_exp_over_cost_and_learn_sends_the_cost(int exp, bool learnable)
    {
        SkillMgr skills = Singleton<SkillMgr>.Instance!;
        AssetComboOrder orders = (AssetComboOrder)Singleton<AssetDataMgr>.Instance!.Get(AssetDataType.PLAYER_COMBO_ORDER)!;
        int cost = orders.Get(ComboType.HALF_MOON)!.learnCost;
        // The theory value is in thousandths of the cost, which keeps the cases right if the cost
        // changes. With a cost of 200, 1000 gives 200 and 999 gives 199 after integer division,
        // one point short.
        Singleton<PersistentDataMgr>.Instance!.Data.exp = exp * cost / 1000;
        ViewSkill view = ViewOf<ViewSkill>(UIType.VIEW_SKILL);
        Send(MsgOpenSkill.pool.Get());
        // The combo is loaded after the opening, which makes its own selection and would replace
        // an earlier choice.
        view.LoadSkill(ComboType.HALF_MOON);
        Frames(1);
        Assert.Equal($"{skills.Exp}/{cost}", view.CostText);
        Assert.Equal(learnable, view.LearnInteractable);
        if (!learnable) return;
        int level = skills.GetSkillLevel(ComboType.HALF_MOON);
        view.UIRoot!.transform.Find("Panel/Detail/Learn/BtnLearn")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(skills.GetSkillLevel(ComboType.HALF_MOON) > level);
        // The experience was exactly the cost, so a correct deduction leaves zero.
        Assert.Equal(0, skills.Exp);
    }

    [Fact]
    public void A_combo_at_its_top_level_shows_dashes()
    {
        SkillMgr skills = Singleton<SkillMgr>.Instance!;
        // Learning at a cost of 0 needs no experience, so the loop can climb to the top. It ends
        // only because each call raises the level.
        while (skills.GetSkillLevel(ComboType.RAISE_WAVE) < ModelSkill.playerComboSkillCount)
            skills.TryLearnSkill(ComboType.RAISE_WAVE, 0);
        ViewSkill view = ViewOf<ViewSkill>(UIType.VIEW_SKILL);
        Send(MsgOpenSkill.pool.Get());
        // Unlike the cost test, nothing loads a combo here: the panel has to show the dashes for
        // the one it selects on opening.
        Frames(1);
        Assert.Equal("--/--", view.CostText);
        Assert.False(view.LearnInteractable);
        Assert.All(view.Progress.Take(5), i => Assert.NotNull(i.sprite));
    }

    // ---- the about page and the story dialog ------------------------------------------------------------

    [Fact]
    public void The_about_page_closes_at_once_and_rolls_up_for_four_fifths_of_a_second()
    {
        ViewAbout about = ViewOf<ViewAbout>(UIType.VIEW_ABOUT);
        Send(MsgOpenAbout.pool.Get());
        Frames(60);
        Assert.Equal(1f, about.Scroll!.fillAmount, 3);
        Assert.True(about.UIRoot!.transform.Find("BtnClose")!.gameObject.activeSelf);
        Send(MsgCloseAbout.pool.Get());
        Assert.False(about.Visible);
        // Four fifths of a second is 48 frames at sixty a second. The root is still active after
        // 45 and gone after 55, although the view has counted as closed since the message.
        Frames(45);
        Assert.True(about.UIRoot.activeSelf);
        Frames(10);
        Assert.False(about.UIRoot.activeSelf);
    }

    [Fact]
    public void A_three_line_dialog_needs_three_clicks_and_then_runs_its_end()
    {
        ViewDramaDialog dialog = ViewOf<ViewDramaDialog>(UIType.VIEW_DRAMA_DIALOG);
        int closed = 0;
        // The lines are one, two and three characters long, so the length of the shown text tells
        // which line is on screen.
        dialog.LoadWords(["一", "二二", "三三三"]);
        // Set before Open, because a dialog without lines runs it during that call.
        dialog.onClosed = () => closed++;
        dialog.Open(true);
        Assert.False(dialog.NextShown);
        for (int line = 0; line < 3; line++)
        {
            // Gives the line time to be written out; the next button appears only after that.
            Frames(60);
            Assert.True(dialog.NextShown);
            Assert.Equal(line + 1, dialog.ContentText.Length);
            // Checked before each click, so the end may run on the third click and no sooner.
            Assert.Equal(0, closed);
            dialog.OnClickNext();
        }
        Assert.Equal(1, closed);
        Assert.False(dialog.Visible);
        Assert.False(dialog.UIRoot!.activeSelf);
    }

    [Fact]
    public void A_dialog_with_no_lines_closes_at_once()
    {
        ViewDramaDialog dialog = ViewOf<ViewDramaDialog>(UIType.VIEW_DRAMA_DIALOG);
        int closed = 0;
        dialog.LoadWords([]);
        dialog.onClosed = () => closed++;
        // No frame and no click follow, so closing and the callback both have to happen inside
        // Open.
        dialog.Open(true);
        Assert.Equal(1, closed);
        Assert.False(dialog.Visible);
    }
}
