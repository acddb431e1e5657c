using Ombrel.Collection;
using Ombrel.Message;
using Ombrel.UI;

/// <summary>
/// A UI message class with its class-wide pool (50 idle messages kept; a take leaves the payload as it was, so the
/// sender sets every field each time). The facade releases a message after its handler ran, which gives it back here.
/// </summary>
public abstract class UIMsg<T> : Message where T : UIMsg<T>, new()
{
    public static readonly Pool<T> pool = new(50, static m => m._inPool = false, 0f);

    private bool _inPool;

    protected UIMsg(UIMessageType id)
    {
        msgID = (int)id;
    }

    /// <summary>Gives the message back; a second give-back is ignored so that one object never sits in the pool twice.</summary>
    public override void Release()
    {
        if (_inPool) return;
        _inPool = true;
        pool.Collect((T)this);
    }
}

/// <summary>The stage's target changed; its handler shows the target panel for a fighter and hides it for none.</summary>
public sealed class MsgTargetChanged() : UIMsg<MsgTargetChanged>(UIMessageType.TARGET_CHANGED)
{
    public Agent1? newAgent;
}

/// <summary>Leave for stage selection, closing <see cref="leaveView"/>.</summary>
public sealed class MsgEnterSelectStage() : UIMsg<MsgEnterSelectStage>(UIMessageType.ENTER_SELECT_STAGE)
{
    public View? leaveView;
}
