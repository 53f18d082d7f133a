/*
 * Checks how ResumableDownload stores, resumes, verifies and places a file. A test sets up a
 * Kestrel file server or a script that answers by request index or range, calls Start, and pumps
 * frames with RunToEnd or RunUntil until the outcome can be checked. The recorded Range headers
 * show whether the client resumed or started over, and the error log shows why. Tests that need an
 * exact moment hold the server or a hook of the download with a semaphore, task or event and
 * release it once the state is reached.
 */
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace HotAssembly.Tests.Content;

/// <summary>
/// The expected ranges follow one rule: a resume asks again for the end of what is stored, at most
/// 102400 bytes and never more than the newest segment, and compares those bytes with the stored
/// ones before it goes on.
/// </summary>
public sealed class ResumableDownloadTests : DownloadTestBase
{
    /// <summary>
    /// Exactly six fragments of 262144 bytes, 1572864 in total. The offsets written out in the
    /// tests depend on this length.
    /// </summary>
    readonly byte[] file = Pattern(1536 * 1024);

    [Fact]
    public void AnOrdinaryDownloadReplacesAnOlderFileWithTheVerifiedOne()
    {
        using var kestrel = new KestrelFileServer();
        Directory.CreateDirectory(Path.GetDirectoryName(FinalPath)!);
        File.WriteAllText(FinalPath, "an older file");
        var download = Start(kestrel.Put("bundle.bin", file), sha256: Sha(file));
        var completions = 0;
        // A failure adds 100, so a sum of 1 can only mean a single call that reported success.
        download.OnComplete += op => completions += op.IsSuccess ? 1 : 100;

        RunUntil(() => completions > 0, "the completion handler");
        // One more frame gives a wrongly repeated completion the chance to show up in the count.
        Frame();

        AssertPlaced(download, file);
        Assert.Equal(1, completions);
        Assert.Equal((ulong)file.Length, download.Result.downloadedBytes);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The transfer itself succeeds and no size is passed, so the digest is what has to reject the
    /// file.
    /// </summary>
    [Fact]
    public void AFileWhoseHashDiffersIsNeverPlaced()
    {
        using var kestrel = new KestrelFileServer();
        var download = Start(kestrel.Put("bundle.bin", file), sha256: Sha(Pattern(10)));

        RunToEnd(download);

        AssertFailed(download);
        Assert.Contains(Errors, e => e.Contains("SHA-256", StringComparison.Ordinal));
    }

    /// <summary>
    /// With 1048576 bytes received, 786432 are on disk and the last 262144 stay in memory. Keeping
    /// the newest fragment back leaves the bytes that a resume has to compare at hand.
    /// </summary>
    [Fact]
    public void TheFourthFragmentFlushesTheFirstThreeAndKeepsTheNewestInMemory()
    {
        var release = new TaskCompletionSource();
        var server = ServeFourFragmentsThenHold(release.Task);
        HttpIdle(TimeSpan.FromSeconds(10));
        var download = Start(server.UriOf("bundle.bin"));

        RunUntil(() => download.DownloadedBytes == 4 * Fragment, "four fragments");
        // The length is compared for equality, so a flush that also wrote the fourth fragment
        // would never satisfy this wait.
        RunUntil(() => File.Exists(download.TempFilePath) && new FileInfo(download.TempFilePath).Length == 3 * Fragment, "the first flush");
        Assert.False(File.Exists(FinalPath));

        release.SetResult();
        RunToEnd(download, file);
        AssertPlaced(download, file);
    }

    /// <summary>The bytes of an answer count as they arrive, long before they fill a fragment.</summary>
    [Fact]
    public void BytesCountAsTheyArriveBeforeTheyFillAFragment()
    {
        // The server sends the next piece after the test has seen the previous one counted, so the
        // counts 1000 and 2000 cannot be skipped over.
        using var next = new SemaphoreSlim(0);
        var server = Serve(async x =>
        {
            await WriteHeadAsync(x, 200, "OK", file.Length);
            for (var piece = 0; piece < 2; piece++)
            {
                await x.Stream.WriteAsync(file.AsMemory(piece * 1000, 1000), x.Stopping);
                await x.Stream.FlushAsync(x.Stopping);
                // The wait is limited so that a failed test does not leave the script hanging;
                // returning here leaves the body short.
                if (!await next.WaitAsync(TimeSpan.FromSeconds(10), x.Stopping))
                    return;
            }
            await x.Stream.WriteAsync(file.AsMemory(2000), x.Stopping);
        });
        var download = Start(server.UriOf("bundle.bin"), sha256: Sha(file), size: file.Length);

        RunUntil(() => download.DownloadedBytes == 1000, "the first 1000 bytes to count");
        next.Release();
        RunUntil(() => download.DownloadedBytes == 2000, "the next 1000 bytes to count");
        next.Release();
        RunToEnd(download, file);

        AssertPlaced(download, file);
    }

    /// <summary>
    /// 600000 bytes are two fragments and 75712 more, less than 102400, so the check starts with
    /// the newest segment at 524288. With 200000 bytes in that segment it starts 102400 before the
    /// end: 724288 - 102400 = 621888. With 100 bytes stored it goes back to 0, and a Range header
    /// is still sent.
    /// </summary>
    [Theory]
    [InlineData(600000, "bytes=524288-")]
    [InlineData(2 * Fragment + 200000, "bytes=621888-")]
    [InlineData(100, "bytes=0-")]
    public void ACutTransferResumesFromTheCheckOffsetBeforeWhatIsStored(int cutAfter, string expectedRange)
    {
        var server = Serve(x => x.Index == 0 ? x.AnswerFileAsync(file, bodyBytesToSend: cutAfter) : x.AnswerFileAsync(file));
        // The digest covers the part kept from the first answer and the rest, each hashed once as it is written.
        var download = Start(server.UriOf("bundle.bin"), sha256: Sha(file), size: file.Length);

        RunToEnd(download, file);

        AssertPlaced(download, file);
        Assert.Null(server.Requests[0].Range);
        Assert.Equal(expectedRange, server.Requests[1].Range);
    }

    /// <summary>
    /// A server may ignore a Range header and answer 200 with everything. Those bytes begin at 0
    /// and not at 524288, so appending them would corrupt the file.
    /// </summary>
    [Fact]
    public void AResumedRequestAnsweredWithTheWholeFileStartsTheFileAfresh()
    {
        var server = Serve(x => x.Index == 0 ? x.AnswerFileAsync(file, bodyBytesToSend: 600000) : x.AnswerAsync(200, "OK", file));
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, file);

        AssertPlaced(download, file);
        // Two requests show that the whole answer is itself used for the fresh start, and no third
        // one is needed.
        Assert.Equal(2, server.Requests.Count);
        Assert.Contains(Errors, e => e.StartsWith("下载时有期望的range, 但是resp里没有range. 从头开始下载的 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a 200, a 206 from offset 1000 holds neither the expected bytes nor the whole file, so
    /// it is dropped and a third request asks without a range.
    /// </summary>
    [Fact]
    public void ARangeAtAnotherOffsetDiscardsTheStoredDataAndStartsOverWithoutARange()
    {
        var server = Serve(x => x.Index switch
        {
            0 => x.AnswerFileAsync(file, bodyBytesToSend: 600000),
            1 => x.AnswerAsync(206, "Partial Content", file[1000..], contentRange: $"bytes 1000-{file.Length - 1}/{file.Length}"),
            _ => x.AnswerFileAsync(file),
        });
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, file, PauseStep);

        AssertPlaced(download, file);
        Assert.Null(server.Requests[2].Range);
        Assert.Contains("下载收到range头， 但是期望是从524288开始的， 实际是从1000到1572863", Errors);
    }

    [Fact]
    public void OverlapBytesThatDifferFromTheStoredOnesStartTheFileOver()
    {
        var changed = (byte[])file.Clone();
        // The changed byte lies at 524298, inside the compared stretch from 524288 to 599999. A
        // change before that stretch would go unnoticed by the comparison.
        changed[524288 + 10] ^= 0xFF;
        var server = Serve(x => x.Index switch
        {
            0 => x.AnswerFileAsync(file, bodyBytesToSend: 600000),
            1 => x.AnswerFileAsync(changed),
            _ => x.AnswerFileAsync(file),
        });
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, file, PauseStep);

        AssertPlaced(download, file);
        Assert.Equal("bytes=524288-", server.Requests[1].Range);
        Assert.Null(server.Requests[2].Range);
        // The discarded amount is the 600000 stored bytes divided by 1048576.
        Assert.Contains(Errors, e => e.StartsWith("断点续传收到的数据和期望的不一致. 重新下载. 废弃了0.5722046MB . ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The overlap is 75712 bytes and the second answer brings 50000 of them. They match, but
    /// nothing new has arrived, so the stored data stays and the third request repeats the range.
    /// </summary>
    [Fact]
    public void AnAnswerThatEndsInsideTheOverlapIsNeverPlacedAndTheSameRangeIsAskedAgain()
    {
        var server = Serve(x => x.Index switch
        {
            0 => x.AnswerFileAsync(file, bodyBytesToSend: 600000),
            1 => x.AnswerAsync(206, "Partial Content", file[524288..574288], contentRange: $"bytes 524288-574287/{file.Length}"),
            _ => x.AnswerFileAsync(file),
        });
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, file, PauseStep);

        AssertPlaced(download, file);
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal("bytes=524288-", server.Requests[2].Range);
    }

    /// <summary>
    /// Three empty resumed answers in a row discard the stored data and cause one request without a
    /// range. If that one is cut as well and three more empty answers follow, the download fails
    /// instead of starting over again.
    /// </summary>
    [Theory]
    [InlineData(206, true)]
    [InlineData(200, true)]
    [InlineData(206, false)]
    public void EmptyAnswersToAResumedRequestStartTheFileOverOnceThenFail(int status, bool startOverSucceeds)
    {
        var server = Serve(x =>
        {
            if (x.RangeFrom is not null)
                return x.AnswerAsync(status, status == 206 ? "Partial Content" : "OK", []);
            // A request without a range after the first one is the start-over. It gets the whole
            // file or the same cut at 600000, depending on the row.
            return x.Index > 0 && startOverSucceeds ? x.AnswerFileAsync(file) : x.AnswerFileAsync(file, bodyBytesToSend: 600000);
        });
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, file, PauseStep);

        var ranges = server.Requests.Select(r => r.Range).ToList();
        if (startOverSucceeds)
        {
            AssertPlaced(download, file);
            Assert.Equal([null, "bytes=524288-", "bytes=524288-", "bytes=524288-", null], ranges);
        }
        else
        {
            AssertFailed(download);
            // Eight requests in all: a whole one and three resumes, twice.
            Assert.Equal([null, .. Enumerable.Repeat("bytes=524288-", 3), null, .. Enumerable.Repeat("bytes=524288-", 3)], ranges);
            Assert.Contains(Errors, e => e.StartsWith("下载失败. data is null ", StringComparison.Ordinal));
        }
        Assert.Contains(Errors, e => e.StartsWith("断点续传连续3次没有收到新数据, 从头下载 ", StringComparison.Ordinal));
    }

    [Fact]
    public void AResumedAnswerWithAnotherTotalDiscardsTheStoredDataAndStartsOver()
    {
        // The file changed between the answers before the overlap, and grew.
        byte[] changed = [.. file, .. Pattern(1000, seed: 9)];
        // Byte 1000 lies far before the compared overlap, which still matches. The total in the
        // answer, 1573864 against 1572864, is the sole sign that the file is another one.
        changed[1000] ^= 0xFF;
        var server = Serve(x => x.Index switch
        {
            0 => x.AnswerFileAsync(file, bodyBytesToSend: 600000),
            _ => x.AnswerFileAsync(changed),
        });
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, changed, PauseStep);

        AssertPlaced(download, changed);
        Assert.Equal([null, "bytes=524288-", null], server.Requests.Select(r => r.Range));
        Assert.Contains($"断点续传时文件的总长度变了, 之前是{file.Length}, 现在是{changed.Length}. 废弃已下载的数据, 从头下载 {download.uri}", Errors);
    }

    /// <summary>
    /// A body that ends with the connection looks the same whether it is whole or broken off. If
    /// the server accepts ranges, the client therefore asks again from 102400 bytes before the end,
    /// 1572864 - 102400 = 1470464, even when it already has everything. Without that offer it takes
    /// the close as the end.
    /// </summary>
    [Theory]
    [InlineData(true, 600000, new[] { null, "bytes=524288-" })]
    [InlineData(true, -1, new[] { null, "bytes=1470464-" })]
    [InlineData(false, -1, new string?[] { null })]
    public void AnAnswerWithoutLengthIsCompleteOnlyOnceTheServerCannotSayOtherwise(bool acceptsRanges, int cutAfter, string?[] expectedRanges)
    {
        var server = Serve(async x =>
        {
            if (x.RangeFrom is not null)
            {
                await x.AnswerFileAsync(file);
                return;
            }
            // No length and no chunks: only the connection's close ends the body.
            var head = "HTTP/1.1 200 OK\r\n" + (acceptsRanges ? "Accept-Ranges: bytes\r\n" : "") + "\r\n";
            await x.Stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head), x.Stopping);
            await x.Stream.WriteAsync(file.AsMemory(0, cutAfter < 0 ? file.Length : cutAfter), x.Stopping);
            x.CloseConnection = true;
        });
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, file);

        AssertPlaced(download, file);
        Assert.Equal(expectedRanges, server.Requests.Select(r => r.Range));
    }

    /// <summary>
    /// The first answer covers 0 to 399999, and the next request starts at 297600 because 102400
    /// bytes are checked again, so each later answer adds less than the cap.
    /// </summary>
    [Fact]
    public void ACapped206IsFollowedByFurtherRangesUntilTheFileIsWhole()
    {
        const int cap = 400000;
        var server = Serve(x =>
        {
            var from = (int)(x.RangeFrom ?? 0);
            // The last position in a Content-Range is inclusive, hence the - 1 here and the + 1 in
            // the slice below.
            var last = Math.Min(file.Length, from + cap) - 1;
            return x.AnswerAsync(206, "Partial Content", file[from..(last + 1)], contentRange: $"bytes {from}-{last}/{file.Length}");
        });
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, file);

        AssertPlaced(download, file);
        // Even without any overlap, 1572864 bytes at 400000 per answer take four requests.
        Assert.True(server.Requests.Count >= 4);
    }

    /// <summary>
    /// A 416 means that the server has nothing at the requested offset, so the stored bytes cannot
    /// belong to its current file and asking for the same range again would not help.
    /// </summary>
    [Fact]
    public void A416AfterARangeDiscardsTheStoredDataAndAsksForTheWholeFile()
    {
        var server = Serve(x => x.Index switch
        {
            0 => x.AnswerFileAsync(file, bodyBytesToSend: 600000),
            1 => x.AnswerAsync(416, "Range Not Satisfiable", []),
            _ => x.AnswerFileAsync(file),
        });
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, file, PauseStep);

        AssertPlaced(download, file);
        Assert.NotNull(server.Requests[1].Range);
        Assert.Null(server.Requests[2].Range);
    }

    [Fact]
    public void AStalledTransferEndsTheAttemptAndResumes()
    {
        var server = Serve(async x =>
        {
            if (x.Index > 0)
            {
                await x.AnswerFileAsync(file);
                return;
            }
            await WriteHeadAsync(x, 200, "OK", file.Length);
            await x.Stream.WriteAsync(file.AsMemory(0, 600000), x.Stopping);
            await x.StallAsync();
            x.CloseConnection = true;
        });
        // At 50 ms of engine time per frame, this limit is reached after about eight frames
        // without data.
        HttpIdle(TimeSpan.FromMilliseconds(400));
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, file, clockStep: TimeSpan.FromMilliseconds(50));

        AssertPlaced(download, file);
        // The bytes received before the stall are kept, so the second request resumes instead of
        // starting over.
        Assert.Equal("bytes=524288-", server.Requests[1].Range);
    }

    [Fact]
    public void A500WhileOnlineIsRetriedOnTheSameUrl()
    {
        var server = Serve(x => x.Index == 0 ? x.AnswerAsync(500, "Internal Server Error", "oops"u8.ToArray()) : x.AnswerFileAsync(file));
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download, file);

        AssertPlaced(download, file);
        // The retry is logged as information, since the download has not failed yet.
        Assert.Contains(Log.LinesOf(LogChannel.Info), l => l.StartsWith("下载失败，重试 StatusCode 500-Internal Server Error ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A 404 is final even with a network. A 500 would be retried while online, so that row ends
    /// only because the device is offline.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", true)]
    [InlineData(500, "Internal Server Error", false)]
    public void A404OrAnyFailureWhileOfflineEndsTheDownload(int status, string reason, bool online)
    {
        Application.InternetReachability = online ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var server = Serve(x => x.AnswerAsync(status, reason, "no"u8.ToArray()));
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download);

        AssertFailed(download);
        // Exactly one request proves that the download gave up at once.
        Assert.Single(server.Requests);
        Assert.Contains(Errors, e => e.StartsWith($"下载失败. StatusCode {status}-{reason} ", StringComparison.Ordinal));
        Assert.Equal(status == 404, download.Is404);
    }

    /// <summary>
    /// More than four fragments arrive, so part of the file has gone to disk before the body breaks
    /// off. Offline there is no resume, and that partial data must not reach the final path.
    /// </summary>
    [Fact]
    public void ABodyShorterThanItsLengthWhileOfflineFailsWithoutPlacingAnything()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        var server = Serve(x => x.AnswerFileAsync(file, bodyBytesToSend: 5 * Fragment + 10));
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download);

        AssertFailed(download);
        Assert.Contains(Errors, e => e.StartsWith("下载返回exception: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A 200 with no body is a failure and must not leave an empty file at the final path.
    /// </summary>
    [Fact]
    public void AnEmptySuccessFailsAsDataIsNull()
    {
        var server = Serve(x => x.AnswerAsync(200, "OK", []));
        var download = Start(server.UriOf("bundle.bin"));

        RunToEnd(download);

        AssertFailed(download);
        Assert.Contains(Errors, e => e.StartsWith("下载失败. data is null ", StringComparison.Ordinal));
    }

    [Fact]
    public void AbortMidStreamFailsAndNoAttemptFollows()
    {
        var server = Serve(async x =>
        {
            await WriteHeadAsync(x, 200, "OK", file.Length);
            await x.Stream.WriteAsync(file.AsMemory(0, 5 * Fragment), x.Stopping);
            await x.StallAsync();
        });
        HttpIdle(TimeSpan.FromSeconds(10));
        var download = Start(server.UriOf("bundle.bin"));
        // Waits until data is flowing, so that the abort hits an open transfer and not a request
        // that is still connecting.
        RunUntil(() => download.DownloadedBytes >= 4 * Fragment, "four fragments");

        download.Abort();
        // Twenty more frames give a wrongly scheduled retry time to reach the server, where the
        // count of requests would reveal it.
        for (var i = 0; i < 20; i++)
            Frame();

        AssertFailed(download);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void AFailedFlushEndsTheDownloadAndTheTransferWithoutPlacingAFile()
    {
        var server = Serve(x => x.AnswerFileAsync(file));
        var download = Start(server.UriOf("bundle.bin"));
        // A folder where the temporary file should go makes the first flush fail.
        Directory.CreateDirectory(download.TempFilePath);

        RunToEnd(download);
        for (var i = 0; i < 20; i++)
            Frame();

        Assert.False(download.IsSuccess);
        Assert.False(File.Exists(FinalPath));
        // A failed write is not treated like a network fault: no second request follows.
        Assert.Single(server.Requests);
        Assert.Contains(Errors, e => e.StartsWith("写文件失败. ", StringComparison.Ordinal));
        // This call removes only an empty folder, so it would also throw if something had been
        // written inside.
        Directory.Delete(download.TempFilePath);
    }

    [Fact]
    public void ATemporaryNameAlreadyTakenIsNeverReused()
    {
        ResumableDownload.rand = new Random(42);
        // The same seed gives the same sequence, so two draws predict the name that the download
        // would choose first. The order of the draws has to match the one in the download.
        var first = new Random(42);
        var taken = Path.Combine(Application.TemporaryCachePath, $"{first.Next()}_{first.Next()}_tmp");
        File.WriteAllText(taken, "stale data of an earlier run");
        var server = Serve(x => x.AnswerFileAsync(file));
        var download = Start(server.UriOf("bundle.bin"));

        // The clash must already be resolved when Start returns, before a frame has run.
        Assert.NotEqual(taken, download.TempFilePath);
        RunToEnd(download, file);
        Assert.True(download.IsSuccess);
        Assert.Equal(Sha(file), Sha(File.ReadAllBytes(FinalPath)));
        Assert.Equal("stale data of an earlier run", File.ReadAllText(taken));
    }

    /// <summary>
    /// A file is removed when its name is two numbers followed by tmp and it is old. Each of the
    /// two survivors misses one of these conditions: one is recent, the other has a different name.
    /// </summary>
    [Fact]
    public void TheFirstDownloadRemovesTheTemporaryFilesOfAnEarlierSession()
    {
        var folder = Application.TemporaryCachePath;
        var earlier = DateTime.UtcNow.AddDays(-1);
        string Put(string name, DateTime written)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, "left over");
            File.SetLastWriteTimeUtc(path, written);
            return path;
        }
        var stale = Put("123_456_tmp", earlier);
        var ofThisSession = Put("789_12_tmp", DateTime.UtcNow);
        var notOurs = Put("notes_tmp", earlier);
        var server = Serve(x => x.AnswerFileAsync(file));

        var download = Start(server.UriOf("bundle.bin"));

        // Checked before any frame runs, so the sweep belongs to the start of the download and not
        // to its later work.
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(ofThisSession));
        Assert.True(File.Exists(notOurs));
        RunToEnd(download, file);
        Assert.True(download.IsSuccess);
    }

    [Fact]
    public void ATemporaryFileThatADownloadHoldsIsNeverRemovedAsStale()
    {
        var release = new TaskCompletionSource();
        var server = ServeFourFragmentsThenHold(release.Task);
        HttpIdle(TimeSpan.FromSeconds(10));
        var download = Start(server.UriOf("bundle.bin"));
        RunUntil(() => File.Exists(download.TempFilePath) && new FileInfo(download.TempFilePath).Length == 3 * Fragment, "the first flush");
        // Only the download's hold tells its file from one of an earlier session.
        File.SetLastWriteTimeUtc(download.TempFilePath, DateTime.UtcNow.AddDays(-1));

        // Name and age now both mark the file as stale, so nothing but the lock can keep it from
        // being deleted.
        ResumableDownload.RemoveStaleTemporaryFiles(Application.TemporaryCachePath);

        Assert.True(File.Exists(download.TempFilePath));
        release.SetResult();
        RunToEnd(download, file);
        AssertPlaced(download, file);
    }

    /// <summary>
    /// The outcome is settled before the handlers run, so an exception in one of them must be
    /// logged and must not turn a finished download into a failed one.
    /// </summary>
    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOutcomeStays()
    {
        using var kestrel = new KestrelFileServer();
        var download = Start(kestrel.Put("bundle.bin", file));
        var later = false;
        var thrown = false;
        download.OnComplete += _ =>
        {
            thrown = true;
            throw new InvalidOperationException("handler broke");
        };
        download.OnComplete += _ => later = true;

        RunToEnd(download, file);
        // The download can be done a little before its handlers are called, so the flag needs its
        // own wait.
        RunUntil(() => thrown, "the completion handlers");

        Assert.True(download.IsSuccess);
        // The handlers form one multicast delegate, and an exception ends its call, so handlers
        // added later do not run.
        Assert.False(later);
        Assert.Contains(Errors, e => e.StartsWith("处理下载完成OnComplete回调失败: ", StringComparison.Ordinal) && e.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ProgressFeedsTheSpeedMeterUnlessSkipped()
    {
        using var kestrel = new KestrelFileServer();
        var skipped = Start(kestrel.Put("a.bin", file), skipProgress: true);
        RunToEnd(skipped);
        // Read within the meter's window, where a skipped download's bytes would still count.
        Clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(0, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);

        // Built directly and with another target path, so that it does not touch the file that the
        // first download placed.
        var counted = new ResumableDownload(kestrel.Put("b.bin", file), FinalPath + "2");
        RunUntil(() => counted.IsDone, "the second download");
        Clock.Advance(TimeSpan.FromSeconds(1));
        // The meter spreads the bytes over two seconds: 1572864 / 2 = 786432 per second.
        Assert.Equal(file.Length / 2, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
    }

    /// <summary>
    /// Covers a race: a flush of the first answer is still pending when the resumed answer discards
    /// that data. Had it written late, old bytes would land in the new file.
    /// </summary>
    [Fact]
    public void AFlushOfDiscardedDataNeverWritesIntoTheFileThatFollows()
    {
        var server = Serve(x => x.Index == 0 ? x.AnswerFileAsync(file, bodyBytesToSend: 5 * Fragment + 10) : x.AnswerAsync(200, "OK", file));
        var discarded = new ManualResetEventSlim();
        var firstFlush = 0;
        // Start does not run frames, so the hook below is in place before the first flush can
        // begin.
        var download = Start(server.UriOf("bundle.bin"));
        // The first flush is held until the resumed answer has discarded what it was writing.
        download.FlushStarting = () =>
        {
            // The exchange lets exactly one flush wait; later ones belong to the fresh file and
            // must pass. The time limit keeps a failed test from blocking the writer for good.
            if (Interlocked.Exchange(ref firstFlush, 1) == 0)
                discarded.Wait(TimeSpan.FromSeconds(10));
        };

        RunUntil(() => Errors.Any(e => e.StartsWith("下载时有期望的range, 但是resp里没有range. ", StringComparison.Ordinal)), "the stored data to be discarded");
        // Released only after the discard has been logged, which fixes the order that the test is
        // about.
        discarded.Set();
        RunToEnd(download, file);

        AssertPlaced(download, file);
        // Five fragments and 10 bytes were stored, so the newest segment is just those 10 bytes
        // and the check begins at 5 * 262144.
        Assert.Equal("bytes=1310720-", server.Requests[1].Range);
    }

    [Fact]
    public void AnAbortBeforeThePlacingMovesTheFileLeavesNothingInPlace()
    {
        var small = Pattern(600000);
        var server = Serve(x => x.AnswerFileAsync(small));
        var placing = new ManualResetEventSlim();
        var aborted = new ManualResetEventSlim();
        var download = Start(server.UriOf("bundle.bin"));
        // The hook stops the placing after it has begun and before the file is moved, the one
        // moment at which an abort could come too late.
        download.PlacingStarting = () =>
        {
            placing.Set();
            aborted.Wait(TimeSpan.FromSeconds(10));
        };

        RunUntil(() => placing.IsSet, "the placing to begin");
        download.Abort();
        // Set after the abort, so the placing continues with the download already aborted and has
        // to notice that before it moves the file.
        aborted.Set();

        AssertFailed(download);
        Assert.False(File.Exists(FinalPath));
    }

    /// <summary>
    /// This is a setting of the shared HTTP manager, not of a single download, so call it before
    /// Start.
    /// </summary>
    static void HttpIdle(TimeSpan idle) => Platform.Http.HttpManager.Settings.IdleTimeout = idle;

    /// <summary>Sends the head and four fragments of the file, then holds the rest until <paramref name="release"/> completes.</summary>
    ScriptedHttpServer ServeFourFragmentsThenHold(Task release) => Serve(async x =>
    {
        // The full length is announced up front, so the pause after four fragments looks like a
        // transfer in progress and not like a finished body.
        await WriteHeadAsync(x, 200, "OK", file.Length);
        await x.Stream.WriteAsync(file.AsMemory(0, 4 * Fragment), x.Stopping);
        await x.StallAsync(release);
        await x.Stream.WriteAsync(file.AsMemory(4 * Fragment), x.Stopping);
    });
}
