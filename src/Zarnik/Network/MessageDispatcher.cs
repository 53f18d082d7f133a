namespace Zarnik;

/// <summary>A table of message handlers by id, filled by game code; the last handler registered for an id wins.</summary>
public class MessageDispatcher
{
    public delegate void MessageHandler(object? connection, object? msg, object? attach);

    protected readonly Dictionary<int, MessageHandler> handlers = [];

    public virtual void RegisterHandler(object id, MessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[MessageId.From(id, nameof(id))] = handler;
    }

    /// <summary>Calls the handler of <paramref name="id"/>; false when there is none. The body location is for subclasses.</summary>
    public virtual bool Dispatch(int id, object? connection, object? msg, object? attach, byte[]? data, int offset, int size)
    {
        if (!handlers.TryGetValue(id, out var handler))
            return false;
        handler(connection, msg, attach);
        return true;
    }

    public virtual void Init()
    {
    }

    public virtual void Release()
    {
    }
}
