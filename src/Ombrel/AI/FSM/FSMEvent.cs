namespace Ombrel.AI.FSM;

/// <summary>
/// Base of an event. The event belongs to its sender, who watches <see cref="IsFinished"/> (or the finish
/// callback) and then releases it.
/// </summary>
public abstract class FSMEvent
{
    private bool _isFinished;

    protected FSMEvent() { }

    public int EventCode { get; protected set; }

    /// <summary>The state type the base transfer moves to.</summary>
    public int FSMStateTypeToTransfer { get; set; }

    /// <summary>Called with the event each time it is marked finished.</summary>
    public event Action<FSMEvent>? onEventFinished;

    /// <summary>Setting true calls every finish callback, synchronously, each time; setting false calls nothing.</summary>
    public bool IsFinished
    {
        get => _isFinished;
        set
        {
            _isFinished = value;
            if (value) onEventFinished?.Invoke(this);
        }
    }

    /// <summary>A pooled event class gives itself back to its pool here.</summary>
    public virtual void Release() { }
}

public enum FSMEventResult
{
    NONE = 0,
    FAILURE = 1,
    SUCCESS = 2,
}
