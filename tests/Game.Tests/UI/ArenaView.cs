using Content.UI;
using Engine;
using Engine.UI;
using Ombrel.UI;

namespace Game.Tests.UI;

/// <summary>The game's in-fight display template bound to a <see cref="ViewArena"/> under a canvas (shown, not opened), and the UI facade.</summary>
public static class ArenaView
{
    public static ViewArena Build(bool withFacade = true)
    {
        Content.Sound.SoundLibrary.RegisterResources();
        UIContent.Register();
        if (withFacade) new GameObject("UI").AddComponent<UIFacadeComponent>();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        var view = new ViewArena();
        new UIFacade(canvas).RegisterViewUI(Resources.Load<GameObject>(ArenaDisplayTemplate.Path), null, view);
        view.UIRoot!.SetActive(true);
        return view;
    }

    public static GameObject Child(ViewArena view, string path) => view.UIRoot!.transform.Find(path)!.gameObject;
}
