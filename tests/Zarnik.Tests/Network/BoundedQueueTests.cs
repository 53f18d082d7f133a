/*
 * Drives a NetworkSystem over real loopback connections to scripted servers and checks that each
 * place where a bad peer could pile up data or log lines stays within its limit. The constructor
 * wires a policy and a dispatcher whose only handler counts chat messages, and Connect opens a
 * connection and returns the server's end of it. Each test then sets a limit, pushes well past it,
 * and checks the queue sizes, the logged lines and whether the connection survived. Received
 * messages are dispatched only when the test calls Tick.
 */
using GameServerKit;
using Platform.Core.Logging;
using TestSupport;

namespace Zarnik.Tests.Network;

/// <summary>
/// The send queue, the received queue and the decode error line against peers that would make them
/// grow without end: a peer that never reads, a flood of empty frames while dispatch is paused, and a
/// stream of undecodable bodies.
/// </summary>
public sealed class BoundedQueueTests : StaticStateGuard
{
    readonly FrameworkLogCapture log = new();
    readonly CaptureLogSink platformLog = new();
    readonly NetworkSystem network = new();
    readonly RecordingPolicy policy = new();
    readonly List<ScriptedGameServer> servers = [];
    int chats;

    public BoundedQueueTests()
    {
        PlatformLog.AddSink(platformLog);
        TestMessages.Register();
        var dispatcher = new MessageDispatcher();
        dispatcher.RegisterHandler(TestMessageIds.Chat, (_, _, _) => chats++);
        policy.Init(dispatcher);
        network.async_policy = policy;
    }

    public override void Dispose()
    {
        network.ResourcesLoading = false;
        network.Release();
        PlatformLog.RemoveSink(platformLog);
        foreach (var server in servers)
            server.Dispose();
        base.Dispose();
    }

    ServerConnection Connect()
    {
        var server = ScriptedGameServer.Start();
        servers.Add(server);
        // The accept and the client's own notice of the connection finish independently, so both
        // are awaited before a test uses the session.
        network.AsyncConnect(server.Host, server.Port, null);
        var peer = Wait.Result(server.AcceptAsync(Wait.Timeout), "the server to accept");
        Wait.Until(network.IsAsyncConnected, "the connection");
        return peer;
    }

    [Fact]
    public void APeerThatNeverReadsGetsAtMostTheSendLimitQueuedAndTheRefusalIsLoggedOnce()
    {
        const long Limit = 1024 * 1024;
        Connect();
        var session = network.GetAsyncClient()!;
        session.MaxSendQueueBytes = Limit;
        // 2000 frames of 64 KiB are 125 MiB against a limit of 1 MiB, or 16 frames, so sends must
        // be refused even after the socket buffers have taken their share.
        var frame = new byte[64 * 1024];

        var accepted = 0;
        var refused = 0;
        for (var i = 0; i < 2000; i++)
        {
            if (network.AsyncSend(frame))
                accepted++;
            else
                refused++;
            Assert.True(session.QueuedSendBytes <= Limit, $"{session.QueuedSendBytes} bytes queued after send {i}.");
        }

        Assert.True(refused > 0, "No send was refused.");
        Assert.True(network.IsAsyncConnected());
        Assert.Single(platformLog.LinesOf(LogChannel.Error), line => line.Contains("send refused:", StringComparison.Ordinal));
        Assert.Contains($"above the limit of {Limit}", platformLog.LinesOf(LogChannel.Error).Single(line => line.Contains("send refused:", StringComparison.Ordinal)));
    }

    [Fact]
    public void EmptyFramesFloodingWhileDispatchIsPausedCloseTheConnectionAtTheLimitWithOneErrorLine()
    {
        const int Kept = 1000;
        // An empty body is charged only the fixed overhead per message, so exactly 1000 frames
        // fit. The 128000 bytes in the expected line make that overhead 128 each.
        policy.MaxReceiveQueueBytes = Kept * NetworkPolicyAsyncBase.QueuedMessageOverhead;
        var peer = Connect();
        peer.StartRecording();
        network.ResourcesLoading = true;

        // Twenty times as many frames as fit, so the limit is hit long before the flood ends.
        var flood = Frames.Concat(Enumerable.Repeat(Frames.Build((int)TestMessageIds.Chat, []), 20 * Kept));
        Wait.Done(peer.SendAsync(flood), "the flood");
        Assert.True(Wait.Result(peer.WaitForPeerCloseAsync(Wait.Timeout), "the client to close"));
        network.Tick(0f);

        Assert.Equal(Kept * NetworkPolicyAsyncBase.QueuedMessageOverhead, policy.QueuedReceiveBytes);
        Assert.Equal(["[Error]:receive error: the messages waiting for dispatch hold 128000 bytes, the limit is 128000; the connection is closed"], log.Errors);
        Assert.False(network.IsAsyncConnected());
        Assert.Equal(0, chats);

        // Messages accepted before the close are kept: once loading ends, one tick dispatches all
        // 1000 and brings the byte count back to zero.
        network.ResourcesLoading = false;
        network.Tick(0f);
        Assert.Equal(Kept, chats);
        Assert.Equal(0, policy.QueuedReceiveBytes);
    }

    [Fact]
    public void AStreamOfUndecodableBodiesLogsTheFirstFiveLinesASecondThenOneCount()
    {
        var clock = new SteppedClock();
        // The clock moves only through Advance, so all 1000 bad frames fall into the same
        // one-second window however long the test really takes.
        MessageSerializer.DecodeErrorLines = new RepeatedLineLimit(clock, 5, TimeSpan.FromSeconds(1));
        var peer = Connect();
        // A field tag with wire type 7, which no message can hold.
        var garbage = Frames.Build((int)TestMessageIds.Chat, [0xFF, 0xFF, 0xFF, 0xFF]);
        Wait.Done(peer.SendAsync(Frames.Concat(Enumerable.Repeat(garbage, 1000))), "the undecodable frames");
        // An undecodable body still reaches the handler, so the chat count shows when all frames
        // were processed.
        Wait.Until(() =>
        {
            network.Tick(0f);
            return chats == 1000;
        }, "1000 dispatched messages");
        Assert.Equal(5, log.Errors.Count);

        clock.Advance(TimeSpan.FromSeconds(1.5));
        Wait.Done(peer.SendAsync(garbage), "one more");
        Wait.Until(() =>
        {
            network.Tick(0f);
            return chats == 1001;
        }, "the last message");

        // Five lines from the first window, one count line for the other 1000 - 5 = 995, and one
        // line for the new frame. The count is written only when a further error arrives after the
        // window has passed.
        Assert.Equal(7, log.Errors.Count);
        Assert.Equal("[Error]:decode message error: repeated 995 times in 1.5 s", log.Errors[5]);
        Assert.All(log.Errors.Where((_, i) => i != 5), line => Assert.StartsWith("[Error]:decode message error:id(1001) len(4) ", line));
        Assert.True(network.IsAsyncConnected());
    }

    sealed class SteppedClock : TimeProvider
    {
        long ticks;

        /// <summary>
        /// With the frequency equal to TimeSpan's ticks per second, Advance can add by.Ticks
        /// without conversion.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref ticks);

        public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
    }
}
