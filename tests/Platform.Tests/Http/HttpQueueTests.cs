/*
 * Checks how the HTTP client queues requests once a host's connection limit is reached, and how it
 * parses Content-Range headers. The queue tests allow one connection and have the scripted server
 * stall on a task, so later requests must wait until the test completes that task. Callbacks are
 * gathered while PumpUntil runs the client's updates, and the base class restores the settings
 * after each test.
 */
using Platform.Http;

namespace Platform.Tests.Http;

public sealed class HttpQueueTests : HttpTestBase
{
    [Fact]
    public void BeyondTheHostsLimitRequestsWaitAndAPriorityRequestGoesFirst()
    {
        HttpManager.Settings.MaxConnectionsPerHost = 1;
        var release = new TaskCompletionSource();
        var server = Serve(async x =>
        {
            if (x.Path == "/hold")
                await x.StallAsync(release.Task);
            await x.AnswerAsync(200, "OK", "ok"u8.ToArray());
        });
        var finished = new List<string>();
        HttpRequest Make(string path, bool priority = false) =>
            new(server.UriOf(path), (r, _) => finished.Add(r.Uri.AbsolutePath)) { IsPriority = priority, IdleTimeout = TimeSpan.FromSeconds(10) };

        Make("hold").Send();
        var later = Make("later").Send();
        var urgent = Make("urgent", priority: true).Send();
        // Waits until the held request has reached the server and so occupies the only connection;
        // the other two must then still be queued.
        SpinWait.SpinUntil(() => server.Requests.Count == 1, TimeSpan.FromSeconds(5));
        Assert.Equal(HttpRequestState.Queued, later.State);
        Assert.Equal(HttpRequestState.Queued, urgent.State);

        release.SetResult();
        PumpUntil(() => finished.Count == 3, "all three requests");
        // The order is read from the server's side: urgent was sent last but overtakes later,
        // while the request already running is not displaced.
        Assert.Equal(["/hold", "/urgent", "/later"], server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void AWaitingRequestThatIsAbortedNeverReachesTheServer()
    {
        HttpManager.Settings.MaxConnectionsPerHost = 1;
        var release = new TaskCompletionSource();
        var server = Serve(async x =>
        {
            await x.StallAsync(release.Task);
            await x.AnswerAsync(200, "OK", "ok"u8.ToArray());
        });
        var states = new List<HttpRequestState>();
        new HttpRequest(server.UriOf("first"), (r, _) => states.Add(r.State)) { IdleTimeout = TimeSpan.FromSeconds(10) }.Send();
        var waiting = new HttpRequest(server.UriOf("second"), (r, _) => states.Add(r.State)).Send();

        // Aborted while the first request still holds the connection, so its callback is expected
        // first, and the server must see one request only.
        waiting.Abort();
        release.SetResult();
        PumpUntil(() => states.Count == 2, "both requests");
        Assert.Equal([HttpRequestState.Aborted, HttpRequestState.Finished], states);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// A total of * means the length is unknown and is read as -1; the unit is matched without
    /// regard to case.
    /// </summary>
    [Theory]
    [InlineData("bytes 0-99/100", 0L, 99L, 100L)]
    [InlineData("bytes 500-999/*", 500L, 999L, -1L)]
    [InlineData("BYTES 1-1/2", 1L, 1L, 2L)]
    public void AWellFormedContentRangeIsRead(string header, long first, long last, long total) =>
        Assert.Equal(new HttpContentRange(first, last, total), HttpContentRange.Parse(header));

    /// <summary>
    /// Rejected in turn: no header, no range, an end before its start, an end beyond the total, a
    /// unit other than bytes, and a negative start.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("bytes */100")]
    [InlineData("bytes 10-5/100")]
    [InlineData("bytes 0-99/50")]
    [InlineData("items 0-1/2")]
    [InlineData("bytes -1-5/10")]
    public void AMalformedContentRangeIsNone(string? header) => Assert.Null(HttpContentRange.Parse(header));
}
