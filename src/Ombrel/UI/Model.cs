namespace Ombrel.UI;

/// <summary>
/// Base of a screen's data: reads game state and pushes it into the screen's view. Models register themselves
/// under their UI id when constructed (the same id as their view), so any code reaches one with <see cref="Get"/>.
/// One id holds at most one model.
/// </summary>
public abstract class Model
{
    private static readonly Dictionary<int, Model> _models = new();
    private static readonly List<Model> _order = new();

    protected Model(int uiID)
    {
        UIID = uiID;
        Add(uiID, this);
    }

    public int UIID { get; private set; }

    /// <summary>Enters a model in the registry; a second model for one id is refused with an error and the first stays.</summary>
    public static void Add(int uiID, Model model)
    {
        if (model is null) return;
        if (!_models.TryAdd(uiID, model))
        {
            Engine.Debug.LogError($"Model: UI id {uiID} already has a model ({_models[uiID].GetType().Name}); {model.GetType().Name} is refused.");
            return;
        }
        _order.Add(model);
    }

    public static void Remove(int uiID)
    {
        if (_models.Remove(uiID, out Model? m)) _order.Remove(m);
    }

    /// <summary>The model registered under the id, or null.</summary>
    public static Model? Get(int uiID) => _models.TryGetValue(uiID, out Model? m) ? m : null;

    /// <summary>Whether the view of this model's id is open; false when the id has no view.</summary>
    public bool IsViewVisible() => View.Get(UIID)?.Visible ?? false;

    /// <summary>Updates, in registration order, every model whose view is open.</summary>
    public static void UpdateAll()
    {
        for (int i = 0; i < _order.Count; i++)
            if (_order[i].IsViewVisible()) _order[i].OnUpdate();
    }

    /// <summary>Forgets every model (a new run of the UI, and tests).</summary>
    public static void ClearAll()
    {
        _models.Clear();
        _order.Clear();
    }

    public virtual void Init() { }

    public virtual void OnUpdate() { }
}
