namespace Engine;

/// <summary>A text or binary data file loaded by path.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
        bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
        text = System.Text.Encoding.UTF8.GetString(bytes);
    }

    public string text { get; }
    public byte[] bytes { get; }
}

/// <summary>
/// The resources catalogue: assets by path (templates, atlases, sprites, text assets, shaders, clips, data
/// assets), filled by the content. Paths compare case-insensitively. Builders run on first load, inside an
/// asset scope, and the result is kept. An asset can also be queued to be built ahead of its first use, a little each
/// frame once the first frame is done (<see cref="Prepare"/>), so that a scene starts without building what it only
/// needs later.
/// </summary>
public static class Resources
{
    private sealed class Entry(Func<EngineObject?> builder)
    {
        public Func<EngineObject?> Builder = builder;
        public EngineObject? Built;
        public bool Failed;
    }

    private static readonly Dictionary<string, Entry> Catalogue = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> Missing = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Queue<string> Queued = new();

    /// <summary>Milliseconds a frame may spend on queued assets (<see cref="Prepare"/>); at least one is built a frame.</summary>
    public static double prepareBudgetMs = 3.0;

    private static string Norm(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>Registers (or replaces) the builder of the asset at a path.</summary>
    public static void Register(string path, Func<EngineObject?> builder) => Catalogue[Norm(path)] = new Entry(builder);

    /// <summary>Registers a ready-made asset.</summary>
    public static void Register(string path, EngineObject asset) => Catalogue[Norm(path)] = new Entry(() => asset) { Built = asset };

    public static bool Exists(string path) => path is not null && Catalogue.ContainsKey(Norm(path));

    /// <summary>The asset at a path, or null (a missing path is logged once as a warning).</summary>
    public static EngineObject? Load(string path) => Load<EngineObject>(path);

    public static T? Load<T>(string path) where T : EngineObject
    {
        if (string.IsNullOrEmpty(path)) return null;
        string key = Norm(path);
        if (!Catalogue.TryGetValue(key, out Entry? e))
        {
            if (Missing.Add(key)) Debug.LogWarning($"Resources: nothing at \"{path}\".");
            return null;
        }
        if (!e.Built.IsAlive() && !e.Failed)
        {
            using (Runtime.AssetScope())
            {
                try { e.Built = e.Builder(); }
                catch (Exception ex)
                {
                    Debug.LogException(ex);
                    e.Built = null;
                }
            }
            if (e.Built is null) { e.Failed = true; Debug.LogError($"Resources: the asset at \"{path}\" could not be built."); }
        }
        if (e.Built is T t) return t;
        if (e.Built is not null && typeof(T) != typeof(EngineObject))
        {
            // A component asked of a template object.
            if (e.Built is GameObject g && typeof(Component).IsAssignableFrom(typeof(T))) return g.GetComponent(typeof(T)) as T;
            Debug.LogWarning($"Resources: \"{path}\" is a {e.Built.GetType().Name}, not a {typeof(T).Name}.");
        }
        return null;
    }

    /// <summary>
    /// Queues the asset at a path to be built in the frames after the first, while it is not built yet. A load
    /// before its turn builds it at once, as always; a path that is missing or fails is logged when its turn comes.
    /// </summary>
    public static void Prepare(string path)
    {
        if (!string.IsNullOrEmpty(path)) Queued.Enqueue(path);
    }

    /// <summary>Drops the queue of <see cref="Prepare"/>; the assets still build on first use.</summary>
    internal static void ClearPrepared() => Queued.Clear();

    /// <summary>Assets queued by <see cref="Prepare"/> and not yet taken up.</summary>
    public static int PreparedCount => Queued.Count;

    /// <summary>
    /// Builds queued assets, in the order they were queued, until <paramref name="budgetMs"/> is spent: at least one
    /// that needs building, each call. Paths whose asset is already built cost nothing. Called by the frame loop.
    /// </summary>
    public static void BuildPrepared(double budgetMs)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (Queued.Count > 0)
        {
            string path = Queued.Dequeue();
            if (Catalogue.TryGetValue(Norm(path), out Entry? e) && (e.Built.IsAlive() || e.Failed)) continue;
            Load<EngineObject>(path);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return;
        }
    }

    /// <summary>Every asset of the type under a folder path (direct and nested).</summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        string prefix = Norm(folder);
        var list = new List<T>();
        foreach (string key in Catalogue.Keys.ToArray())
        {
            if (prefix.Length > 0 && !(key.StartsWith(prefix + "/", StringComparison.OrdinalIgnoreCase))) continue;
            T? a = Load<T>(key);
            if (a is not null) list.Add(a);
        }
        return list.ToArray();
    }

    /// <summary>Paths registered under a folder.</summary>
    public static IEnumerable<string> Paths(string folder = "")
    {
        string prefix = Norm(folder);
        foreach (string key in Catalogue.Keys)
            if (prefix.Length == 0 || key.StartsWith(prefix + "/", StringComparison.OrdinalIgnoreCase)) yield return key;
    }

    /// <summary>Built assets no longer referenced would be released here; built assets are kept, so this completes at once.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    /// <summary>Forgets every registration (tests).</summary>
    public static void Clear()
    {
        Catalogue.Clear();
        Missing.Clear();
        Queued.Clear();
    }
}
