/*
 * Feeds byte blocks straight into NetworkPolicyAsyncBase, without a socket, to test framing,
 * queueing and dispatch. OnData joins blocks into frames and queues the messages; Tick later runs
 * the handlers in arrival order, which is why dispatched stays empty until a tick. While
 * NetworkSystem.ResourcesLoading is set, Tick leaves the queue alone. An impossible length breaks
 * the parser and closes the connection, and the base OnConnect or OnDisconnect makes it usable
 * again. ClosingConnection stands in for a session where a test needs to see that close.
 */
using GameServerKit;
using GameServerKit.Messages;
using Google.Protobuf;

namespace Zarnik.Tests.Network;

public sealed class NetworkPolicyAsyncBaseTests : StaticStateGuard
{
    readonly FrameworkLogCapture log = new();
    /// <summary>
    /// Never connected and never passed to the policy; it is here for its ResourcesLoading flag,
    /// which the policy obeys all the same.
    /// </summary>
    readonly NetworkSystem network = new();
    readonly NetworkPolicyAsyncBase policy = new();
    readonly MessageDispatcher dispatcher = new();
    readonly List<string> dispatched = [];

    public NetworkPolicyAsyncBaseTests()
    {
        TestMessages.Register();
        dispatcher.RegisterHandler(TestMessageIds.Chat, (_, msg, _) => dispatched.Add("chat:" + ((Chat?)msg)?.Text));
        // This id has a handler but no message type, so the frame is still dispatched, with null
        // as its message.
        dispatcher.RegisterHandler(TestMessageIds.Unregistered, (_, msg, _) => dispatched.Add("unregistered:" + (msg is null ? "none" : "some")));
        policy.Init(dispatcher);
    }

    static byte[] ChatFrame(string text) => Frames.Build((int)TestMessageIds.Chat, new Chat { Text = text });

    /// <summary>
    /// Passes no connection, which is enough while the stream stays valid; tests that break it pass
    /// a ClosingConnection so the close can be counted.
    /// </summary>
    void Receive(byte[] bytes) => policy.OnData(null, bytes, bytes.Length);

    [Fact]
    public void TwoFramesInOneBlockAreDispatchedInOrderOnTheNextTick()
    {
        Receive(Frames.Concat([ChatFrame("a"), ChatFrame("b")]));
        Assert.Empty(dispatched);

        policy.Tick();
        Assert.Equal(["chat:a", "chat:b"], dispatched);
    }

    [Fact]
    public void AFrameSplitAcrossThreeReceivesIsDispatchedOnceAfterTheLastPart()
    {
        var frame = ChatFrame("split");
        // The cuts fall at awkward places: 3 bytes end inside the length field, and the next 7
        // finish the 8-byte header and add 2 bytes of body. The ticks in between prove that
        // nothing is dispatched early.
        Receive(frame[..3]);
        policy.Tick();
        Receive(frame[3..10]);
        policy.Tick();
        Assert.Empty(dispatched);

        Receive(frame[10..]);
        policy.Tick();
        Assert.Equal(["chat:split"], dispatched);
    }

    [Fact]
    public void EveryMessageReachesOnDispatchAndAnUnhandledIdMakesDispatchReturnFalse()
    {
        var hooked = new List<(int, object?)>();
        policy.OnDispatch = (evt, args) => hooked.Add((evt, args));
        // Id 4711 has neither a type nor a handler. OnDispatch still sees it, with null, and it
        // must not stop the chat message behind it.
        Receive(Frames.Concat([Frames.Build(4711, [1]), ChatFrame("x")]));
        policy.Tick();

        Assert.Equal([4711, (int)TestMessageIds.Chat], hooked.Select(h => h.Item1));
        Assert.Null(hooked[0].Item2);
        Assert.False(dispatcher.Dispatch(4711, null, null, null, null, 0, 0));
        Assert.Equal(["chat:x"], dispatched);
    }

    [Fact]
    public void ABodyOfAnUnregisteredIdIsDispatchedWithNoMessage()
    {
        Receive(Frames.Build((int)TestMessageIds.Unregistered, [1, 2]));
        policy.Tick();
        Assert.Equal(["unregistered:none"], dispatched);
    }

    [Fact]
    public void MessagesWaitWhileResourcesLoadAndFollowInArrivalOrderAfterwards()
    {
        network.ResourcesLoading = true;
        for (var frame = 0; frame < 10; frame++)
        {
            Receive(ChatFrame(frame.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            policy.Tick();
        }
        Assert.Empty(dispatched);

        network.ResourcesLoading = false;
        // One tick empties the whole backlog of ten, although each message had already been passed
        // over by at least one tick.
        policy.Tick();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"chat:{i}"), dispatched);
    }

    [Fact]
    public void AHandlerThatRaisesResourcesLoadingHoldsTheRestForLaterTicks()
    {
        dispatcher.RegisterHandler(TestMessageIds.Chat, (_, msg, _) =>
        {
            dispatched.Add(((Chat)msg!).Text);
            // The flag goes up in the middle of a tick, so the policy has to look at it before
            // each message and not just once at the start.
            network.ResourcesLoading = ((Chat)msg).Text == "load";
        });
        Receive(Frames.Concat([ChatFrame("load"), ChatFrame("after")]));
        policy.Tick();
        Assert.Equal(["load"], dispatched);

        network.ResourcesLoading = false;
        policy.Tick();
        Assert.Equal(["load", "after"], dispatched);
    }

    [Fact]
    public void AFailingHandlerReachesTheTickAndLeavesTheRestQueued()
    {
        dispatcher.RegisterHandler(TestMessageIds.Chat, (_, msg, _) =>
        {
            if (((Chat)msg!).Text == "bad")
                throw new InvalidOperationException("bad message");
            dispatched.Add(((Chat)msg).Text);
        });
        Receive(Frames.Concat([ChatFrame("bad"), ChatFrame("good")]));

        // The failing message must leave the queue before its handler runs; if it stayed, the next
        // tick would throw again and "good" would never be reached.
        Assert.Throws<InvalidOperationException>(policy.Tick);
        policy.Tick();
        Assert.Equal(["good"], dispatched);
    }

    [Fact]
    public void ADisconnectDropsAPartialFrameButKeepsQueuedMessages()
    {
        var whole = ChatFrame("kept");
        var partial = ChatFrame("lost");
        // If the 5 stray bytes survived the disconnect, the next frame would be read as their
        // continuation and "next" would be lost. The finished frame in front of them is already a
        // queued message, so it is kept.
        Receive(Frames.Concat([whole, partial[..5]]));
        policy.OnDisconnect(null, null);
        Receive(ChatFrame("next"));
        policy.Tick();

        Assert.Equal(["chat:kept", "chat:next"], dispatched);
    }

    [Fact]
    public void ASecondHandlerForAnIdReplacesTheFirst()
    {
        dispatcher.RegisterHandler(TestMessageIds.Chat, (_, _, _) => dispatched.Add("second"));
        Receive(ChatFrame("x"));
        policy.Tick();
        Assert.Equal(["second"], dispatched);
    }

    [Fact]
    public void APolicyThatWasNeverInitialisedDropsEveryFrame()
    {
        var fresh = new NetworkPolicyAsyncBase();
        var hooked = new List<int>();
        fresh.OnDispatch = (evt, _) => hooked.Add(evt);
        var bytes = ChatFrame("x");
        fresh.OnConnect(null, null);
        fresh.OnData(null, bytes, bytes.Length);
        // Without Init there is no dispatcher, and the frame is dropped before OnDispatch as well,
        // not merely left without a handler.
        fresh.Tick();

        Assert.Empty(hooked);
        Assert.Null(fresh.GetDispatcher());
        Assert.Equal(NetworkPolicyType.AsyncPolicy, fresh.GetNetworkPolicyType());
    }

    [Fact]
    public void AnImpossibleLengthIsLoggedOnceClosesTheConnectionAndDeliversNothingMore()
    {
        var connection = new ClosingConnection(policy);
        // All three frames arrive in one block: the one before the bad header is delivered at the
        // tick, the one after it is never parsed.
        var hostile = Frames.Concat([ChatFrame("before"), Frames.BuildRaw(-5, 1, []), ChatFrame("after")]);
        policy.OnData(connection, hostile, hostile.Length);
        policy.Tick();

        Assert.Equal(1, connection.Closes);
        Assert.Equal(["chat:before"], dispatched);
        Assert.Equal(["[Error]:receive error: a frame announced a body of -5 bytes (limit 16777216); the connection is closed"], log.Errors);
    }

    [Fact]
    public void ANewConnectionStartsWithANewParserWhenTheDisconnectLeftTheOldOneBroken()
    {
        // This policy's OnDisconnect skips the base, so the close leaves the parser broken. The
        // reset has to come from the base OnConnect, and without it "heard" would be refused.
        var forgetful = new ForgetfulPolicy(clearsOnConnect: true);
        forgetful.Init(dispatcher);
        var hostile = new ClosingConnection(forgetful);
        Feed(forgetful, hostile, Frames.BuildRaw(-5, 1, []));
        var next = new ClosingConnection(forgetful);
        forgetful.OnConnect(next, null);
        Feed(forgetful, next, ChatFrame("heard"));
        forgetful.Tick();

        Assert.Equal(["chat:heard"], dispatched);
        Assert.Equal((1, 0), (hostile.Closes, next.Closes));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void BytesReachingAParserNobodyResetAreLoggedOnceAndCloseTheirConnection()
    {
        var forgetful = new ForgetfulPolicy(clearsOnConnect: false);
        forgetful.Init(dispatcher);
        Feed(forgetful, new ClosingConnection(forgetful), Frames.BuildRaw(-5, 1, []));
        // With neither hook reaching the base, the parser stays broken across connections. Two
        // later ones show that each is closed, while the error about late bytes is logged for the
        // first alone.
        var later = new[] { new ClosingConnection(forgetful), new ClosingConnection(forgetful) };
        foreach (var connection in later)
        {
            forgetful.OnConnect(connection, null);
            Feed(forgetful, connection, ChatFrame("lost"));
        }
        forgetful.Tick();

        Assert.Empty(dispatched);
        Assert.Equal([1, 1], later.Select(c => c.Closes));
        Assert.Equal([
            "[Error]:receive error: a frame announced a body of -5 bytes (limit 16777216); the connection is closed",
            $"[Error]:receive error: {ChatFrame("lost").Length} bytes arrived after the stream broke on a body of -5 bytes; the connection is closed",
        ], log.Errors);
    }

    /// <summary>
    /// The received count includes the header: 5 stops inside it, 8 is a header with no body, and
    /// 11 is a header plus 3 bytes of body. With 0 the stream ends exactly between two frames, so
    /// no warning may appear.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(100, 5)]
    [InlineData(100, 8)]
    [InlineData(100, 50)]
    [InlineData(3000, 11)]
    [InlineData(3000, 2000)]
    public void ADisconnectThatDropsAPartialFrameSaysHowManyBytesOfItWereDropped(int body, int received)
    {
        var whole = ChatFrame("whole");
        var frames = Frames.Concat([whole, Frames.Build((int)TestMessageIds.Chat, new byte[body])]);
        Receive(frames[..(whole.Length + received)]);
        policy.OnDisconnect(null, null);
        policy.Tick();

        Assert.Equal(["chat:whole"], dispatched);
        var warnings = log.All.Where(l => l.Type == LogType.Warn).Select(l => l.Line);
        Assert.Equal(received == 0 ? [] : [$"[Warn]:receive warning: the connection ended in the middle of a frame; its {received} bytes received so far were dropped"], warnings);
        Assert.Empty(log.Errors);
    }

    static void Feed(NetworkPolicyAsyncBase policy, object connection, byte[] bytes) => policy.OnData(connection, bytes, bytes.Length);

    [Fact]
    public void ABlockWithOneMessageAndNoLengthIsDecodedAndItsBufferFreed()
    {
        var body = new Chat { Text = "v2" }.ToByteArray();
        // The layout is 3 unused bytes, a 4-byte id, then the body. The call passes offset 3 and
        // size 4 + body length, so the body's end follows from the size and not from a length
        // field.
        var block = new byte[3 + 4 + body.Length];
        BitConverter.TryWriteBytes(block.AsSpan(3), (int)TestMessageIds.Chat);
        body.CopyTo(block, 7);
        var buffer = new FreeCounter();
        policy.OnRevDataV2(null, block, 3, 4 + body.Length, buffer);
        policy.Tick();

        Assert.Equal(["chat:v2"], dispatched);
        // Exactly one release is required by the end of the tick; the test does not fix whether it
        // happens on receipt or at dispatch.
        Assert.Equal(1, buffer.Frees);
    }

    [Fact]
    public void TheBaseSendsNothingAndReportsSuccess()
    {
        // No connection exists here, so true means no more than that the base accepted the call; a
        // caller cannot read it as proof of delivery.
        Assert.True(policy.Send(1, new Chat()));
        Assert.True(policy.SendBytes(1, []));
        Assert.True(policy.SendToOther(1, new Chat()));
    }

    /// <summary>A connection that, like a session, reports its close to the policy.</summary>
    sealed class ClosingConnection(NetworkPolicyAsyncBase policy) : IAsyncTcpSession
    {
        public int Closes { get; private set; }

        public void Close()
        {
            // Counts without guarding against repeats, so a policy that closed the same connection
            // twice would show up as 2.
            Closes++;
            // The policy calls Close from within OnData, so this re-enters the policy while it is
            // still handling the block.
            policy.OnDisconnect(this, null);
        }
    }

    /// <summary>A game policy whose disconnect forgets the base, and whose connect may forget it too.</summary>
    sealed class ForgetfulPolicy(bool clearsOnConnect) : NetworkPolicyAsyncBase
    {
        public override void OnConnect(object? connection, object? msg)
        {
            // When this is false, neither hook reaches the base class and nothing resets a broken
            // parser between connections.
            if (clearsOnConnect)
                base.OnConnect(connection, msg);
        }

        public override void OnDisconnect(object? connection, object? msg)
        {
        }
    }

    sealed class FreeCounter : IRecycleBuffer
    {
        /// <summary>
        /// A count and not a flag, so a double release would be noticed too.
        /// </summary>
        public int Frees { get; private set; }

        public void Free() => Frees++;
    }
}
