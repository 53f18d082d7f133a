using System.Net;
using System.Net.Sockets;

namespace Servers;

/// <summary>
/// Listens on a free loopback port and serves each accepted connection on its own task; disposing stops
/// listening and waits for every connection to end.
/// </summary>
public sealed class LoopbackTcpServer : IAsyncDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<Task> connections = [];
    Task acceptLoop = Task.CompletedTask;

    public LoopbackTcpServer()
    {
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
