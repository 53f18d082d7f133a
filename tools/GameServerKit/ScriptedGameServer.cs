using System.Net;
using System.Net.Sockets;

namespace GameServerKit;

/// <summary>
/// A game server on a loopback address and a free port, driven by the test: it accepts clients and
/// hands each over as a <see cref="ServerConnection"/>.
/// </summary>
public sealed class ScriptedGameServer : IDisposable
{
    readonly Socket listener;
    readonly List<ServerConnection> connections = [];

    ScriptedGameServer(Socket listener)
    {
        this.listener = listener;
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
    }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    public string Host => EndPoint.Address.ToString();

    /// <summary>Listens on <paramref name="address"/>, which must be a loopback address.</summary>
    public static ScriptedGameServer Start(IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address))
            throw new ArgumentException($"The scripted server listens on loopback only, not on {address}.", nameof(address));
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address, 0));
        listener.Listen(16);
        return new ScriptedGameServer(listener);
    }

    /// <summary>A loopback port on which nothing listens (it was bound and released).</summary>
    public static int FreePort(IPAddress? address = null)
    {
        using var probe = new Socket((address ?? IPAddress.Loopback).AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(address ?? IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public async Task<ServerConnection> AcceptAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        Socket accepted;
        try
        {
            accepted = await listener.AcceptAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"No client connected to {EndPoint} within {timeout.TotalSeconds} s.");
        }
        var connection = new ServerConnection(accepted);
        lock (connections)
            connections.Add(connection);
        return connection;
    }

    public void Dispose()
    {
        listener.Dispose();
        lock (connections)
        {
            foreach (var connection in connections)
                connection.Dispose();
        }
    }
}
