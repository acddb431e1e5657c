namespace Engine;

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        foreach (GameObject g in Runtime.SceneObjects)
            if (!g.IsDestroyed && g.transform.parent is null && g._scene == this) list.Add(g);
        return list.ToArray();
    }

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>
/// A scene load in progress. Progress rises to 0.9 while the scene loads; with activation held it waits
/// there (<see cref="isDone"/> false) until <see cref="allowSceneActivation"/> is set, and on activation
/// the old scene's objects are destroyed (survivors kept), the new one is built, the level clock restarts
/// and progress reaches 1.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    /// <summary>Raised when the operation is done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Scenes registered by name and build index with a builder, loaded at once or over frames.</summary>
public static class SceneManager
{
    private sealed class Entry(string name, int index, Action<Scene> builder)
    {
        public string Name = name;
        public int Index = index;
        public Action<Scene> Builder = builder;
    }

    private sealed class PendingLoad(Entry entry, AsyncOperation op)
    {
        public Entry Entry = entry;
        public AsyncOperation Op = op;
        public int FramesLoaded;
    }

    private static readonly List<Entry> Entries = new();
    private static readonly List<PendingLoad> Pending = new();
    private static Scene _active = new("Untitled", -1) { isLoaded = true };
    private static readonly Scene Survivors = new("DontDestroyOnLoad", -1) { isLoaded = true };

    /// <summary>Frames a load takes to reach 0.9 (the building itself runs at activation).</summary>
    public static int LoadFrames { get; set; } = 3;

    /// <summary>Raised after a scene was built and activated.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Raised when a scene is about to be replaced, before its objects are destroyed (argument: the scene leaving).</summary>
    public static event Action<Scene>? sceneUnloading;

    internal static Scene ActiveSceneInternal => _active;

    public static Scene GetActiveScene() => _active;

    public static int sceneCountInBuildSettings => Entries.Count;

    /// <summary>Registers (or replaces) the builder of a scene. The build index is the order of first registration.</summary>
    public static void Register(string name, Action<Scene> builder)
    {
        foreach (Entry e in Entries)
            if (string.Equals(e.Name, name, StringComparison.Ordinal)) { e.Builder = builder; return; }
        Entries.Add(new Entry(name, Entries.Count, builder));
    }

    public static bool IsRegistered(string name) => Find(name) is not null;

    public static string? GetSceneNameByBuildIndex(int index) => index >= 0 && index < Entries.Count ? Entries[index].Name : null;

    private static Entry? Find(string name)
    {
        foreach (Entry e in Entries)
            if (string.Equals(e.Name, name, StringComparison.Ordinal)) return e;
        return null;
    }

    /// <summary>Loads a scene at once: the old scene's objects go (survivors stay), the new one is built and wakes.</summary>
    public static void LoadScene(string name)
    {
        Entry? e = Find(name);
        if (e is null) { Debug.LogError($"Scene \"{name}\" is not registered."); return; }
        Activate(e);
    }

    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Entries.Count) { Debug.LogError($"No scene has build index {buildIndex}."); return; }
        Activate(Entries[buildIndex]);
    }

    /// <summary>Starts loading a scene over the next frames; null when it is not registered.</summary>
    public static AsyncOperation? LoadSceneAsync(string name)
    {
        Entry? e = Find(name);
        if (e is null) { Debug.LogError($"Scene \"{name}\" is not registered."); return null; }
        return Queue(e);
    }

    public static AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Entries.Count) { Debug.LogError($"No scene has build index {buildIndex}."); return null; }
        return Queue(Entries[buildIndex]);
    }

    private static AsyncOperation Queue(Entry e)
    {
        var op = new AsyncOperation();
        Pending.Add(new PendingLoad(e, op));
        return op;
    }

    /// <summary>Advances pending loads (once a frame, from the frame loop). Loads finish in the order they were asked for.</summary>
    internal static void Advance()
    {
        if (Pending.Count == 0) return;
        PendingLoad p = Pending[0];
        if (p.FramesLoaded < LoadFrames)
        {
            p.FramesLoaded++;
            p.Op.progress = p.FramesLoaded >= LoadFrames ? 0.9f : 0.9f * p.FramesLoaded / Math.Max(1, LoadFrames);
            return;
        }
        p.Op.progress = 0.9f;
        if (!p.Op.allowSceneActivation) return;
        Pending.RemoveAt(0);
        Activate(p.Entry);
        p.Op.Complete();
    }

    private static void Activate(Entry e)
    {
        Scene old = _active;
        Raise(sceneUnloading, old);
        Runtime.DestroySceneObjects(Survivors);
        Navigation.NavMesh.SceneUnloaded();
        old.isLoaded = false;
        _active = new Scene(e.Name, e.Index);
        Time.RestartLevelClock();
        using (Runtime.SuspendAwake())
        {
            try { e.Builder(_active); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        _active.isLoaded = true;
        Raise(sceneLoaded, _active);
    }

    /// <summary>Calls each handler; one that throws is logged and the others still run.</summary>
    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers is null) return;
        foreach (Action<Scene> h in handlers.GetInvocationList())
        {
            try { h(scene); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    internal static void MoveToSurvivors(EngineObject? obj)
    {
        GameObject? g = obj switch { GameObject go => go, Component c => c.gameObject, _ => null };
        if (!g.IsAlive() || g!.isAsset) return;
        g.transform.root.gameObject._scene = Survivors;
    }

    /// <summary>Forgets pending loads and the active scene (the registered builders stay).</summary>
    internal static void ResetState()
    {
        Pending.Clear();
        _active = new Scene("Untitled", -1) { isLoaded = true };
    }

    /// <summary>Forgets every registered scene (tests).</summary>
    public static void ClearRegistry() => Entries.Clear();
}
