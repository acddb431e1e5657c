using Engine;

namespace Ombrel.AI.BT;

/// <summary>Parameters stored with a tree: whether it restarts after each completed turn, and its blackboard's keys.</summary>
[Serializable]
public class BehaviorTreeParams
{
    public bool restartOnTurnCompleted;
    public List<string> shareVariableNames = new();
}

/// <summary>
/// A behaviour tree: the tasks made for it (linked below the root or not), its root, its parameters and its
/// blackboard. Build it (create tasks, link children), wake it once, then tick it once a frame. A tree whose turn
/// completed stays idle unless it restarts, in which case the next tick resets every status and starts a new turn.
/// Destroying the tree destroys its tasks.
/// </summary>
public class BehaviorTree : DataObject
{
    private bool _isTurnCompleted;
    private EntryTask? _entry;
    private readonly List<Task> _tasks = new();
    public BehaviorTreeParams btParams = new();
    private readonly Blackboard _blackboard = new();
    private bool _rootlessReported;

    /// <summary>The store shared by every tree of the process.</summary>
    public static readonly Blackboard globalBlackboard = new();

    public EntryTask? Entry { get => _entry; set => _entry = value; }
    public List<Task> Tasks => _tasks;
    public Blackboard Blackboard => _blackboard;
    public Transform? Transform { get; set; }

    public bool IsUnactive => _isTurnCompleted && !btParams.restartOnTurnCompleted;

    // ---- building ---------------------------------------------------------------------------

    /// <summary>
    /// A task of the class stored under <paramref name="className"/>, bound to this tree; null (logged) when the
    /// name names no task class of the game's own assemblies. Only task classes are ever constructed.
    /// </summary>
    public Task? CreateTask(string? className)
    {
        Type? type = FindTaskType(className);
        if (type is null)
        {
            Debug.LogError($"fail to get the type for '{className}'");
            return null;
        }
        if (DataObject.CreateInstance(type) is not Task task)
        {
            Debug.LogError($"fail to create task with classname '{className}'");
            return null;
        }
        return Adopt(task);
    }

    public Task? CreateTask(Type? type)
    {
        if (type is null || !typeof(Task).IsAssignableFrom(type) || DataObject.CreateInstance(type) is not Task task)
        {
            Console.WriteLine($"fail to create task with Type {type}");
            return null;
        }
        return Adopt(task);
    }

    public T? CreateTask<T>() where T : Task, new()
    {
        T? task;
        try { task = DataObject.CreateInstance<T>(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            task = null;
        }
        if (task is null)
        {
            Console.WriteLine("fail to create task.");
            return null;
        }
        Adopt(task);
        return task;
    }

    private Task Adopt(Task task)
    {
        task.BT = this;
        _tasks.Add(task);
        return task;
    }

    /// <summary>The task class for a stored name (a full class name, optionally with one of our assemblies' names).</summary>
    private static Type? FindTaskType(string? className) =>
        string.IsNullOrWhiteSpace(className) ? null : TaskTypes.Find(className);

    public void RemoveTask(Task? task)
    {
        if (task is not null) _tasks.Remove(task);
    }

    // ---- running ----------------------------------------------------------------------------

    /// <summary>Wakes the tree, from the root down. A tree without a root logs that once and never runs.</summary>
    public void OnAwake()
    {
        if (_entry is null)
        {
            ReportRootless();
            return;
        }
        _entry.OnAwake();
    }

    /// <summary>One tree tick.</summary>
    public void OnUpdate()
    {
        if (IsUnactive) return;
        if (_entry is null)
        {
            ReportRootless();
            return;
        }
        if (_isTurnCompleted) ResetTree();
        TaskStatus result = _entry.OnUpdate();
        _isTurnCompleted = result != TaskStatus.RUNNING;
    }

    private void ReportRootless()
    {
        if (_rootlessReported) return;
        _rootlessReported = true;
        Debug.LogError($"behavior tree '{name}' has no entry task; it does not run.");
    }

    /// <summary>Clears every status for a new tree turn, the referenced trees' too.</summary>
    public void ResetTree()
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            Task task = _tasks[i];
            task.ResetStatus();
            if (task is BehaviorTreeReference { LoadedTree: { } referenced } && referenced != this) referenced.ResetTree();
        }
    }

    public void OnDebugDraw()
    {
        if (IsUnactive) return;
        for (int i = 0; i < _tasks.Count; i++)
            if (_tasks[i].Status == TaskStatus.RUNNING || _tasks[i] is Conditional) _tasks[i].OnDebugDraw();
    }

    public void OnDebugDrawSelected()
    {
        if (IsUnactive) return;
        for (int i = 0; i < _tasks.Count; i++)
            if (_tasks[i].Status == TaskStatus.RUNNING || _tasks[i] is Conditional) _tasks[i].OnDebugDrawSelected();
    }

    protected override void OnDestroy()
    {
        Task[] tasks = _tasks.ToArray();
        foreach (Task task in tasks) DestroyImmediate(task);
    }
}

/// <summary>Looks task classes up by stored name, only among the game's own assemblies and only classes derived from <see cref="Task"/>.</summary>
internal static class TaskTypes
{
    private static readonly Dictionary<string, Type?> Cache = new(StringComparer.Ordinal);
    private const int MaxCached = 4096;

    // A newly loaded assembly may bring task classes (or make a name ambiguous): look names up afresh.
    static TaskTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (Cache) Cache.Clear(); };

    public static Type? Find(string name)
    {
        lock (Cache)
            if (Cache.TryGetValue(name, out Type? cached)) return cached;
        Type? type = TypeCatalog.Find(name, typeof(Task));
        lock (Cache)
            if (Cache.Count < MaxCached) Cache[name] = type;
        return type;
    }
}
