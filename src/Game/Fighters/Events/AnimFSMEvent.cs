using Engine;
using Ombrel.AI.FSM;
using Ombrel.Collection;

/// <summary>
/// Base of the fighter's action events. Events are pooled per class and shared by all fighters: a sender takes
/// one, fills it, sends it through <see cref="FSMComponent.SendEvent"/>, watches <see cref="FSMEvent.IsFinished"/>
/// and gives it back with <see cref="Release"/>.
/// <para>
/// Because one object serves many fighters in turn, every send and every give-back opens a new
/// <see cref="Stamp"/>. A state keeps the stamp of the send that reached it (<see cref="HeldEvent{T}"/>) and marks
/// finished, or writes into, only an event whose stamp is still that one: never one its sender has given back
/// (which another fighter may hold by now), and never the very same object when it comes back to it from the pool
/// as a new send. A pending event that was given back or sent elsewhere before its transfer is dropped.
/// </para>
/// </summary>
public class AnimFSMEvent : FSMEvent
{
    private int _stamp;
    private bool _inPool;
    private AnimFSM? _sentTo;
    private Action<FSMEvent>? _finishHandler;

    public AnimFSMEvent() { }

    public AnimFSMEventCode Code => (AnimFSMEventCode)EventCode;

    /// <summary>Changes with every send and every give-back.</summary>
    public int Stamp => _stamp;

    /// <summary>Given back to its pool and not taken again since.</summary>
    public bool IsReleased => _inPool;

    /// <summary>Gives the event back to its class's pool; nothing in this base.</summary>
    public override void Release() { }

    /// <summary>Clears the finished flag (calling nothing); subclasses also clear their payload.</summary>
    public virtual void Reset()
    {
        IsFinished = false;
    }

    /// <summary>The reset callback of every event pool: runs on each take.</summary>
    public static void Reset(AnimFSMEvent inst)
    {
        inst._inPool = false;
        inst.Reset();
    }

    /// <summary>
    /// Ends the sender's ownership: a new stamp (so no state still holding the event touches it), the finish
    /// handler detached, no machine it is pending in. False, with a warning, when it was already given back:
    /// a second give-back would put one object in the pool twice and hand it to two senders.
    /// </summary>
    protected bool Retire()
    {
        if (_inPool)
        {
            Debug.LogWarning($"{GetType().Name}: released twice; the second release is ignored.");
            return false;
        }
        _inPool = true;
        _stamp++;
        DetachFinishHandler();
        _sentTo = null;
        return true;
    }

    /// <summary>Called by the component that sends it: detaches the handler any earlier send left (from whichever
    /// fighter), attaches <paramref name="handler"/> as the only one, opens a new stamp and notes the machine.</summary>
    internal bool BeginSend(AnimFSM fsm, Action<FSMEvent> handler)
    {
        if (_inPool)
        {
            Debug.LogError($"{GetType().Name}: sent after it was released; the event is not sent.");
            return false;
        }
        DetachFinishHandler();
        _finishHandler = handler;
        onEventFinished += handler;
        _stamp++;
        _sentTo = fsm;
        return true;
    }

    /// <summary>Whether the last send of this event went to <paramref name="fsm"/> and the sender still holds it.</summary>
    internal bool IsSentTo(AnimFSM fsm) => !_inPool && _sentTo == fsm;

    private void DetachFinishHandler()
    {
        if (_finishHandler is null) return;
        onEventFinished -= _finishHandler;
        _finishHandler = null;
    }
}

/// <summary>An action event class with its class-wide pool (ten idle events kept for all fighters, reset on every take, no expiry).</summary>
public abstract class AnimFSMEvent<T> : AnimFSMEvent where T : AnimFSMEvent<T>, new()
{
    public static readonly Pool<T> pool = new(10, AnimFSMEvent.Reset, 0f);

    protected AnimFSMEvent(AnimFSMEventCode code, AnimFSMStateType transferTo)
    {
        EventCode = (int)code;
        FSMStateTypeToTransfer = (int)transferTo;
        Reset();
    }

    public override void Release()
    {
        if (Retire()) pool.Collect((T)this);
    }
}

/// <summary>
/// A state's hold on the event it acts on: the event and the stamp of the send that brought it. While the stamp is
/// unchanged the event is <see cref="Live"/> and may be finished or written; once its sender gave it back or sent
/// it again, the hold is stale and touches nothing. States copy what they need of the payload when they take it,
/// so they go on acting after the sender let the event go.
/// </summary>
public struct HeldEvent<T> where T : AnimFSMEvent
{
    private T? _event;
    private int _stamp;

    public void Take(T? ev)
    {
        _event = ev;
        _stamp = ev?.Stamp ?? 0;
    }

    public void Clear() => _event = null;

    /// <summary>An event was taken (live or not).</summary>
    public readonly bool IsSet => _event is not null;

    /// <summary>The event, while it still belongs to the send that reached this state; otherwise null.</summary>
    public readonly T? Live => _event is not null && _event.Stamp == _stamp && !_event.IsReleased ? _event : null;

    /// <summary>Marks the event finished when it is still live (its finish handler runs at once); false otherwise.</summary>
    public readonly bool Finish()
    {
        T? ev = Live;
        if (ev is null) return false;
        ev.IsFinished = true;
        return true;
    }
}
