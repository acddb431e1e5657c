/*
 * Builds the object trees of the five screens in their starting state, with no behaviour of their
 * own. Register ties each resource path to a builder without running it, so the art is looked up
 * only when a screen is built. The builders share one shape: a root from UIKit, then children
 * added back to front with sprites taken by name from the screen atlas. Fills at zero, empty
 * labels and a bar at 0 are left for the running screen to change. Names and nesting are part of
 * the contract, since screens find their children by path.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Content.Sound;
using Ombrel.UI;
using static Content.UI.Picture;
using static Content.UI.UIKit;

namespace Content.UI;

/// <summary>
/// The templates of the five screens that lead from the start to a stage: the splash, the main menu, the opening
/// story book, the stage selection book and the loading screen, each a rectangle that fills the canvas, laid out
/// for a 1280×720 reference canvas. Each child sits at the path its screen looks for.
/// </summary>
public static class ScreenTemplates
{
    public const string SplashPath = "Prefabs/UI/Splash";
    public const string MainMenuPath = "Prefabs/UI/MainMenu";
    public const string OpenStoryPath = "Prefabs/UI/OpenStory";
    public const string SelectStagePath = "Prefabs/UI/SelectStage";
    public const string LoadingPath = "Prefabs/UI/Loading";

    public const string EnterLabel = "踏上征途 Enter", ExitLabel = "离开 Exit", SkipLabel = "跳过 Skip";
    public const string ReturnLabel = "返回 Back", EnterStageLabel = "出征 Fight", ChooseTitle = "选择关卡 · Choose a stage";
    public const string TurnHint = "拖动书页右下角翻页 · drag a page corner to turn";
    public const string MenuTitle = "乱武", MenuSubtitle = "RAVOK · 一刀一世界";
    public const string LoadingTitle = "载入中 Loading", TipTitle = "提示 Tip";

    /// <summary>
    /// Both sizes are of the open book, two pages wide: the middle of the right page lies a quarter
    /// of X from the centre. The covers and the story's words are sized from them, so they follow a
    /// change here.
    /// </summary>
    public static readonly Vector2 StoryBookSize = new(761f, 480f);
    public static readonly Vector2 StageBookSize = new(641f, 400f);

    public static void Register()
    {
        UISoundRecipes.Register();
        Resources.Register(SplashPath, BuildSplash);
        Resources.Register(MainMenuPath, BuildMainMenu);
        Resources.Register(OpenStoryPath, BuildOpenStory);
        Resources.Register(SelectStagePath, BuildSelectStage);
        Resources.Register(LoadingPath, BuildLoading);
        // The builders draw the same constants that are handed to the font service here, so a
        // wording changed at its constant reaches both places.
        foreach (string s in new[] { EnterLabel, ExitLabel, SkipLabel, ReturnLabel, EnterStageLabel, ChooseTitle, TurnHint, MenuTitle, MenuSubtitle, LoadingTitle, TipTitle, "100%" })
            FontService.RegisterText(s);
    }

    /// <summary>
    /// Looked up at each read rather than held in a field, so Register may run before the atlas can
    /// be loaded. The ! only quiets the compiler: the atlas has to be loadable by the time a
    /// template is built, or the GetSprite call fails.
    /// </summary>
    private static SpriteAtlas Atlas => Resources.Load<SpriteAtlas>(UIArt.ScreenAtlasPath)!;

    private static GameObject BuildSplash()
    {
        RectTransform root = Root("Splash");
        Img(root, Atlas.GetSprite("white"), raycast: true, color: Ink);
        RectTransform stamp = Rect("Stamp", root, Centre, new Vector2(0f, 20f), new Vector2(300f, 300f));
        Image img = Img(stamp, Atlas.GetSprite("stamp"));
        // The splash fades its picture through a material of its own.
        img.material = new Material(Shader.Find("Unlit/Transparent")!) { name = "Splash stamp", color = Color.white };
        Label(root, "Maker", "· 一 刀 工 作 室 ·", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(600f, 40f), 22, Gold.WithAlpha(0.8f));
        return root.gameObject;
    }

    private static GameObject BuildMainMenu()
    {
        RectTransform root = Root("MainMenu");
        RectTransform bg = Fill("Background", root);
        Image back = Img(bg, Atlas.GetSprite("menu_back"), raycast: true);
        // Filled from the left and starting at 0, the backdrop is hidden at first and is revealed
        // rightwards as fillAmount rises to 1.
        back.type = Image.Type.Filled;
        back.fillMethod = Image.FillMethod.Horizontal;
        back.fillOrigin = (int)Image.OriginHorizontal.Left;
        back.fillAmount = 0f;
        Label(bg, "Title", MenuTitle, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(600f, 160f), 128, PaleGold);
        Label(bg, "Subtitle", MenuSubtitle, new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(700f, 50f), 30, Gold);
        RectTransform trace = Rect("SwordTrace", bg, Centre, new Vector2(0f, -10f), new Vector2(900f, 220f));
        Img(trace, Atlas.GetSprite("sword_trace"));
        Btn("BtnEnter", bg, new Vector2(0.5f, 0f), new Vector2(0f, 210f), new Vector2(320f, 72f), Atlas.GetSprite("btn_plate"), EnterLabel, UISoundRecipes.SwordFlash, sliced: true, fontSize: 30);
        Btn("BtnExit", bg, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(240f, 60f), Atlas.GetSprite("btn_plate_dark"), ExitLabel, sliced: true);
        // The cover stands at the right edge when the menu has opened; it slides in from the left, unrolling the backdrop.
        RectTransform cover = Rect("CoverRight", root, Centre, new Vector2(640f, 0f), new Vector2(64f, 720f));
        // With the anchors spread from bottom to top, sizeDelta is added to the parent's height
        // instead of being the height. It therefore has to go back to 0: the 720 given at creation
        // would make the cover 1440 tall on a 720 canvas. The x of 640 is half the reference
        // width, which puts the cover's middle on the right edge.
        cover.anchorMin = new Vector2(0.5f, 0f);
        cover.anchorMax = new Vector2(0.5f, 1f);
        cover.sizeDelta = new Vector2(64f, 0f);
        Img(cover, Atlas.GetSprite("cover"));
        return root.gameObject;
    }

    private static GameObject BuildOpenStory()
    {
        RectTransform root = Root("OpenStory");
        Img(root, Atlas.GetSprite("white"), raycast: true, color: new Color(0.07f, 0.05f, 0.05f, 1f));
        // One group on the root lets the whole screen, book and words together, be faded by a
        // single alpha.
        root.gameObject.AddComponent<CanvasGroup>();
        UIKit.Sound(root.gameObject, UISoundRecipes.StoryMusic, loop: true);
        // The cover is 811×524, so it shows 25 pixels beyond the book at each side and 22 above
        // and below. The book is its child and moves with it, but the words hang from the root and
        // repeat the offset of 20 themselves: change both together. Their x is 761 / 4 ≈ 190, the
        // middle of the right page.
        RectTransform border = Rect("BookBorder", root, Centre, new Vector2(0f, 20f), StoryBookSize + new Vector2(50f, 44f));
        Img(border, Atlas.GetSprite("book_cover"), sliced: true);
        var papers = Resources.Load<PaperSet>(UIArt.StoryPapersPath)!.papers;
        BookBuilder.Build(border, "Book", StoryBookSize, papers, interactable: false);
        // The words are typed over the right page.
        Text words = Label(root, "Words", "", Centre, new Vector2(StoryBookSize.X / 4f, 20f), new Vector2(StoryBookSize.X / 2f - 60f, StoryBookSize.Y - 80f), 30, Ink, TextAnchor.MiddleCenter);
        words.lineSpacing = 1.3f;
        Btn("BtnSkip", root, new Vector2(1f, 0f), new Vector2(-120f, 50f), new Vector2(180f, 56f), Atlas.GetSprite("btn_plate_dark"), SkipLabel, sliced: true, fontSize: 24);
        return root.gameObject;
    }

    private static GameObject BuildSelectStage()
    {
        RectTransform root = Root("SelectStage");
        Image scroll = Img(root, Atlas.GetSprite("scroll"), raycast: true);
        // Filled from the top and starting at 0, so the scroll unrolls downwards as fillAmount
        // rises.
        scroll.type = Image.Type.Filled;
        scroll.fillMethod = Image.FillMethod.Vertical;
        scroll.fillOrigin = (int)Image.OriginVertical.Top;
        scroll.fillAmount = 0f;
        RectTransform stages = Fill("Stages", root);
        Label(stages, "Title", ChooseTitle, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(800f, 60f), 40, Ink);
        // Made before the book, so that it is drawn behind it as an earlier sibling.
        RectTransform frame = Rect("BookFrame", stages, Centre, new Vector2(0f, 10f), StageBookSize + new Vector2(40f, 36f));
        Img(frame, Atlas.GetSprite("book_cover"), sliced: true);
        var papers = Resources.Load<PaperSet>(UIArt.StagePapersPath)!.papers;
        FlipPage book = BookBuilder.Build(stages, "Book", StageBookSize, papers, interactable: true);
        ((RectTransform)book.transform).anchoredPosition = Vector2.Zero;
        // Here the cover is the book's sibling, not its parent, so both are set to the same
        // position. Moving only one would leave the 20 and 18 pixel margins uneven.
        frame.anchoredPosition = Vector2.Zero;
        // The two marks are children of the right page and so go where it goes. This relies on
        // BookBuilder.Build having set book.right. Both are built visible, with the lock over the
        // stamp where they overlap.
        Transform right = book.right!.transform;
        RectTransform passed = Rect("Passed", right, Centre, new Vector2(10f, -40f), new Vector2(170f, 170f));
        Img(passed, Atlas.GetSprite("passed"));
        // A quarter radian, about 14 degrees clockwise.
        passed.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.25f);
        RectTransform lockMark = Rect("Lock", right, Centre, new Vector2(0f, -40f), new Vector2(120f, 120f));
        Img(lockMark, Atlas.GetSprite("lock"));
        Label(stages, "Hint", TurnHint, new Vector2(0.5f, 0f), new Vector2(0f, 118f), new Vector2(800f, 30f), 20, Ink.WithAlpha(0.75f));
        RectTransform buttons = Fill("Buttons", stages);
        Btn("BtnReturn", buttons, new Vector2(0.5f, 0f), new Vector2(-170f, 62f), new Vector2(220f, 60f), Atlas.GetSprite("btn_plate_dark"), ReturnLabel, sliced: true);
        Btn("BtnEnterStage", buttons, new Vector2(0.5f, 0f), new Vector2(170f, 62f), new Vector2(220f, 60f), Atlas.GetSprite("btn_plate"), EnterStageLabel, UISoundRecipes.SwordFlash, sliced: true);
        return root.gameObject;
    }

    private static GameObject BuildLoading()
    {
        RectTransform root = Root("Loading");
        Img(root, Atlas.GetSprite("white"), raycast: true, color: new Color(0.06f, 0.05f, 0.05f, 1f));
        RectTransform story = Rect("Story", root, Centre, new Vector2(0f, 60f), new Vector2(820f, 380f));
        Img(story, Atlas.GetSprite("scroll"), sliced: true);
        // The label is stretched over the scroll, so the negative sizeDelta set next is an inset:
        // 50 pixels at each side and 30 above and below, leaving 720×320 for the words.
        Text words = FillLabel(story, "Words", "", 30, Ink);
        ((RectTransform)words.transform).sizeDelta = new Vector2(-100f, -60f);
        words.lineSpacing = 1.3f;
        Label(root, "TipTitle", TipTitle, new Vector2(0.5f, 0f), new Vector2(-330f, 150f), new Vector2(140f, 36f), 24, Gold);
        Label(root, "Tip", "", new Vector2(0.5f, 0f), new Vector2(70f, 150f), new Vector2(680f, 36f), 24, PaleGold, TextAnchor.MiddleLeft);
        // The value starts at 0 to agree with the "0%" written below it; the bar and the label are
        // separate objects, so whoever moves one has to update the other.
        UIKit.Bar("ProgressBackground", root, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(820f, 30f), Atlas.GetSprite("bar_back"), Atlas.GetSprite("bar_fill"), new Vector2(6f, 6f)).value = 0f;
        Label(root, "Percent", "0%", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(200f, 36f), 26, PaleGold);
        Label(root, "Title", LoadingTitle, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(500f, 50f), 34, Gold);
        return root.gameObject;
    }
}
