namespace Ombrel.AI.BT;

/// <summary>
/// A task with children, kept in the order of their <c>nodeData.pos.x</c>. A parent ticks its children only
/// through their own tick; a selector or sequence resumes at <see cref="FirstRunningChildIdx"/>.
/// </summary>
public abstract class ParentTask : Task
{
    private readonly List<Task> _children = new();
    private int _firstRunningChildIdx = -1;

    public List<Task> Children => _children;
    public int FirstRunningChildIdx { get => _firstRunningChildIdx; set => _firstRunningChildIdx = value; }

    public virtual int MaxChildrenCount() => int.MaxValue;

    public override void OnAwake()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].OnAwake();
    }

    public override void ForceEnd()
    {
        if (Status != TaskStatus.RUNNING) return;
        for (int i = 0; i < _children.Count; i++) _children[i].ForceEnd();
        EndTurnByForce();
    }

    public override float GetPriority()
    {
        float sum = 0f;
        for (int i = 0; i < _children.Count; i++) sum += _children[i].GetPriority();
        return sum;
    }

    /// <summary>Adds a child and re-sorts; null (nothing added) when the parent is full or the task is missing.</summary>
    public Task? AddChild(Task? task)
    {
        if (_children.Count >= MaxChildrenCount()) return null;
        if (task is null) return null;
        _children.Add(task);
        Sort();
        task.Parent = this;
        return task;
    }

    public void RemoveChild(Task? task)
    {
        if (task is null) return;
        _children.Remove(task);
        if (task.Parent == this) task.Parent = null;
    }

    /// <summary>Orders the children by x position, ascending; children at the same x keep their order.</summary>
    public void Sort() => SortBy(static t => t.nodeData?.pos.X ?? 0f, descending: false);

    /// <summary>
    /// A stable insertion sort of the children by a key. Ties keep their order: a comparison that never calls two
    /// children equal is not a consistent order, and the library sorts may throw on one.
    /// </summary>
    protected void SortBy(Func<Task, float> key, bool descending)
    {
        for (int i = 1; i < _children.Count; i++)
        {
            Task moving = _children[i];
            float k = key(moving);
            int j = i - 1;
            while (j >= 0 && (descending ? key(_children[j]) < k : key(_children[j]) > k))
            {
                _children[j + 1] = _children[j];
                j--;
            }
            _children[j + 1] = moving;
        }
    }
}
