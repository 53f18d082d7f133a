/*
 * Exercises the handle a download gives out as its Result, above all WaitForWebCompletion, which
 * blocks the calling thread so that no frame runs meanwhile. Where a pause or limit must pass
 * during the wait, the fake clock is moved in the background. Work that needs the dispatcher gets
 * its frames before or after the wait, from RunToEnd, RunUntil or Frame. The wait's limit is
 * static, so tests that shorten it set it back to 30 seconds in a finally block.
 */
using Platform.Core;
using TestSupport;

namespace HotAssembly.Tests.Content;

public sealed class DownloadOperationTests : DownloadTestBase
{
    readonly byte[] file = Pattern(1536 * 1024);

    [Fact]
    public void TheWaitDrivesTheClientUntilTheDownloadIsDoneWithoutAFrame()
    {
        using var kestrel = new KestrelFileServer();
        var download = Start(kestrel.Put("bundle.bin", file));

        // No frame has run since the start, so the wait alone has to carry the transfer to its
        // end.
        download.Result.WaitForWebCompletion();

        Assert.True(download.Result.IsDone);
        Assert.True(download.Result.IsSuccess);
        Assert.Equal(Sha(file), Sha(File.ReadAllBytes(FinalPath)));
        // The wait writes this line to the error log on success too.
        Assert.Contains(Errors, e => e.StartsWith("WaitForDownloadCompletion !!! ", StringComparison.Ordinal));
    }

    [Fact]
    public void WaitingOnADoneDownloadLogsOnlyTheFirstLine()
    {
        using var kestrel = new KestrelFileServer();
        var download = Start(kestrel.Put("bundle.bin", file));
        RunToEnd(download, file);
        // Leaves only what the wait itself logs, so the comparison below also fails on an extra
        // line.
        Log.Clear();

        download.Result.WaitForWebCompletion();

        Assert.Equal([$"WaitForDownloadCompletion !!! {download.uri}"], Errors);
    }

    [Fact]
    public void TheWaitSendsTheAttemptsThatFollowAPauseBetweenFailures()
    {
        // Two failures in a row put a pause before the third attempt, which the blocked dispatcher cannot send.
        var server = Serve(x => x.Index < 2 ? x.AnswerAsync(500, "Internal Server Error", "down"u8.ToArray()) : x.AnswerFileAsync(file));
        // Has to leave room for the pause between attempts, during which nothing arrives.
        DownloadOperation.WaitWithoutProgressLimit = TimeSpan.FromSeconds(5);
        try
        {
            var download = Start(server.UriOf("bundle.bin"));
            // The blocked thread cannot step the clock, and the pause would not pass while it
            // stands still.
            using (MoveTheClockInTheBackground(TimeSpan.FromMilliseconds(50)))
                download.Result.WaitForWebCompletion();

            Assert.True(download.IsSuccess, string.Join("\n", Errors));
            Assert.Equal(3, server.Requests.Count);
        }
        finally
        {
            DownloadOperation.WaitWithoutProgressLimit = TimeSpan.FromSeconds(30);
        }
    }

    [Fact]
    public void TheWaitGivesUpAfterTheBoundWithoutProgress()
    {
        // Promises the whole length and then sends no body, so the download is under way but makes
        // no progress.
        var server = Serve(async x =>
        {
            await WriteHeadAsync(x, 200, "OK", file.Length);
            await x.StallAsync();
        });
        // Far above the 300 ms limit set next, so the wait gives up before the idle timeout can
        // fail the download.
        Platform.Http.HttpManager.Settings.IdleTimeout = TimeSpan.FromSeconds(20);
        DownloadOperation.WaitWithoutProgressLimit = TimeSpan.FromMilliseconds(300);
        try
        {
            var download = Start(server.UriOf("bundle.bin"));
            using (MoveTheClockInTheBackground(TimeSpan.FromMilliseconds(50)))
                download.Result.WaitForWebCompletion();

            // Giving up ends only the wait. The download is still open and is aborted when the
            // base class is disposed.
            Assert.False(download.IsDone);
            Assert.Contains(Errors, e => e.StartsWith("WaitForDownloadCompletion gave up", StringComparison.Ordinal));
        }
        finally
        {
            DownloadOperation.WaitWithoutProgressLimit = TimeSpan.FromSeconds(30);
        }
    }

    [Fact]
    public void TheWaitEndsOnceTheLastStepWaitsForTheMainThread()
    {
        using var kestrel = new KestrelFileServer();
        var converted = 0;
        ResumableDownload.Recompressor = (input, output, done, _) =>
        {
            converted++;
            File.Copy(input, output);
            done(true);
        };
        var download = Start(kestrel.Put("bundle.bin", file), convert: true);
        // The download finishes on the pool and hands its conversion to the dispatcher, which the wait blocks.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Updates the HTTP client alone and runs no frame, so the conversion stays queued in the
        // dispatcher. The ".lzma" file shows that the download has come that far; the ten seconds
        // are real time.
        while (!File.Exists(FinalPath + ".lzma") && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Platform.Http.HttpManager.Update();
            Thread.Sleep(1);
        }
        Assert.True(File.Exists(FinalPath + ".lzma"));

        // Without the early end the wait would only stop at its limit, which says so.
        DownloadOperation.WaitWithoutProgressLimit = TimeSpan.FromSeconds(2);
        try
        {
            using (MoveTheClockInTheBackground(TimeSpan.FromMilliseconds(50)))
                download.Result.WaitForWebCompletion();
        }
        finally
        {
            DownloadOperation.WaitWithoutProgressLimit = TimeSpan.FromSeconds(30);
        }
        // Not done and no line about giving up: together they show that the wait returned early,
        // with the conversion still pending.
        Assert.False(download.IsDone);
        Assert.DoesNotContain(Errors, e => e.StartsWith("WaitForDownloadCompletion gave up", StringComparison.Ordinal));

        // Frames run the dispatcher again, and the queued conversion takes place once.
        RunUntil(() => download.IsDone, "the conversion");
        Assert.True(download.IsSuccess);
        Assert.Equal(1, converted);
    }

    [Fact]
    public void AWaitBegunBeforeTheEndSkipsTheConversion()
    {
        using var kestrel = new KestrelFileServer();
        var converted = 0;
        ResumableDownload.Recompressor = (_, _, done, _) =>
        {
            converted++;
            done(true);
        };
        var download = Start(kestrel.Put("bundle.bin", file), convert: true);

        // The transfer ends inside this wait, so the file is placed as downloaded and the
        // converter is not called, although conversion was asked for.
        download.Result.WaitForWebCompletion();

        Assert.True(download.IsSuccess);
        Assert.Equal(0, converted);
        Assert.Equal(Sha(file), Sha(File.ReadAllBytes(FinalPath)));
    }

    /// <summary>
    /// True converts, false reports a failure, and null makes the converter throw. Only the throw
    /// fails the download; after a reported failure the downloaded file is placed and the download
    /// succeeds.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(null)]
    public void AFailedConversionKeepsTheDownloadedFileAsTheFinalOne(bool? outcome)
    {
        using var kestrel = new KestrelFileServer();
        // Differs from the download in length as well as content, so the final file shows which of
        // the two was placed.
        var converted = Pattern(1000, seed: 3);
        ResumableDownload.Recompressor = (input, output, done, forceNow) =>
        {
            // A failure here is thrown into the download's own code, which handles it like a
            // throwing converter; it would show below as a download without success.
            Assert.False(forceNow);
            if (outcome == true)
                File.WriteAllBytes(output, converted);
            if (outcome is null)
                throw new InvalidOperationException("no converter");
            done(outcome);
        };
        var download = Start(kestrel.Put("bundle.bin", file), convert: true);

        // The file is not passed on, because the check on each frame would reject the 1000
        // converted bytes for their length.
        RunToEnd(download);
        Frame();

        Assert.Equal(outcome is not null, download.IsSuccess);
        if (outcome == true)
            Assert.Equal(converted, File.ReadAllBytes(FinalPath));
        else if (outcome == false)
        {
            Assert.Equal(Sha(file), Sha(File.ReadAllBytes(FinalPath)));
            Assert.Contains(Errors, e => e.StartsWith("lzma转化失败: ", StringComparison.Ordinal));
        }
        else
            Assert.Contains(Errors, e => e.StartsWith("处理lzma失败: ", StringComparison.Ordinal));
        // The ".lzma" input stays behind only when the converter threw.
        Assert.Equal(outcome is null, File.Exists(FinalPath + ".lzma"));
    }

    [Fact]
    public void TheHandleForwardsToItsDownload()
    {
        using var kestrel = new KestrelFileServer();
        var download = Start(kestrel.Put("bundle.bin", file));
        var handle = download.Result;
        Action<DownloadOperation> handler = _ => { };
        handle.OnComplete = handler;
        Assert.Same(handler, download.OnComplete);

        // The handle is done at once, without a frame, and has no bundle to give.
        handle.Abort();
        Assert.True(handle.IsDone);
        Assert.False(handle.IsSuccess);
        Assert.Null(handle.LoadBundle());
        // The cast reads the engine operation's own state, which may follow the handle's only
        // after further frames.
        RunUntil(() => ((Platform.Core.AsyncOperation)handle).IsDone, "the engine operation to complete");
    }
}
