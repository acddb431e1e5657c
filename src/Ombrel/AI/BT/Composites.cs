using Ombrel.Extend;

namespace Ombrel.AI.BT;

/// <summary>The root of a tree: one child, whose answer is the tree's.</summary>
[TaskDescription("Entry")]
[TaskIcon("TaskIcons/Entry.png")]
public sealed class EntryTask : ParentTask
{
    public override int MaxChildrenCount() => 1;

    public override TaskStatus Run() => Children.Count == 0 ? TaskStatus.IGNORED : Children[0].OnUpdate();
}

/// <summary>Ticks its children in order until one succeeds; resumes at a running child.</summary>
[TaskDescription("Selector")]
[TaskIcon("TaskIcons/Selector.png")]
public class Selector : ParentTask
{
    public override TaskStatus Run() => RunInOrder(TaskStatus.SUCCESS);

    public override void OnEnd() => FirstRunningChildIdx = -1;

    /// <summary>
    /// The selector and sequence walk: from the running child (or the first), tick children until one answers
    /// <paramref name="stopOn"/> or RUNNING. IGNORED children are counted: all of them ignored answers IGNORED;
    /// otherwise the answer is that of the last child ticked.
    /// </summary>
    internal TaskStatus RunInOrder(TaskStatus stopOn) => Walk(this, stopOn);

    internal static TaskStatus Walk(ParentTask parent, TaskStatus stopOn)
    {
        List<Task> children = parent.Children;
        int count = children.Count;
        if (count == 0) return TaskStatus.IGNORED;
        int start = Math.Min(Math.Max(0, parent.FirstRunningChildIdx), count);
        TaskStatus result = TaskStatus.NONE;
        int ignored = 0;
        for (int i = start; i < count; i++)
        {
            result = children[i].OnUpdate();
            if (result == TaskStatus.IGNORED) { ignored++; continue; }
            if (result == stopOn) break;
            if (result == TaskStatus.RUNNING)
            {
                parent.FirstRunningChildIdx = i;
                break;
            }
        }
        if (ignored == count - start) return TaskStatus.IGNORED;
        return result;
    }
}

/// <summary>A selector whose children are ordered by priority, highest first, at the start of each turn.</summary>
[TaskDescription("PrioritySelector")]
[TaskIcon("TaskIcons/PrioritySelector.png")]
public class PrioritySelector : Selector
{
    public override void OnStart() => SortBy(static t => t.GetPriority(), descending: true);
}

/// <summary>A selector whose children are shuffled at the start of each turn.</summary>
[TaskDescription("RandomSelector")]
[TaskIcon("TaskIcons/RandomSelector.png")]
public class RandomSelector : Selector
{
    public override void OnStart() => Children.Shuffle();
}

/// <summary>Ticks its children in order until one fails; resumes at a running child.</summary>
[TaskDescription("Sequence")]
[TaskIcon("TaskIcons/Sequence.png")]
public class Sequence : ParentTask
{
    public override TaskStatus Run() => Selector.Walk(this, TaskStatus.FAILURE);

    public override void OnEnd() => FirstRunningChildIdx = -1;
}

/// <summary>A sequence whose children are shuffled at the start of each turn.</summary>
[TaskDescription("RandomSequence")]
[TaskIcon("TaskIcons/RandomSequence.png")]
public class RandomSequence : Sequence
{
    public override void OnStart() => Children.Shuffle();
}

/// <summary>Ticks every child every tick; the first success force-ends the running children and succeeds.</summary>
[TaskDescription("ParallelSelector")]
[TaskIcon("TaskIcons/ParallelSelector.png")]
public class ParallelSelector : ParentTask
{
    public override TaskStatus Run()
    {
        List<Task> children = Children;
        int count = children.Count;
        if (count == 0) return TaskStatus.IGNORED;
        bool anySuccess = false, anyRunning = false;
        int ignored = 0;
        for (int i = 0; i < count; i++)
        {
            TaskStatus s = children[i].OnUpdate();
            if (s == TaskStatus.SUCCESS) anySuccess = true;
            else if (s == TaskStatus.RUNNING) anyRunning = true;
            else if (s == TaskStatus.IGNORED) ignored++;
        }
        if (anySuccess)
        {
            // Every child was ticked in this tick, so a RUNNING status is this tick's answer.
            for (int i = 0; i < count; i++)
                if (children[i].Status == TaskStatus.RUNNING) children[i].ForceEnd();
            return TaskStatus.SUCCESS;
        }
        if (anyRunning) return TaskStatus.RUNNING;
        return ignored == count ? TaskStatus.IGNORED : TaskStatus.FAILURE;
    }
}

/// <summary>
/// Ticks every child that has not yet succeeded in this tree turn; the first failure force-ends the running
/// children and fails; succeeds when all have.
/// </summary>
[TaskDescription("ParallelSequence")]
[TaskIcon("TaskIcons/ParallelSequence.png")]
public class ParallelSequence : ParentTask
{
    public override TaskStatus Run()
    {
        List<Task> children = Children;
        int count = children.Count;
        if (count == 0) return TaskStatus.IGNORED;
        bool anyFailure = false, anyRunning = false;
        int ignored = 0;
        for (int i = 0; i < count; i++)
        {
            if (children[i].Status == TaskStatus.SUCCESS) continue;
            TaskStatus s = children[i].OnUpdate();
            if (s == TaskStatus.FAILURE) anyFailure = true;
            else if (s == TaskStatus.RUNNING) anyRunning = true;
            else if (s == TaskStatus.IGNORED) ignored++;
        }
        if (anyFailure)
        {
            // Skipped children hold SUCCESS, so a RUNNING status is this tick's answer.
            for (int i = 0; i < count; i++)
                if (children[i].Status == TaskStatus.RUNNING) children[i].ForceEnd();
            return TaskStatus.FAILURE;
        }
        if (anyRunning) return TaskStatus.RUNNING;
        return ignored == count ? TaskStatus.IGNORED : TaskStatus.SUCCESS;
    }
}

/// <summary>
/// Condition, then-branch and optional else-branch (two or three children; any other count is ERROR on every
/// tick). A condition that already answered in this tree turn is not ticked again.
/// </summary>
[TaskDescription("IfElse")]
public class IfElse : ParentTask
{
    private Task? _ifAction;
    private Task? _thenAction;
    private Task? _elseAction;

    public override void OnAwake()
    {
        base.OnAwake();
        _ifAction = _thenAction = _elseAction = null;
        int count = Children.Count;
        if (count == 2 || count == 3)
        {
            _ifAction = Children[0];
            _thenAction = Children[1];
            if (count == 3) _elseAction = Children[2];
        }
        else
        {
            Status = TaskStatus.ERROR;
            _malformed = true;
        }
    }

    public override TaskStatus Run()
    {
        if (Status == TaskStatus.ERROR || _ifAction is null || _thenAction is null) return TaskStatus.ERROR;
        switch (_ifAction.Status)
        {
            case TaskStatus.NONE:
            case TaskStatus.RUNNING:
                TaskStatus cond = _ifAction.OnUpdate();
                return cond switch
                {
                    TaskStatus.SUCCESS => _thenAction.OnUpdate(),
                    TaskStatus.FAILURE => _elseAction?.OnUpdate() ?? TaskStatus.FAILURE,
                    _ => cond,
                };
            case TaskStatus.SUCCESS:
                return _thenAction.OnUpdate();
            case TaskStatus.FAILURE:
                return _elseAction?.OnUpdate() ?? TaskStatus.FAILURE;
            default:
                return TaskStatus.NONE;
        }
    }
}

/// <summary>
/// Condition and body (exactly two children; any other count is ERROR on every tick): both are ticked in order
/// every tick while they succeed; a running child answers at once; otherwise both are force-ended and the
/// last child's answer is returned.
/// </summary>
[TaskDescription("While")]
public class While : ParentTask
{
    private Task? _whileAction;
    private Task? _doAction;

    public override void OnAwake()
    {
        base.OnAwake();
        _whileAction = _doAction = null;
        if (Children.Count == 2)
        {
            _whileAction = Children[0];
            _doAction = Children[1];
        }
        else
        {
            Status = TaskStatus.ERROR;
            _malformed = true;
        }
    }

    public override TaskStatus Run()
    {
        if (Status == TaskStatus.ERROR || _whileAction is null || _doAction is null) return TaskStatus.ERROR;
        List<Task> children = Children;
        TaskStatus last = TaskStatus.NONE;
        for (int i = 0; i < children.Count; i++)
        {
            last = children[i].OnUpdate();
            if (last == TaskStatus.RUNNING) return TaskStatus.RUNNING;
            if (last != TaskStatus.SUCCESS) break;
        }
        for (int i = 0; i < children.Count; i++) children[i].ForceEnd();
        return last;
    }
}
