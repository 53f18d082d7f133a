/*
 * Runs a NetworkSystem over sockets against scripted servers and checks what reaches the handlers,
 * the policy and the two logs. A test opens a pair with Connect or StartConnect, writes raw bytes
 * from the server side and then calls network.Tick, which runs the handlers that fill dispatched.
 * Policy calls and log lines can come from other threads, so tests wait for a close before they
 * assert on them. The constructor wires dispatcher, policy and network in that order, and Dispose
 * releases the client before its servers.
 */
using System.Globalization;
using System.Net;
using GameServerKit.Messages;
using GameServerKit;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Zarnik.Tests.Network;

/// <summary>The whole receive path (session, module, policy, parser, codec) against servers that misbehave.</summary>
public sealed class HostileServerTests : StaticStateGuard
{
    readonly FrameworkLogCapture log = new();
    readonly CaptureLogSink platformLog = new();
    readonly NetworkSystem network = new();
    readonly RecordingPolicy policy = new();
    readonly List<int> dispatched = [];
    readonly List<ScriptedGameServer> servers = [];

    public HostileServerTests()
    {
        PlatformLog.AddSink(platformLog);
        TestMessages.Register();
        var dispatcher = new MessageDispatcher();
        dispatcher.RegisterHandler(TestMessageIds.Numbered, (_, msg, _) => dispatched.Add(((Numbered)msg!).Seq));
        policy.Init(dispatcher);
        // Attached last, when the policy already has its dispatcher and handler, so that no
        // connection can meet a half-prepared policy.
        network.async_policy = policy;
    }

    public override void Dispose()
    {
        // The client goes first, while the log sink is still registered and the servers still
        // exist; the base class's cleanup comes last.
        network.Release();
        PlatformLog.RemoveSink(platformLog);
        foreach (var server in servers)
            server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The server's accept can complete before the client has noted its own connection, so this
    /// also polls the client's state before a test relies on it.
    /// </summary>
    ServerConnection Connect(IPAddress? address = null)
    {
        var peer = StartConnect(address);
        Wait.Until(network.IsAsyncConnected, "the connection");
        return peer;
    }

    /// <summary>
    /// Returns as soon as the server has accepted, without asking whether the client counts as
    /// connected. That suits a test whose connect hook throws, where the connected state may never
    /// be seen.
    /// </summary>
    ServerConnection StartConnect(IPAddress? address = null)
    {
        var server = ScriptedGameServer.Start(address);
        // Recorded before the connect, so Dispose still reaches the server when the accept times
        // out.
        servers.Add(server);
        network.AsyncConnect(server.Host, server.Port, null);
        return Wait.Result(server.AcceptAsync(Wait.Timeout), "the server to accept");
    }

    static byte[] NumberedFrame(int seq) => Frames.Build((int)TestMessageIds.Numbered, new Numbered { Seq = seq });

    /// <summary>
    /// Stops at count or more, so a surplus message does not fail here; callers compare the whole
    /// list afterwards to catch one.
    /// </summary>
    void TickUntil(int count)
    {
        Wait.Until(() =>
        {
            network.Tick(0f);
            return dispatched.Count >= count;
        }, $"{count} dispatched messages", TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// The bad header sits between two valid frames: frame 1 must still be dispatched, while frame
    /// 2 must not be found by reading on past the bad length.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void AnImpossibleLengthClosesTheConnectionWithOneErrorLineAndAllocatesNothingForIt(int announced)
    {
        var peer = Connect();
        peer.StartRecording();
        // Measured once the connection is up, so the cost of connecting stays out of the
        // allocation check at the end.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        Wait.Done(peer.SendAsync(Frames.Concat([NumberedFrame(1), Frames.BuildRaw(announced, 9, new byte[100]), NumberedFrame(2)])), "the hostile bytes");
        var flood = peer.FloodAsync(new byte[64 * 1024], 32L * 1024 * 1024);

        Assert.True(Wait.Result(peer.WaitForPeerCloseAsync(Wait.Timeout), "the client to close"));
        Wait.Result(flood, "the flood to stop");
        network.Tick(0f);
        // The pause and second tick give late frames a chance to show up; without them, the check
        // that frame 2 was dropped could pass too early.
        Wait.Settle();
        network.Tick(0f);

        Assert.Equal([1], dispatched);
        // The limit in the text is 16 MiB (16 * 1024 * 1024). Invariant formatting keeps the sign
        // of a negative length independent of the machine's culture.
        Assert.Equal([string.Create(CultureInfo.InvariantCulture, $"[Error]:receive error: a frame announced a body of {announced} bytes (limit 16777216); the connection is closed")], log.Errors);
        Assert.Equal(["connect", "disconnect"], policy.Calls.Where(c => c != "tick"));
        Assert.False(network.IsAsyncConnected());
        // The bound is 8 MiB across the process, so reserving the int.MaxValue body, about 2 GiB,
        // would break it by far.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore < 8 * 1024 * 1024);
    }

    [Fact]
    public void AfterAHostileStreamTheNextConnectionParsesFromItsOwnFirstByte()
    {
        var hostile = Connect();
        Wait.Done(hostile.SendAsync(Frames.BuildRaw(-7, 1, [])), "the hostile header");
        // Without this wait the next connect could overlap the old session's close, and the test
        // would no longer be about a fresh start after it.
        Wait.Until(() => policy.Count("disconnect") == 1, "the close");

        var honest = Connect();
        Wait.Done(honest.SendAsync(NumberedFrame(5)), "an honest frame");
        TickUntil(1);
        Assert.Equal([5], dispatched);
    }

    [Fact]
    public void APeerClosingInTheMiddleOfAFrameEndsAsACloseWithOneWarningNamingTheDroppedBytes()
    {
        var peer = Connect();
        var stream = Frames.Concat([NumberedFrame(1), NumberedFrame(2)]);
        // The slice is all of frame 1 plus 6 bytes of frame 2. Those 6 end inside the 8-byte
        // header, so even the id is incomplete, and the warning below must say 6.
        Wait.Done(peer.SendAsync(stream[..(NumberedFrame(1).Length + 6)]), "a frame and a half");
        peer.SendFin();
        Wait.Until(() => policy.Count("disconnect") == 1, "the close");
        // The tick comes after the disconnect, which shows that a frame completed before the close
        // stays queued and is still dispatched.
        TickUntil(1);

        Assert.Equal([1], dispatched);
        Assert.Equal(["connect", "disconnect"], policy.Calls.Where(c => c != "tick"));
        Assert.Empty(log.Errors);
        Assert.Equal(["[Warn]:receive warning: the connection ended in the middle of a frame; its 6 bytes received so far were dropped"], log.All.Where(l => l.Type == LogType.Warn).Select(l => l.Line));
    }

    [Fact]
    public void AThrowingPolicyIsLoggedAndClosesItsSessionWithoutEndingTheProcess()
    {
        policy.Then = call =>
        {
            // Limited to the connect call, so the disconnect that follows can still be recorded
            // and waited for.
            if (call == "connect")
                throw new InvalidOperationException("policy broke on connect");
        };
        var peer = StartConnect();
        peer.StartRecording();
        Assert.True(Wait.Result(peer.WaitForPeerCloseAsync(Wait.Timeout), "the session to close"));

        Wait.Until(() => policy.Count("disconnect") == 1, "the disconnect");
        Assert.Contains(platformLog.LinesOf(LogChannel.Error), l => l.Contains("policy broke on connect", StringComparison.Ordinal));
        // The same policy object serves the next connection, so the hook must be removed or that
        // connect would throw as well.
        policy.Then = null;
        var next = Connect();
        Wait.Done(next.SendAsync(NumberedFrame(3)), "send");
        TickUntil(1);
    }

    [Fact]
    public void AThrowingMessageHookOnTheSocketThreadIsContained()
    {
        var throwing = new ThrowingOnMessagePolicy();
        throwing.Init(new MessageDispatcher());
        network.async_policy = throwing;
        var peer = Connect();
        peer.StartRecording();
        Wait.Done(peer.SendAsync(NumberedFrame(1)), "send");

        Assert.True(Wait.Result(peer.WaitForPeerCloseAsync(Wait.Timeout), "the session to close"));
        Assert.Contains(platformLog.LinesOf(LogChannel.Error), l => l.Contains("OnMessage broke", StringComparison.Ordinal));
        // The throwing policy is still installed, but it fails on messages and not on connect, so
        // a new connection must succeed.
        var honest = Connect();
        Assert.True(network.IsAsyncConnected());
        honest.Dispose();
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void FramesTricklingInByteByByteAreAllDispatchedInOrder(string address)
    {
        var peer = Connect(IPAddress.Parse(address));
        var stream = Frames.Concat(Enumerable.Range(0, 20).Select(NumberedFrame));
        // With pieces of one byte, lengths, ids and bodies can be cut at any position, so the
        // parser has to carry partial headers as well as partial bodies between receives.
        Wait.Done(peer.SendInPiecesAsync(stream, 1), "the trickle");
        TickUntil(20);
        Assert.Equal(Enumerable.Range(0, 20), dispatched);
    }

    [Fact]
    public void HundredThousandFramesInOneWriteAreAllDispatchedInOrder()
    {
        var peer = Connect();
        // At 8 header bytes each, the burst is at least 800,000 bytes, so frames will straddle the
        // boundaries between receives.
        Wait.Done(peer.SendAsync(Frames.Concat(Enumerable.Range(0, 100_000).Select(NumberedFrame))), "the burst");
        TickUntil(100_000);
        Assert.Equal(Enumerable.Range(0, 100_000), dispatched);
    }

    [Fact]
    public void AFrameLargerThanTheReceiveBufferArrivesWhole()
    {
        var peer = Connect();
        // A period of 253 does not divide a power of two: bytes 0 and 256 differ (0 and 3). A
        // block of such a size that is repeated or misplaced therefore changes the payload.
        var payload = Enumerable.Range(0, 200_000).Select(i => (byte)(i % 253)).ToArray();
        var received = new List<Numbered>();
        var dispatcher = new MessageDispatcher();
        dispatcher.RegisterHandler(TestMessageIds.Numbered, (_, msg, _) => received.Add((Numbered)msg!));
        // A second Init swaps in a dispatcher that stores whole messages, so dispatched stays
        // empty here and TickUntil, which counts it, cannot be used.
        policy.Init(dispatcher);
        Wait.Done(peer.SendAsync(Frames.Build((int)TestMessageIds.Numbered, new Numbered { Seq = 1, Payload = Google.Protobuf.ByteString.CopyFrom(payload) })), "send");

        Wait.Until(() =>
        {
            network.Tick(0f);
            return received.Count == 1;
        }, "the large frame");
        Assert.Equal(payload, received[0].Payload.ToByteArray());
    }

    /// <summary>
    /// Fails at the point where a framed message is handed over, before a handler is involved, so
    /// the exception surfaces in the receive path and not in Tick.
    /// </summary>
    sealed class ThrowingOnMessagePolicy : NetworkPolicyAsyncBase
    {
        public override void OnMessage(object? connection, int id, byte[] data, int offset, int size) => throw new InvalidOperationException("OnMessage broke");
    }
}
