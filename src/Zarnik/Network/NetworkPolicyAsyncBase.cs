using System.Buffers.Binary;
using System.Globalization;

namespace Zarnik;

/// <summary>
/// The base connection policy. On the socket thread it frames and decodes received bytes and hands each
/// message over under a lock; on the main thread its <see cref="Tick"/> dispatches them in arrival
/// order, unless the network module says resources are loading.
/// </summary>
public class NetworkPolicyAsyncBase : INetworkPolicy
{
    public delegate void DispatchCallBack(int evt, object? args);

    /// <summary>Called on the main thread with each message just before it is dispatched.</summary>
    public DispatchCallBack? OnDispatch;

    protected MessageDispatcher? dispatcher;

    /// <summary>Main-thread queue of messages ready for dispatch.</summary>
    protected readonly Queue<NetorkMessageInvoke> events = new();

    /// <summary>Hand-over queue filled on socket threads under <see cref="lockObj"/>.</summary>
    protected readonly Queue<NetorkMessageInvoke> waitEvents = new();

    protected readonly Lock lockObj = new();
    protected readonly Lock lockParser = new();
    protected EventParser parser = new();
    protected int sequenceID;

    public virtual MessageDispatcher? GetDispatcher() => dispatcher;

    public virtual void Init(MessageDispatcher messageDispatcher)
    {
        sequenceID = 0;
        lock (lockParser)
            parser.callback = OnMessage;
        dispatcher = messageDispatcher;
        messageDispatcher?.Init();
    }

    public virtual void Release() => dispatcher?.Release();

    public virtual void Discover(int port)
    {
    }

    public virtual NetworkPolicyType GetNetworkPolicyType() => NetworkPolicyType.AsyncPolicy;

    public virtual void OnConnect(object? connection, object? msg)
    {
    }

    public virtual void OnDisconnect(object? connection, object? msg) => ClearParser();

    public virtual void OnConnectErr(object? connection, object? evtArgs)
    {
    }

    public virtual void ClearAttachObj()
    {
    }

    /// <summary>Drops a partial frame (and a broken stream) by starting over with a new parser; queued messages stay.</summary>
    public virtual void ClearParser()
    {
        lock (lockParser)
        {
            var callback = parser.callback;
            parser = new EventParser { callback = callback };
        }
    }

    public virtual bool Send(object id, object msg) => true;

    public virtual bool SendBytes(int id, byte[] msg) => true;

    public virtual bool SendToOther(object id, object msg) => true;

    /// <summary>
    /// Socket-thread entry for received bytes. A stream that announces an impossible body length is
    /// logged once and its connection closed; none of its frames is delivered.
    /// </summary>
    public virtual void OnData(object? connection, byte[] data, int length)
    {
        EventParser.Result result;
        int rejected;
        int limit;
        lock (lockParser)
        {
            var current = parser;
            var wasBroken = current.IsBroken;
            result = current.ParseAll(connection, data, 0, length);
            if (result != EventParser.Result.Broken || wasBroken)
                return;
            rejected = current.RejectedLength;
            limit = current.MaxBodyLength;
        }
        LogSystem.Error("receive error: a frame announced a body of {0} bytes (limit {1}); the connection is closed", rejected.ToString(CultureInfo.InvariantCulture), limit.ToString(CultureInfo.InvariantCulture));
        (connection as IAsyncTcpSession)?.Close();
    }

    /// <summary>For blocks that hold exactly one message without its length: the id comes first.</summary>
    public virtual void OnRevDataV2(object? connection, byte[] data, int offset, int length, IRecycleBuffer rb)
    {
        ArgumentNullException.ThrowIfNull(rb);
        var id = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(offset, 4));
        OnMessage(connection, id, data, offset + 4, length - 4);
        rb.Free();
    }

    public virtual void OnMessage(object? connection, int id, byte[] data, int offset, int size)
    {
        var msg = MessageSerializer.Decode(data, size, offset, id);
        HandleMessage(connection as AsyncTcpSession, id, msg, data, offset, size);
    }

    public virtual void HandleMessage(IAsyncTcpSession? connection, int id, object? msg, byte[] data, int offset, int size)
    {
        var invoke = new NetorkMessageInvoke(connection, id, msg, data, offset, size);
        lock (lockObj)
            waitEvents.Enqueue(invoke);
    }

    public virtual void Tick()
    {
        if (!HasHandleEvent())
            return;
        lock (lockObj)
            AddToHandleQueue();
        ProcessEventQueue();
    }

    protected virtual bool HasHandleEvent() => events.Count > 0 || waitEvents.Count > 0;

    /// <summary>Moves the waiting messages over in order; the caller holds <see cref="lockObj"/>.</summary>
    protected virtual void AddToHandleQueue()
    {
        while (waitEvents.TryDequeue(out var invoke))
            events.Enqueue(invoke);
    }

    protected virtual void ProcessEventQueue()
    {
        while (events.Count > 0 && !Singleton<NetworkSystem>.Instance.ResourcesLoading)
        {
            var invoke = events.Dequeue();
            OnDispatch?.Invoke(invoke.id, invoke.msg);
            dispatcher?.Dispatch(invoke.id, invoke.connection, invoke.msg, null, invoke.data, invoke.offset, invoke.size);
        }
    }
}
