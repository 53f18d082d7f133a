/*
 * Tests streamed downloads of the HTTP client against a scripted local server: fragment sizes and
 * order, back-pressure, the delivery budget, ranges, and every way a request ends here. Transfers
 * run in the background, while callbacks arrive only when the test calls HttpManager.Update,
 * directly or through the pump helpers. Tests therefore wait on PendingEvents to see what has been
 * queued, then update and inspect a Recording. Time-outs and the budget follow the base class's
 * fake clock, which moves only when a test advances it.
 */
using Platform.Http;
using TestSupport;

namespace Platform.Tests.Http;

public sealed class HttpStreamingTests : HttpTestBase
{
    const int Fragment = 262144;

    /// <summary>Machine time well past the 300 ms limits below, to show that only the engine's clock ends them.</summary>
    static readonly TimeSpan StillFor = TimeSpan.FromMilliseconds(900);

    /// <summary>
    /// Keeps fragments and the finish in one event list so their order can be compared, and joins
    /// the fragment bytes in Body. Finished stays null until the final callback, which makes it the
    /// pumps' stop condition.
    /// </summary>
    sealed class Recording
    {
        public readonly List<string> Events = [];
        public readonly MemoryStream Body = new();
        public HttpRequest? Finished;
    }

    /// <summary>
    /// Builds an unsent request whose callbacks fill the recording, so a test can still change it
    /// before calling Send.
    /// </summary>
    static HttpRequest Streamed(Uri uri, Recording recording, bool keepBuffers = false) => new(uri, (r, _) =>
    {
        recording.Events.Add("finished");
        recording.Finished = r;
    })
    {
        StreamFragmentSize = Fragment,
        OnStreamingData = (_, _, buffer, length) =>
        {
            recording.Events.Add($"fragment {length}");
            // Copied before the buffer goes back to the pool, because a pooled buffer may be
            // reused at once. Only length bytes are valid; the buffer may be longer.
            recording.Body.Write(buffer, 0, length);
            if (keepBuffers)
                HttpBufferPool.Return(buffer);
            // False tells the client that the callback has dealt with the buffer itself, true
            // leaves the return to the client. Answering true after returning it here would hand
            // the same buffer back twice.
            return !keepBuffers;
        },
    };

    [Fact]
    public void ABodyArrivesInWholeFragmentsOnlyInsideUpdateAndFinishesAfterTheLastOne()
    {
        // 1536 KiB is exactly six fragments of 256 KiB, so no shorter one follows.
        var file = Pattern(1536 * 1024);
        var server = Serve(x => x.AnswerFileAsync(file));
        var recording = new Recording();
        var request = Streamed(server.UriOf("file.bin"), recording).Send();

        // Nothing is delivered outside the update, however long the transfer has been running.
        SpinWait.SpinUntil(() => HttpManager.PendingEvents >= 2, TimeSpan.FromSeconds(5));
        Assert.Empty(recording.Events);

        PumpUntil(() => recording.Finished is not null, "the finished callback");
        Assert.Equal([.. Enumerable.Repeat($"fragment {Fragment}", 6), "finished"], recording.Events);
        Assert.Equal(file, recording.Body.ToArray());
        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.Equal(200, request.Response!.StatusCode);
        // A streamed body is handed over in fragments only and is not kept on the response as
        // well.
        Assert.Null(request.Response.Data);
    }

    [Fact]
    public void TheTransferWaitsWhileTheFragmentQueueIsFull()
    {
        // Eight fragments, far more than the two that may wait undelivered.
        var file = Pattern(8 * Fragment);
        var server = Serve(x => x.AnswerFileAsync(file));
        var recording = new Recording();
        Streamed(server.UriOf("file.bin"), recording, keepBuffers: true).Send();

        Assert.True(SpinWait.SpinUntil(() => HttpManager.PendingEvents == 2, TimeSpan.FromSeconds(5)));
        // The socket has everything, but the client holds no more than the queue allows.
        Thread.Sleep(200);
        Assert.Equal(2, HttpManager.PendingEvents);

        PumpUntil(() => recording.Finished is not null, "the finished callback");
        Assert.Equal(file, recording.Body.ToArray());
    }

    [Fact]
    public void FragmentsThatKeepArrivingAreDeliveredInTheSameUpdate()
    {
        var file = Pattern(8 * Fragment);
        var server = Serve(x => x.AnswerFileAsync(file));
        var recording = new Recording();
        // The engine clock stands still, so only the arrivals end this update, never the budget.
        HttpManager.Settings.DeliveryBudget = TimeSpan.FromSeconds(30);
        Streamed(server.UriOf("file.bin"), recording).Send();
        Assert.True(SpinWait.SpinUntil(() => HttpManager.PendingEvents == 2, TimeSpan.FromSeconds(5)));

        // A single update: only two fragments wait when it starts, so the other six and the finish
        // must be picked up as they arrive.
        HttpManager.Update();

        Assert.Equal([.. Enumerable.Repeat($"fragment {Fragment}", 8), "finished"], recording.Events);
        Assert.Equal(file, recording.Body.ToArray());
    }

    [Fact]
    public void TheBudgetEndsTheUpdateOnceWhatWasPresentIsDelivered()
    {
        var file = Pattern(8 * Fragment);
        var server = Serve(x => x.AnswerFileAsync(file));
        var recording = new Recording();
        HttpManager.Settings.DeliveryBudget = TimeSpan.FromMilliseconds(5);
        var request = Streamed(server.UriOf("file.bin"), recording);
        // Wraps the recording callback, and must do so before Send so that the first fragment
        // already passes through it.
        var deliver = request.OnStreamingData!;
        request.OnStreamingData = (r, response, buffer, length) =>
        {
            // Each fragment costs the whole budget on the engine clock, and the freed slot is filled again
            // before the update goes on, so that only the budget can end it.
            Clock.Advance(TimeSpan.FromSeconds(0.005));
            var giveBack = deliver(r, response, buffer, length);
            // The count includes the fragment just recorded, so this refills the queue after the
            // first and the second delivery only. Later the body runs out, and waiting for two
            // pending events could fail.
            if (recording.Events.Count <= 2)
                Assert.True(SpinWait.SpinUntil(() => HttpManager.PendingEvents == 2, TimeSpan.FromSeconds(5)));
            return giveBack;
        };
        request.Send();
        Assert.True(SpinWait.SpinUntil(() => HttpManager.PendingEvents == 2, TimeSpan.FromSeconds(5)));

        HttpManager.Update();
        // Both fragments present at the start are delivered although the first already used up the
        // 5 ms. The two that arrived meanwhile stay for the next update, which brings the count to
        // 4.
        Assert.Equal(2, recording.Events.Count);
        Assert.Equal(2, HttpManager.PendingEvents);

        HttpManager.Update();
        Assert.Equal(4, recording.Events.Count);
        PumpUntil(() => recording.Finished is not null, "the finished callback");
        Assert.Equal(file, recording.Body.ToArray());
    }

    [Fact]
    public void ARangeIsSentOpenEndedAndTheAnswersContentRangeIsRead()
    {
        var file = Pattern(1000);
        var server = Serve(x => x.AnswerFileAsync(file));
        var recording = new Recording();
        var request = Streamed(server.UriOf("file.bin"), recording);
        // Starting at byte 400 of 1000 leaves 600 bytes, reported as 400 to 999 because both ends
        // are inclusive.
        request.SetRangeHeader(400);
        request.Send();

        PumpUntil(() => recording.Finished is not null, "the finished callback");
        Assert.Equal("bytes=400-", server.Requests.Single().Range);
        Assert.Equal(new HttpContentRange(400, 999, 1000), request.Response!.ContentRange);
        Assert.Equal(file[400..], recording.Body.ToArray());
    }

    [Fact]
    public void AnErrorBodyIsBufferedWholeAndNotStreamed()
    {
        var server = Serve(x => x.AnswerAsync(404, "Not Found", "no such file"u8.ToArray()));
        var recording = new Recording();
        var request = Streamed(server.UriOf("missing.bin"), recording).Send();

        PumpUntil(() => recording.Finished is not null, "the finished callback");
        Assert.Equal(["finished"], recording.Events);
        // Finished means that a complete answer arrived, whatever its status; IsSuccess is what
        // tells a 404 apart.
        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.Equal(404, request.Response!.StatusCode);
        Assert.Equal("Not Found", request.Response.Message);
        Assert.False(request.Response.IsSuccess);
        Assert.Equal("no such file"u8.ToArray(), request.Response.Data);
    }

    [Fact]
    public void ABodyShorterThanItsLengthEndsInErrorAfterDeliveringWhatArrived()
    {
        var file = Pattern(Fragment + 5000);
        // The body stops 4000 bytes short of the file's length: one whole fragment and a 1000-byte
        // remainder arrive, and both must be delivered before the error.
        var server = Serve(x => x.AnswerFileAsync(file, bodyBytesToSend: Fragment + 1000));
        var recording = new Recording();
        var request = Streamed(server.UriOf("file.bin"), recording).Send();

        PumpUntil(() => recording.Finished is not null, "the finished callback");
        Assert.Equal(HttpRequestState.Error, request.State);
        Assert.NotNull(request.Exception);
        Assert.Equal(file[..(Fragment + 1000)], recording.Body.ToArray());
        Assert.Equal("finished", recording.Events[^1]);
    }

    [Fact]
    public void AStalledTransferEndsAsTimedOutOnceTheIdleTimeOutPasses()
    {
        var file = Pattern(Fragment * 2);
        var server = Serve(async x =>
        {
            await x.AnswerAsync(200, "OK", file, bodyBytesToSend: 1000, contentLength: file.Length);
            // The connection stays open during the stall, so silence ends the transfer rather than
            // a closed socket.
            x.CloseConnection = false;
            await x.StallAsync();
            x.CloseConnection = true;
        });
        var recording = new Recording();
        var request = Streamed(server.UriOf("file.bin"), recording);
        request.IdleTimeout = TimeSpan.FromMilliseconds(300);
        request.Send();

        // The time-out counts on the engine's clock, not the machine's.
        PumpWhileTheClockStandsStill(StillFor);
        Assert.Null(recording.Finished);
        // Each pump step moves the engine clock on by 100 ms, so the 300 ms limit is reached after
        // a few steps.
        PumpUntil(() => recording.Finished is not null, "the finished callback", TimeSpan.FromMilliseconds(100));
        Assert.Equal(HttpRequestState.TimedOut, request.State);
        // The 1000 bytes never filled a fragment, yet they are still delivered before the finish.
        Assert.Equal(file[..1000], recording.Body.ToArray());
    }

    [Fact]
    public void ANonStreamedRequestIsLimitedByItsOverallTimeOut()
    {
        var server = Serve(async x => await x.StallAsync());
        HttpRequest? finished = null;
        // The idle limit is set far above the overall one, so only Timeout can end this request.
        var request = new HttpRequest(server.UriOf("slow"), (r, _) => finished = r)
        {
            Timeout = TimeSpan.FromMilliseconds(300),
            IdleTimeout = TimeSpan.FromSeconds(30),
        };
        request.Send();

        PumpWhileTheClockStandsStill(StillFor);
        Assert.Null(finished);
        PumpUntil(() => finished is not null, "the finished callback", TimeSpan.FromMilliseconds(100));
        Assert.Equal(HttpRequestState.TimedOut, request.State);
    }

    [Fact]
    public void AConnectionRefusedEndsInError()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves an address
        // where nothing accepts connections.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        HttpRequest? finished = null;
        new HttpRequest(new Uri($"http://127.0.0.1:{port}/x"), (r, _) => finished = r).Send();

        PumpUntil(() => finished is not null, "the finished callback");
        Assert.Equal(HttpRequestState.Error, finished!.State);
        Assert.NotNull(finished.Exception);
    }

    [Fact]
    public void AnAbortMidStreamDeliversNothingMoreAndFinishesAsAborted()
    {
        var file = Pattern(Fragment * 6);
        var release = new TaskCompletionSource();
        var server = Serve(async x =>
        {
            // Only two of the six fragments are sent and the connection is then held, so the
            // transfer cannot complete before the abort.
            await x.AnswerAsync(200, "OK", file, bodyBytesToSend: Fragment * 2, contentLength: file.Length);
            x.CloseConnection = false;
            await x.StallAsync(release.Task);
            x.CloseConnection = true;
        });
        var recording = new Recording();
        var request = Streamed(server.UriOf("file.bin"), recording).Send();
        PumpUntil(() => recording.Events.Count >= 1, "the first fragment");

        request.Abort();
        PumpUntil(() => recording.Finished is not null, "the finished callback");
        // Released only after the finish, so that the server's side ending cannot be what finished
        // the request.
        release.SetResult();
        Assert.Equal(HttpRequestState.Aborted, request.State);
        Assert.Equal("finished", recording.Events[^1]);
        // At most the two fragments that were sent, plus the finish.
        Assert.True(recording.Events.Count <= 3);
    }

    [Fact]
    public void ADetachedCallbackIsNeverCalled()
    {
        var file = Pattern(Fragment * 3);
        var server = Serve(x => x.AnswerFileAsync(file));
        var recording = new Recording();
        var request = Streamed(server.UriOf("file.bin"), recording).Send();
        // Waits for something to be queued, so that the updates below would have an event to
        // deliver if the callbacks were still attached.
        SpinWait.SpinUntil(() => HttpManager.PendingEvents >= 1, TimeSpan.FromSeconds(5));

        request.Dispose();
        for (var i = 0; i < 50; i++)
        {
            HttpManager.Update();
            Thread.Sleep(2);
        }
        Assert.Empty(recording.Events);
    }

    [Fact]
    public void AConnectionClosedBeforeTheAnswerEndsInErrorAndIsNotRepeated()
    {
        // Only the first exchange is dropped. A repeated request would get a 200, and so show up
        // both as Finished and as a second entry on the server.
        var server = Serve(x =>
        {
            if (x.Index == 0)
                x.CloseConnection = true;
            return x.Index == 0 ? Task.CompletedTask : x.AnswerAsync(200, "OK", "ok"u8.ToArray());
        });
        HttpRequest? finished = null;
        new HttpRequest(server.UriOf("x"), (r, _) => finished = r).Send();

        PumpUntil(() => finished is not null, "the finished callback");
        Assert.Equal(HttpRequestState.Error, finished!.State);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void AConnectionThatCannotBeSetUpInTimeEndsAsConnectionTimedOut()
    {
        using var unanswered = new UnansweredListener();
        HttpRequest? finished = null;
        // The idle limit is much longer than the connect limit, so the connect limit expires first
        // and gives its own state, distinct from TimedOut.
        new HttpRequest(unanswered.UriOf("x"), (r, _) => finished = r)
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(300),
            IdleTimeout = TimeSpan.FromSeconds(5),
        }.Send();

        PumpWhileTheClockStandsStill(StillFor);
        Assert.Null(finished);
        PumpUntil(() => finished is not null, "the finished callback", TimeSpan.FromMilliseconds(100));
        Assert.Equal(HttpRequestState.ConnectionTimedOut, finished!.State);
    }
}
