/*
 * Runs a TCP connection as a receive loop and a send loop, each with its own SocketAsyncEventArgs.
 * OnGetSocket starts receiving; StartReceive and ProcessReceive then alternate until an operation
 * is left pending, and SocketEventArgsCompleted resumes them. SendInternal and ProcessSend work
 * the same way, resumed by SendingCompleted, until TryDequeueNext yields no further segment. Both
 * loops read Client again before each operation, and OnClosed is raised here only when
 * EnsureSocketClosed returns true.
 */
using System.Net;
using System.Net.Sockets;

namespace Zarnik;

/// <summary>
/// A TCP session on asynchronous socket operations. Operations that complete at once are processed in
/// a loop on the calling thread, never by recursion, so a flood of ready data cannot exhaust the stack.
/// </summary>
public class AsyncTcpSession : TcpClientSession, IAsyncTcpSession
{
    const SocketError ConnectionAborted = SocketError.ConnectionAborted;
    const SocketError Shutdown = SocketError.Shutdown;

    protected SocketAsyncEventArgs? m_SocketEventArgs;
    protected SocketAsyncEventArgs? m_SocketEventArgsSend;

    public AsyncTcpSession()
    {
    }

    public AsyncTcpSession(EndPoint remoteEndPoint)
        : base(remoteEndPoint)
    {
    }

    public AsyncTcpSession(EndPoint remoteEndPoint, int receiveBufferSize)
        : base(remoteEndPoint, receiveBufferSize)
    {
    }

    protected override void SocketEventArgsCompleted(object? sender, SocketAsyncEventArgs e)
    {
        // Connect completions arrive here too, so LastOperation decides whether this is a new
        // connection or a finished receive.
        if (e.LastOperation == SocketAsyncOperation.Connect)
        {
            ProcessConnect(sender as Socket, null, e);
            return;
        }
        // A completion callback has no caller to catch what OnDataReceived or other handlers
        // throw, so failures go to HandlerFailed instead of escaping on the callback's thread.
        try
        {
            if (ProcessReceive(e))
                StartReceive(e);
        }
        catch (Exception failure)
        {
            HandlerFailed("receiving", failure);
        }
    }

    protected override void OnGetSocket(SocketAsyncEventArgs e)
    {
        // A buffer that is already set is reused; ReceiveBufferSize matters only when there is
        // none.
        if (Buffer.Array is null)
            Buffer = new ArraySegment<byte>(new byte[ReceiveBufferSize]);
        var buffer = Buffer;
        e.SetBuffer(buffer.Array, buffer.Offset, buffer.Count);
        var previous = m_SocketEventArgs;
        if (previous is not null && !ReferenceEquals(previous, e))
            previous.Dispose();
        m_SocketEventArgs = e;
        // Runs before the first receive, so connection handlers finish before any data is
        // delivered.
        OnConnected();
        StartReceive(e);
    }

    void StartReceive(SocketAsyncEventArgs e)
    {
        while (true)
        {
            var socket = Client;
            if (socket is null)
                return;
            bool pending;
            try
            {
                pending = socket.ReceiveAsync(e);
            }
            catch (SocketException failure)
            {
                if (failure.SocketErrorCode is not (ConnectionAborted or Shutdown))
                    OnError(failure);
                if (EnsureSocketClosed(socket))
                    OnClosed();
                return;
            }
            catch (Exception failure)
            {
                if (!IsIgnorableException(failure))
                    OnError(failure);
                if (EnsureSocketClosed(socket))
                    OnClosed();
                return;
            }
            // ReceiveAsync returns false when it finished at once, and Completed is then not
            // raised, so the result must be handled here. After true, the callback owns e and this
            // loop must not touch it.
            if (pending || !ProcessReceive(e))
                return;
        }
    }

    /// <summary>Handles one finished receive; true when the next receive should start.</summary>
    bool ProcessReceive(SocketAsyncEventArgs e)
    {
        if (e.SocketError != SocketError.Success)
        {
            // A socket closed here first ends its receive with an error that reports nothing new.
            var code = e.SocketError;
            if (!EnsureSocketClosed(null))
                return false;
            OnClosed();
            if (code is not (ConnectionAborted or Shutdown))
                OnError(new SocketException((int)code));
            return false;
        }
        // A successful receive of zero bytes means the peer has ended its side, so the session
        // closes without an error.
        if (e.BytesTransferred == 0)
        {
            if (EnsureSocketClosed(null))
                OnClosed();
            return false;
        }
        // The next receive writes into the same buffer from the same offset, so a handler must
        // copy whatever it needs after returning.
        OnDataReceived(e.Buffer!, e.Offset, e.BytesTransferred);
        return true;
    }

    protected override void SendInternal(ArraySegment<byte> segment)
    {
        var e = m_SocketEventArgsSend;
        // Created on the first send and then kept, so SendingCompleted is subscribed only once.
        if (e is null)
        {
            e = new SocketAsyncEventArgs();
            e.Completed += SendingCompleted;
            m_SocketEventArgsSend = e;
        }
        while (true)
        {
            var socket = Client;
            if (socket is null)
            {
                StopSending();
                return;
            }
            e.SetBuffer(segment.Array, segment.Offset, segment.Count);
            bool pending;
            try
            {
                pending = socket.SendAsync(e);
            }
            catch (Exception failure)
            {
                StopSending();
                var wasHeld = EnsureSocketClosed(socket);
                var ignorable = failure is SocketException socketFailure
                    ? socketFailure.SocketErrorCode is ConnectionAborted or Shutdown
                    : IsIgnorableException(failure);
                if (wasHeld && !ignorable)
                    OnError(failure);
                return;
            }
            // ProcessSend replaces segment with the unsent rest or the next queued data, which the
            // next pass sends.
            if (pending || !ProcessSend(e, out segment))
                return;
        }
    }

    void SendingCompleted(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            if (ProcessSend(e, out var next))
                SendInternal(next);
        }
        catch (Exception failure)
        {
            HandlerFailed("sending", failure);
        }
    }

    /// <summary>Handles one finished send; true with the next segment when sending goes on.</summary>
    bool ProcessSend(SocketAsyncEventArgs e, out ArraySegment<byte> next)
    {
        next = default;
        if (e.LastOperation != SocketAsyncOperation.Send)
        {
            StopSending();
            return false;
        }
        if (e.SocketError == SocketError.Success && e.BytesTransferred > 0)
        {
            // After a partial send, only the rest goes out: with offset 100, count 1000 and 400
            // bytes sent, next starts at 500 with count 600.
            if (e.BytesTransferred < e.Count)
            {
                next = new ArraySegment<byte>(e.Buffer!, e.Offset + e.BytesTransferred, e.Count - e.BytesTransferred);
                return true;
            }
            return TryDequeueNext(out next);
        }
        var code = e.SocketError;
        StopSending();
        if (!EnsureSocketClosed(null))
            return false;
        OnClosed();
        // Success gets here when a send moved zero bytes; that closes the session but raises no
        // error.
        if (code is not (SocketError.Success or ConnectionAborted or Shutdown))
            OnError(new SocketException((int)code));
        return false;
    }
}
