using Engine;

namespace Ombrel.AI.BT;

/// <summary>A parent of one child whose answer it rewrites.</summary>
public abstract class Decorator : ParentTask
{
    public override int MaxChildrenCount() => 1;

    public override TaskStatus Run() => Children.Count == 0 ? TaskStatus.IGNORED : Decorate(Children[0].OnUpdate());

    public abstract TaskStatus Decorate(TaskStatus status);
}

/// <summary>SUCCESS and FAILURE swapped; anything else is RUNNING.</summary>
[TaskIcon("TaskIcons/Inverter.png")]
public class Inverter : Decorator
{
    public override TaskStatus Decorate(TaskStatus status) => status switch
    {
        TaskStatus.SUCCESS => TaskStatus.FAILURE,
        TaskStatus.FAILURE => TaskStatus.SUCCESS,
        _ => TaskStatus.RUNNING,
    };
}

/// <summary>FAILURE unless the child is running.</summary>
[TaskIcon("TaskIcons/ReturnFailure.png")]
public class ReturnFailure : Decorator
{
    public override TaskStatus Decorate(TaskStatus status) => status == TaskStatus.RUNNING ? TaskStatus.RUNNING : TaskStatus.FAILURE;
}

/// <summary>SUCCESS unless the child is running.</summary>
[TaskIcon("TaskIcons/ReturnSuccess.png")]
public class ReturnSuccess : Decorator
{
    public override TaskStatus Decorate(TaskStatus status) => status == TaskStatus.RUNNING ? TaskStatus.RUNNING : TaskStatus.SUCCESS;
}

/// <summary>Keeps running until the child fails.</summary>
[TaskIcon("TaskIcons/UntilFailure.png")]
public class UntilFailure : Decorator
{
    public override TaskStatus Decorate(TaskStatus status) => status == TaskStatus.FAILURE ? TaskStatus.FAILURE : TaskStatus.RUNNING;
}

/// <summary>Keeps running until the child succeeds.</summary>
[TaskIcon("TaskIcons/UntilSuccess.png")]
public class UntilSuccess : Decorator
{
    public override TaskStatus Decorate(TaskStatus status) => status == TaskStatus.SUCCESS ? TaskStatus.SUCCESS : TaskStatus.RUNNING;
}

/// <summary>
/// Passes SUCCESS and FAILURE through and keeps running otherwise, for at most <see cref="time"/> seconds of real
/// time from the start of its turn (so also while the game clock is paused); a child still running then is
/// force-ended and the repeater answers <see cref="returnStatusOnExpire"/>.
/// </summary>
[TaskIcon("TaskIcons/Repeater.png")]
public class Repeater : Decorator
{
    public float time = 5f;
    private float _expireTimer;
    public TaskStatus returnStatusOnExpire = TaskStatus.SUCCESS;

    public override void OnStart() => _expireTimer = Time.realtimeSinceStartup + time;

    public override TaskStatus Decorate(TaskStatus status)
    {
        switch (status)
        {
            case TaskStatus.SUCCESS:
            case TaskStatus.FAILURE:
                return status;
            case TaskStatus.RUNNING:
                if (Time.realtimeSinceStartup < _expireTimer) return TaskStatus.RUNNING;
                // The repeater's turn ends here; its child's turn ends with it, so the next turn starts it afresh.
                if (Children.Count > 0) Children[0].ForceEnd();
                return returnStatusOnExpire;
            default:
                return TaskStatus.RUNNING;
        }
    }
}
