/*
 * Builds a small UI scene, runs one frame and reads the start-up's results back through the static
 * View.Get and Model.Get. Templates goes first and registers one template per screen id; Root then
 * makes the facade with its canvas and screen list, and a listed screen that found no template
 * ends up with a view but no root object. The last test leaves the scene out and updates a bare
 * UIFacade over counting views and models.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ombrel.UI;

namespace Game.Tests.UI;

/// <summary>The UI root's start-up: the views and models of the listed screens bound and hidden, the 28 handlers, the splash.</summary>
public class UIStartUpTests : GameTest
{
    /// <summary>A UI data asset with a template (a stretched root with one image) for each given id, in the scene's registry.</summary>
    public static void Templates(params UIType[] ids)
    {
        var asset = new AssetUI { name = "UI" };
        foreach (UIType id in ids)
        {
            GameObject template;
            using (Runtime.AssetScope())
            {
                template = new GameObject(id.ToString(), typeof(RectTransform), typeof(Image));
                // These values are deliberately off: a margin of 30 x 40, a depth of 7 and a scale
                // of 2. The first test expects zero, zero and one on the bound copy, which shows
                // that binding resets them instead of keeping the template's layout.
                var rect = (RectTransform)template.transform;
                rect.anchorMin = Vector2.Zero;
                rect.anchorMax = Vector2.One;
                rect.sizeDelta = new Vector2(30f, 40f);
                rect.localPosition = new Vector3(5f, 6f, 7f);
                rect.localScale = new Vector3(2f, 2f, 2f);
            }
            asset.uiList.Add(new UIData { uiType = id, prefab = template });
        }
        // Called by hand once uiList is full, so that whatever it prepares from the list sees the
        // entries.
        asset.OnEnable();
        var go = new GameObject("AssetDataMgr");
        // The object stays inactive while the component is added and filled, so the component
        // wakes at SetActive(true) with its asset already listed.
        go.SetActive(false);
        go.AddComponent<AssetDataMgr>().assets.Add(new AssetData { assetDataType = AssetDataType.UI, assetObj = asset });
        go.SetActive(true);
    }

    public static UIFacadeComponent Root(params UIType[] screens)
    {
        var go = new GameObject("UI Root", typeof(RectTransform));
        // Same order as for the asset manager: canvas and screen list have to be set before
        // activation wakes the facade component.
        go.SetActive(false);
        Canvas canvas = go.AddComponent<Canvas>();
        UIFacadeComponent ui = go.AddComponent<UIFacadeComponent>();
        ui.UICanvas = canvas;
        ui.UIViews.AddRange(screens);
        go.SetActive(true);
        return ui;
    }

    [Fact]
    public void Two_listed_screens_give_two_bound_hidden_views_two_models_all_28_handlers_and_open_nothing()
    {
        ExpectErrors();
        Templates(UIType.VIEW_ARENA, UIType.VIEW_ITEM);
        // Ids 0 and 42 are listed but have no view class; they must be passed over without a view
        // and without a "no row" warning.
        UIFacadeComponent ui = Root(UIType.VIEW_ARENA, UIType.VIEW_ITEM, (UIType)0, (UIType)42);
        Frames(1);

        Assert.IsType<ViewArena>(View.Get(6));
        Assert.IsType<ViewItem>(View.Get(7));
        Assert.IsType<ModelArena>(Model.Get(6));
        Assert.IsType<ModelItem>(Model.Get(7));
        foreach (int id in new[] { 1, 2, 3, 4, 5, 8, 9, 10, 11, 0, 42 }) Assert.Null(View.Get(id));
        Assert.Null(Model.Get(3));
        foreach (int id in new[] { 6, 7 })
        {
            View v = View.Get(id)!;
            Assert.False(v.Visible);
            Assert.NotNull(v.UIRoot);
            Assert.False(v.UIRoot!.activeSelf);
            Assert.Same(ui.UICanvas!.transform, v.UIRoot.transform.parent);
            var rect = (RectTransform)v.UIRoot.transform;
            Assert.Equal(Vector2.Zero, rect.sizeDelta); // stretched over the canvas: fills it exactly
            Assert.Equal(0f, rect.localPosition.Z);
            Assert.Equal(Vector3.One, rect.localScale);
        }

        // The order is part of the check and is not plain counting: 14 comes before 13, and 23,
        // 24, 21, 22 come before 17 to 20.
        UIMessageType[] expected =
        [
            (UIMessageType)1, (UIMessageType)2, (UIMessageType)3, (UIMessageType)4, (UIMessageType)5, (UIMessageType)6,
            (UIMessageType)7, (UIMessageType)8, (UIMessageType)9, (UIMessageType)10, (UIMessageType)11, (UIMessageType)12,
            (UIMessageType)14, (UIMessageType)13, (UIMessageType)15, (UIMessageType)16, (UIMessageType)23, (UIMessageType)24,
            (UIMessageType)21, (UIMessageType)22, (UIMessageType)17, (UIMessageType)18, (UIMessageType)19, (UIMessageType)20,
            (UIMessageType)25, (UIMessageType)26, (UIMessageType)27, (UIMessageType)28,
        ];
        Assert.Equal(expected, UIFacadeComponent.HandlerOrder);
        for (int id = 1; id <= 28; id++) Assert.True(ui.Facade.HasHandler(id), $"no handler for {id}");
        // Ties an id to its handler by name: ENTER_SELECT_STAGE without underscores is
        // ENTERSELECTSTAGE, and the handler's type name in upper case must end with that. A
        // handler created for the wrong id fails here even though HasHandler is true.
        for (int id = 1; id <= 28; id++)
            Assert.EndsWith(((UIMessageType)id).ToString().Replace("_", ""), UIFacadeComponent.CreateHandler((UIMessageType)id).GetType().Name.ToUpperInvariant());
        Assert.All(Errors, e => Assert.Contains("the template has no", e)); // the bare test template lacks the display's parts
        Assert.DoesNotContain(Warnings, w => w.Contains("no row"));
    }

    [Fact]
    public void A_screen_without_a_row_stays_registered_but_unbound_with_one_warning_and_the_splash_opens()
    {
        ExpectErrors();
        Templates(UIType.VIEW_SPLASH, UIType.VIEW_ARENA);
        // VIEW_ITEM has no template, which gives the one warning, and VIEW_ARENA appears a second
        // time, which gives the one "listed twice" error. Neither stops the other screens from
        // being bound.
        Root(UIType.VIEW_SPLASH, UIType.VIEW_ARENA, UIType.VIEW_ITEM, UIType.VIEW_ARENA);
        Frames(1);
        Assert.Null(View.Get(7)!.UIRoot);
        Assert.NotNull(Model.Get(7));
        Assert.NotNull(View.Get(6)!.UIRoot);
        Assert.Single(Warnings, w => w.Contains("VIEW_ITEM"));
        Assert.Single(Errors, e => e.Contains("listed twice"));
        View splash = View.Get(1)!;
        Assert.True(splash.Visible);
        Assert.True(splash.UIRoot!.activeSelf);
        Assert.False(View.Get(6)!.UIRoot!.activeSelf);
    }

    [Fact]
    public void A_hidden_view_still_updates_but_its_model_does_not()
    {
        // Constructing the two is enough to register them under id 50; the facade below is never
        // handed either one and still updates them.
        var view = new CountingView(50);
        var model = new CountingModel(50);
        var facade = new UIFacade(null);
        facade.OnUpdate();
        Assert.Equal((1, 0), (view.Updates, model.Updates));
        // Opening is what lets the model update: the counts go from (1, 0) to (2, 1), the view
        // gaining one in both rounds and the model only in the second.
        view.Open(false);
        facade.OnUpdate();
        Assert.Equal((2, 1), (view.Updates, model.Updates));
        facade.StartUp(999); // no view: nothing
    }

    private sealed class CountingView(int id) : View(id)
    {
        public int Updates;
        public override void OnUpdate() => Updates++;
    }

    private sealed class CountingModel(int id) : Model(id)
    {
        public int Updates;
        public override void OnUpdate() => Updates++;
    }
}
