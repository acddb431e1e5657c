using Engine;
using Ombrel.Message;
using Ombrel.Pattern;
using Ombrel.UI;

/// <summary>
/// The game's UI root: owns the message dispatcher through which every UI message passes, one handler per id,
/// and pumps the screens once per frame.
/// </summary>
[UpdateOrder(GameUpdateOrder.UIFacade)]
public class UIFacadeComponent : Singleton<UIFacadeComponent>
{
    private readonly MessageMgr _msgMgr = new();

    /// <summary>Registers the one handler of a message id (a second one is refused with an error).</summary>
    public void RegisterMessage(int msgID, MessageHandler handler) => _msgMgr.RegisterHandler(msgID, handler);

    /// <summary>Hands <paramref name="msg"/> at once to the handler of its id, then releases it to its pool, all before
    /// returning; a message whose id has no handler is only released.</summary>
    public void SendMsg(Message msg)
    {
        if (msg is null) return;
        _msgMgr.SendMsg(msg, false);
    }

    public override void Update()
    {
        _msgMgr.HandleMessages();
        View.UpdateAll();
    }
}
