using System.Net;
using System.Net.Sockets;

namespace Servers;

/// <summary>
/// Listens on a loopback port (a free one unless given) and serves each accepted connection on its own task; disposing stops
/// listening and waits for every connection to end.
/// </summary>
public sealed class LoopbackTcpServer : IAsyncDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly List<Task> connections = [];
    Task acceptLoop = Task.CompletedTask;

    /// <param name="port">The loopback port, or 0 for one the system chooses.</param>
    public LoopbackTcpServer(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>Cancelled when the server is disposed.</summary>
    public CancellationToken Stopping => stop.Token;

    /// <summary>Starts accepting; <paramref name="serve"/> owns the client it is given.</summary>
    public void Accept(Func<TcpClient, Task> serve) => acceptLoop = AcceptAsync(serve);

    async Task AcceptAsync(Func<TcpClient, Task> serve)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (connections)
            {
                connections.RemoveAll(c => c.IsCompleted);
                connections.Add(serve(client));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await acceptLoop;
        Task[] running;
        lock (connections)
            running = [.. connections];
        await Task.WhenAll(running);
        stop.Dispose();
    }
}
