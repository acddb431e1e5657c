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

    /// <summary>Builds the root (under <paramref name="parent"/> when given); the component starts the screens when it starts.</summary>
    public static UIFacadeComponent Build(Transform? parent = null)
    {
        var go = new GameObject(Name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = 20;
        UIFacadeComponent ui = go.AddComponent<UIFacadeComponent>();
        ui.UICanvas = canvas;
        ui.UIViews.AddRange(Screens);
        return ui;
    }
}
