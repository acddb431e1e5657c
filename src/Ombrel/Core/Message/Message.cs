using Engine;

namespace Ombrel.Message;

/// <summary>Base of a message: the id selects the handler. A pooled message class gives itself back in <see cref="Release"/>.</summary>
public abstract class Message
{
    public int msgID;

    protected Message() { }

    public virtual void Release() { }
}

public interface IMessageHandler
{
    void OnMessage(Message msg);
}

/// <summary>Base of a handler; a subclass reads the payload of the message class it expects.</summary>
public abstract class MessageHandler : IMessageHandler
{
    protected MessageHandler() { }

    public virtual void OnMessage(Message msg) { }
}

/// <summary>
/// Hands each message to the one handler registered for its id, at once or later from a FIFO queue, and
/// always releases the message after its handler has run (or at once when no handler has its id).
/// </summary>
public class MessageMgr
{
    private readonly Queue<Message> _messages = new();
    private readonly Dictionary<int, MessageHandler> _handlers = new();

    /// <summary>Whether a handler is registered for the id.</summary>
    public bool HasHandler(int id) => _handlers.ContainsKey(id);

    /// <summary>Number of queued messages.</summary>
    public int QueuedCount => _messages.Count;

    /// <summary>Registers the handler of an id. Ids are unique: a second handler is refused with an error and the first stays.</summary>
    public void RegisterHandler(int id, MessageHandler handler)
    {
        if (handler is null)
        {
            Debug.LogError($"MessageMgr: no handler given for message id {id}.");
            return;
        }
        if (!_handlers.TryAdd(id, handler))
            Debug.LogError($"MessageMgr: message id {id} already has a handler ({_handlers[id].GetType().Name}); {handler.GetType().Name} is refused.");
    }

    /// <summary>Queued: joins the end of the queue. Otherwise handled and released before this returns.</summary>
    public void SendMsg(Message msg, bool queued)
    {
        if (msg is null) return;
        if (queued) _messages.Enqueue(msg);
        else HandleMessage(msg);
    }

    /// <summary>Handles queued messages in order until the queue is empty, those queued meanwhile included.</summary>
    public void HandleMessages()
    {
        while (_messages.Count > 0) HandleMessage(_messages.Dequeue());
    }

    private void HandleMessage(Message msg)
    {
        try
        {
            if (_handlers.TryGetValue(msg.msgID, out MessageHandler? h)) h.OnMessage(msg);
        }
        finally
        {
            msg.Release();
        }
    }
}
