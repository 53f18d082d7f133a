/*
 * Holds the state of a socket session and turns its subclass's progress into public events. A
 * subclass does the socket work in Connect, Send and Close, then calls OnConnected,
 * OnDataReceived, OnError or OnClosed, which run the handlers synchronously on the calling thread.
 * The connected flag changes only in OnConnected and OnClosed.
 */
using System.Net;
using System.Net.Sockets;

namespace Zarnik;

/// <summary>A client connection with four events: connected, data received, error and closed.</summary>
public abstract class ClientSession : IClientSession, IBufferSetter
{
    /// <summary>The connected socket; exchanged atomically so that racing closes report one close.</summary>
    protected Socket? client;

    /// <summary>Reused for every received block.</summary>
    protected readonly DataEventArgs m_DataArgs = new();

    /// <summary>
    /// Volatile, so a thread polling IsConnected sees a change made on another thread without a
    /// lock.
    /// </summary>
    volatile bool isConnected;
    int receiveBufferSize;

    public Socket? Client => Volatile.Read(ref client);

    public EndPoint? RemoteEndPoint { get; protected set; }

    public bool IsConnected => isConnected;

    public event EventHandler<EventArgs>? Closed;

    public event EventHandler<ErrorEventArgs>? Error;

    public event EventHandler<EventArgs>? Connected;

    public event EventHandler<DataEventArgs>? DataReceived;

    public virtual int ReceiveBufferSize
    {
        get => receiveBufferSize;
        set => receiveBufferSize = value;
    }

    public IProxyConnector? Proxy { get; set; }

    public ArraySegment<byte> Buffer { get; protected set; }

    void IBufferSetter.SetBuffer(ArraySegment<byte> bufferSegment) => Buffer = bufferSegment;

    public abstract void Connect();

    public abstract bool Send(byte[] data, int offset, int length);

    public abstract bool Send(IList<ArraySegment<byte>> segments);

    public abstract void Close();

    protected virtual void OnClosed()
    {
        // Cleared before the event, so a Closed handler that reads IsConnected already gets false.
        isConnected = false;
        Closed?.Invoke(this, new EventArgs());
    }

    protected virtual void OnError(Exception e) => Error?.Invoke(this, new ErrorEventArgs(e));

    protected virtual void OnConnected()
    {
        isConnected = true;
        Connected?.Invoke(this, new EventArgs());
    }

    protected virtual void OnDataReceived(byte[] data, int offset, int length)
    {
        var handler = DataReceived;
        if (handler is null)
            return;
        // The same object is refilled for each block, so a handler that needs the values after it
        // returns must copy them.
        var args = m_DataArgs;
        args.Data = data;
        args.Offset = offset;
        args.Length = length;
        handler(this, args);
    }
}
