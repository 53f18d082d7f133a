/*
 * Tests NetworkSystem's main and room connections against a scripted server on real sockets:
 * connecting, replacing, sending, failing and shutting down. Each connection reports to its own
 * RecordingPolicy, whose Calls list holds the names of the events it received in order, and most
 * assertions read that list. A policy must be assigned before its connect call, since a connect
 * without one does nothing. Connection events arrive without a tick, but received messages are
 * dispatched only on Tick, so tests wait for the former and poll Tick for the latter.
 */
using System.Net;
using GameServerKit.Messages;
using GameServerKit;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Zarnik.Tests.Network;

public sealed class NetworkSystemTests : StaticStateGuard
{
    readonly ScriptedGameServer server = ScriptedGameServer.Start();
    readonly FrameworkLogCapture log = new();
    readonly CaptureLogSink platformLog = new();
    readonly NetworkSystem network = new();
    readonly RecordingPolicy main = new();
    readonly RecordingPolicy room = new();
    readonly List<string> dispatched = [];

    public NetworkSystemTests()
    {
        PlatformLog.AddSink(platformLog);
        TestMessages.Register();
        var dispatcher = new MessageDispatcher();
        dispatcher.RegisterHandler(TestMessageIds.Chat, (_, msg, _) => dispatched.Add(((Chat)msg!).Text));
        main.Init(dispatcher);
        // The room policy has a dispatcher of its own without handlers, so only messages on the
        // main connection can add to dispatched.
        room.Init(new MessageDispatcher());
    }

    public override void Dispose()
    {
        network.Release();
        PlatformLog.RemoveSink(platformLog);
        server.Dispose();
        base.Dispose();
    }

    ServerConnection ConnectMain(string? domain = null, string? host = null)
    {
        // Assigned before connecting, because AsyncConnect returns without creating a session
        // while its policy is null.
        network.async_policy = main;
        network.AsyncConnect(host ?? server.Host, server.Port, domain);
        var peer = Wait.Result(server.AcceptAsync(Wait.Timeout), "the server to accept");
        Wait.Until(network.IsAsyncConnected, "the main connection");
        return peer;
    }

    [Fact]
    public void TheConstructorPublishesTheModuleAsTheSingleton()
    {
        Assert.Same(network, Singleton<NetworkSystem>.Instance);
    }

    [Fact]
    public void TheMainConnectionDeliversFramesThroughItsPolicyOnTheTick()
    {
        var peer = ConnectMain();
        // Both frames go out in one send, so the receiving side has to split them and keep their
        // order.
        Wait.Done(peer.SendAsync(Frames.Concat([Frames.Build((int)TestMessageIds.Chat, new Chat { Text = "a" }), Frames.Build((int)TestMessageIds.Chat, new Chat { Text = "b" })])), "send");

        Wait.Until(() =>
        {
            network.Tick(0f);
            return dispatched.Count == 2;
        }, "two dispatched messages");
        Assert.Equal(["a", "b"], dispatched);
        // Only the first entry is checked, because the polling above also records a varying number
        // of tick calls.
        Assert.Equal("connect", main.Calls[0]);
    }

    [Theory]
    [InlineData(null, "127.0.0.1")]
    [InlineData("localhost", "192.0.2.1")]
    [InlineData("no-such-host.invalid", "127.0.0.1")]
    public void TheDomainIsResolvedFirstAndTheHostIsTheFallback(string? domain, string host)
    {
        // The server listens where the name resolves first, whichever family that is; the host is unreachable then.
        using var resolved = domain == "localhost" ? ScriptedGameServer.Start(Dns.GetHostEntry(domain).AddressList[0]) : null;
        // With localhost the host is an unreachable address, so the accept below succeeds only if
        // the domain was used. With the invalid name it succeeds only if the host was used after
        // the lookup failed, which also logs one line.
        network.async_policy = main;
        network.AsyncConnect(host, (resolved ?? server).Port, domain);
        Wait.Result((resolved ?? server).AcceptAsync(Wait.Timeout), "the server to accept");
        Wait.Until(network.IsAsyncConnected, "the main connection");

        var analysisErrors = platformLog.LinesOf(LogChannel.Error).Where(l => l.EndsWith("Analysis error", StringComparison.Ordinal)).ToArray();
        Assert.Equal(domain == "no-such-host.invalid" ? ["no-such-host.invalid Analysis error"] : [], analysisErrors);
    }

    [Fact]
    public void ANewMainConnectClosesTheOldOneFirstAndTheOldOneIsHeardFromNoMore()
    {
        var firstPeer = ConnectMain();
        var first = network.GetAsyncClient()!;
        network.AsyncConnect(server.Host, server.Port, null);
        // The new attempt may already have connected on its socket thread; the old one must be closed before it.
        Assert.Equal(["connect", "disconnect"], main.Calls.Take(2));

        var secondPeer = Wait.Result(server.AcceptAsync(Wait.Timeout), "the second accept");
        Wait.Until(network.IsAsyncConnected, "the new main connection");
        Assert.NotSame(first, network.GetAsyncClient());
        Assert.False(first.IsConnected);
        firstPeer.StartRecording();
        Assert.True(Wait.Result(firstPeer.WaitForPeerCloseAsync(Wait.Timeout), "the old connection to close"));
        // Exactly three calls: the old session's later socket shutdown must not add a second
        // disconnect, which the policy would take for the loss of the new connection.
        Assert.Equal(["connect", "disconnect", "connect"], main.Calls);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AConnectStillUnderWayWhenReplacedIsClosedInsteadOfReachingThePolicy()
    {
        using var stalled = StalledListener.Start();
        network.async_policy = main;
        // This attempt stays pending until the test accepts it below, so the second connect
        // replaces it while it is still under way.
        network.AsyncConnect(stalled.Host, stalled.Port, null);
        network.AsyncConnect(server.Host, server.Port, null);
        Wait.Result(server.AcceptAsync(Wait.Timeout), "the new accept");
        Wait.Until(network.IsAsyncConnected, "the new connection");

        // Once the stalled listener accepts, the replaced connect gets through and must be closed at once.
        var late = Wait.Result(stalled.AcceptClientAsync(Wait.Timeout), "the replaced connect to get through");
        late.StartRecording();
        Assert.True(Wait.Result(late.WaitForPeerCloseAsync(Wait.Timeout), "the replaced connect's socket to be closed"));
        // The replaced attempt adds neither a connect nor a disconnect, because the policy never
        // heard of it.
        Assert.Equal(["connect"], main.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReleaseClosesBothConnectionsWhileOneIsStillConnecting(bool mainIsConnecting)
    {
        using var stalled = StalledListener.Start();
        network.async_policy = main;
        network.room_policy = room;
        // Names the two policies by role, so the assertions below serve both cases: the connected
        // side hears one disconnect, the pending side nothing.
        var (connecting, connected) = mainIsConnecting ? (main, room) : (room, main);
        if (mainIsConnecting)
        {
            network.AsyncConnect(stalled.Host, stalled.Port, null);
            network.RoomConnect(server.Host, server.Port);
        }
        else
        {
            network.RoomConnect(stalled.Host, stalled.Port);
            network.AsyncConnect(server.Host, server.Port, null);
        }
        var peer = Wait.Result(server.AcceptAsync(Wait.Timeout), "the connected side's accept");
        Wait.Until(() => connected.Count("connect") == 1, "the connected side");

        network.Release();
        // Checked without waiting: the disconnect has been delivered by the time Release returns.
        Assert.Equal(1, connected.Count("disconnect"));
        peer.StartRecording();
        Assert.True(Wait.Result(peer.WaitForPeerCloseAsync(Wait.Timeout), "the connected side to be closed"));
        // The pending connect can still complete at the listener after Release, and its socket
        // must then be closed rather than kept.
        var late = Wait.Result(stalled.AcceptClientAsync(Wait.Timeout), "the pending connect to get through");
        late.StartRecording();
        Assert.True(Wait.Result(late.WaitForPeerCloseAsync(Wait.Timeout), "the pending connect's socket to be closed"));
        Assert.Empty(connecting.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASessionLetGoOfForGoodReleasesTheFramesItStillHadQueued(bool replaced)
    {
        ConnectMain();
        // Held as game code or a queued message may hold it: the frames must go even so.
        var session = network.GetAsyncClient()!;
        // The frames are built in a separate method that is not inlined, so no local or temporary
        // in this one can keep the last frame reachable.
        var lastFrame = QueueMoreThanLoopbackTakes();
        if (replaced)
        {
            network.AsyncConnect(server.Host, server.Port, null);
            Wait.Result(server.AcceptAsync(Wait.Timeout), "the new accept");
        }
        else
        {
            network.Release();
        }
        // The first collection finds unreachable objects, the wait lets their finalizers run, and
        // the second collection frees what those finalizers were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(lastFrame.IsAlive);
        // Keeps the session reachable until after the check. Without it the session itself could
        // be collected, and the frame would be gone even if the session had never let go of its
        // queue.
        GC.KeepAlive(session);
    }

    /// <summary>Sends 25 MiB to a peer that never reads, so the last frames stay queued; only the last one is still referenced, weakly.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference QueueMoreThanLoopbackTakes()
    {
        // Above the send-queue bound: what is queued must go, however much that is.
        network.GetAsyncClient()!.MaxSendQueueBytes = long.MaxValue;
        // Overwritten on each pass, so an earlier frame is held only by the session's queue. The
        // 400 sends must all be accepted, or the last frame might never have been queued.
        var frame = Array.Empty<byte>();
        for (var i = 0; i < 400; i++)
        {
            frame = Frames.Build(1, new byte[64 * 1024]);
            Assert.True(network.AsyncSend(frame));
        }
        return new WeakReference(frame);
    }

    [Fact]
    public void ARoomConnectLeavesTheMainConnectionOpen()
    {
        ConnectMain();
        network.room_policy = room;
        network.RoomConnect(server.Host, server.Port);
        Wait.Result(server.AcceptAsync(Wait.Timeout), "the room accept");
        Wait.Until(() => room.Count("connect") == 1, "the room connection");

        // The absence of a disconnect cannot be waited for, so the test allows time for a wrong
        // one to show up first.
        Wait.Settle();
        Assert.True(network.IsAsyncConnected());
        Assert.Equal(0, main.Count("disconnect"));
    }

    [Fact]
    public void WithoutTheConnectionsPolicyConnectsDoNothing()
    {
        network.AsyncConnect(server.Host, server.Port, null);
        network.RoomConnect(server.Host, server.Port);
        // Neither call created a session, and sending without one returns false instead of
        // throwing.
        Assert.Null(network.GetAsyncClient());
        Assert.False(network.AsyncSend([1]));
        Assert.False(network.RoomSend([1]));
    }

    [Fact]
    public void AsyncSendBeforeAnyConnectReturnsFalseAndAfterwardsSendsTheFrame()
    {
        network.async_policy = main;
        // The policy is set here but there is no session yet, which is the other way for a send to
        // return false.
        Assert.False(network.AsyncSend(Frames.Build(1, [])));
        network.AsyncConnect(server.Host, server.Port, null);
        var peer = Wait.Result(server.AcceptAsync(Wait.Timeout), "accept");
        peer.StartRecording();
        Wait.Until(network.IsAsyncConnected, "connect");

        Assert.True(network.AsyncSend(MessageSerializer.Encode(new Chat { Text = "hi" }, (int)TestMessageIds.Chat, 0)));
        Assert.True(Wait.Result(peer.WaitForFramesAsync(1, Wait.Timeout), "the frame"));
        Assert.Equal("hi", Chat.Parser.ParseFrom(Assert.Single(peer.Frames).Body).Text);
    }

    [Fact]
    public void ARoomConnectToAHostNameFailsWithAFormatError()
    {
        network.room_policy = room;
        // The room connection takes only a literal address and does no name lookup, so the error
        // is thrown to the caller at once and does not go through the policy.
        Assert.Throws<FormatException>(() => network.RoomConnect("localhost", server.Port));
    }

    [Fact]
    public void AMainFailureIsLoggedOnceAndPassedOnButARoomFailureIsDropped()
    {
        // A port on which nothing listens, so both connects are refused by the local machine.
        var refusing = ScriptedGameServer.FreePort();
        network.async_policy = main;
        network.room_policy = room;
        network.AsyncConnect("127.0.0.1", refusing, null);
        network.RoomConnect("127.0.0.1", refusing);

        Wait.Until(() => main.Count("error") == 1, "the main error");
        // Gives the room failure time to arrive before its absence is checked. The single log line
        // is the main connection's; the room failure is neither logged nor passed on.
        Wait.Settle();
        Assert.Equal(["[Error]:Connection refused"], log.Errors);
        Assert.Empty(room.Calls);
    }

    [Fact]
    public void TickCallsOnlyThePoliciesThatAreSet()
    {
        // The main policy is initialised but not assigned to the network, so Tick must pass over
        // the empty slot without failing.
        network.room_policy = room;
        network.Tick(0f);
        Assert.Equal(["tick"], room.Calls);
        Assert.Empty(main.Calls);
    }

    [Fact]
    public void ShutdownAllClosesBothOnceAndStaysShutDown()
    {
        ConnectMain();
        network.ShutdownAll();
        // The second call finds everything closed already: it must add no disconnect and log no
        // error.
        network.ShutdownAll();
        Assert.True(network.IsShutDown());
        Assert.Equal(1, main.Count("disconnect"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ADisconnectReachesThePolicyBeforeTheCallReturns()
    {
        ConnectMain();
        network.AsyncDisconnect();
        // There is no wait before this check: the policy hears of the disconnect on the calling
        // path, so code after AsyncDisconnect can rely on it having been handled.
        Assert.Equal(["connect", "disconnect"], main.Calls);
        Assert.False(network.IsAsyncConnected());
    }

    [Fact]
    public void GetEndPointParsesBothFamiliesAndNothingElse()
    {
        Assert.Null(NetworkHelper.GetEndPoint("", 1, DevicePlatform.Android));
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Loopback, 5), NetworkHelper.GetEndPoint("::1", 5, DevicePlatform.Other));
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 6), NetworkHelper.GetEndPoint("127.0.0.1", 6, DevicePlatform.IPhone));
        Assert.Throws<FormatException>(() => NetworkHelper.GetEndPoint("example.com", 1, DevicePlatform.Other));
    }
}
