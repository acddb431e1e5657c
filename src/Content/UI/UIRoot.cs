using System.Numerics;
using Engine;
using Engine.UI;

namespace Content.UI;

/// <summary>
/// The user interface's root object: the canvas under which every screen is instantiated (1280×720 reference,
/// scaled with the window) and the UI root component, listing all eleven screens. The UI data asset
/// ("DataAssets/UI") names each screen's template; a screen without a row shows nothing.
/// </summary>
public static class UIRoot
{
    public const string Name = "UI Root";

    /// <summary>The screens the game builds, in the order they are built.</summary>
    public static readonly UIType[] Screens =
    [
        UIType.VIEW_SPLASH, UIType.VIEW_MAIN_MENU, UIType.VIEW_OPEN_STORY, UIType.VIEW_SELECT_STAGE, UIType.VIEW_LOADING,
        UIType.VIEW_ARENA, UIType.VIEW_ITEM, UIType.VIEW_SKILL, UIType.VIEW_FACE, UIType.VIEW_ABOUT, UIType.VIEW_DRAMA_DIALOG,
    ];

    /// <summary>Builds the root (under <paramref name="parent"/> when given); the component starts the screens when it
    /// starts. Without the splash (an arena started on its own) the in-fight display opens once the screens are built.</summary>
    public static UIFacadeComponent Build(Transform? parent = null, bool withSplash = true)
    {
        var go = new GameObject(Name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = 20;
        UIFacadeComponent ui = go.AddComponent<UIFacadeComponent>();
        ui.UICanvas = canvas;
        ui.UIViews.AddRange(withSplash ? Screens : Screens.Where(s => s != UIType.VIEW_SPLASH));
        go.AddComponent<ScreenKeys>();
        if (!withSplash) go.AddComponent<OpenInFightDisplay>();
        var events = new GameObject("EventSystem");
        events.transform.SetParent(go.transform, false);
        events.AddComponent<EventSystem>();
        return ui;
    }
}

/// <summary>Opens the in-fight display in its first frame, once the UI root has built the screens (an arena started on its own).</summary>
public sealed class OpenInFightDisplay : Behaviour
{
    public override void Update()
    {
        enabled = false;
        if (Ombrel.UI.View.Get((int)UIType.VIEW_ARENA) is { Visible: false } arena) arena.Open(false);
    }
}
