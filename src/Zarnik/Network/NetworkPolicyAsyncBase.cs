using System.Buffers.Binary;
using System.Diagnostics;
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

    /// <summary>
    /// Guards <see cref="waitEvents"/>. A socket thread takes it inside <see cref="lockParser"/>, one entry at
    /// a time; the main thread takes it alone. Nothing is taken while holding it.
    /// </summary>
    protected readonly Lock lockObj = new();

    /// <summary>
    /// Guards <see cref="parser"/>. Outermost lock of the network layer: taken with no other lock held, and
    /// held while each parsed frame is decoded (the codec's decode lock) and queued (<see cref="lockObj"/>).
    /// </summary>
    protected readonly Lock lockParser = new();

    protected EventParser parser = new();
    protected int sequenceID;

    /// <summary>The broken parser whose later bytes have been reported, so that they are reported once.</summary>
    EventParser? lateBytesReported;

    /// <summary>What an entry waiting for dispatch costs besides its body: the entry, its array and the queue slot.</summary>
    internal const int QueuedMessageOverhead = 128;

    /// <summary>Bodies plus <see cref="QueuedMessageOverhead"/> per entry of the messages received and not yet dispatched.</summary>
    long queuedReceiveBytes;

    /// <summary>Set under <see cref="lockParser"/> when a message found the received queue full; the connection's later frames are dropped.</summary>
    bool receiveQueueFull;

    /// <summary>Set under <see cref="lockParser"/> once the full queue has been logged and its connection closed.</summary>
    bool receiveQueueFullReported;

    /// <summary>The received-queue limit of policies created from now on.</summary>
    public static long DefaultMaxReceiveQueueBytes { get; set; } = 32 * 1024 * 1024;

    /// <summary>
    /// The most that received messages may hold while they wait for dispatch (while resources load, say).
    /// A server that sends past it has its connection closed: its messages cannot all be kept.
    /// </summary>
    public long MaxReceiveQueueBytes { get; set; } = DefaultMaxReceiveQueueBytes;

    /// <summary>What the messages waiting for dispatch hold, as counted against <see cref="MaxReceiveQueueBytes"/>.</summary>
    public long QueuedReceiveBytes => Interlocked.Read(ref queuedReceiveBytes);

    public virtual MessageDispatcher? GetDispatcher() => dispatcher;

    public virtual void Init(MessageDispatcher dispatcher)
    {
        sequenceID = 0;
        lock (lockParser)
            parser.callback = OnMessage;
        this.dispatcher = dispatcher;
        dispatcher?.Init();
    }

    public virtual void Release() => dispatcher?.Release();

    public virtual void Discover(int port)
    {
    }

    public virtual NetworkPolicyType GetNetworkPolicyType() => NetworkPolicyType.AsyncPolicy;

    /// <summary>
    /// A new connection starts with a new parser, so that nothing the previous one left behind (a partial
    /// frame, a broken stream) can frame its bytes, even when a disconnect did not clear the parser.
    /// </summary>
    public virtual void OnConnect(object? connection, object? msg) => ClearParser();

    public virtual void OnDisconnect(object? connection, object? msg) => ClearParser();

    public virtual void OnConnectErr(object? connection, object? evtArgs)
    {
    }

    public virtual void ClearAttachObj()
    {
    }

    /// <summary>
    /// Drops a partial frame (and a broken stream) by starting over with a new parser; queued messages stay.
    /// A dropped partial frame is logged: it is what remains of a connection that ended mid-frame.
    /// </summary>
    public virtual void ClearParser()
    {
        int dropped;
        lock (lockParser)
        {
            var old = parser;
            dropped = old.PendingBytes;
            parser = new EventParser { callback = old.callback };
            receiveQueueFull = false;
            receiveQueueFullReported = false;
        }
        if (dropped > 0)
            LogSystem.Warn("receive warning: the connection ended in the middle of a frame; its {0} bytes received so far were dropped", dropped);
    }

    public virtual bool Send(object id, object msg) => true;

    public virtual bool SendBytes(int id, byte[] msg) => true;

    public virtual bool SendToOther(object id, object msg) => true;

    /// <summary>
    /// Socket-thread entry for received bytes. A stream that announces an impossible body length is
    /// logged once and its connection closed; none of its frames is delivered. Bytes that still reach the
    /// broken parser (a later connection, when nothing reset it) are logged once and close their connection.
    /// </summary>
    public virtual void OnData(object? connection, byte[] data, int length)
    {
        EventParser current;
        bool brokeNow;
        var reportLate = false;
        var reportFull = false;
        lock (lockParser)
        {
            // A receive that completed as its session was being closed arrives after the disconnect replaced the
            // parser: its bytes belong to a connection that is over and must not frame the next one's.
            if (connection is ClientSession { Client: null })
                return;
            Debug.Assert(!receiveQueueFullReported || receiveQueueFull, "A full received queue was reported that is not full.");
            current = parser;
            brokeNow = !current.IsBroken;
            if (brokeNow && current.ParseAll(connection, data, 0, length) != EventParser.Result.Broken)
            {
                if (!receiveQueueFull || receiveQueueFullReported)
                    return;
                receiveQueueFullReported = reportFull = true;
                brokeNow = false;
            }
            else
            {
                reportLate = !brokeNow && !ReferenceEquals(lateBytesReported, current);
                if (reportLate)
                    lateBytesReported = current;
            }
        }
        if (reportFull)
            LogSystem.Error("receive error: the messages waiting for dispatch hold {0} bytes, the limit is {1}; the connection is closed", QueuedReceiveBytes.ToString(CultureInfo.InvariantCulture), MaxReceiveQueueBytes.ToString(CultureInfo.InvariantCulture));
        else if (brokeNow)
            LogSystem.Error("receive error: a frame announced a body of {0} bytes (limit {1}); the connection is closed", current.RejectedLength.ToString(CultureInfo.InvariantCulture), current.MaxBodyLength.ToString(CultureInfo.InvariantCulture));
        else if (reportLate)
            LogSystem.Error("receive error: {0} bytes arrived after the stream broke on a body of {1} bytes; the connection is closed", length.ToString(CultureInfo.InvariantCulture), current.RejectedLength.ToString(CultureInfo.InvariantCulture));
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

    /// <summary>Queues the message for dispatch unless the received queue is full (runs under <see cref="lockParser"/>).</summary>
    public virtual void HandleMessage(IAsyncTcpSession? connection, int id, object? msg, byte[] data, int offset, int size)
    {
        if (receiveQueueFull)
            return;
        var cost = (long)size + QueuedMessageOverhead;
        if (Interlocked.Add(ref queuedReceiveBytes, cost) > MaxReceiveQueueBytes)
        {
            Interlocked.Add(ref queuedReceiveBytes, -cost);
            receiveQueueFull = true;
            return;
        }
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
            Interlocked.Add(ref queuedReceiveBytes, -((long)invoke.size + QueuedMessageOverhead));
            OnDispatch?.Invoke(invoke.id, invoke.msg);
            dispatcher?.Dispatch(invoke.id, invoke.connection, invoke.msg, null, invoke.data, invoke.offset, invoke.size);
        }
    }
}
