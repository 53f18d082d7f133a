using System.Net;
using System.Net.Sockets;

namespace LoopbackHttp;

/// <summary>
/// An HTTP/1.1 server on a loopback port over plain sockets. It reads request heads, answers malformed
/// ones with 400 itself, and gives every other request to the handler, which writes the answer onto the
/// connection byte for byte. Connections are kept alive between requests unless the client or the
/// handler ends them. Disposing stops listening, cancels <see cref="Stopping"/> and waits for the
/// connections to end.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    /// <summary>How long stopping waits for handlers to notice before it drops their connections.</summary>
    static readonly TimeSpan StopWait = TimeSpan.FromSeconds(10);

    static readonly byte[] BadRequestAnswer = new ResponseHead(400, "Bad Request").With("Content-Length", 0).With("Connection", "close").ToBytes();

    readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly Func<HttpExchange, Task> handler;
    readonly CancellationTokenSource stop = new();
    readonly Lock gate = new();
    readonly Dictionary<Socket, Task> connections = [];
    readonly List<Exception> handlerFailures = [];
    readonly Task acceptLoop;
    int handled;
    long received;

    /// <param name="handler">Answers one request; it may throw I/O errors when the client leaves.</param>
    /// <param name="port">The loopback port, or 0 for one the system chooses.</param>
    public LoopbackHttpServer(Func<HttpExchange, Task> handler, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(handler);
        this.handler = handler;
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen(128);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        BaseUri = new Uri($"http://127.0.0.1:{EndPoint.Port}/");
        // On the pool, away from the creator's synchronization context: a blocking dispose must not wait on itself.
        acceptLoop = Task.Run(AcceptAsync);
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>"http://127.0.0.1:{port}/".</summary>
    public Uri BaseUri { get; }

    public CancellationToken Stopping => stop.Token;

    /// <summary>Request heads received so far, refused ones included.</summary>
    public long RequestsReceived => Interlocked.Read(ref received);

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (gate)
                connections.Add(socket, ServeConnectionAsync(socket));
        }
    }

    async Task ServeConnectionAsync(Socket socket)
    {
        // Yields at once, so that the accept loop holds the gate only briefly and the entry is added first.
        await Task.Yield();
        socket.NoDelay = true;
        var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            await ServeRequestsAsync(stream);
            await stream.FlushAsync(stop.Token);
            socket.Shutdown(SocketShutdown.Send);
            await DrainAsync(stream);
        }
        catch (Exception e) when (IsConnectionEnd(e))
        {
            // The client left, or the server stops: the connection is over.
        }
        catch (Exception e)
        {
            lock (gate)
                handlerFailures.Add(e);
        }
        finally
        {
            await stream.DisposeAsync();
            lock (gate)
                connections.Remove(socket);
        }
    }

    /// <summary>Serves requests until the connection is to end; the caller then closes it gracefully.</summary>
    async Task ServeRequestsAsync(NetworkStream stream)
    {
        var reader = new RequestHeadReader(stream);
        while (!stop.IsCancellationRequested)
        {
            RequestHead? head;
            try
            {
                head = await reader.ReadAsync(stop.Token);
            }
            catch (BadRequestException)
            {
                Interlocked.Increment(ref received);
                await stream.WriteAsync(BadRequestAnswer, stop.Token);
                return;
            }
            if (head is null)
                return;
            Interlocked.Increment(ref received);
            var exchange = new HttpExchange(Interlocked.Increment(ref handled) - 1, head, stream, stop.Token);
            await handler(exchange);
            await stream.FlushAsync(stop.Token);
            if (exchange.CloseConnection)
                return;
        }
    }

    async Task DrainAsync(NetworkStream stream)
    {
        var sink = new byte[256];
        while (await stream.ReadAsync(sink, stop.Token) > 0)
        {
        }
    }

    static bool IsConnectionEnd(Exception e) =>
        e is OperationCanceledException or IOException or SocketException or ObjectDisposedException;

    /// <summary>
    /// Stops the server. Throws when a handler failed with anything but the end of its connection, so
    /// that a broken script shows in the test that ran it rather than as a silent hang-up.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Dispose();
        await acceptLoop;
        Task[] running;
        lock (gate)
            running = [.. connections.Values];
        try
        {
            await Task.WhenAll(running).WaitAsync(StopWait);
            stop.Dispose();
        }
        catch (TimeoutException)
        {
            // A handler waits on something other than Stopping: its connection is closed under it.
            lock (gate)
            {
                foreach (var socket in connections.Keys)
                    socket.Dispose();
            }
        }
        Exception[] failures;
        lock (gate)
            failures = [.. handlerFailures];
        if (failures.Length > 0)
            throw new AggregateException($"{failures.Length} request handler(s) of the loopback server on port {EndPoint.Port} failed.", failures);
    }
}
