/*
 * Tests the game server over real TCP connections, with frames built by GameServerHost.Frame and
 * read back by ReadFrameAsync. xUnit creates a new instance for each case, so InitializeAsync
 * starts a fresh host and LoginsAccepted counts from zero. The cases cover the login reply, a
 * frame that arrives in pieces, and the closing of a connection whose header announces an
 * impossible body length.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;
using Halvo.Messages;
using Servers.Game;

namespace EndToEnd.Servers;

public sealed class GameServerHostTests : IAsyncLifetime
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    GameServerHost game = null!;

    public Task InitializeAsync()
    {
        game = GameServerHost.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    /// <summary>
    /// The TcpClient is not kept, because the stream it hands out owns the socket: disposing the
    /// stream in the test closes the connection.
    /// </summary>
    async Task<NetworkStream> ConnectAsync()
    {
        var client = new TcpClient();
        await client.ConnectAsync(game.EndPoint);
        return client.GetStream();
    }

    /// <summary>
    /// Takes the body length from bytes 0 to 3 and the id from bytes 4 to 7, both little-endian.
    /// Returns null when the stream ends before a whole header, which is how a test sees a closed
    /// connection; a body cut short throws instead.
    /// </summary>
    static async Task<(int Id, byte[] Body)?> ReadFrameAsync(NetworkStream stream)
    {
        using var cancel = new CancellationTokenSource(Patience);
        var header = new byte[GameServerHost.HeaderSize];
        var read = await stream.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false, cancel.Token);
        if (read < header.Length)
            return null;
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(header)];
        await stream.ReadExactlyAsync(body, cancel.Token);
        return (BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4)), body);
    }

    [Theory]
    [InlineData("guest", true, "welcome, guest (client 1.0.1)")]
    [InlineData("", false, "a player name is required")]
    public async Task ALoginRequestIsAnsweredWithALoginReply(string player, bool accepted, string greeting)
    {
        await using var stream = await ConnectAsync();
        var request = new LoginRequest { Player = player, ClientVersion = "1.0.1" };

        await stream.WriteAsync(GameServerHost.Frame((int)MessageIds.LoginRequest, request.ToByteArray()));
        var frame = await ReadFrameAsync(stream);

        Assert.NotNull(frame);
        Assert.Equal((int)MessageIds.LoginReply, frame.Value.Id);
        var reply = LoginReply.Parser.ParseFrom(frame.Value.Body);
        Assert.Equal(accepted, reply.Accepted);
        Assert.Equal(greeting, reply.Greeting);
        Assert.Equal(accepted ? 1 : 0, game.LoginsAccepted);
    }

    [Fact]
    public async Task FramesSplitAcrossWritesAndUnknownIdsDoNotDisturbTheLogin()
    {
        await using var stream = await ConnectAsync();
        var login = GameServerHost.Frame((int)MessageIds.LoginRequest, new LoginRequest { Player = "p" }.ToByteArray());

        await stream.WriteAsync(GameServerHost.Frame(77, [1, 2, 3]));
        // Five bytes hold the length and one byte of the id, so the server must keep a partial
        // header until the rest arrives.
        await stream.WriteAsync(login.AsMemory(0, 5));
        await stream.FlushAsync();
        await stream.WriteAsync(login.AsMemory(5));

        var frame = await ReadFrameAsync(stream);
        Assert.Equal((int)MessageIds.LoginReply, frame?.Id);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(GameServerHost.MaxBodyLength + 1)]
    public async Task AFrameAnnouncingAnImpossibleLengthClosesTheConnection(int announced)
    {
        await using var stream = await ConnectAsync();
        var header = new byte[GameServerHost.HeaderSize];
        BinaryPrimitives.WriteInt32LittleEndian(header, announced);
        // The id is a known one, which leaves the length as the reason to close.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), (int)MessageIds.LoginRequest);

        await stream.WriteAsync(header);

        Assert.Null(await ReadFrameAsync(stream));
    }
}
