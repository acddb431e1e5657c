using System.Numerics;
using Engine;
using Engine.UI;
using Ombrel.Message;

namespace Ombrel.UI;

/// <summary>
/// Binds each view (and its model) to an instance of its template under one canvas, owns the dispatcher through
/// which every UI message passes, and pumps models and views once per frame. Calling order: construct the facade;
/// construct the views and models (they register themselves); <see cref="RegisterViewUI"/> for each;
/// <see cref="RegisterMessage"/> for each message id; <see cref="StartUp"/> with the first screen; then
/// <see cref="OnUpdate"/> every frame and <see cref="SendMsg"/> whenever a message is to be delivered.
/// </summary>
public class UIFacade
{
    private readonly Canvas? _canvas;
    private readonly MessageMgr _msgMgr = new();

    public UIFacade(Canvas? canvas)
    {
        _canvas = canvas;
    }

    /// <summary>The canvas the screens are instantiated under.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>
    /// Instantiates <paramref name="template"/> under the canvas (world placement kept, local z 0, scale 1; a
    /// template stretched over its whole parent fills the canvas exactly), makes it the view's root, runs the
    /// view's <see cref="View.Init"/> and then the model's while the root is active, and then hides the root.
    /// With no template the view stays registered but unbound.
    /// </summary>
    public void RegisterViewUI(GameObject? template, Model? model, View view)
    {
        if (view is null || !template.IsAlive()) return;
        GameObject root = EngineObject.Instantiate(template!);
        if (_canvas.IsAlive()) root.transform.SetParent(_canvas!.transform, true);
        else Debug.LogWarning($"UIFacade: no canvas; the screen of UI id {view.UIID} is bound outside any canvas.");
        Vector3 p = root.transform.localPosition;
        root.transform.localPosition = new Vector3(p.X, p.Y, 0f);
        root.transform.localScale = Vector3.One;
        // Both size offsets to 0: the template covers the canvas exactly, wherever it was built.
        if (root.transform is RectTransform rect && rect.anchorMin == Vector2.Zero && rect.anchorMax == Vector2.One)
        {
            rect.offsetMin = Vector2.Zero;
            rect.offsetMax = Vector2.Zero;
        }
        // Screens find their parts (some of them "every active image") when bound, so the root is active meanwhile.
        if (!root.activeSelf) root.SetActive(true);
        view.UIRoot = root;
        view.Init();
        model?.Init();
        if (root.IsAlive()) root.SetActive(false);
    }

    /// <summary>Registers the one handler of a message id; a second one is refused with an error.</summary>
    public void RegisterMessage(int msgID, MessageHandler handler) => _msgMgr.RegisterHandler(msgID, handler);

    /// <summary>Whether a handler is registered for the message id.</summary>
    public bool HasHandler(int msgID) => _msgMgr.HasHandler(msgID);

    /// <summary>Hands the message to its handler at once and then releases it, both before returning.</summary>
    public void SendMsg(Message.Message msg)
    {
        if (msg is null) return;
        _msgMgr.SendMsg(msg, false);
    }

    /// <summary>Opens the view registered under <paramref name="uiID"/> as a full screen; nothing when there is none.</summary>
    public void StartUp(int uiID) => View.Get(uiID)?.Open(false);

    /// <summary>The per-frame pump: queued messages, then the models of open views, then every view.</summary>
    public void OnUpdate()
    {
        _msgMgr.HandleMessages();
        Model.UpdateAll();
        View.UpdateAll();
    }
}
