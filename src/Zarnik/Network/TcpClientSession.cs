using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Net;
using Platform.Core.Logging;
using Platform.Core;

namespace Zarnik;

/// <summary>
/// A TCP client session: connect guards, a send queue with at most one send in flight, and the close
/// that reports <see cref="ClientSession.Closed"/> once per connection.
/// </summary>
public abstract class TcpClientSession : ClientSession
{
    const int DefaultReceiveBufferSize = 1024;

    protected volatile bool m_InConnecting;

    /// <summary>Segments refer to the callers' arrays; nothing is copied.</summary>
    protected readonly ConcurrentQueue<ArraySegment<byte>> m_SendingQueue = new();

    /// <summary>1 while one thread owns the send path; taken with a compare-exchange so two sends never start together.</summary>
    int sending;

    /// <summary>1 once the owner has let go of the session; a connect that completes afterwards is closed at once.</summary>
    int abandoned;

    /// <summary>Bytes of the segments in <see cref="m_SendingQueue"/>; reserved before a segment is queued, given back as it is taken.</summary>
    long queuedBytes;

    /// <summary>1 once a refused send has been logged; a peer that never reads would otherwise log every send.</summary>
    int refusalLogged;

    /// <summary>The send-queue limit of sessions created from now on.</summary>
    public static long DefaultMaxSendQueueBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>
    /// The most bytes that may wait to be sent. A send beyond it is refused (returns false), as a send is
    /// when no socket is held, so that a peer that stops reading cannot make the client hold without end.
    /// </summary>
    public long MaxSendQueueBytes { get; set; } = DefaultMaxSendQueueBytes;

    /// <summary>Bytes queued and not yet handed to the socket.</summary>
    public long QueuedSendBytes => Interlocked.Read(ref queuedBytes);

    protected TcpClientSession()
        : this(null, DefaultReceiveBufferSize)
    {
    }

    protected TcpClientSession(EndPoint? remoteEndPoint)
        : this(remoteEndPoint, DefaultReceiveBufferSize)
    {
    }

    protected TcpClientSession(EndPoint? remoteEndPoint, int receiveBufferSize)
    {
        RemoteEndPoint = remoteEndPoint;
        ReceiveBufferSize = receiveBufferSize;
    }

    protected bool IsSending => Volatile.Read(ref sending) != 0;

    protected bool IsAbandoned => Volatile.Read(ref abandoned) != 0;

    public override int ReceiveBufferSize
    {
        get => base.ReceiveBufferSize;
        [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "Game code catches the plain failure that a late change of the buffer size raises.")]
        set
        {
            if (Buffer.Array is not null)
                throw new Exception("ReceiveBufferSize cannot be set after the socket has been connected!");
            if (value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The receive buffer size must be positive.");
            base.ReceiveBufferSize = value;
        }
    }

    public void SetRemoteEndPoint(EndPoint remoteEndPoint)
    {
        ArgumentNullException.ThrowIfNull(remoteEndPoint);
        RemoteEndPoint = remoteEndPoint;
    }

    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "Game code catches the plain failure that a second connect raises.")]
    public override void Connect()
    {
        if (m_InConnecting)
            throw new Exception("The socket is connecting, cannot connect again!");
        if (Client is not null)
            throw new Exception("The socket is connected, you neednt' connect again!");
        var endPoint = RemoteEndPoint ?? throw new InvalidOperationException("The session has no remote end point to connect to.");
        if (Proxy is { } proxy)
        {
            proxy.Completed += OnProxyCompleted;
            proxy.Connect(endPoint);
            m_InConnecting = true;
            return;
        }
        m_InConnecting = true;
        ConnectAsyncExtension.ConnectAsync(endPoint, ProcessConnect, null);
    }

    /// <summary>
    /// Lets go of the session for good: it is closed (raising <see cref="ClientSession.Closed"/> when it held
    /// a socket), a connect still under way ends with its socket closed instead of held, and the segments
    /// still queued are let go, since no later connection of this session will send them.
    /// </summary>
    public void Abandon()
    {
        // A full fence: the connect completion either sees the flag or has published its socket for Close to take.
        Interlocked.Exchange(ref abandoned, 1);
        Close();
        while (m_SendingQueue.TryDequeue(out var dropped))
            Interlocked.Add(ref queuedBytes, -dropped.Count);
    }

    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "Error handlers receive a plain failure for a proxy that did not connect.")]
    void OnProxyCompleted(object? sender, ProxyEventArgs e)
    {
        Proxy!.Completed -= OnProxyCompleted;
        if (e.Connected && e.Socket is not null)
        {
            ProcessConnect(e.Socket, null, null);
            return;
        }
        GuardCompletion("reporting a proxy failure", () => OnError(new Exception("proxy error", e.Exception)));
        m_InConnecting = false;
    }

    /// <summary>The connect outcome: a connected socket, or none with the failed context, or none at all.</summary>
    protected void ProcessConnect(Socket? socket, object? state, SocketAsyncEventArgs? e)
    {
        if (e is not null && e.SocketError != SocketError.Success)
        {
            var code = e.SocketError;
            e.Dispose();
            m_InConnecting = false;
            GuardCompletion("reporting a connect failure", () => OnError(new SocketException((int)code)));
            return;
        }
        if (socket is null)
        {
            e?.Dispose();
            m_InConnecting = false;
            GuardCompletion("reporting a connect failure", () => OnError(new SocketException((int)SocketError.ConnectionAborted)));
            return;
        }
        if (IsAbandoned)
        {
            e?.Dispose();
            CloseQuietly(socket);
            m_InConnecting = false;
            return;
        }
        e ??= new SocketAsyncEventArgs();
        e.Completed += SocketEventArgsCompleted;
        Interlocked.Exchange(ref client, socket);
        m_InConnecting = false;
        // Abandoned while the socket was being published: whichever of the two takes it back closes it.
        if (IsAbandoned)
        {
            EnsureSocketClosed(socket);
            e.Dispose();
            return;
        }
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.NoDelay = true;
        }
        catch (Exception optionFailure) when (optionFailure is SocketException or ObjectDisposedException)
        {
            // The peer may already have gone; the first receive reports that.
        }
        GuardCompletion("starting the connection", () =>
        {
            OnGetSocket(e);
            StartSendingIfIdle();
        });
    }

    public override bool Send(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, data.Length - length);
        if (Client is null || !TryReserve(length))
            return false;
        m_SendingQueue.Enqueue(new ArraySegment<byte>(data, offset, length));
        StartSendingIfIdle();
        return true;
    }

    public override bool Send(IList<ArraySegment<byte>> segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        if (Client is null)
            return false;
        long total = 0;
        for (var i = 0; i < segments.Count; i++)
            total += segments[i].Count;
        if (!TryReserve(total))
            return false;
        for (var i = 0; i < segments.Count; i++)
            m_SendingQueue.Enqueue(segments[i]);
        StartSendingIfIdle();
        return true;
    }

    /// <summary>Reserves room for <paramref name="length"/> bytes in the send queue; false, logged once per session, when there is none.</summary>
    bool TryReserve(long length)
    {
        var queued = Interlocked.Add(ref queuedBytes, length);
        if (queued <= MaxSendQueueBytes)
            return true;
        Interlocked.Add(ref queuedBytes, -length);
        if (Interlocked.Exchange(ref refusalLogged, 1) == 0)
            PlatformLog.Error($"send refused: {length} bytes would make {queued} bytes wait to be sent to {RemoteEndPoint}, above the limit of {MaxSendQueueBytes}; the peer is not reading. Later refusals on this session are not logged.");
        return false;
    }

    public override void Close()
    {
        if (EnsureSocketClosed(null))
            OnClosed();
    }

    public virtual bool IsIgnorableException(Exception? e) => e is ObjectDisposedException or NullReferenceException;

    protected abstract void SocketEventArgsCompleted(object? sender, SocketAsyncEventArgs e);

    protected abstract void OnGetSocket(SocketAsyncEventArgs e);

    /// <summary>Sends <paramref name="segment"/> and keeps sending queued ones while the thread owns the send path.</summary>
    protected abstract void SendInternal(ArraySegment<byte> segment);

    void StartSendingIfIdle()
    {
        if (Interlocked.CompareExchange(ref sending, 1, 0) != 0)
            return;
        if (TryDequeueNext(out var segment))
            SendInternal(segment);
    }

    /// <summary>
    /// Called by the owner of the send path. Either hands over the next segment (the caller keeps
    /// ownership) or gives ownership up; a segment queued while giving up is picked up by this thread
    /// or by the sender that queued it, never by both and never by neither.
    /// </summary>
    protected bool TryDequeueNext(out ArraySegment<byte> segment)
    {
        while (true)
        {
            if (Client is not null && m_SendingQueue.TryDequeue(out segment))
            {
                Interlocked.Add(ref queuedBytes, -segment.Count);
                return true;
            }
            Volatile.Write(ref sending, 0);
            if (Client is null || m_SendingQueue.IsEmpty || Interlocked.CompareExchange(ref sending, 1, 0) != 0)
            {
                segment = default;
                return false;
            }
        }
    }

    /// <summary>Gives up the send path after a failed send.</summary>
    protected void StopSending() => Volatile.Write(ref sending, 0);

    /// <summary>
    /// Closes <paramref name="expected"/> (or the held socket when none is given). Returns true only to
    /// the one caller that took the held socket away, so only that caller raises Closed.
    /// </summary>
    protected bool EnsureSocketClosed(Socket? expected)
    {
        var held = Volatile.Read(ref client);
        var wasHeld = false;
        var toClose = expected;
        if (held is not null && (expected is null || ReferenceEquals(expected, held)))
        {
            wasHeld = ReferenceEquals(Interlocked.CompareExchange(ref client, null, held), held);
            toClose = held;
        }
        if (toClose is not null && (wasHeld || expected is not null))
            CloseQuietly(toClose);
        return wasHeld;
    }

    /// <summary>
    /// Runs the part of a completion that calls subscribers. Their failure on a socket thread must not end
    /// the process: it is logged and the session is closed.
    /// </summary>
    protected void GuardCompletion(string during, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            HandlerFailed(during, e);
        }
    }

    protected void HandlerFailed(string during, Exception e)
    {
        PlatformLog.Error($"A network handler failed while {during} on the connection to {RemoteEndPoint}; the connection is closed: {e}");
        try
        {
            if (EnsureSocketClosed(null))
                OnClosed();
        }
        catch (Exception again)
        {
            PlatformLog.Error($"A network handler failed again while closing the connection to {RemoteEndPoint}: {again}");
        }
    }

    static void CloseQuietly(Socket socket)
    {
        try
        {
            if (socket.Connected)
                socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone: closing below is all that is left to do.
        }
        socket.Close();
    }
}
