using System.Net;
using System.Net.Sockets;

namespace GameServerKit;

/// <summary>
/// A loopback listener whose accept queue is full, so that a client's connect to it stays under way
/// (its handshake is dropped and retried) until the test starts accepting. The queue is filled with
/// connects of our own, which are told apart from the client's when accepting.
/// </summary>
public sealed class StalledListener : IDisposable
{
    const int MaxFillers = 16;
    static readonly TimeSpan FillerConnectWait = TimeSpan.FromSeconds(1);

    readonly Socket listener;
    readonly List<Socket> fillers = [];
    readonly List<ServerConnection> accepted = [];

    StalledListener(Socket listener)
    {
        this.listener = listener;
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
    }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    public string Host => EndPoint.Address.ToString();

    /// <summary>Listens on 127.0.0.1 with the smallest queue and connects to itself until a connect no longer gets through.</summary>
    public static StalledListener Start()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(0);
        var stalled = new StalledListener(socket);
        for (var i = 0; i < MaxFillers; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            filler.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            stalled.fillers.Add(filler);
            var connecting = filler.ConnectAsync(stalled.EndPoint);
            if (!connecting.Wait(FillerConnectWait))
                return stalled;
        }
        stalled.Dispose();
        throw new InvalidOperationException($"The accept queue of {stalled.EndPoint} did not fill up after {MaxFillers} connects.");
    }

    /// <summary>Accepts until a connection that is not one of the fillers arrives; the fillers are closed on the way.</summary>
    public async Task<ServerConnection> AcceptClientAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"No client got through to {EndPoint} within {timeout.TotalSeconds} s.");
            }
            if (fillers.Any(f => Equals(f.LocalEndPoint, socket.RemoteEndPoint)))
            {
                socket.Dispose();
                continue;
            }
            var connection = new ServerConnection(socket);
            lock (accepted)
                accepted.Add(connection);
            return connection;
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        foreach (var filler in fillers)
            filler.Dispose();
        lock (accepted)
        {
            foreach (var connection in accepted)
                connection.Dispose();
        }
    }
}
