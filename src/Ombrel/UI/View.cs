using Engine;
using Engine.UI;

namespace Ombrel.UI;

/// <summary>
/// Base of a screen: owns the screen's scene objects under <see cref="UIRoot"/> and shows, hides and animates
/// them. Views register themselves under their UI id when constructed, so any code reaches a screen with
/// <see cref="Get"/>. One id holds at most one view.
/// </summary>
public abstract class View
{
    private static readonly Dictionary<int, View> _views = new();
    private static readonly List<View> _order = new();

    private float _closeTimer;

    protected View(int uiID)
    {
        UIID = uiID;
        Add(uiID, this);
    }

    /// <summary>The instantiated template of this screen; none until it is bound.</summary>
    public GameObject? UIRoot { get; set; }

    public int UIID { get; private set; }

    /// <summary>Whether the screen counts as open.</summary>
    public bool Visible { get; set; }

    /// <summary>The canvas on <see cref="UIRoot"/> or its nearest ancestor.</summary>
    protected Canvas? Canvas { get; private set; }

    /// <summary>Enters a view in the registry; a second view for one id is refused with an error and the first stays.</summary>
    public static void Add(int uiID, View view)
    {
        if (view is null) return;
        if (!_views.TryAdd(uiID, view))
        {
            Debug.LogError($"View: UI id {uiID} already has a view ({_views[uiID].GetType().Name}); {view.GetType().Name} is refused.");
            return;
        }
        _order.Add(view);
    }

    public static void Remove(int uiID)
    {
        if (_views.Remove(uiID, out View? v)) _order.Remove(v);
    }

    /// <summary>The view registered under the id, or null.</summary>
    public static View? Get(int uiID) => _views.TryGetValue(uiID, out View? v) ? v : null;

    /// <summary>Updates every registered view, open or not, in registration order.</summary>
    public static void UpdateAll()
    {
        for (int i = 0; i < _order.Count; i++) _order[i].OnUpdate();
    }

    /// <summary>Forgets every view (a new run of the UI, and tests).</summary>
    public static void ClearAll()
    {
        _views.Clear();
        _order.Clear();
    }

    public virtual void Init()
    {
        Canvas = UIRoot.IsAlive() ? UIRoot!.GetComponentInParent<Canvas>() : null;
    }

    /// <summary>Marks the screen open; with <paramref name="asLastSibling"/> its root moves above the other screens. Shows nothing by itself.</summary>
    public virtual void Open(bool asLastSibling)
    {
        Visible = true;
        _closeTimer = 0f;
        if (asLastSibling && UIRoot.IsAlive()) UIRoot!.transform.SetAsLastSibling();
    }

    /// <summary>Marks the screen closed. Hides nothing by itself.</summary>
    public virtual void Close()
    {
        Visible = false;
        _closeTimer = Time.timeSinceLevelLoad;
    }

    /// <summary>Seconds since the last close; 0 when never closed or reopened since.</summary>
    protected float GetEllapseTimeSinceClose() => _closeTimer == 0f ? 0f : Time.timeSinceLevelLoad - _closeTimer;

    public virtual void OnUpdate() { }

    /// <summary>Shows or hides the screen's root object (nothing while the view is unbound).</summary>
    protected void SetRootActive(bool active)
    {
        if (UIRoot.IsAlive()) UIRoot!.SetActive(active);
    }

    /// <summary>The child at <paramref name="path"/> under the root; an error names a missing one.</summary>
    protected GameObject? Find(string path)
    {
        if (!UIRoot.IsAlive()) return null;
        Transform? t = UIRoot!.transform.Find(path);
        if (t is null) Debug.LogError($"{GetType().Name}: the template has no \"{path}\".");
        return t?.gameObject;
    }
}
