/*
 * Runs AsyncTcpSession clients over loopback against a scripted server, covering connecting,
 * sending, receiving, closing and socket errors. Many tests start from Connected, which returns
 * the session, a recorder of its events and the server's end of the connection; tests of the
 * connect phase itself build an unconnected session through NewSession. Events arrive on socket
 * threads, so tests wait for a condition with a time limit, then call Wait.Settle where they must
 * show that nothing further happens.
 */
using System.Net.Sockets;
using System.Net;
using GameServerKit;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Zarnik.Tests.Network;

public sealed class AsyncTcpSessionTests : IDisposable
{
    /// <summary>
    /// The texts must match the session's messages character for character, including the odd
    /// spelling.
    /// </summary>
    static readonly string[] ConnectRefusals = ["The socket is connecting, cannot connect again!", "The socket is connected, you neednt' connect again!"];

    readonly ScriptedGameServer server = ScriptedGameServer.Start();
    readonly CaptureLogSink platformLog = new();
    readonly List<AsyncTcpSession> sessions = [];

    public AsyncTcpSessionTests() => PlatformLog.AddSink(platformLog);

    public void Dispose()
    {
        // Sessions close before the server goes away. Closing one that a test has already closed
        // is fine, because a repeated Close does nothing more.
        foreach (var session in sessions)
            session.Close();
        PlatformLog.RemoveSink(platformLog);
        server.Dispose();
    }

    AsyncTcpSession NewSession(EndPoint? endPoint = null, int? bufferSize = null)
    {
        // Without a size the shorter constructor runs, so the session keeps its own default buffer
        // size.
        var session = bufferSize is { } size ? new AsyncTcpSession(endPoint ?? server.EndPoint, size) : new AsyncTcpSession(endPoint ?? server.EndPoint);
        sessions.Add(session);
        return session;
    }

    (AsyncTcpSession Session, SessionRecorder Recorder, ServerConnection Peer) Connected(int? bufferSize = null)
    {
        var session = NewSession(bufferSize: bufferSize);
        // The recorder is attached before Connect, so the connected event cannot slip past it.
        var recorder = new SessionRecorder(session);
        session.Connect();
        var peer = Wait.Result(server.AcceptAsync(Wait.Timeout), "the server to accept");
        // The server can accept before the client has handled its own completion. Without this
        // second wait, a test's first Send could still be refused.
        Wait.Until(() => session.IsConnected, "the session to connect");
        return (session, recorder, peer);
    }

    [Fact]
    public void ConnectGuardsNameWhyASecondConnectIsRefused()
    {
        var session = NewSession(new IPEndPoint(IPAddress.Loopback, server.Port));
        session.Connect();
        var connecting = Assert.Throws<Exception>(session.Connect);
        // Once Client is set the outcome no longer depends on timing, so the second refusal can be
        // checked for its exact text.
        Wait.Until(() => session.Client is not null, "the connect to complete");
        var connected = Assert.Throws<Exception>(session.Connect);

        // The first refusal can only be seen while the connect is still pending; loopback may already have finished.
        Assert.Contains(connecting.Message, ConnectRefusals);
        Assert.Equal("The socket is connected, you neednt' connect again!", connected.Message);
    }

    [Fact]
    public void TheReceiveBufferSizeIsFixedOnceTheFirstConnectHasAllocatedTheBuffer()
    {
        var session = NewSession();
        // Setting the size is still allowed here because no connect has allocated the buffer yet.
        session.ReceiveBufferSize = 64;
        var recorder = new SessionRecorder(session);
        session.Connect();
        var peer = Wait.Result(server.AcceptAsync(Wait.Timeout), "accept");
        Wait.Until(() => session.IsConnected, "connect");

        var failure = Assert.Throws<Exception>(() => session.ReceiveBufferSize = 128);
        Assert.Equal("ReceiveBufferSize cannot be set after the socket has been connected!", failure.Message);
        Wait.Done(peer.SendAsync(new byte[200]), "send");
        Wait.Until(() => recorder.Data.Length == 200, "200 bytes");
        // With a 64-byte buffer, 200 bytes need at least four blocks. Larger blocks would mean
        // that the setting was ignored.
        Assert.All(recorder.Blocks, b => Assert.True(b.Length <= 64));
    }

    [Fact]
    public void ConnectedIsRaisedWithIsConnectedAlreadyTrue()
    {
        var (_, recorder, _) = Connected();
        // Connected returns as soon as IsConnected is true, which may be before the event handler
        // has run, so the event needs its own wait.
        Wait.Until(() => recorder.Events.Count > 0, "connected");
        Assert.Equal("connected:True", recorder.Events[0]);
    }

    [Fact]
    public void SendBeforeTheConnectCompletesIsRefusedAndNothingIsSentLater()
    {
        var session = NewSession();
        // This send is refused outright rather than queued for later, as the byte count at the end
        // confirms.
        Assert.False(session.Send([1, 2, 3], 0, 3));
        session.Connect();
        var peer = Wait.Result(server.AcceptAsync(Wait.Timeout), "accept");
        peer.StartRecording();
        Wait.Until(() => session.IsConnected, "connect");
        Assert.True(session.Send(Frames.Build(1, [9]), 0, 9));

        Assert.True(Wait.Result(peer.WaitForFramesAsync(1, Wait.Timeout), "one frame"));
        Wait.Settle();
        // One frame is eight header bytes plus one body byte. Had the refused three bytes been
        // kept, the server would have counted 12.
        Assert.Equal(9, peer.ReceivedBytes);
    }

    [Fact]
    public void SendsGoOutInOrderAndAListOfSegmentsInListOrder()
    {
        var (session, _, peer) = Connected();
        peer.StartRecording();
        for (var i = 0; i < 3; i++)
            Assert.True(session.Send(Frames.Build(i, [(byte)i]), 0, 9));
        // Frames 3 and 4 go out through the list overload, after three single sends, so the ids
        // also prove the order between the two overloads.
        Assert.True(session.Send([new ArraySegment<byte>(Frames.Build(3, [3])), new ArraySegment<byte>(Frames.Build(4, [4]))]));

        Assert.True(Wait.Result(peer.WaitForFramesAsync(5, Wait.Timeout), "five frames"));
        Assert.Equal([0, 1, 2, 3, 4], peer.Frames.Select(f => f.Id));
    }

    [Fact]
    public void EightThreadsSendingTenThousandFramesEachArriveWholeAndInPerThreadOrder()
    {
        const int Threads = 8;
        const int PerThread = 10_000;
        var (session, _, peer) = Connected();
        peer.StartRecording();

        var senders = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (var seq = 0; seq < PerThread; seq++)
            {
                // The body starts with its sequence number and its length follows from that
                // number: 4 to 16 bytes, for example 5 for sequence 14. The receiver can therefore
                // recompute the length and spot frames that were torn or mixed.
                var body = new byte[4 + (seq % 13)];
                BitConverter.TryWriteBytes(body, seq);
                // The result is not checked here; a refused send would show up as a missing frame
                // in the count below.
                session.Send(Frames.Build(t, body), 0, body.Length + 8);
            }
        })).ToArray();
        foreach (var sender in senders)
            sender.Start();
        foreach (var sender in senders)
            Assert.True(sender.Join(Wait.Timeout));

        Assert.True(Wait.Result(peer.WaitForFramesAsync(Threads * PerThread, TimeSpan.FromSeconds(30)), "every frame"));
        // Gives surplus frames time to arrive, so that the exact count of 80,000 also catches
        // duplicates.
        Wait.Settle();
        var frames = peer.Frames;
        Assert.Equal(Threads * PerThread, frames.Count);
        foreach (var group in frames.GroupBy(f => f.Id))
        {
            // The frame id is the thread number. Frames of different threads may interleave
            // freely, but within one thread the numbers must run from 0 to 9999 without a gap.
            Assert.Equal(Enumerable.Range(0, PerThread), group.Select(f => BitConverter.ToInt32(f.Body)));
            Assert.All(group, f => Assert.Equal(4 + (BitConverter.ToInt32(f.Body) % 13), f.Body.Length));
        }
    }

    [Fact]
    public void CloseOnANeverConnectedSessionRaisesNothingAndTwiceRaisesClosedOnce()
    {
        var idle = NewSession();
        var idleRecorder = new SessionRecorder(idle);
        idle.Close();
        Assert.Empty(idleRecorder.Events);

        var (session, recorder, peer) = Connected();
        peer.StartRecording();
        session.Close();
        session.Close();
        Assert.True(Wait.Result(peer.WaitForPeerCloseAsync(Wait.Timeout), "the server to see the close"));
        // A second closed event could arrive late, so the list is compared only after things have
        // settled.
        Wait.Settle();
        Assert.Equal(["connected:True", "closed"], recorder.Events);
        Assert.False(session.IsConnected);
    }

    [Fact]
    public void RacingClosesFromManyThreadsRaiseClosedExactlyOnce()
    {
        // Several rounds give the thread timing a chance to vary, since one round might never hit
        // the race.
        for (var round = 0; round < 20; round++)
        {
            var (session, recorder, _) = Connected();
            using var start = new ManualResetEventSlim();
            var closers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
            {
                // All four threads wait on the same event, so their Close calls overlap as closely
                // as possible instead of running one after another.
                start.Wait();
                session.Close();
            })).ToArray();
            foreach (var closer in closers)
                closer.Start();
            start.Set();
            foreach (var closer in closers)
                Assert.True(closer.Join(Wait.Timeout));
            Wait.Settle();
            Assert.Equal(1, recorder.Count("closed"));
            Assert.DoesNotContain(recorder.Events, e => e.StartsWith("error", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheServerClosingGivesClosedOnceAndNoError()
    {
        var (_, recorder, peer) = Connected();
        // A FIN is an orderly end of the stream, so it must look like a normal close, unlike the
        // reset in the next test.
        peer.SendFin();
        Wait.Until(() => recorder.Count("closed") == 1, "closed");
        Wait.Settle();
        Assert.Equal(["connected:True", "closed"], recorder.Events);
    }

    [Fact]
    public void AResetGivesClosedOnceAndOneError()
    {
        var (_, recorder, peer) = Connected();
        peer.Reset();
        Wait.Until(() => recorder.Count("closed") == 1, "closed");
        // The error is recorded after closed, so waiting for closed alone could check the list too
        // early.
        Wait.Settle();
        Assert.Equal(["connected:True", "closed", $"error:{(int)SocketError.ConnectionReset}"], recorder.Events);
    }

    [Fact]
    public void A3000ByteMessageArrivesInBlocksOfAtMost1024AtOffsetZero()
    {
        var (_, recorder, peer) = Connected();
        // The pattern repeats every 251 bytes, which does not divide 1024: a block starting at
        // 1024 begins with value 20, not 0. Swapped or repeated blocks would therefore change the
        // data.
        var message = Enumerable.Range(0, 3000).Select(i => (byte)(i % 251)).ToArray();
        Wait.Done(peer.SendInPiecesAsync(message, 3000), "send");

        Wait.Until(() => recorder.Data.Length == 3000, "3000 bytes");
        Assert.Equal(message, recorder.Data);
        // 3000 bytes need at least three blocks of 1024. TCP may split them further, so only a
        // lower bound can be checked.
        Assert.True(recorder.Blocks.Count >= 3);
        Assert.All(recorder.Blocks, b => Assert.True(b.Offset == 0 && b.Length <= 1024));
    }

    [Fact]
    public void ARefusedAddressReportsTheRefusalAndAcceptsANewConnect()
    {
        var session = NewSession(new IPEndPoint(IPAddress.Loopback, ScriptedGameServer.FreePort()));
        var recorder = new SessionRecorder(session);
        session.Connect();
        Wait.Until(() => recorder.Errors.Count == 1, "the error");

        Assert.Equal(SocketError.ConnectionRefused, ((SocketException)recorder.Errors[0]).SocketErrorCode);
        // A failed connect must leave the connecting state, or this second Connect would be
        // refused as already in progress.
        session.SetRemoteEndPoint(server.EndPoint);
        session.Connect();
        Wait.Until(() => session.IsConnected, "the second connect");
    }

    /// <summary>
    /// The first name resolves but nothing listens on the port, so the address attempts fail and
    /// the code is HostUnreachable. The second uses a reserved domain that does not resolve, which
    /// is reported as ConnectionAborted.
    /// </summary>
    [Theory]
    [InlineData("localhost", (int)SocketError.HostUnreachable)]
    [InlineData("no-such-host.invalid", (int)SocketError.ConnectionAborted)]
    public void AHostNameThatGivesNoConnectionEndsWithOneErrorAndANewConnectIsAccepted(string host, int code)
    {
        var session = NewSession(new DnsEndPoint(host, ScriptedGameServer.FreePort()));
        var recorder = new SessionRecorder(session);
        session.Connect();
        Wait.Until(() => recorder.Errors.Count == 1, "the error");

        Assert.Equal(code, (int)((SocketException)recorder.Errors[0]).SocketErrorCode);
        session.SetRemoteEndPoint(new DnsEndPoint("localhost", server.Port));
        session.Connect();
        Wait.Until(() => session.IsConnected, "the second connect");
    }

    [Fact]
    public void CloseDuringAConnectDoesNothingAndTheConnectStillCompletes()
    {
        var session = NewSession(new DnsEndPoint("localhost", server.Port));
        var recorder = new SessionRecorder(session);
        session.Connect();
        // Close has no effect while the connect is pending and does not cancel it. Code that wants
        // the session closed has to call Close again once it is connected.
        session.Close();
        Wait.Until(() => recorder.Has("connected"), "connected");
        Assert.DoesNotContain("closed", recorder.Events);
    }

    [Fact]
    public void AHandlerThatThrowsOnASocketThreadIsLoggedAndClosesOnlyItsSession()
    {
        var (session, recorder, peer) = Connected();
        // The handler runs inside the session's receive processing, so its exception reaches no
        // caller; the log line and the closed event are the visible signs.
        recorder.OnData = _ => throw new InvalidOperationException("handler broke");
        Wait.Done(peer.SendAsync([1, 2, 3]), "send");

        Wait.Until(() => recorder.Count("closed") == 1, "closed");
        Assert.False(session.IsConnected);
        Assert.Contains(platformLog.LinesOf(LogChannel.Error), l => l.Contains("handler broke", StringComparison.Ordinal));
        // A second session on the same server still receives data, so the failure stayed within
        // the first one.
        var (_, other, otherPeer) = Connected();
        Wait.Done(otherPeer.SendAsync([4]), "send");
        Wait.Until(() => other.Data.Length == 1, "the other session's data");
    }

    [Fact]
    public void AFloodOfReadyDataIsProcessedWithoutRecursion()
    {
        var (_, recorder, peer) = Connected();
        // 100,000 empty frames of eight bytes make 800,000 bytes. If each receive that completes
        // at once were handled by a nested call, the stack would keep growing, and a stack
        // overflow ends the whole process.
        var flood = Frames.Concat(Enumerable.Range(0, 100_000).Select(i => Frames.Build(i, [])));
        Wait.Done(peer.SendAsync(flood), "the flood");
        Wait.Until(() => recorder.Data.Length == flood.Length, "every byte", TimeSpan.FromSeconds(30));
        Assert.Equal(0, recorder.Count("closed"));
    }

    [Fact]
    public void QueuedSegmentsKeepFlowingWhenTheServerStallsAndAreNotLostWhenItResumes()
    {
        var (session, recorder, peer) = Connected();
        // The loop queues 64 chunks of 64 KiB, 4 MiB in all, before the server side starts
        // recording. Each Send must still accept its chunk and the session must stay open.
        var chunk = new byte[64 * 1024];
        for (var i = 0; i < 64; i++)
            Assert.True(session.Send(chunk, 0, chunk.Length));
        Wait.Settle();
        Assert.Equal(0, recorder.Count("closed"));

        peer.StartRecording();
        Wait.Until(() => peer.ReceivedBytes == 64L * chunk.Length, "every queued byte", TimeSpan.FromSeconds(30));
    }
}
