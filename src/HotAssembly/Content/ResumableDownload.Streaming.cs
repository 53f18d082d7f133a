using Platform.Core.Logging;
using Platform.Core;
using Platform.Http;

// The streaming half: fragments held as segments, flushed to the temporary file on the thread pool,
// and the check that a resumed answer really continues the stored bytes.
public partial class ResumableDownload
{
    int isFlusing;
    long receivedSegmentsSize;
    List<Segment>? streamedData;
    ReconnData? expectingReconnData;

    /// <summary>The file's full length as the server announced it in this transfer, or -1.</summary>
    long announcedTotal = -1;

    /// <summary>The list a finished flush emptied and handed back, so that steady streaming allocates nothing.</summary>
    List<Segment>? spareSegments;

    FlushWork? flushWork;

    AttemptRecord? currentAttempt;
    int answersWithoutNewData;
    bool startedOverWithoutNewData;

    /// <summary>A resumed request was answered with the whole file: this server does not resume.</summary>
    bool rangesIgnored;

    static bool shouldFlush(List<Segment>? list) => list is not null && list.Count > 3;

    void OnDownloadProgress(AttemptRecord attempt, long downloaded)
    {
        var delta = downloaded - attempt.lastReportedProgress;
        attempt.lastReportedProgress = downloaded;
        if (!skipDownloadProgress && delta >= 1)
            DownloadSpeedMeter.ReportProgress(delta);
    }

    bool OnStreamingData(AttemptRecord attempt, HttpRequest from, HttpResponse response, byte[] data, int length)
    {
        if (!ReferenceEquals(from, request))
            return true;
        if (Volatile.Read(ref isDoneCalled) != 0)
        {
            // The download already ended (a failed flush); the rest of this answer has nowhere to go.
            StopRequest();
            return true;
        }
        if (from.Retries != 0)
        {
            LogError("HTTP客户端自己重试了请求, 保留已下载的数据并续传 {0}", uri);
            StopRequest();
            StartRequest(true);
            return true;
        }
        var firstOfAttempt = !attempt.sawData;
        attempt.sawData = true;
        var check = expectingReconnData;
        if (check is null)
        {
            if (firstOfAttempt && response.ContentRange is { } unexpected && unexpected.First != receivedSegmentsSize)
            {
                // Bytes from another offset would land in the wrong place of the file.
                RetryLine(LogChannel.Error, "下载收到range头， 但是期望是从{0}开始的， 实际是从{1}到{2}", receivedSegmentsSize, unexpected.First, unexpected.Last);
                RestartFromScratch();
                return true;
            }
            NoteTotal(response);
            if (Overflows(length))
                return true;
            OnDataReceived(data, 0, length);
            return false;
        }
        if (response.ContentRange is not { } range || range.First == 0)
        {
            LogError("下载时有期望的range, 但是resp里没有range. 从头开始下载的 {0}", uri);
            rangesIgnored = true;
            attempt.firstByte = 0;
            freeStreamedData();
            expectingReconnData = null;
            NoteTotal(response);
            if (Overflows(length))
                return true;
            OnDataReceived(data, 0, length);
            return false;
        }
        if (range.First != check.expectingFirstDataOffset)
        {
            RetryLine(LogChannel.Error, "下载收到range头， 但是期望是从{0}开始的， 实际是从{1}到{2}", check.expectingFirstDataOffset, range.First, range.Last);
            RestartFromScratch();
            return true;
        }
        if (announcedTotal >= 0 && range.Total >= 0 && range.Total != announcedTotal)
        {
            // The file changed between the answers: the stored bytes belong to another version of it.
            RetryLine(LogChannel.Error, "断点续传时文件的总长度变了, 之前是{0}, 现在是{1}. 废弃已下载的数据, 从头下载 {2}", announcedTotal, range.Total, uri);
            RestartFromScratch();
            return true;
        }
        NoteTotal(response);
        var expected = check.expectingFirstData;
        var n = expected.Count;
        if (n > length)
        {
            if (data.AsSpan(0, length).SequenceEqual(expected.AsSpan(0, length)))
            {
                check.expectingFirstData = expected.Slice(length);
                return true;
            }
            RetryLine(LogChannel.Error, "断点续传收到的数据和期望的不一致. 重新下载. 废弃的MB {0}. {1}", receivedSegmentsSize / 1024f / 1024f, uri);
            RestartFromScratch();
            return true;
        }
        if (data.AsSpan(0, n).SequenceEqual(expected.AsSpan()))
        {
            PlatformLog.Info(Format("断点续传接上了: {0}", filePath));
            expectingReconnData = null;
            if (length == n || Overflows(length - n))
                return true;
            OnDataReceived(data, n, length - n);
            return false;
        }
        RetryLine(LogChannel.Error, "断点续传收到的数据和期望的不一致. 重新下载. 废弃了{0}MB . {1}", receivedSegmentsSize / 1024f / 1024f, uri);
        RestartFromScratch();
        return true;
    }

    /// <summary>
    /// True when keeping <paramref name="length"/> more bytes would pass the file's known size (the caller's,
    /// or the total the server announced): a server that sends more can only be filling the disk, so the
    /// attempt ends and the download fails as a file that failed its check, its stored bytes discarded.
    /// </summary>
    bool Overflows(int length)
    {
        var bound = expectedSize >= 0 && (announcedTotal < 0 || expectedSize < announcedTotal) ? expectedSize : announcedTotal;
        var received = receivedSegmentsSize + length;
        if (bound < 0 || received <= bound)
            return false;
        StopRequest();
        freeStreamedData();
        LogError("下载的文件校验失败, 不放到最终位置. {0} {1}", uri, $"more than the {bound} bytes of the file arrived ({received})");
        Done(false);
        return true;
    }

    void NoteTotal(HttpResponse response)
    {
        var total = response.StatusCode == 206 ? response.ContentRange?.Total ?? -1 : response.ContentLength;
        if (total >= 0)
            announcedTotal = total;
    }

    void OnDataReceived(byte[] data, int offset, int length)
    {
        if (currentAttempt is { } attempt)
            attempt.stored = true;
        (streamedData ??= []).Add(new Segment(data, offset, length));
        _downloadedBytes += length;
        receivedSegmentsSize += length;
        if (!shouldFlush(streamedData) || Interlocked.CompareExchange(ref isFlusing, 1, 0) != 0)
            return;
        var flushing = streamedData;
        var newest = flushing[^1];
        flushing.RemoveAt(flushing.Count - 1);
        var next = Interlocked.Exchange(ref spareSegments, null) ?? new List<Segment>(8);
        next.Add(newest);
        streamedData = next;
        FlushSegments(flushing, tempFile);
    }

    void FlushSegments(List<Segment> segments, HeldTemporaryFile toFile)
    {
        // One flush runs at a time, so one work item per download serves them all.
        var work = flushWork ??= new FlushWork(this);
        work.Segments = segments;
        work.ToFile = toFile;
        ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
    }

    void RunFlush(List<Segment> segments, HeldTemporaryFile toFile)
    {
        FlushStarting?.Invoke();
        try
        {
            // A file discarded meanwhile takes no more bytes; they are dropped with their segments.
            toFile.Append(segments);
        }
        catch (Exception e)
        {
            LogError("写文件失败. {0} {1}", uri, e);
            Done(false);
        }
        finally
        {
            FreeAll(segments, 0);
            // A file whose data was discarded meanwhile, or of a download that has failed, is of no further use.
            if (Volatile.Read(ref isDoneCalled) != 0 || !ReferenceEquals(toFile, tempFile))
                DiscardQuietly(toFile);
            segments.Clear();
            Volatile.Write(ref spareSegments, segments);
            Interlocked.Exchange(ref isFlusing, 0);
        }
    }

    void freeStreamedData()
    {
        if (streamedData is not null)
        {
            foreach (var segment in streamedData)
                segment.Free();
            streamedData = null;
        }
        var held = tempFile;
        if (File.Exists(held.Path))
            PlatformLog.Warning("重新下载, 删除之前的临时文件");
        DiscardQuietly(held);
        if (receivedSegmentsSize >= 1)
        {
            receivedSegmentsSize = 0;
            _downloadedBytes = 0;
        }
        // A discarded file takes no more bytes, and a flush that still writes it never mixes into the next one.
        tempFile = NewStreamingTempFile();
        heldTemporaryFiles.TryRemove(held.Path, out _);
        announcedTotal = -1;
    }

    ReconnData? SetupReconn()
    {
        if (streamedData is null || streamedData.Count == 0)
        {
            // Nothing to resume from: whatever a temporary file holds must not be appended to.
            if (receivedSegmentsSize > 0 || File.Exists(tempFilePath))
                freeStreamedData();
            _downloadedBytes = 0;
            receivedSegmentsSize = 0;
            return null;
        }
        var newest = streamedData[^1];
        var n = (int)Math.Min(newest.length, RECONN_CHECK_SIZE);
        var tail = newest.data.AsSpan(newest.index + newest.length - n, n).ToArray();
        return new ReconnData(tail, receivedSegmentsSize - n);
    }

    void RestartFromScratch()
    {
        StopRequest();
        freeStreamedData();
        Retry(swapUrl: false);
    }

    sealed class FlushWork(ResumableDownload owner) : IThreadPoolWorkItem
    {
        public List<Segment> Segments = [];
        public HeldTemporaryFile? ToFile;

        public void Execute() => owner.RunFlush(Segments, ToFile!);
    }
}
