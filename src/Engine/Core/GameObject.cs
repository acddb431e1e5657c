namespace Engine;

/// <summary>
/// A scene object: a name, tag, layer, active flag, a transform and components.
/// Objects made while a template is being built are assets: they belong to no scene and get no hooks
/// until cloned by <see cref="EngineObject.Instantiate{T}(T)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    internal Transform _transform;
    internal Scene? _scene;
    internal bool _isAsset;
    internal bool _activeSelf = true;

    /// <summary>
    /// Bumped by everything that can turn an object on or off in the hierarchy (activation, parenting, destruction,
    /// becoming or leaving a template), so <see cref="activeInHierarchy"/> can keep its answer until then.
    /// </summary>
    internal static int _hierarchyVersion = 1;
    private int _activeVersion;
    private bool _active;

    internal static void HierarchyChanged() => _hierarchyVersion++;
    private string _tag = "Untagged";
    private int _layer;

    /// <summary>Makes a scene object (or an asset while a template is being built) with the given components.
    /// A type deriving from <see cref="Transform"/> replaces the plain transform.</summary>
    public GameObject(string name = "GameObject", params Type[] components)
    {
        this.name = name;
        Type transformType = typeof(Transform);
        foreach (Type t in components)
            if (typeof(Transform).IsAssignableFrom(t)) transformType = t;
        _transform = (Transform)Activator.CreateInstance(transformType)!;
        _transform._gameObject = this;
        _transform._serial = Runtime.NextSerial();
        _components.Add(_transform);
        Runtime.RegisterNewObject(this);
        foreach (Type t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>Internal constructor for the cloner: no registration, no components.</summary>
    internal GameObject(string name, Transform transform, bool isAsset)
    {
        this.name = name;
        _transform = transform;
        _transform._gameObject = this;
        _transform._serial = Runtime.NextSerial();
        _components.Add(_transform);
        _isAsset = isAsset;
        HierarchyChanged();
    }

    public Transform transform => _transform;

    public GameObject gameObject => this;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(_tag, t, StringComparison.Ordinal);

    /// <summary>Layer index 0..31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) { Debug.LogError($"A layer must be 0..31, not {value} ({name})."); return; }
            _layer = value;
        }
    }

    /// <summary>Hidden objects are kept out of listings and debug views (tool services live on them).</summary>
    public bool hidden { get; set; }

    /// <summary>True for template objects that live outside every scene.</summary>
    public bool isAsset => _isAsset;

    public bool activeSelf => _activeSelf;

    /// <summary>Active and every ancestor active; assets never are.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (_activeVersion == _hierarchyVersion) return _active;
            bool active = !_isAsset && !IsDestroyed;
            for (Transform? t = _transform; active && t is not null; t = t._parent)
                if (!t._gameObject!._activeSelf) active = false;
            _active = active;
            _activeVersion = _hierarchyVersion;
            return active;
        }
    }

    /// <summary>The scene the object belongs to (the survivors' scene after DontDestroyOnLoad), null for assets.</summary>
    public Scene? scene => _transform.root.gameObject._scene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        bool now = activeInHierarchy;
        if (was != now) Runtime.OnHierarchyActiveChanged(this, now);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Debug.LogError($"AddComponent: {type.Name} is not a concrete component type ({name}).");
            return null!;
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            Debug.LogError($"AddComponent: an object has exactly one transform ({name}).");
            return _transform;
        }
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c._gameObject = this;
        c._serial = Runtime.NextSerial();
        _components.Add(c);
        Runtime.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !_isAsset) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in _transform._children)
        {
            GameObject g = child.gameObject;
            if (!includeInactive && !g._activeSelf) continue;
            T? found = g.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list (cleared first) depth-first, this object first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(GameObject g, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !g._activeSelf) return;
        foreach (Component c in g._components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (Transform child in g._transform._children)
            CollectInChildren(child.gameObject, includeInactive, results);
    }

    /// <summary>This object or the nearest ancestor carrying the component.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = _transform; t is not null; t = t._parent)
        {
            T? c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- scene queries ----------------------------------------------------------------------

    /// <summary>An active scene object by name, or by path "a/b/c" from a root.</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            string rootName = name[..slash];
            string rest = name[(slash + 1)..];
            foreach (GameObject g in Runtime.SceneObjects)
            {
                if (g._transform._parent is not null || g.name != rootName || !g.activeInHierarchy) continue;
                Transform? t = g._transform.Find(rest);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (GameObject g in Runtime.SceneObjects)
            if (g.name == name && g.activeInHierarchy) return g;
        return null;
    }

    /// <summary>The first active scene object carrying the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (GameObject g in Runtime.SceneObjects)
            if (g.CompareTag(tag) && g.activeInHierarchy) return g;
        return null;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject g in Runtime.SceneObjects)
            if (g.CompareTag(tag) && g.activeInHierarchy) list.Add(g);
        return list.ToArray();
    }
}
