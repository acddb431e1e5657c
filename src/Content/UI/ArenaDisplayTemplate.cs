/*
 * Builds the object tree of the in-fight screen in code and offers it as a loadable resource.
 * Register passes the Build delegate to the resource system under Path, so it has to run before
 * that path is loaded. Build fetches the sprite atlas and the digit font, makes the root, hangs
 * each group under it and returns the root's object. The private helpers make the mirrored,
 * repeated or larger pieces; they share no fields, so the atlas and font reach them as arguments.
 * Only layout, pictures, starting visibility and the references between components are set here.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;
using static Content.UI.Picture;
using static Content.UI.UIKit;

namespace Content.UI;

/// <summary>
/// The template of the in-fight display, for a 1280×720 reference canvas: the player's panel (head, health bar,
/// dead mark) at the top left and the target's at the top right, experience and money in digits, the combo in
/// progress (two caps around five order icons) and its name banner at the top centre, the hit counter, the screen
/// blood, the X, O and roll buttons at the bottom right and the stick at the bottom left, the arc menu folding
/// away to the left with its switch under the player's panel, the pause panel, the boss banner, the "Todo" notice,
/// the drunken icon and the way indicator.
/// </summary>
public static class ArenaDisplayTemplate
{
    public const string Path = "Prefabs/UI/Arena";
    /// <summary>
    /// Sets how many order icons stand between the two caps. The row is 520 wide: five icons need
    /// 5×56 + 2×26 + 6 gaps×6 = 368, seven need 492, and eight (554) would no longer fit.
    /// </summary>
    public const int ComboIcons = 5;

    public static void Register() => Resources.Register(Path, Build);

    /// <summary>
    /// Each read is a fresh load call, so Build reads it once and passes the result on. The "!"
    /// only quiets the null check of the compiler; it tests nothing at run time.
    /// </summary>
    private static SpriteAtlas Atlas => Resources.Load<SpriteAtlas>(UIArt.CombatAtlasPath)!;

    private static GameObject Build()
    {
        SpriteAtlas a = Atlas;
        // Unlike the atlas this may stay null; it is handed on unchecked to the NumFont of each
        // digit row.
        NumFontAsset? digits = Resources.Load<NumFontAsset>(UIArt.NumFontPath);
        RectTransform root = Root("Arena");

        HealthPanel(root, "PanelPlayer", left: true, a);
        HealthPanel(root, "PanelTarget", left: false, a);

        Counter(root, "Exp", "ExpVal", new Vector2(0f, 1f), new Vector2(170f, -118f), a.GetSprite("exp_orb"), digits);
        Counter(root, "Money", "MoneyVal", new Vector2(0f, 1f), new Vector2(330f, -118f), a.GetSprite("coin"), digits);

        // The combo in progress: caps around the order icons, laid out in a row; its banner below.
        RectTransform combo = Rect("ComboProgress", root, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(520f, 80f));
        RectTransform progress = Rect("Progress", combo, Centre, Vector2.Zero, new Vector2(520f, 64f));
        HorizontalLayoutGroup row = progress.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = TextAnchor.MiddleCenter;
        row.spacing = 6f;
        // With expanding and size control both off, the group only positions its children: caps
        // and icons keep the sizes given to Rect and stay packed around the centre.
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        row.childControlWidth = row.childControlHeight = false;
        // The row follows child order, so the left cap must be made before the icons and the right
        // cap after them.
        Img(Rect("CapLeft", progress, Centre, Vector2.Zero, new Vector2(26f, 52f)), a.GetSprite("combo_cap_l"));
        for (int i = 0; i < ComboIcons; i++) Img(Rect("Order" + (i + 1), progress, Centre, Vector2.Zero, new Vector2(56f, 56f)), a.GetSprite("guiHD_47"));
        Img(Rect("CapRight", progress, Centre, Vector2.Zero, new Vector2(26f, 52f)), a.GetSprite("combo_cap_r"));
        Img(Rect("ComboTypeName", combo, Centre, new Vector2(0f, -90f), new Vector2(320f, 128f)), a.GetSprite("guiHD_165"));

        // The hit counter, right of centre.
        RectTransform beat = Rect("BeatCount", root, new Vector2(1f, 0.5f), new Vector2(-190f, 150f), new Vector2(260f, 90f));
        RectTransform beatVal = Rect("BeatCountVal", beat, Centre, new Vector2(-40f, 0f), new Vector2(140f, 60f));
        // Uses the default digit height of 60, which matches the 60-unit height of this rect.
        NumRow(beatVal, digits, TextAnchor.MiddleRight);
        Img(Rect("BeatWord", beat, Centre, new Vector2(80f, -4f), new Vector2(108f, 64f)), a.GetSprite("beat_word"));

        Img(Rect("ScreenBlood", root, Centre, Vector2.Zero, new Vector2(256f, 256f)), a.GetSprite("Splatter1"));

        // The on-screen controls.
        RectTransform mobile = Fill("MobileInput", root);
        RectTransform buttons = Fill("Buttons", mobile);
        // X and O are 125 apart across and 120 wide, which leaves 5 between them; enlarging either
        // needs a new position too.
        Btn("BtnX", buttons, new Vector2(1f, 0f), new Vector2(-220f, 110f), new Vector2(120f, 120f), a.GetSprite("btn_x"));
        Btn("BtnO", buttons, new Vector2(1f, 0f), new Vector2(-95f, 190f), new Vector2(120f, 120f), a.GetSprite("btn_o"));
        Btn("BtnRoll", buttons, new Vector2(1f, 0f), new Vector2(-90f, 60f), new Vector2(96f, 96f), a.GetSprite("btn_roll"));
        Stick(mobile, a);

        RectTransform pause = Fill("PausePanel", root);
        Img(pause, a.GetSprite("shade"), raycast: false);
        Img(Rect("Word", pause, Centre, new Vector2(120f, 0f), new Vector2(230f, 134f)), a.GetSprite("pause_word"));
        // Starts hidden, as do the two notices below and the dead marks; the blood, the drunken
        // icon and the way indicator are left active here.
        pause.gameObject.SetActive(false);

        ArcMenu(root, a);

        Raw(Rect("Todo", root, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(640f, 140f)), a.GetSprite("todo")).gameObject.SetActive(false);
        Raw(Rect("BossComing", root, Centre, new Vector2(0f, 120f), new Vector2(640f, 140f)), a.GetSprite("boss_coming")).gameObject.SetActive(false);
        Img(Rect("Drunken", root, new Vector2(0f, 1f), new Vector2(420f, -60f), new Vector2(64f, 64f)), a.GetSprite("drunken"));
        Image way = Img(Rect("WayIndicator", root, new Vector2(1f, 0.5f), new Vector2(-120f, 40f), new Vector2(160f, 96f)), a.GetSprite("way_indicator"));
        // Filled horizontally from the left, the arrow can be revealed in part by its fill amount,
        // which is not set here.
        way.type = Image.Type.Filled;
        way.fillMethod = Image.FillMethod.Horizontal;
        way.fillOrigin = (int)Image.OriginHorizontal.Left;
        return root.gameObject;
    }

    /// <summary>
    /// Makes one panel for either side by mirroring every horizontal offset with sx. For the player
    /// the panel sits at +200 from the left edge with the head at -132 and the bar at +46; for the
    /// target these become -200 from the right edge, +132 and -46, so both heads face outwards.
    /// </summary>
    private static void HealthPanel(RectTransform root, string name, bool left, SpriteAtlas a)
    {
        float sx = left ? 1f : -1f;
        RectTransform panel = Rect(name, root, new Vector2(left ? 0f : 1f, 1f), new Vector2(sx * 200f, -56f), new Vector2(360f, 96f));
        RectTransform head = Rect("Head", panel, Centre, new Vector2(sx * -132f, 0f), new Vector2(88f, 88f));
        // The frame is made after the head but moved to the front of the child order, so that the
        // head is drawn over it.
        Img(Rect("Frame", panel, Centre, new Vector2(sx * -132f, 0f), new Vector2(96f, 96f)), a.GetSprite("head_frame")).transform.SetAsFirstSibling();
        Img(head, a.GetSprite("head_unknown"));
        Slider hp = Bar("HP", panel, Centre, new Vector2(sx * 46f, 8f), new Vector2(260f, 28f), a.GetSprite("hp_frame"), a.GetSprite(left ? "hp_fill" : "hp_fill_target"), new Vector2(5f, 5f));
        // Reversed so that the target's bar mirrors the player's: it empties towards its own head,
        // at the right.
        if (!left) hp.direction = Slider.Direction.RightToLeft;
        RectTransform dead = Rect("Dead", hp.transform, Centre, Vector2.Zero, new Vector2(62f, 52f));
        Raw(dead, a.GetSprite("dead_mark"));
        dead.gameObject.SetActive(false);
    }

    /// <summary>
    /// The boxes are 150 wide and the two callers place them 160 apart, so a wider box would soon
    /// touch its neighbour.
    /// </summary>
    private static void Counter(RectTransform root, string name, string valueName, Vector2 anchor, Vector2 pos, Sprite? icon, NumFontAsset? digits)
    {
        RectTransform box = Rect(name, root, anchor, pos, new Vector2(150f, 36f));
        Img(Rect("Icon", box, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(32f, 32f)), icon);
        RectTransform val = Rect(valueName, box, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(120f, 30f), new Vector2(0f, 0.5f));
        NumRow(val, digits, TextAnchor.MiddleLeft, digitHeight: 30f);
    }

    /// <summary>
    /// Turns a rect into a row of digits of the wanted height. The rect must already have its final
    /// size, because that size is converted here to the unscaled space of the digits.
    /// </summary>
    private static void NumRow(RectTransform rt, NumFontAsset? digits, TextAnchor align, float digitHeight = 60f)
    {
        HorizontalLayoutGroup row = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = align;
        // A negative gap pulls the digits together by 12% of the height, in units before scaling:
        // -3.6 for a height of 30.
        row.spacing = -digitHeight * 0.12f;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        // The digits take their pictures' size (40 × 56); the row is scaled to the height wanted.
        row.childControlWidth = row.childControlHeight = true;
        float k = digitHeight / 56f;
        // Dividing the size by k and then scaling by k leaves the visible area as it was. For a
        // 120×30 counter k is 30/56 ≈ 0.536, so the rect becomes 224×56 and shows as 120×30 again,
        // with digits about 21 wide.
        rt.sizeDelta /= k;
        rt.localScale = new Vector3(k, k, 1f);
        NumFont num = rt.gameObject.AddComponent<NumFont>();
        num._numFontAsset = digits;
    }

    private static void Stick(RectTransform mobile, SpriteAtlas a)
    {
        RectTransform pad = Rect("StickPanel", mobile, Vector2.Zero, new Vector2(170f, 150f), new Vector2(200f, 200f));
        // The pad must take raycasts, since the drag component sits on it; the JoyStick sits on
        // the knob and is given that component and both rects.
        Img(pad, a.GetSprite("stick_pad"), raycast: true);
        RectTransform knob = Rect("StickSlider", pad, Centre, Vector2.Zero, new Vector2(90f, 90f));
        Img(knob, a.GetSprite("stick_knob"));
        UIDragable drag = pad.gameObject.AddComponent<UIDragable>();
        drag.rect = pad;
        JoyStick stick = knob.gameObject.AddComponent<JoyStick>();
        stick.dragable = drag;
        stick.panel = pad;
        stick.slider = knob;
    }

    private static void ArcMenu(RectTransform root, SpriteAtlas a)
    {
        RectTransform panel = Rect("ArcView", root, new Vector2(0f, 0.5f), new Vector2(40f, -30f), new Vector2(520f, 520f));
        RectTransform hot = Rect("HotSpot", panel, Centre, new Vector2(150f, 0f), new Vector2(260f, 470f));
        Img(hot, a.GetSprite("arc_track"), raycast: true, color: new Color(1f, 1f, 1f, 0.9f));
        // This size and the position below replace those given to Rect, so the touch area ends as
        // a 470 square centred on the 520 panel.
        hot.sizeDelta = new Vector2(470f, 470f);
        hot.anchoredPosition = Vector2.Zero;
        UIDragable drag = hot.gameObject.AddComponent<UIDragable>();
        RectTransform content = Rect("Content", panel, Centre, Vector2.Zero, new Vector2(10f, 10f));
        ArcView arc = panel.gameObject.AddComponent<ArcView>();
        arc.panel = panel;
        arc.content = content;
        arc.hotSpot = drag;
        arc.foldDir = ArcView.FoldDirection.TO_LEFT;
        // Cells join the list in the order of this table, and all are made at the same point; no
        // arc position is worked out here.
        foreach ((string name, string sprite) in new[] { ("BtnSkill", "arc_skill"), ("BtnItem", "arc_item"), ("BtnAbout", "arc_about"), ("BtnFace", "arc_face"), ("BtnQuit", "arc_quit") })
            arc.cells.Add(Btn(name, content, Centre, Vector2.Zero, new Vector2(84f, 84f), a.GetSprite(sprite)).gameObject);
        // The switch hangs on the panel and not on the content, so it is not among the cells. At
        // 270 above the centre it sits just past the panel's top edge (260).
        Button sw = Btn("BtnSwitch", panel, Centre, new Vector2(0f, 270f), new Vector2(76f, 76f), a.GetSprite("arc_switch"));
        arc.btnSwitch = sw;
    }
}
