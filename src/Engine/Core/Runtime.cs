using System.Reflection;

namespace Engine;

/// <summary>
/// The frame loop and the registry of live scene objects.
/// One frame, in order: scene activation → input → physics steps (fixed step, none while the time scale is 0)
/// with their trigger and collision reports → start of new components → per-frame hooks → routines, delayed
/// calls and delayed destroys that are due → animation sampling → after-update hooks → tweens → drawing
/// (through the caller's render callback) → post-render hooks → end-of-frame routines → the destroy queue.
/// Every hook is called through <see cref="SafeCall"/>: an exception is logged and the frame goes on.
/// </summary>
public static partial class Runtime
{
    static Runtime()
    {
        Mathf.DeltaTimeSource = static () => Time.deltaTime;
    }

    private static long _serial;
    private static readonly List<GameObject> _sceneObjects = new();
    // Per-frame hook lists by update order, kept sorted by order (a plain list: walking it allocates nothing).
    private static readonly List<(int order, Bucket list)> _buckets = new();

    /// <summary>
    /// The components of one update order, in the order they woke, with each one's hooks beside it: a pass over one
    /// hook skips the others without reading the components themselves.
    /// </summary>
    private sealed class Bucket
    {
        private const int HookBits = 8;

        private Component[] _items = new Component[16];
        private HookMask[] _hooks = new HookMask[16];
        // Per hook, the places of the components that have it, in order (most components have few hooks, so a pass
        // visits only its own); a list stands while its count of compactions does.
        private readonly int[][] _having = new int[HookBits][];
        private readonly int[] _havingCount = new int[HookBits];
        private readonly int[] _havingBuilt = new int[HookBits];

        public int Count { get; private set; }

        /// <summary>Bumped whenever destroyed components are taken out (the places of the others move).</summary>
        public int Compactions { get; private set; } = 1;

        public Component this[int i] => _items[i];

        public HookMask HooksAt(int i) => _hooks[i];

        public void Add(Component c)
        {
            if (Count == _items.Length)
            {
                Array.Resize(ref _items, Count * 2);
                Array.Resize(ref _hooks, Count * 2);
            }
            _items[Count] = c;
            _hooks[Count] = c._hooks;
            for (int bit = 0; bit < HookBits; bit++)
            {
                if (_havingBuilt[bit] != Compactions || ((int)c._hooks & (1 << bit)) == 0) continue;
                int[] list = _having[bit];
                if (_havingCount[bit] == list.Length) Array.Resize(ref _having[bit], list.Length * 2);
                _having[bit][_havingCount[bit]++] = Count;
            }
            Count++;
        }

        /// <summary>The places of the components with <paramref name="hook"/> (a single hook), in order.</summary>
        public ReadOnlySpan<int> Having(HookMask hook)
        {
            int bit = System.Numerics.BitOperations.TrailingZeroCount((int)hook);
            if (_havingBuilt[bit] != Compactions)
            {
                int[] list = _having[bit] ?? new int[16];
                int n = 0;
                for (int i = 0; i < Count; i++)
                {
                    if ((_hooks[i] & hook) == 0) continue;
                    if (n == list.Length) Array.Resize(ref list, n * 2);
                    list[n++] = i;
                }
                _having[bit] = list;
                _havingCount[bit] = n;
                _havingBuilt[bit] = Compactions;
            }
            return new ReadOnlySpan<int>(_having[bit], 0, _havingCount[bit]);
        }

        public void RemoveDestroyed()
        {
            int kept = 0;
            for (int i = 0; i < Count; i++)
            {
                if (_items[i].IsDestroyed) continue;
                _items[kept] = _items[i];
                _hooks[kept] = _hooks[i];
                kept++;
            }
            Array.Clear(_items, kept, Count - kept);
            if (kept != Count) Compactions++;
            Count = kept;
        }
    }
    private static List<Component> _pendingStart = new();
    // The batch being started; it trades places with the pending list so a round copies nothing.
    private static List<Component> _startBatch = new();
    private static readonly List<Component> _pendingAwake = new();
    private static readonly List<EngineObject> _destroyQueue = new();
    private static readonly List<(EngineObject obj, double due)> _delayedDestroys = new();
    private static readonly Dictionary<Type, (HookMask mask, int order)> _typeInfo = new();
    private static readonly List<Component> _scratch = new();
    private static int _assetDepth;
    private static int _suspendAwake;
    private static float _fixedAccumulator;
    private static bool _compactObjects;

    /// <summary>Most physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public static int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Live scene objects (not assets), in creation order.</summary>
    public static IReadOnlyList<GameObject> SceneObjects => _sceneObjects;

    internal static long NextSerial() => ++_serial;

    /// <summary>True while a template is being built: new objects become assets.</summary>
    public static bool BuildingAsset => _assetDepth > 0;

    /// <summary>Objects made inside the scope are assets (templates): no scene, no hooks.</summary>
    public static IDisposable AssetScope()
    {
        _assetDepth++;
        return new Scope(() => _assetDepth--);
    }

    /// <summary>Inside the scope new objects are made but wake only when the scope ends (scene builds).</summary>
    public static IDisposable SuspendAwake()
    {
        _suspendAwake++;
        return new Scope(() =>
        {
            if (--_suspendAwake == 0) FlushPendingAwake();
        });
    }

    private sealed class Scope(Action onEnd) : IDisposable
    {
        private Action? _onEnd = onEnd;
        public void Dispose() { _onEnd?.Invoke(); _onEnd = null; }
    }

    /// <summary>Clears every object, routine, clock and scene state (tests, fresh start). Catalogues of scenes and resources
    /// stay; assets queued to be built ahead are left to build on first use.</summary>
    public static void Reset()
    {
        foreach (GameObject g in _sceneObjects.ToArray())
            if (!g.IsDestroyed && g.transform.parent is null) DestroyNow(g, callHooks: false);
        _sceneObjects.Clear();
        _buckets.Clear();
        _pendingStart.Clear();
        _startsSettled = false;
        _pendingAwake.Clear();
        _destroyQueue.Clear();
        _delayedDestroys.Clear();
        _assetDepth = 0;
        _suspendAwake = 0;
        _fixedAccumulator = 0f;
        Routines.Clear();
        DelayedCalls.Clear();
        Resources.ClearPrepared();
        Time.Reset();
        Mathf.DeltaTimeSource = static () => Time.deltaTime;
        Application.ResetQuit();
        SceneManager.ResetState();
        ResetSubsystems();
    }

    // ---- registration -----------------------------------------------------------------------

    internal static void RegisterNewObject(GameObject g)
    {
        if (_assetDepth > 0) { g._isAsset = true; GameObject.HierarchyChanged(); return; }
        g._scene = SceneManager.ActiveSceneInternal;
        _sceneObjects.Add(g);
    }

    internal static void RegisterClone(GameObject g)
    {
        g._isAsset = false;
        GameObject.HierarchyChanged();
        _sceneObjects.Add(g);
    }

    internal static int RootSiblingIndex(Transform t)
    {
        int i = 0;
        foreach (GameObject g in _sceneObjects)
        {
            if (g.transform == t) return i;
            if (g.transform.parent is null) i++;
        }
        return -1;
    }

    private static (HookMask mask, int order) TypeInfo(Type t)
    {
        if (_typeInfo.TryGetValue(t, out var info)) return info;
        HookMask m = HookMask.None;
        if (Overrides(t, nameof(Component.Start))) m |= HookMask.Start;
        if (Overrides(t, nameof(Component.Update))) m |= HookMask.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) m |= HookMask.LateUpdate;
        if (Overrides(t, nameof(Component.FixedUpdate))) m |= HookMask.FixedUpdate;
        if (Overrides(t, nameof(Component.OnGUI))) m |= HookMask.OnGUI;
        if (Overrides(t, nameof(Component.OnPostRender))) m |= HookMask.OnPostRender;
        int order = t.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? 0;
        info = (m, order);
        _typeInfo[t] = info;
        return info;
    }

    private static bool Overrides(Type t, string method)
    {
        MethodInfo? mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return mi is not null && mi.DeclaringType != typeof(Component);
    }

    internal static void OnComponentAdded(Component c)
    {
        GameObject g = c.gameObject;
        if (g._isAsset) return;
        if (_suspendAwake > 0) { _pendingAwake.Add(c); return; }
        if (g.activeInHierarchy) Awaken(c);
    }

    /// <summary>Wakes the components of freshly made objects (after a clone or a scene build).</summary>
    internal static void WakeHierarchy(GameObject root)
    {
        if (_suspendAwake > 0)
        {
            CollectComponents(root, _pendingAwake, activeOnly: false);
            return;
        }
        _scratch.Clear();
        CollectComponents(root, _scratch, activeOnly: true);
        Component[] list = _scratch.ToArray();
        _scratch.Clear();
        foreach (Component c in list)
            if (!c._awoken && c.IsAlive() && c.gameObject.activeInHierarchy) Awaken(c);
    }

    /// <summary>Components of an object and its descendants; with <paramref name="activeOnly"/>, inactive descendants are skipped (the object itself never is).</summary>
    private static void CollectComponents(GameObject g, List<Component> into, bool activeOnly)
    {
        into.AddRange(g._components);
        foreach (Transform child in g.transform._children)
            if (!activeOnly || child.gameObject.activeSelf) CollectComponents(child.gameObject, into, activeOnly);
    }

    private static void FlushPendingAwake()
    {
        Component[] list = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        // Every object wakes (and is enabled) before any starts; starts run in the next start phase.
        foreach (Component c in list)
            if (!c._awoken && c.IsAlive() && c.gameObject.activeInHierarchy) Awaken(c);
    }

    private static void Awaken(Component c)
    {
        c._awoken = true;
        var (mask, order) = TypeInfo(c.GetType());
        c._hooks = mask;
        if (c is not Transform)
        {
            BucketOf(order).Add(c);
            _pendingStart.Add(c);
            _startsSettled = false;
        }
        SafeCall(c, static x => x.Awake());
        if (c.IsAlive() && c.IsSwitchedOn && c.gameObject.activeInHierarchy && !c._enabledNotified)
        {
            c._enabledNotified = true;
            SafeCall(c, static x => x.OnEnable());
        }
    }

    private static Bucket BucketOf(int order)
    {
        int i = 0;
        while (i < _buckets.Count && _buckets[i].order < order) i++;
        if (i < _buckets.Count && _buckets[i].order == order) return _buckets[i].list;
        var list = new Bucket();
        _buckets.Insert(i, (order, list));
        return list;
    }

    internal static void OnHierarchyActiveChanged(GameObject g, bool nowActive)
    {
        _scratch.Clear();
        CollectComponents(g, _scratch, activeOnly: true);
        Component[] list = _scratch.ToArray();
        _scratch.Clear();
        foreach (Component c in list)
        {
            if (c.IsDestroyed || c.gameObject._isAsset) continue;
            if (nowActive)
            {
                if (!c._awoken)
                {
                    if (_suspendAwake > 0) { if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c); }
                    else Awaken(c);
                }
                else if (c.IsSwitchedOn && !c._enabledNotified)
                {
                    c._enabledNotified = true;
                    SafeCall(c, static x => x.OnEnable());
                }
            }
            else
            {
                if (c._enabledNotified)
                {
                    c._enabledNotified = false;
                    SafeCall(c, static x => x.OnDisable());
                }
                if (c is Behaviour b) Routines.StopAll(b);
            }
        }
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b._awoken || b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled && !b._enabledNotified)
        {
            b._enabledNotified = true;
            SafeCall(b, static x => x.OnEnable());
        }
        else if (!b.enabled && b._enabledNotified)
        {
            b._enabledNotified = false;
            SafeCall(b, static x => x.OnDisable());
        }
    }

    internal static void OnParentChanged(Transform t, bool wasActive)
    {
        GameObject g = t.gameObject;
        if (g._isAsset) return;
        bool now = g.activeInHierarchy;
        if (now != wasActive) OnHierarchyActiveChanged(g, now);
    }

    // ---- destruction ------------------------------------------------------------------------

    internal static void Destroy(EngineObject? obj, float delay)
    {
        if (!obj.IsAlive()) return;
        if (obj is Transform)
        {
            Debug.LogError("A transform cannot be destroyed on its own; destroy its object instead.");
            return;
        }
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj!, Time.timeAsDouble + delay));
            return;
        }
        switch (obj)
        {
            case Component c:
                if (c._destroyQueued) return;
                c._destroyQueued = true;
                break;
            case GameObject g:
                if (g._transform._destroyQueued) return;
                g._transform._destroyQueued = true;
                break;
        }
        _destroyQueue.Add(obj!);
    }

    internal static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive()) return;
        switch (obj)
        {
            case Transform:
                Debug.LogError("A transform cannot be destroyed on its own; destroy its object instead.");
                return;
            case GameObject g:
                DestroyNow(g, callHooks: true);
                break;
            case Component c:
                DestroyComponentNow(c);
                break;
            default:
                obj!.IsDestroyed = true;
                if (obj is IDestroyable d) d.OnDestroyed();
                break;
        }
    }

    private static void DestroyNow(GameObject g, bool callHooks)
    {
        if (g.IsDestroyed) return;
        g.transform._parent?._children.Remove(g.transform);
        g.transform._parent = null;
        GameObject.HierarchyChanged();
        Transform.ParentSet();
        _scratch.Clear();
        CollectComponents(g, _scratch, activeOnly: false);
        Component[] list = _scratch.ToArray();
        _scratch.Clear();
        if (callHooks)
        {
            foreach (Component c in list)
                if (c._enabledNotified) { c._enabledNotified = false; SafeCall(c, static x => x.OnDisable()); }
            foreach (Component c in list)
                if (c._awoken) SafeCall(c, static x => x.OnDestroy());
        }
        foreach (Component c in list)
        {
            if (c is Behaviour b) { Routines.StopAll(b); DelayedCalls.Cancel(b, null); }
            c.IsDestroyed = true;
            if (c.gameObject is { } owner) owner.IsDestroyed = true;
        }
        g.IsDestroyed = true;
        _compactObjects = true;
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c._enabledNotified) { c._enabledNotified = false; SafeCall(c, static x => x.OnDisable()); }
        if (c._awoken) SafeCall(c, static x => x.OnDestroy());
        if (c is Behaviour b) { Routines.StopAll(b); DelayedCalls.Cancel(b, null); }
        c.IsDestroyed = true;
        c.gameObject._components.Remove(c);
        _compactObjects = true;
    }

    private static void ProcessDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (!obj.IsAlive()) { _delayedDestroys.RemoveAt(i); continue; }
            if (Time.timeAsDouble < due - Time.DueTolerance) continue;
            _delayedDestroys.RemoveAt(i);
            Destroy(obj, 0f);
        }
    }

    private static void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            EngineObject[] batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (EngineObject o in batch) DestroyImmediate(o);
        }
        if (_compactObjects)
        {
            _sceneObjects.RemoveAll(static g => g.IsDestroyed);
            foreach (var (_, bucket) in _buckets) bucket.RemoveDestroyed();
            _pendingStart.RemoveAll(static c => c.IsDestroyed);
            PruneRegistries();
            _compactObjects = false;
        }
    }

    internal static void MarkForCompaction() => _compactObjects = true;

    /// <summary>Destroys every scene object that does not survive scene loads (at once, with hooks).</summary>
    internal static void DestroySceneObjects(Scene survivors)
    {
        foreach (GameObject g in _sceneObjects.ToArray())
        {
            if (g.IsDestroyed || g.transform.parent is not null) continue;
            if (g._scene == survivors) continue;
            DestroyNow(g, callHooks: true);
        }
        _destroyQueue.RemoveAll(o => !o.IsAlive());
        _delayedDestroys.RemoveAll(d => !d.obj.IsAlive());
        ProcessDestroyQueue();
        _compactObjects = true;
        ProcessDestroyQueue();
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    /// <param name="render">Draws the frame (the window backend); null when headless.</param>
    public static void Tick(float unscaledDeltaTime, Action? render = null)
    {
        if (!float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime < 0f) unscaledDeltaTime = 0f;
        float scaled = MathF.Min(unscaledDeltaTime, Time.maximumDeltaTime) * Time.timeScale;
        Time.Advance(unscaledDeltaTime, scaled);

        SceneManager.Advance();
        BeginInput();
        RunPhysics(scaled);
        RunStarts();
        ProcessPointerEvents();
        RunHook(HookMask.Update, static c => c.Update());
        Routines.ResumeFrame();
        DelayedCalls.RunDue();
        ProcessDelayedDestroys();
        SampleAnimation();
        RunHook(HookMask.LateUpdate, static c => c.LateUpdate());
        UpdateTweens();
        UpdateAudio();
        UpdateEffects();
        UpdateUILayout();
        if (render is not null)
        {
            try { render(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        RunHook(HookMask.OnPostRender, static c => c.OnPostRender());
        Routines.ResumeEndOfFrame();
        ProcessDestroyQueue();
        // Assets queued to be ready before their first use are built after the first frame, a few at a time.
        if (Time.frameCount > 1 && Resources.PreparedCount > 0) Resources.BuildPrepared(Resources.prepareBudgetMs);
    }

    /// <summary>Runs the immediate-mode GUI pass (called by the drawing backend while it draws).</summary>
    public static void RunGuiPass() => RunHook(HookMask.OnGUI, static c => c.OnGUI());

    private static void RunPhysics(float scaled)
    {
        if (Time.timeScale <= 0f || Time.fixedDeltaTime <= 0f) return;
        _fixedAccumulator += scaled;
        int steps = 0;
        while (_fixedAccumulator >= Time.fixedDeltaTime - 1e-6f)
        {
            _fixedAccumulator -= Time.fixedDeltaTime;
            if (++steps > MaxPhysicsStepsPerFrame) { _fixedAccumulator = 0f; break; }
            Time._fixedTime += Time.fixedDeltaTime;
            Time._inFixedStep = true;
            try
            {
                RunHook(HookMask.FixedUpdate, static c => c.FixedUpdate());
                try { PhysicsStep(Time.fixedDeltaTime); }
                catch (Exception e) { Debug.LogException(e); }
            }
            finally { Time._inFixedStep = false; }
        }
    }

    // The waiting components were all passed over with these counts of hierarchy and switch changes, and none came
    // since: until either count moves they would all be passed over again.
    private static bool _startsSettled;
    private static int _settledHierarchy, _settledSwitches;

    private static void RunStarts()
    {
        if (_startsSettled && _settledHierarchy == GameObject._hierarchyVersion && _settledSwitches == Component._switches) return;
        _startsSettled = false;
        for (int guard = 0; guard < 16 && _pendingStart.Count > 0; guard++)
        {
            List<Component> list = _pendingStart;
            _pendingStart = _startBatch;
            _startBatch = list;
            _pendingStart.Clear();
            int hierarchy = GameObject._hierarchyVersion, switches = Component._switches;
            bool passedOver = true;
            for (int i = 0; i < list.Count; i++)
            {
                Component c = list[i];
                if (c.IsDestroyed) { passedOver = false; continue; }
                if (!c.IsSwitchedOn || !c.gameObject.activeInHierarchy) { _pendingStart.Add(c); continue; }
                passedOver = false;
                c._started = true;
                if ((c._hooks & HookMask.Start) != 0) SafeCall(c, static x => x.Start());
            }
            list.Clear();
            // No start ran and no component left: nothing could have changed, and the next frame would do the same.
            if (passedOver && hierarchy == GameObject._hierarchyVersion && switches == Component._switches)
            {
                _startsSettled = true;
                _settledHierarchy = hierarchy;
                _settledSwitches = switches;
            }
            bool anyNew = false;
            foreach (Component c in _pendingStart)
                if (!c._started && c.IsSwitchedOn && c.IsAlive() && c.gameObject.activeInHierarchy) { anyNew = true; break; }
            if (!anyNew) break;
        }
    }

    private static void RunHook(HookMask hook, Action<Component> call)
    {
        for (int b = 0; b < _buckets.Count; b++)
        {
            Bucket bucket = _buckets[b].list;
            int n = bucket.Count;
            // The components with the hook by their places, while no compaction moves them; after one, on from the
            // next place as the full walk would go.
            int compactions = bucket.Compactions;
            ReadOnlySpan<int> having = bucket.Having(hook);
            int from = n;
            for (int k = 0; k < having.Length; k++)
            {
                int i = having[k];
                if (i >= n || i >= bucket.Count) break;
                Visit(bucket[i], call);
                if (bucket.Compactions != compactions)
                {
                    from = i + 1;
                    break;
                }
            }
            for (int i = from; i < n && i < bucket.Count; i++)
            {
                if ((bucket.HooksAt(i) & hook) == 0) continue;
                Visit(bucket[i], call);
            }
        }
    }

    private static void Visit(Component c, Action<Component> call)
    {
        if (!c._started || c.IsDestroyed || c._destroyQueued) return;
        if (!c.IsSwitchedOn || !c.gameObject.activeInHierarchy) return;
        SafeCall(c, call);
    }

    /// <summary>Calls a hook, logging (and swallowing) any exception it throws.</summary>
    public static void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Debug.LogException(e, c); }
    }

    /// <summary>Every awake, live component of type <typeparamref name="T"/> in update order.</summary>
    public static IEnumerable<T> ComponentsOf<T>() where T : class
    {
        foreach (var (_, bucket) in _buckets)
            for (int i = 0; i < bucket.Count; i++)
                if (bucket[i] is T t && !bucket[i].IsDestroyed) yield return t;
    }

    /// <summary>Components of active objects with the given component type, found by walking live scene objects.</summary>
    internal static T? FirstComponent<T>(bool includeInactive) where T : class
    {
        foreach (GameObject g in _sceneObjects)
        {
            if (g.IsDestroyed || (!includeInactive && !g.activeInHierarchy)) continue;
            foreach (Component c in g._components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.IsSwitchedOn || c is not Behaviour)) return t;
        }
        return null;
    }

    internal static void AllComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (GameObject g in _sceneObjects)
        {
            if (g.IsDestroyed || (!includeInactive && !g.activeInHierarchy)) continue;
            foreach (Component c in g._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
        }
    }

    // ---- subsystems filled in by other parts of the platform ------------------------------
    // Each area implements its own hooks in a file of its own (Runtime.<Area>.cs).

    /// <summary>Reads the input source.</summary>
    static partial void BeginInput();
    /// <summary>One physics step: bodies, controllers' contacts, trigger and collision reports.</summary>
    static partial void PhysicsStep(float step);
    /// <summary>The UI event system: pointer hits and handlers.</summary>
    static partial void ProcessPointerEvents();
    /// <summary>Clip animation sampling and blending.</summary>
    static partial void SampleAnimation();
    /// <summary>Tweens on scaled and unscaled time.</summary>
    static partial void UpdateTweens();
    /// <summary>Audio sources' timing and the listener.</summary>
    static partial void UpdateAudio();
    /// <summary>Particle systems, trails and other per-frame visual simulation.</summary>
    static partial void UpdateEffects();
    /// <summary>Canvas layout and UI mesh rebuilds before drawing.</summary>
    static partial void UpdateUILayout();

    private static void ResetSubsystems()
    {
        Engine.Input.Input.Reset();
        ResetPhysics();
        ResetAnimation();
        ResetRendering();
        ResetAudio();
        ResetUI();
        ResetTweens();
        ResetGUI();
        ResetNavigation();
    }

    /// <summary>Registries of components kept outside the scene objects drop the destroyed ones.</summary>
    static partial void PruneRegistries();

    static partial void ResetPhysics();
    static partial void ResetNavigation();
    static partial void ResetAnimation();
    static partial void ResetRendering();
    static partial void ResetAudio();
    static partial void ResetUI();
    static partial void ResetTweens();
    static partial void ResetGUI();
}

/// <summary>Assets with resources of their own (textures, meshes, sounds) hear when they are destroyed.</summary>
public interface IDestroyable
{
    void OnDestroyed();
}
