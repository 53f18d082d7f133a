/*
 * Checks when a download reports its progress while engine frames run against a scripted server.
 * Recorded builds a request whose callbacks all append to one Recording, so the order of
 * fragments, progress and finish can be compared afterwards. One test lets the body through piece
 * by piece and runs frames in between; the other lets events queue up and then runs a single
 * frame.
 */
using System.Diagnostics;
using Platform.Core;
using Platform.Http;

namespace Platform.Tests.Http;

/// <summary>Progress through the frame loop: live as bytes arrive, once a frame at most, before the finish.</summary>
public sealed class HttpProgressTests : HttpTestBase
{
    /// <summary>
    /// Five pieces make 5000 bytes, far below one fragment of 262144, so no fragment can fill up
    /// while the pieces trickle in.
    /// </summary>
    const int Fragment = 262144;
    const int Piece = 1000;
    const int Pieces = 5;

    sealed class Recording
    {
        /// <summary>
        /// One list for all kinds of callback keeps their relative order; Progress adds the frame
        /// number, which the text entries lack.
        /// </summary>
        public readonly List<string> Events = [];
        public readonly List<(int Frame, long Bytes)> Progress = [];
        public bool Finished;
    }

    static HttpRequest Recorded(Uri uri, Recording recording, bool streamed)
    {
        var request = new HttpRequest(uri, (_, _) =>
        {
            recording.Events.Add("finished");
            recording.Finished = true;
        })
        {
            StreamFragmentSize = streamed ? Fragment : 0,
            OnDownloadProgress = (_, bytes, _) =>
            {
                recording.Events.Add($"progress {bytes}");
                recording.Progress.Add((Time.FrameCount, bytes));
            },
        };
        if (streamed)
        {
            request.OnStreamingData = (_, _, _, length) =>
            {
                recording.Events.Add($"fragment {length}");
                return true;
            };
        }
        return request;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the engine clock stands still; fails after 10 s.</summary>
    static void RunFramesUntil(Func<bool> done, string what)
    {
        // Machine time bounds the loop, because a limit on the halted engine clock would never be
        // reached.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"Timed out waiting for {what}.");
            Frame();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATrickledBodyReportsGrowingCountsBeforeItsFirstFragmentIsComplete(bool streamed)
    {
        // 265144 bytes make one full fragment and a remainder of 3000, the two sizes the streamed
        // case expects at the end.
        var file = Pattern(Fragment + 3000);
        using var next = new SemaphoreSlim(0);
        var server = Serve(async x =>
        {
            await x.AnswerAsync(200, "OK", [], contentLength: file.Length);
            // One piece per step of the test, then the rest at once; each wait is bounded.
            for (var i = 0; i <= Pieces; i++)
            {
                if (!await next.WaitAsync(TimeSpan.FromSeconds(10), x.Stopping))
                    return;
                // For i = 5 the last write starts at byte 5000 and carries the remaining 260144.
                var length = i < Pieces ? Piece : file.Length - Pieces * Piece;
                await x.Stream.WriteAsync(file.AsMemory(i * Piece, length), x.Stopping);
                await x.Stream.FlushAsync(x.Stopping);
            }
        });
        var recording = new Recording();
        Recorded(server.UriOf("file.bin"), recording, streamed).Send();

        for (var i = 1; i <= Pieces; i++)
        {
            // A piece is released only after the count of the one before was reported, so two
            // pieces cannot merge into one report and the counts must be exactly 1000, 2000, 3000,
            // 4000 and 5000.
            next.Release();
            RunFramesUntil(() => recording.Progress.Count > 0 && recording.Progress[^1].Bytes >= i * Piece, $"the progress of piece {i}");
        }
        Assert.DoesNotContain(recording.Events, e => e.StartsWith("fragment", StringComparison.Ordinal));
        Assert.Equal([.. Enumerable.Range(1, Pieces).Select(i => (long)i * Piece)], recording.Progress.Select(p => p.Bytes));

        next.Release();
        RunFramesUntil(() => recording.Finished, "the finished callback");
        // The full count comes directly before the finish, so a caller sees 265144 bytes reported
        // before its finished callback runs.
        Assert.Equal($"progress {file.Length}", recording.Events[^2]);
        Assert.Equal("finished", recording.Events[^1]);
        if (streamed)
            Assert.Equal(["fragment 262144", "fragment 3000"], recording.Events.Where(e => e.StartsWith("fragment", StringComparison.Ordinal)));
        AssertAtMostOneReportPerFrameAndGrowing(recording);
    }

    [Fact]
    public void AnUpdateThatDeliversManyFragmentsReportsProgressOnceBeforeTheFinish()
    {
        var file = Pattern(8 * Fragment);
        var server = Serve(x => x.AnswerFileAsync(file));
        var recording = new Recording();
        // The engine clock stands still, so only the arrivals end this update, never the budget.
        HttpManager.Settings.DeliveryBudget = TimeSpan.FromSeconds(30);
        Recorded(server.UriOf("file.bin"), recording, streamed: true).Send();
        // No frame runs during this wait, so the callbacks cannot have started and the single
        // frame below has to make them all.
        Assert.True(SpinWait.SpinUntil(() => HttpManager.PendingEvents == 2, TimeSpan.FromSeconds(5)));

        Frame();

        Assert.True(recording.Finished);
        Assert.Equal([.. Enumerable.Repeat($"fragment {Fragment}", 8), $"progress {file.Length}", "finished"], recording.Events);
    }

    static void AssertAtMostOneReportPerFrameAndGrowing(Recording recording)
    {
        // Compares neighbours with strict inequalities, so a repeated frame or an unchanged count
        // fails; a list of one entry passes.
        for (var i = 1; i < recording.Progress.Count; i++)
        {
            Assert.True(recording.Progress[i].Frame > recording.Progress[i - 1].Frame, $"two progress callbacks in frame {recording.Progress[i].Frame}");
            Assert.True(recording.Progress[i].Bytes > recording.Progress[i - 1].Bytes, $"the count went from {recording.Progress[i - 1].Bytes} to {recording.Progress[i].Bytes}");
        }
    }
}
