using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Halvo.Messages;

namespace Servers.Game;

/// <summary>
/// The game server on loopback: frames of an 8-byte header (body length, message id, both 32-bit
/// little-endian) and a Protocol Buffers body. It answers a login request with a login reply and ignores
/// other messages; a frame that announces a negative or oversized body closes its connection.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    public const int HeaderSize = 8;
    public const int MaxBodyLength = 64 * 1024;

    readonly LoopbackTcpServer server;
    int loginsAccepted;

    GameServerHost(int port)
    {
        server = new LoopbackTcpServer(port);
        server.Accept(ServeAsync);
    }

    public IPEndPoint EndPoint => server.EndPoint;

    public string Host => EndPoint.Address.ToString();

    public int Port => EndPoint.Port;

    public int LoginsAccepted => Volatile.Read(ref loginsAccepted);

    /// <param name="port">The loopback port, or 0 for one the system chooses.</param>
    public static GameServerHost Start(int port = 0) => new(port);

    async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var header = new byte[HeaderSize];
        try
        {
            while (!server.Stopping.IsCancellationRequested)
            {
                await stream.ReadExactlyAsync(header, server.Stopping);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                var id = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
                if (length is < 0 or > MaxBodyLength)
                    return;
                var body = new byte[length];
                await stream.ReadExactlyAsync(body, server.Stopping);
                if (id == (int)MessageIds.LoginRequest && Answer(body) is { } reply)
                    await stream.WriteAsync(reply, server.Stopping);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The client left or the server stops: either way this connection is over.
        }
    }

    byte[]? Answer(byte[] body)
    {
        LoginRequest request;
        try
        {
            request = LoginRequest.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
        var accepted = request.Player.Length > 0;
        if (accepted)
            Interlocked.Increment(ref loginsAccepted);
        var reply = new LoginReply
        {
            Accepted = accepted,
            Greeting = accepted ? $"welcome, {request.Player} (client {request.ClientVersion})" : "a player name is required",
            ServerTimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        return Frame((int)MessageIds.LoginReply, reply.ToByteArray());
    }

    public static byte[] Frame(int id, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderSize + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), id);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    public ValueTask DisposeAsync() => server.DisposeAsync();
}
