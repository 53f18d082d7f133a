using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;

namespace GameServerKit;

/// <summary>
/// One accepted client. Sends scripted bytes and frames, ends the connection with FIN or RST, and,
/// once recording is started, reads and records every frame the client sends. Without recording it
/// never reads, which lets a test stall the client's sends.
/// </summary>
public sealed class ServerConnection : IDisposable
{
    readonly Socket socket;
    readonly List<ReceivedFrame> frames = [];
    readonly Lock framesLock = new();
    readonly TaskCompletionSource peerClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly CancellationTokenSource stop = new();
    Task? reader;
    long receivedBytes;
    int disposed;

    internal ServerConnection(Socket socket)
    {
        this.socket = socket;
        socket.NoDelay = true;
    }

    public long ReceivedBytes => Interlocked.Read(ref receivedBytes);

    public IReadOnlyList<ReceivedFrame> Frames
    {
        get
        {
            lock (framesLock)
                return frames.ToArray();
        }
    }

    public int FrameCount
    {
        get
        {
            lock (framesLock)
                return frames.Count;
        }
    }

    /// <summary>Completes when the client has closed its side (or reset the connection).</summary>
    public Task PeerClosed => peerClosed.Task;

    public async Task SendAsync(byte[] bytes)
    {
        var sent = 0;
        while (sent < bytes.Length)
            sent += await socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None, stop.Token);
    }

    public Task SendFrameAsync(int id, IMessage message) => SendAsync(GameServerKit.Frames.Build(id, message));

    public Task SendFrameAsync(int id, byte[] body) => SendAsync(GameServerKit.Frames.Build(id, body));

    /// <summary>Sends <paramref name="bytes"/> in pieces of <paramref name="pieceSize"/>, each its own send.</summary>
    public async Task SendInPiecesAsync(byte[] bytes, int pieceSize)
    {
        for (var offset = 0; offset < bytes.Length; offset += pieceSize)
        {
            var count = Math.Min(pieceSize, bytes.Length - offset);
            await socket.SendAsync(bytes.AsMemory(offset, count), SocketFlags.None, stop.Token);
        }
    }

    /// <summary>Keeps sending <paramref name="chunk"/> until <paramref name="total"/> bytes went out or the client is gone.</summary>
    public async Task<long> FloodAsync(byte[] chunk, long total)
    {
        long sent = 0;
        try
        {
            while (sent < total)
                sent += await socket.SendAsync(chunk, SocketFlags.None, stop.Token);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client closed the connection: the flood is over.
        }
        return sent;
    }

    /// <summary>Ends the server's sending side: the client reads end of stream.</summary>
    public void SendFin() => socket.Shutdown(SocketShutdown.Send);

    /// <summary>Drops the connection with a reset instead of an orderly close.</summary>
    public void Reset()
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    public void StartRecording() => reader ??= Task.Run(ReadLoop);

    /// <summary>Waits until at least <paramref name="count"/> frames arrived; false on time-out.</summary>
    public async Task<bool> WaitForFramesAsync(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (FrameCount < count)
        {
            if (DateTime.UtcNow > deadline)
                return false;
            await Task.Delay(2);
        }
        return true;
    }

    public async Task<bool> WaitForPeerCloseAsync(TimeSpan timeout)
    {
        var finished = await Task.WhenAny(PeerClosed, Task.Delay(timeout));
        return finished == PeerClosed;
    }

    async Task ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        var pending = new MemoryStream();
        try
        {
            while (true)
            {
                var read = await socket.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (read == 0)
                    break;
                Interlocked.Add(ref receivedBytes, read);
                pending.Write(buffer, 0, read);
                CutFrames(pending);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // A reset or our own disposal ends the recording just as an orderly close does.
        }
        peerClosed.TrySetResult();
    }

    void CutFrames(MemoryStream pending)
    {
        var bytes = pending.GetBuffer();
        var length = (int)pending.Length;
        var offset = 0;
        while (length - offset >= GameServerKit.Frames.HeaderSize)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));
            var id = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset + 4));
            if (length - offset - GameServerKit.Frames.HeaderSize < size)
                break;
            var body = bytes.AsSpan(offset + GameServerKit.Frames.HeaderSize, size).ToArray();
            lock (framesLock)
                frames.Add(new ReceivedFrame(id, body));
            offset += GameServerKit.Frames.HeaderSize + size;
        }
        var rest = length - offset;
        Buffer.BlockCopy(bytes, offset, bytes, 0, rest);
        pending.SetLength(rest);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        stop.Cancel();
        socket.Dispose();
        stop.Dispose();
    }
}
