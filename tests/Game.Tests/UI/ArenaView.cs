/*
 * Builds the widget tree that a ViewArena expects and binds the view to it, so that tests can work
 * on the in-fight screen without loading any real assets. Build registers the atlas, makes the
 * canvas, has UIFacade bind the view to a copy of the template, destroys the template and
 * activates the copy. BuildTemplate lays out the tree through Node, and tests then reach single
 * parts by path through Child. Object names and nesting are the contract here, since parts are
 * looked up by them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;

namespace Game.Tests.UI;

/// <summary>
/// An in-fight display template with every part the view looks for (plain pictures from a small atlas of the
/// sprites it names), bound to a <see cref="ViewArena"/> under a canvas and shown (not opened), and the UI facade.
/// </summary>
public static class ArenaView
{
    public static readonly string[] AtlasSprites =
    [
        "guiHD_47", "guiHD_48", "guiHD_165", "guiHD_16", "guiHD_179", "guiHD_181", "guiHD_178", "guiHD_164",
        "Splatter1", "Splatter3", "Splatter4", "win", "fail",
    ];

    /// <summary>
    /// The atlas is registered under the path the view names, and before the view is bound, so that
    /// it is there when the view needs it. Either flag can be turned off to see how the view copes
    /// without that part.
    /// </summary>
    public static ViewArena Build(bool withFacade = true, bool withAtlas = true)
    {
        if (withAtlas)
        {
            var atlas = new SpriteAtlas("CombatAtlas");
            foreach (string s in AtlasSprites) atlas.Add(MakeSprite(s));
            Resources.Register(ViewArena.CombatAtlasPath, atlas);
        }
        if (withFacade) new GameObject("UI").AddComponent<UIFacadeComponent>();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        GameObject template = BuildTemplate();
        var view = new ViewArena();
        new UIFacade(canvas).RegisterViewUI(template, null, view);
        // The view has its own copy by now. Leaving the template in the scene would give searches
        // a second tree with the same names.
        EngineObject.DestroyImmediate(template);
        view.UIRoot!.SetActive(true);
        return view;
    }

    /// <summary>
    /// The path runs from the view's root with slashes between names, such as PanelPlayer/HP/Fill.
    /// A wrong path fails at once with a null reference.
    /// </summary>
    public static GameObject Child(ViewArena view, string path) => view.UIRoot!.transform.Find(path)!.gameObject;

    /// <summary>
    /// The picture is blank and the same size for all; the name is what tells one sprite from
    /// another in the atlas and in assertions.
    /// </summary>
    private static Sprite MakeSprite(string name)
    {
        Sprite sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0f, 0f, 64f, 32f), new Vector2(0.5f, 0.5f));
        sprite.name = name;
        return sprite;
    }

    /// <summary>
    /// RectTransform comes first in the component list so that the object's transform is one and
    /// the cast holds. The parent is set without keeping the world position, which leaves the node
    /// at its default local placement, and the size follows once the parent is known.
    /// </summary>
    private static RectTransform Node(string name, Transform? parent, Vector2 size, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)go.transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>The template, built inactive so that its widgets wake only in the bound copy.</summary>
    public static GameObject BuildTemplate()
    {
        RectTransform root = Node("ViewArena", null, Vector2.Zero);
        // Switched off before any child or widget is added, since a component added under an
        // active root would wake here in the template.
        root.gameObject.SetActive(false);
        root.anchorMin = Vector2.Zero;
        root.anchorMax = Vector2.One;
        // One font asset with sprites d0 to d9, shared by the experience, money and beat counters.
        var digits = new NumFontAsset();
        for (int i = 0; i < 10; i++) digits.numSprites[i] = MakeSprite("d" + i);

        foreach (string panel in new[] { "PanelPlayer", "PanelTarget" })
        {
            RectTransform p = Node(panel, root, new Vector2(300f, 80f));
            Node("Head", p, new Vector2(80f, 80f), typeof(Image));
            RectTransform hp = Node("HP", p, new Vector2(200f, 20f), typeof(Image));
            RectTransform fill = Node("Fill", hp, new Vector2(200f, 20f), typeof(Image));
            // The slider is added once its fill child exists and starts at 1, a full bar.
            Slider slider = hp.gameObject.AddComponent<Slider>();
            slider.fillRect = fill;
            slider.value = 1f;
            Node("Dead", hp, new Vector2(40f, 40f), typeof(RawImage)).gameObject.SetActive(false);
        }
        foreach ((string box, string val) in new[] { ("Exp", "ExpVal"), ("Money", "MoneyVal") })
            Node(val, Node(box, root, new Vector2(100f, 30f)), new Vector2(100f, 30f), typeof(NumFont)).gameObject.GetComponent<NumFont>()!._numFontAsset = digits;
        RectTransform combo = Node("ComboProgress", root, new Vector2(400f, 60f));
        RectTransform progress = Node("Progress", combo, new Vector2(400f, 60f));
        // Seven icons, Icon0 to Icon6, found by index in their name.
        for (int i = 0; i < 7; i++) Node("Icon" + i, progress, new Vector2(40f, 40f), typeof(Image));
        Node("ComboTypeName", combo, new Vector2(200f, 60f), typeof(Image));
        RectTransform beat = Node("BeatCount", root, new Vector2(200f, 60f));
        Node("BeatCountVal", beat, new Vector2(100f, 60f), typeof(NumFont)).gameObject.GetComponent<NumFont>()!._numFontAsset = digits;
        Node("BeatWord", beat, new Vector2(100f, 60f), typeof(Image));
        Node("ScreenBlood", root, new Vector2(256f, 256f), typeof(Image));

        RectTransform buttons = Node("Buttons", Node("MobileInput", root, Vector2.Zero), Vector2.Zero);
        foreach (string b in new[] { "BtnX", "BtnO", "BtnRoll" }) Node(b, buttons, new Vector2(100f, 100f), typeof(Image), typeof(Button));
        // The stick panel hangs beside Buttons under MobileInput, not inside it, hence the parent
        // of buttons.
        RectTransform pad = Node("StickPanel", buttons.parent, new Vector2(200f, 200f), typeof(Image), typeof(UIDragable));
        RectTransform knob = Node("StickSlider", pad, new Vector2(80f, 80f), typeof(Image));
        // The stick needs three references: the pad that receives the drag, the same pad as the
        // panel, and the knob as the slider. The drag area also needs its own rectangle, which is
        // the pad.
        JoyStick stick = knob.gameObject.AddComponent<JoyStick>();
        stick.dragable = pad.gameObject.GetComponent<UIDragable>();
        stick.dragable!.rect = pad;
        stick.panel = pad;
        stick.slider = knob;

        Node("PausePanel", root, Vector2.Zero, typeof(Image)).gameObject.SetActive(false);
        RectTransform arcPanel = Node("ArcView", root, new Vector2(500f, 500f));
        RectTransform hot = Node("HotSpot", arcPanel, new Vector2(400f, 400f), typeof(Image), typeof(UIDragable));
        RectTransform content = Node("Content", arcPanel, new Vector2(10f, 10f));
        ArcView arc = arcPanel.gameObject.AddComponent<ArcView>();
        arc.panel = arcPanel;
        arc.content = content;
        arc.hotSpot = hot.gameObject.GetComponent<UIDragable>();
        // The order of the cells in the list follows this array.
        foreach (string b in new[] { "BtnSkill", "BtnItem", "BtnAbout", "BtnFace", "BtnQuit" })
            arc.cells.Add(Node(b, content, new Vector2(80f, 80f), typeof(Image), typeof(Button)).gameObject);
        arc.btnSwitch = Node("BtnSwitch", arcPanel, new Vector2(80f, 80f), typeof(Image), typeof(Button)).gameObject.GetComponent<Button>();

        Node("Todo", root, new Vector2(400f, 100f), typeof(RawImage)).gameObject.SetActive(false);
        Node("BossComing", root, new Vector2(400f, 100f), typeof(RawImage)).gameObject.SetActive(false);
        Node("Drunken", root, new Vector2(60f, 60f), typeof(Image));
        Image way = Node("WayIndicator", root, new Vector2(160f, 90f), typeof(Image)).gameObject.GetComponent<Image>()!;
        // The indicator is a filled image, so that only part of it can be drawn, and it starts
        // hidden.
        way.type = Image.Type.Filled;
        way.gameObject.SetActive(false);
        return root.gameObject;
    }
}
