using System.Numerics;
using Engine;

namespace Ombrel.AI.BT;

/// <summary>The answer of a task's tick. NONE: not answered in this tree turn; IGNORED: nothing to do; ERROR: malformed node.</summary>
public enum TaskStatus
{
    NONE = 0,
    SUCCESS = 1,
    FAILURE = 2,
    RUNNING = 3,
    IGNORED = 4,
    ERROR = 5,
}

/// <summary>Editor data of a node: its place in the tree view. Children are ordered by <c>pos.x</c>.</summary>
[Serializable]
public class NodeData
{
    public Vector2 pos;
}

/// <summary>Editor description of a task class; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TaskDescriptionAttribute(string desc) : System.Attribute
{
    public string Desc { get; } = desc;
}

/// <summary>Editor icon of a task class; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TaskIconAttribute(string iconFile) : System.Attribute
{
    public string IconFile { get; } = iconFile;
}

/// <summary>
/// A node of a behaviour tree. Each tick (<see cref="OnUpdate"/>) starts the task's turn when the last one is over,
/// runs it and ends the turn on any answer but RUNNING; a parent stops a running child with <see cref="ForceEnd"/>.
/// The status survives between ticks until the tree resets it, so IGNORED answers at once for the rest of the tree turn.
/// </summary>
public abstract class Task : DataObject
{
    private BehaviorTree? _bt;
    private TaskStatus _status = TaskStatus.NONE;
    private Task? _parent;
    private bool _turnOver = true;

    /// <summary>Set by a parent whose wake-up found it malformed: its ERROR survives the tree reset.</summary>
    internal bool _malformed;

    public NodeData nodeData = new();

    protected Task() => name = GetType().Name;

    public BehaviorTree? BT { get => _bt; set => _bt = value; }
    public TaskStatus Status { get => _status; set => _status = value; }
    public Task? Parent { get => _parent; set => _parent = value; }

    /// <summary>The task's turn is over: its next tick starts a new one.</summary>
    public bool TurnOver => _turnOver;

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void OnEnd() { }

    /// <summary>One tick of the task.</summary>
    public virtual TaskStatus OnUpdate()
    {
        if (_status == TaskStatus.IGNORED) return TaskStatus.IGNORED;
        if (_turnOver)
        {
            _turnOver = false;
            OnStart();
        }
        _status = Run();
        if (_status == TaskStatus.RUNNING) return TaskStatus.RUNNING;
        OnEnd();
        _turnOver = true;
        return _status;
    }

    /// <summary>Ends a running task now: it fails, its end hook runs, and its next tick starts it again.</summary>
    public virtual void ForceEnd()
    {
        if (_status != TaskStatus.RUNNING) return;
        EndTurnByForce();
    }

    protected void EndTurnByForce()
    {
        _status = TaskStatus.FAILURE;
        OnEnd();
        _turnOver = true;
    }

    public abstract TaskStatus Run();

    public virtual float GetPriority() => 0f;
    public virtual void OnDebugDraw() { }
    public virtual void OnDebugDrawSelected() { }

    /// <summary>The tree reset: the status goes back to NONE (a malformed node keeps ERROR); the turn state is kept.</summary>
    internal virtual void ResetStatus()
    {
        if (_malformed && _status == TaskStatus.ERROR) return;
        _status = TaskStatus.NONE;
    }
}
