/*
 * Builds the pop-up panels and their small parts as object trees in code. Register gives Resources
 * a builder per path, and a load by that path yields the tree. The builders share the helpers for
 * veil, board, well, buttons and figure window, and take their pictures from the panel atlas, so
 * Register has to run before a panel is loaded. Texts, portraits and most icons start blank, and
 * child names form the paths by which they are found, so names and nesting are as binding as the
 * code. The full panels and the dialog are returned inactive; the small parts and the figures are
 * returned active.
 */
using System.Numerics;
using Content.Fighters;
using Content.Clips.Fighters;
using Content.Figures;
using Content.Sound;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;
using static Content.UI.Picture;
using static Content.UI.UIKit;

namespace Content.UI;

/// <summary>
/// The templates of the pop-up panels that open over the fight: the bag and equipment panel, the character
/// profiles, the skills, the about scroll and the story dialog, the three small templates they instantiate (a
/// profile head, an item cell, the item tip), and the figures those panels show turning. The figures stand on a
/// layer of their own that only the panels' cameras draw, so the stage's camera never sees them. Every child sits
/// at the path its screen looks for; the layouts are made for a 1280×720 reference canvas.
/// </summary>
public static class PanelTemplates
{
    public const string FacePath = "Prefabs/UI/Face";
    public const string ItemPath = "Prefabs/UI/Item";
    public const string SkillPath = "Prefabs/UI/Skill";
    public const string DramaDialogPath = "Prefabs/UI/DramaDialog";
    public const string AboutPath = "Prefabs/UI/About";
    public const string FaceHeadPath = "Prefabs/UI/FaceHead";
    public const string ItemCellPath = "Prefabs/UI/ItemCell";
    public const string ItemTipPath = "Prefabs/UI/ItemTip";
    /// <summary>
    /// A prefix, not a full path: the fighter kind's Name is added to it, and likewise to
    /// HeadFolder, so a kind's Name must be the same wherever its figure or head is asked for.
    /// </summary>
    public const string DisplayFolder = "Prefabs/Display/";
    public const string HeadFolder = "Sprites/Heads/";

    /// <summary>The layer of the panels' figures, drawn only by the panels' cameras.</summary>
    public const int FigureLayer = TestPanel.FigureLayer;

    public const string BagTitle = "行囊 · Bag", EquipTitle = "装备 · Gear", FaceTitle = "人物 · Profiles", SkillTitle = "武学 · Skills";
    public const string UnloadLabel = "卸  下", DiscardLabel = "丢  弃", ArrangeLabel = "整  理", LearnLabel = "参  悟";
    public const string NameLabel = "姓名", AgeLabel = "年龄", HeightLabel = "身高", CostLabel = "经验 / 所需";

    /// <summary>The slot containers with their places on the gear board and their marks.</summary>
    private static readonly (string name, Vector2 pos, string mark)[] Slots =
    [
        ("Head", new(-150f, 150f), "头"), ("Face", new(150f, 150f), "面"),
        ("Neck", new(-150f, 60f), "颈"), ("Waist", new(150f, 60f), "腰"),
        ("Body", new(-150f, -30f), "身"), ("RightHand", new(150f, -30f), "右"),
        ("LeftHand", new(-150f, -120f), "左"), ("Foot", new(150f, -120f), "足"),
    ];

    /// <summary>
    /// In button order: entry 0 labels Button1 and entry 5 Button6. BuildSkill reads exactly six,
    /// so a shorter list would fail there with an index out of range.
    /// </summary>
    private static readonly string[] ComboButtonNames = ["起浪 Raise Wave", "半月 Half Moon", "断云 Cloud Cut", "行死 Walking Death", "破将 Crash General", "飞龙 Flying Dragon"];

    /// <summary>
    /// Call this before loading a panel. It registers the panel art too, since the builders read
    /// that atlas, but runs no builder itself: each one waits as a delegate in Resources.
    /// </summary>
    public static void Register()
    {
        LayerMask.SetLayerName(FigureLayer, TestPanel.FigureLayerName);
        PanelArt.Register();
        Resources.Register(FacePath, BuildFace);
        Resources.Register(ItemPath, BuildItem);
        Resources.Register(SkillPath, BuildSkill);
        Resources.Register(DramaDialogPath, BuildDramaDialog);
        Resources.Register(AboutPath, BuildAbout);
        Resources.Register(FaceHeadPath, BuildFaceHead);
        Resources.Register(ItemCellPath, BuildItemCell);
        Resources.Register(ItemTipPath, BuildItemTip);
        foreach (FighterKind kind in FighterKinds.All)
        {
            // The two lambdas below run later, when a figure or head is first wanted, and keep
            // hold of this kind until then.
            FighterKind k = kind;
            Resources.Register(DisplayFolder + k.Name, () => BuildDisplay(k));
            Resources.Register(HeadFolder + k.Name, () => Portraits.Get(k.Body));
        }
        // Gives the font service the fixed words of the panels. The last string gathers the marks
        // from Slots, so a new mark there has to be added here as well.
        foreach (string s in new[] { BagTitle, EquipTitle, FaceTitle, SkillTitle, UnloadLabel, DiscardLabel, ArrangeLabel, LearnLabel,
                     NameLabel, AgeLabel, HeightLabel, CostLabel, ViewItem.EquipText, ViewItem.UseText, "--/--", "头面颈腰身右左足" })
            FontService.RegisterText(s);
        foreach (string s in ComboButtonNames) FontService.RegisterText(s);
    }

    /// <summary>
    /// Looked up again at each use instead of being kept in a field, so this class holds no atlas
    /// of its own. The ! states that the atlas exists, which PanelArt.Register sees to.
    /// </summary>
    private static SpriteAtlas Atlas => Resources.Load<SpriteAtlas>(PanelArt.PanelAtlasPath)!;
    /// <summary>
    /// The result may be null for a name the atlas does not have, so a misspelt name gives no
    /// compile error.
    /// </summary>
    private static Sprite? Art(string name) => Atlas.GetSprite(name);

    /// <summary>A root that fills the canvas with a dim veil that keeps the pointer off the fight behind.</summary>
    private static RectTransform PanelRoot(string name)
    {
        RectTransform root = Root(name);
        // The veil is the white sprite tinted nearly black at 55% opacity. It must stay a raycast
        // target, or clicks beside the board would reach what lies behind.
        Img(root, Art("white"), raycast: true, color: new Color(0.02f, 0.01f, 0.01f, 0.55f));
        return root;
    }

    /// <summary>
    /// Unlike a well, a board takes the pointer, so a click on its bare wood stops there. Slicing
    /// keeps the rim and studs in shape at the different sizes the panels ask for.
    /// </summary>
    private static RectTransform Board(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        RectTransform rt = Rect(name, parent, Centre, pos, size);
        Img(rt, Art("board"), sliced: true, raycast: true);
        return rt;
    }

    private static RectTransform Well(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        RectTransform rt = Rect(name, parent, Centre, pos, size);
        Img(rt, Art("inset"), sliced: true);
        return rt;
    }

    private static Text Title(Transform parent, string text, Vector2 pos) =>
        Label(parent, "Title", text, Centre, pos, new Vector2(480f, 44f), 30, PaleGold);

    private static Button CloseButton(string name, Transform parent, Vector2 pos) =>
        Btn(name, parent, Centre, pos, new Vector2(56f, 56f), Art("close"));

    /// <summary>
    /// Without a size the plate is 150×52. The art is only 128×48, so it is drawn sliced to keep
    /// its gold frame from stretching.
    /// </summary>
    private static Button PlateButton(string name, Transform parent, Vector2 pos, string label, Vector2? size = null) =>
        Btn(name, parent, Centre, pos, size ?? new Vector2(150f, 52f), Art("plate"), label, sliced: true, fontSize: 24);

    /// <summary>
    /// Built on LongPressable instead of a Button, because turning goes on for as long as the
    /// pointer is held.
    /// </summary>
    private static LongPressable TurnButton(string name, Transform parent, Vector2 pos, bool left)
    {
        RectTransform rt = Rect(name, parent, Centre, pos, new Vector2(56f, 56f));
        Img(rt, Art(left ? "turn_left" : "turn_right"), raycast: true);
        LongPressable lp = rt.gameObject.AddComponent<LongPressable>();
        // The figure turns as soon as the button is held a moment.
        lp.minPressingSeconds = 0.15f;
        return lp;
    }

    /// <summary>
    /// A window on a figure: a raw image showing what its camera sees, the camera behind it looking along +z on the
    /// figures' layer with a lamp of its own, and the holder "Target" in front of the camera where the figure stands.
    /// </summary>
    private static Transform TVShowWindow(Transform parent, Vector2 pos, Vector2 size, float distance, out RectTransform window)
    {
        window = Rect("TVShow", parent, Centre, pos, size);
        RawImage screen = window.gameObject.AddComponent<RawImage>();
        screen.raycastTarget = false;
        // The camera, its lamp and the figure's holder all hang under the window, so they come and
        // go with the panel. The camera and the lamp carry the figures' layer themselves.
        var camGo = new GameObject("TVCamera") { layer = FigureLayer };
        camGo.transform.SetParent(window, false);
        Camera cam = camGo.AddComponent<Camera>();
        // A culling mask has one bit per layer; this sets the figures' bit alone, so the camera
        // draws neither the stage nor the interface.
        cam.cullingMask = 1 << FigureLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.13f, 0.09f, 0.08f, 1f);
        cam.fieldOfView = 32f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 20f;
        // The lower depth puts this camera ahead of those at 0 or above. It starts switched off,
        // and nothing in this class turns it on; it is handed to the TVShow component below.
        cam.depth = -1f;
        cam.enabled = false;
        var lamp = new GameObject("Lamp") { layer = FigureLayer };
        lamp.transform.SetParent(camGo.transform, false);
        // The lamp keeps a fixed place relative to the figure: always 2.4 in front of it, up and
        // to the left. With a distance of 4.2 it stands at z = 1.8, with 4.6 at z = 2.2.
        lamp.transform.localPosition = new Vector3(-0.9f, 0.9f, distance - 2.4f);
        Light light = lamp.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = 12f;
        light.intensity = 2.4f;
        light.color = new Color(1f, 0.9f, 0.78f);
        var target = new GameObject("Target") { layer = FigureLayer };
        target.transform.SetParent(camGo.transform, false);
        // The holder is lowered so that a standing figure fills the view. Taking 32° as the
        // vertical angle, at distance 4.2 the view reaches 1.2 above and below its middle, which
        // is from about 0.25 under the holder to 2.15 over it.
        target.transform.localPosition = new Vector3(0f, -0.95f, distance);
        TVShow tv = window.gameObject.AddComponent<TVShow>();
        tv.tvCamera = cam;
        tv.tvScreen = screen;
        return target.transform;
    }

    // ---- the bag and equipment panel (7) -------------------------------------------------------------

    private static GameObject BuildItem()
    {
        RectTransform root = PanelRoot("Item");
        RectTransform panel = Board("Panel", root, new Vector2(0f, -10f), new Vector2(1120f, 620f));
        ToggleGroup group = panel.gameObject.AddComponent<ToggleGroup>();
        // With switching off allowed, the group can have no cell selected at all, for instance
        // when the selected one is clicked again.
        group.allowSwitchOff = true;

        RectTransform bag = Well("Bag", panel, new Vector2(-255f, -18f), new Vector2(560f, 520f));
        Title(panel, BagTitle, new Vector2(-255f, 270f));
        RectTransform gridRt = Rect("GridView", bag, Centre, Vector2.Zero, new Vector2(536f, 496f));
        ScrollRect scroll = gridRt.gameObject.AddComponent<ScrollRect>();
        gridRt.gameObject.AddComponent<RectMask2D>();
        // An image too faint to see, but still a raycast target, so a drag that begins in the gaps
        // between cells also moves the list.
        Img(gridRt, Art("white"), raycast: true, color: new Color(0f, 0f, 0f, 0.001f));
        RectTransform content = Rect("Content", gridRt, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(536f, 496f), new Vector2(0.5f, 1f));
        // The content is pinned to the top edge and stretched across the viewport, so a width of 0
        // below means exactly the viewport's 536. Added height then grows downward from the top.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.sizeDelta = new Vector2(0f, 496f);
        GridLayoutGroup layout = content.gameObject.AddComponent<GridLayoutGroup>();
        // Inside the padding 516 of the 536 remain. Five cells with their gaps take 5 × 78 + 4 ×
        // 10 = 430, while six would need 518, so a row holds five. Changing the cell size, spacing
        // or padding changes this count.
        layout.cellSize = new Vector2(78f, 78f);
        layout.spacing = new Vector2(10f, 10f);
        layout.padding = new RectOffset { left = 10, right = 10, top = 10, bottom = 10 };
        layout.childAlignment = TextAnchor.UpperCenter;
        scroll.content = content;
        scroll.viewport = gridRt;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        GridView grid = gridRt.gameObject.AddComponent<GridView>();
        grid.content = content;

        RectTransform equip = Well("Equip", panel, new Vector2(280f, 40f), new Vector2(480f, 400f));
        Title(panel, EquipTitle, new Vector2(280f, 270f));
        foreach ((string name, Vector2 pos, string mark) in Slots)
        {
            RectTransform slot = Rect(name, equip, Centre, pos, new Vector2(82f, 82f));
            Img(slot, Art("slot"), sliced: true);
            Text t = FillLabel(slot, "Mark", mark, 30, Gold.WithAlpha(0.35f));
            // As the first child the mark is drawn behind whatever is later put into the slot.
            t.transform.SetAsFirstSibling();
        }

        // The figure stands between the two columns of slots; the window sits at the root, above the board.
        Transform target = TVShowWindow(root, new Vector2(280f, 30f), new Vector2(200f, 330f), 4.2f, out RectTransform window);
        // The panel gets its own copy of the player's display figure, loaded through the path set
        // in Register, so that registration must include the player's kind. The name given next
        // replaces the one the copy comes with.
        GameObject player = EngineObject.Instantiate(Resources.Load<GameObject>(DisplayFolder + FighterKinds.Player.Name)!);
        player.name = "Player";
        player.transform.SetParent(target, false);
        // The camera looks along +z, so without this half turn the figure would face away along
        // with it and show its back.
        player.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        TurnButton("BtnTurnLeft", root, new Vector2(210f, -190f), left: true);
        TurnButton("BtnTurnRight", root, new Vector2(350f, -190f), left: false);

        Button use = PlateButton("BtnUseOrLoad", root, new Vector2(100f, -262f), ViewItem.UseText);
        // Use, unload and discard act on a selected item, and at the start none is selected.
        // Arrange and close need no selection and stay live.
        use.interactable = false;
        PlateButton("BtnUnload", root, new Vector2(260f, -262f), UnloadLabel).interactable = false;
        PlateButton("BtnDiscard", root, new Vector2(420f, -262f), DiscardLabel).interactable = false;
        PlateButton("BtnArrange", root, new Vector2(-255f, -262f), ArrangeLabel, new Vector2(180f, 52f));
        CloseButton("BtnClose", root, new Vector2(530f, 270f));
        // The buttons were added after the window; this moves it behind them in the child order,
        // so it is drawn last, over the board and everything else in the panel.
        window.SetAsLastSibling();
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>One item cell: the item's picture (its toggle's target), a border and, when selected, a glow.</summary>
    private static GameObject BuildItemCell()
    {
        RectTransform cell = Root("ItemCell");
        // Both anchors are brought to one point so that sizeDelta means the size itself; with
        // stretched anchors 78 would be added to the parent's size instead.
        cell.anchorMin = cell.anchorMax = Centre;
        cell.sizeDelta = new Vector2(78f, 78f);
        Image img = Img(cell, null, raycast: true);
        img.preserveAspect = true;
        Toggle toggle = cell.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = img;
        toggle.toggleTransition = Toggle.ToggleTransition.None;
        RectTransform border = Fill("Border", cell);
        Img(border, Art("cell_border"), sliced: true);
        RectTransform glow = Fill("Glow", cell);
        // On a filling child, sizeDelta is the excess over the parent: the glow is 86 wide on a
        // cell of 78 and stands out 4 on each side, within the grid's gap of 10.
        glow.sizeDelta = new Vector2(8f, 8f);
        Image glowImg = Img(glow, Art("cell_glow"), sliced: true);
        // The toggle shows and hides this graphic as it switches, and with no transition it does
        // so at once. Setting isOn to false afterwards leaves a new cell unselected.
        toggle.graphic = glowImg;
        toggle.isOn = false;
        return cell.gameObject;
    }

    /// <summary>The tip beside a selected item: a cell-sized anchor whose child "Tip" holds the name and the description.</summary>
    private static GameObject BuildItemTip()
    {
        RectTransform root = Root("ItemTip");
        root.anchorMin = root.anchorMax = Centre;
        root.sizeDelta = new Vector2(78f, 78f);
        // The pivot is the top right corner, so from the anchor's centre the tip spreads to the
        // left and downward.
        RectTransform tip = Rect("Tip", root, Centre, Vector2.Zero, new Vector2(300f, 150f), new Vector2(1f, 1f));
        Img(tip, Art("tip"), sliced: true);
        RectTransform nameRow = Rect("ItemName", tip, new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(280f, 36f));
        FillLabel(nameRow, "Val", "", 24, PaleGold);
        // The name row ends 44 below the tip's top, just where this one begins: its centre is 58
        // above the bottom and half its height is 48, giving 106 of 150. Making either row taller
        // makes them overlap.
        RectTransform briefRow = Rect("ItemBrief", tip, new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(272f, 96f));
        Text brief = FillLabel(briefRow, "Val", "", 18, Paper, TextAnchor.UpperLeft);
        brief.horizontalOverflow = HorizontalWrapMode.Wrap;
        return root.gameObject;
    }

    // ---- the profiles (4) ----------------------------------------------------------------------------------

    private static GameObject BuildFace()
    {
        RectTransform root = PanelRoot("Face");
        RectTransform faces = Fill("Faces", root);
        RectTransform panel = Board("Panel", faces, new Vector2(0f, -10f), new Vector2(1120f, 620f));
        Title(panel, FaceTitle, new Vector2(0f, 272f));
        RectTransform body = Fill("Body", panel);
        // A filling child with a negative size is smaller than its parent: 1120×620 becomes
        // 1080×530. Lowered by 20, it leaves 65 at the top for the title and close button, and 25
        // at the bottom.
        body.sizeDelta = new Vector2(-40f, -90f);
        body.anchoredPosition = new Vector2(0f, -20f);

        // The heads: a vertical list at the left.
        RectTransform heads = Rect("Heads", body, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(124f, 500f));
        Img(heads, Art("inset"), sliced: true, raycast: true);
        heads.gameObject.AddComponent<RectMask2D>();
        ScrollRect scroll = heads.gameObject.AddComponent<ScrollRect>();
        RectTransform content = Rect("Content", heads, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(124f, 500f), new Vector2(0.5f, 1f));
        VerticalLayoutGroup col = content.gameObject.AddComponent<VerticalLayoutGroup>();
        col.spacing = 8f;
        col.padding = new RectOffset { top = 8, bottom = 8, left = 8, right = 8 };
        scroll.content = content;
        scroll.viewport = heads;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        SimpleScrollView list = heads.gameObject.AddComponent<SimpleScrollView>();
        list.scrollDirection = SimpleScrollView.ScrollDirection.VERTICAL;
        list.viewPort = heads;
        list.content = content;
        list.scrollRect = scroll;
        // The same 96×96 as BuildFaceHead gives a head; the two have to change together.
        list._cellSize = new Vector2(96f, 96f);

        // The chart: the turning figure and the radar of ratings.
        RectTransform chart = Rect("Chart", body, Centre, new Vector2(-110f, 0f), new Vector2(480f, 500f));
        // The returned holder is not used here, so the window opens on an empty "Target" where the
        // chosen fighter's figure can be put. The greater distance of 4.6 suits the taller window.
        TVShowWindow(chart, new Vector2(-110f, 20f), new Vector2(230f, 400f), 4.6f, out RectTransform window);
        Img(Rect("Frame", window, Centre, Vector2.Zero, new Vector2(238f, 408f)), Art("slot"), sliced: true).transform.SetAsFirstSibling();
        TurnButton("BtnTurnLeft", window, new Vector2(-60f, -230f), left: true);
        TurnButton("BtnTurnRight", window, new Vector2(60f, -230f), left: false);
        RectTransform radarPanel = Well("RadarPanel", chart, new Vector2(130f, 40f), new Vector2(220f, 240f));
        RectTransform radarRt = Rect("RadarChart", radarPanel, Centre, new Vector2(0f, -6f), new Vector2(180f, 180f));
        RadarChart radar = radarRt.gameObject.AddComponent<RadarChart>();
        radar.color = Lacquer.WithAlpha(0.75f);
        radar.radius = 78f;
        radar.angleOffset = 90f;
        radar.propAxisColor = Ink.WithAlpha(0.5f);
        radar.edgeColor = DeepLacquer;
        radar.edgeWidth = 2f;
        radar.raycastTarget = false;
        // Five zeros, one for each axis label below; the count of values and of labels must stay
        // equal.
        for (int i = 0; i < 5; i++) radar._propValues.Add(0f);
        string[] axes = ["速", "体", "剑", "智", "守"];
        for (int i = 0; i < axes.Length; i++)
        {
            // Degrees to radians. The labels start at the top, matching angleOffset, and go on
            // counterclockwise in steps of 72°: label 0 lands at (0, 94), label 1 at 162°, about
            // (-95, 25). The -6 follows the chart's own offset in its panel, and 100 keeps the
            // words outside the radius of 78.
            float a = (90f + i * 72f) * 0.017453292f;
            Label(radarPanel, "Axis" + i, axes[i], Centre, new Vector2(MathF.Cos(a) * 100f, MathF.Sin(a) * 100f - 6f), new Vector2(30f, 30f), 20, Ink);
        }

        // The description.
        RectTransform desc = Well("Description", body, new Vector2(330f, 0f), new Vector2(380f, 500f));
        Row(desc, "Name", NameLabel, "NameVal", 200f, 26);
        Row(desc, "Age", AgeLabel, "AgeVal", 150f, 22);
        Row(desc, "Height", HeightLabel, "HeightVal", 100f, 22);
        RectTransform brief = Rect("Brief", desc, Centre, new Vector2(0f, -90f), new Vector2(340f, 260f));
        Text b = FillLabel(brief, "BriefVal", "", 20, Ink, TextAnchor.UpperLeft);
        b.horizontalOverflow = HorizontalWrapMode.Wrap;
        b.lineSpacing = 1.2f;

        CloseButton("BtnClose", faces, new Vector2(530f, 270f));
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// The caption takes x from 0 to 80 and the value from 85 to 335 of the 340-wide row. The
    /// caption is named "Label" in every row, while the value has its own name and starts empty.
    /// </summary>
    private static void Row(Transform parent, string name, string label, string valName, float y, int size)
    {
        RectTransform row = Rect(name, parent, Centre, new Vector2(0f, y), new Vector2(340f, 40f));
        Label(row, "Label", label, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(80f, 36f), 20, Lacquer);
        Label(row, valName, "", new Vector2(0f, 0.5f), new Vector2(210f, 0f), new Vector2(250f, 36f), size, Ink, TextAnchor.MiddleLeft);
    }

    /// <summary>A head of the profile list: the portrait, a ring shown when it is the selected one, and a click.</summary>
    private static GameObject BuildFaceHead()
    {
        RectTransform head = Root("FaceHead");
        head.anchorMin = head.anchorMax = Centre;
        head.sizeDelta = new Vector2(96f, 96f);
        Img(head, null, raycast: true);
        RectTransform sel = Fill("Selected", head);
        // The ring reaches 6 beyond the portrait on each side, 108 across, and starts hidden since
        // a new head is not the selected one.
        sel.sizeDelta = new Vector2(12f, 12f);
        Img(sel, Art("head_ring"));
        sel.gameObject.SetActive(false);
        head.gameObject.AddComponent<Clickable>();
        return head.gameObject;
    }

    /// <summary>A figure for the panels' windows: the kind's body and its idle, without anything that fights.</summary>
    private static GameObject BuildDisplay(FighterKind kind)
    {
        var go = new GameObject(kind.Name + "Display");
        // A throwaway set of values: Tune writes the kind's settings into it, and only the
        // starting weapon state is read back. Body and idle both follow that one answer, so a
        // figure with its weapon in hand also gets the armed idle.
        BlackBoard1 tuning = new();
        kind.Tune(tuning);
        bool armed = tuning.weaponStateOnAwake == WeaponState.IN_HAND;
        HumanoidBuilder.Build(go, kind.Body with { WeaponsInHand = armed });
        ClipSet clips = kind.Clips();
        var anim = go.AddComponent<Animation>();
        // The clips are added once the body exists. The idle is picked from the same set by name,
        // loops, and starts by itself when a copy comes into the scene.
        clips.AddTo(anim);
        string idle = armed ? FighterTemplates.ArmedIdle(kind) : FighterTemplates.UnarmedIdle(kind);
        anim.clip = clips[idle];
        anim.wrapMode = WrapMode.Loop;
        anim.playAutomatically = true;
        // Must come after the body is built, because it reaches only the children present now.
        // Anything attached later keeps its own layer, and the panels' cameras draw just this one.
        SetLayer(go.transform, FigureLayer);
        return go;
    }

    /// <summary>
    /// Goes down through the whole subtree, since a child does not take over its parent's layer.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    // ---- the skills (8) ---------------------------------------------------------------------------------

    private static GameObject BuildSkill()
    {
        RectTransform root = PanelRoot("Skill");
        RectTransform panel = Board("Panel", root, new Vector2(0f, -10f), new Vector2(1040f, 580f));
        Title(panel, SkillTitle, new Vector2(0f, 252f));
        RectTransform summary = Well("Summary", panel, new Vector2(-330f, -20f), new Vector2(300f, 470f));
        // Names count from 1 and the array from 0. The buttons sit 72 apart from y = 180 down to
        // -180, which leaves 16 between plates of height 56.
        for (int i = 0; i < 6; i++)
            PlateButton("Button" + (i + 1), summary, new Vector2(0f, 180f - i * 72f), ComboButtonNames[i], new Vector2(250f, 56f));

        RectTransform detail = Well("Detail", panel, new Vector2(170f, -20f), new Vector2(640f, 470f));
        RectTransform brief = Rect("Brief", detail, Centre, new Vector2(0f, 130f), new Vector2(580f, 170f));
        Text b = FillLabel(brief, "Text", "", 22, Ink, TextAnchor.UpperLeft);
        b.horizontalOverflow = HorizontalWrapMode.Wrap;
        b.lineSpacing = 1.2f;

        RectTransform progress = Rect("Progress", detail, Centre, new Vector2(0f, -20f), new Vector2(580f, 100f));
        RectTransform combos = Rect("Combos", progress, Centre, Vector2.Zero, new Vector2(520f, 90f));
        HorizontalLayoutGroup row = combos.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 14f;
        row.childAlignment = TextAnchor.MiddleCenter;
        // With no forced expansion the icons stay side by side in the middle, 14 apart.
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        // There is one icon for each step of a combo, numbered from 1 and without a picture yet.
        // Five of them take 5 × 84 + 4 × 14 = 476 of the 520 wide row; six would need 574.
        for (int i = 0; i < ModelSkill.playerComboSkillCount; i++)
        {
            RectTransform icon = Rect("Order" + (i + 1), combos, Centre, Vector2.Zero, new Vector2(84f, 84f));
            Img(icon, null).preserveAspect = true;
        }

        RectTransform learn = Rect("Learn", detail, Centre, new Vector2(0f, -160f), new Vector2(580f, 90f));
        Label(learn, "CostLabel", CostLabel, Centre, new Vector2(-190f, 22f), new Vector2(200f, 30f), 18, Lacquer);
        Label(learn, "ExpCost", "--/--", Centre, new Vector2(-190f, -14f), new Vector2(220f, 40f), 30, Ink);
        Button btnLearn = PlateButton("BtnLearn", learn, new Vector2(160f, 0f), LearnLabel, new Vector2(200f, 60f));
        // Learning gets a sword sound of its own; this has to follow the making of the button,
        // whose audio source it changes.
        ClickSound(btnLearn.gameObject, UISoundRecipes.SwordFlash);
        CloseButton("BtnClose", root, new Vector2(490f, 250f));
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// Replaces the clip on the object's audio source. An object without a source is left as it is,
    /// and the sound is not even looked up.
    /// </summary>
    private static void ClickSound(GameObject go, string clip)
    {
        if (go.GetComponent<Engine.Audio.AudioSource>() is { } src) src.clip = SoundLibrary.Get(clip);
    }

    // ---- the about page (10) ------------------------------------------------------------------------------

    private static GameObject BuildAbout()
    {
        RectTransform root = PanelRoot("About");
        // Nearly the proportions of the 480×620 painting, so the words are not visibly squeezed.
        RectTransform scroll = Rect("Scroll", root, Centre, new Vector2(0f, 0f), new Vector2(420f, 542f));
        Image img = Img(scroll, Art("about_scroll"));
        // A filled image shows only part of its picture, here measured from the top down, so
        // raising fillAmount unrolls the scroll. The first tenth is 62 of the painting's 620
        // pixels, enough for the upper roller, which ends 34 below the top.
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Vertical;
        img.fillOrigin = (int)Image.OriginVertical.Top;
        img.fillAmount = 0.1f;
        // Hidden while the scroll is still rolled up; whatever unrolls it has to show the button,
        // or the page cannot be closed with it.
        CloseButton("BtnClose", root, new Vector2(230f, 250f)).gameObject.SetActive(false);
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    // ---- the story dialog (9) ------------------------------------------------------------------------------

    private static GameObject BuildDramaDialog()
    {
        // Starts from the bare root instead of PanelRoot, whose darker veil would hide too much of
        // the stage.
        RectTransform root = Root("DramaDialog");
        // A light veil over the stage while the story is told.
        Img(root, Art("white"), raycast: true, color: new Color(0f, 0f, 0f, 0.25f));
        RectTransform band = Rect("Band", root, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(1180f, 180f));
        Img(band, Art("dialog_band"), sliced: true);
        // Shares the band's centre, 110 above the bottom edge, but is 140 wide and 40 high less,
        // which keeps the text 70 from the band's ends and 20 from its upper and lower edges.
        RectTransform words = Rect("Words", root, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(1040f, 140f));
        Text t = words.gameObject.AddComponent<Text>();
        t.fontSize = 30;
        t.color = Paper;
        t.alignment = TextAnchor.MiddleLeft;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.lineSpacing = 1.25f;
        // The words let the pointer through to the veil.
        t.raycastTarget = false;
        RectTransform next = Rect("Next", root, new Vector2(0.5f, 0f), new Vector2(540f, 50f), new Vector2(48f, 48f));
        Img(next, Art("next"), raycast: true);
        next.gameObject.AddComponent<Clickable>();
        // The marker is hidden until a line is ready to be passed; as it also carries the
        // Clickable, it cannot be clicked before it is shown.
        next.gameObject.SetActive(false);
        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}
