using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Http;

/// <summary>
/// Fetches one remote file over HTTP into a final path, resuming broken transfers with a byte range and
/// retrying without limit while the device is online. Only a complete, verified file is ever placed under
/// the final name, by a rename from a temporary file on the same filesystem. Completion is handed to the
/// main thread through the <see cref="MainThreadDispatcher"/>.
/// </summary>
public partial class ResumableDownload
{
    /// <summary>Streaming temporary files that a download of this process holds.</summary>
    static readonly ConcurrentDictionary<string, ResumableDownload> heldTemporaryFiles = new(StringComparer.Ordinal);

    /// <summary>Temporary-cache folders already cleared of earlier sessions' files; main thread only.</summary>
    static readonly HashSet<string> sweptFolders = new(StringComparer.Ordinal);

    static readonly DateTime sessionStart = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public const int ChunkSize = 262144;
    public const long RECONN_CHECK_SIZE = 102400;
    const int MaxQueuedFragments = 2;

    /// <summary>Successful answers in a row that bring no new byte before the file is started over, and after that failed.</summary>
    const int MaxAnswersWithoutNewData = 3;

    internal static TimeSpan connectTimeout = TimeSpan.FromSeconds(3);
    internal static TimeSpan requestTimeout = TimeSpan.FromMinutes(3);

    /// <summary>An attempt that receives fewer bytes than this within <see cref="lowSpeedTime"/> has stalled and ends.</summary>
    internal const int lowSpeedBytes = 1024;
    internal static readonly TimeSpan lowSpeedTime = TimeSpan.FromSeconds(30);

    /// <summary>Seeded from the system's entropy, so that two runs never draw the same temporary names.</summary>
    internal static Random rand = new();

    /// <summary>The recompression to the runtime format; without one, a bundle stays as downloaded.</summary>
    public static BundleRecompressor? Recompressor = LzmaHelper.Recompress;

    /// <summary>Loads a bundle file; a file that is not a sound bundle loads as null.</summary>
    public static Func<string, EngineObject?>? BundleLoader = Platform.Content.AssetBundle.LoadFromFile;

    volatile bool isDone;
    int isDoneCalled;
    readonly bool skipDownloadProgress;
    readonly bool convertToUncompressed;
    volatile bool isSuccess;
    public bool Is404;
    long _downloadedBytes;
    public volatile bool beenWaitedForCompletion;
    readonly string filePath;
    volatile HeldTemporaryFile tempFile;
    public readonly DownloadOperation Result;
    public Action<DownloadOperation>? OnComplete;
    HttpRequest? request;
    public Uri uri;
    readonly Uri defaultUri;
    bool usingBackupUri;

    readonly long expectedSize;
    readonly byte[]? expectedSha256;
    volatile bool waitsForMainThread;

    readonly RetryPace pace = new();
    readonly RepeatedLineLog retryLog = new();

    /// <summary>The pause before the next attempt, while one runs; main thread only.</summary>
    ITimer? retryTimer;

    /// <summary>1 once the pause before the next attempt is over and that attempt has not been sent; interlocked.</summary>
    int retryDue;

    /// <summary>The most bytes the stored part has held at the end of an attempt; main thread only.</summary>
    long furthestStored;

    /// <param name="expectedSize">The file's size when the caller knows it, else -1.</param>
    /// <param name="expectedSha256">The file's SHA-256 as hex when the caller knows it.</param>
    public ResumableDownload(Uri uri, string filePath, bool skipDownloadProgress = false, bool convertToUncompressed = false,
        long expectedSize = -1, string? expectedSha256 = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        Runtime.CheckMainThread();
        this.uri = uri;
        defaultUri = uri;
        this.filePath = Path.GetFullPath(filePath);
        this.skipDownloadProgress = skipDownloadProgress;
        this.convertToUncompressed = convertToUncompressed;
        this.expectedSize = expectedSize;
        this.expectedSha256 = expectedSha256 is null ? null : Convert.FromHexString(expectedSha256);
        if (sweptFolders.Add(Application.TemporaryCachePath))
            RemoveStaleTemporaryFiles(Application.TemporaryCachePath);
        tempFile = NewStreamingTempFile();
        Result = new DownloadOperation(this);
        RandDownloadUrl();
        StartRequest(false);
    }

    public bool IsDone => isDone;

    public bool IsSuccess => isSuccess;

    /// <summary>
    /// The bytes of the file received so far: those stored, and those of the current answer that have
    /// arrived but not yet filled a fragment, so that a progress bar moves as bytes arrive.
    /// </summary>
    public long DownloadedBytes
    {
        get
        {
            if (currentAttempt is not { } attempt)
                return _downloadedBytes;
            var arrived = attempt.firstByte + attempt.lastReportedProgress;
            if (expectedSize >= 0 && arrived > expectedSize)
                arrived = expectedSize;
            return Math.Max(arrived, _downloadedBytes);
        }
        set => _downloadedBytes = value;
    }

    /// <summary>How many attempts were sent.</summary>
    internal int Attempts { get; private set; }

    /// <summary>The download's last step has been handed to the main thread and runs when the main thread is free.</summary>
    internal bool WaitsForMainThread => waitsForMainThread;

    internal string TempFilePath => tempFile.Path;

    string tempFilePath => tempFile.Path;

    /// <summary>Runs on the pool thread as a flush begins; lets a test hold the flush at that point.</summary>
    internal Action? FlushStarting;

    /// <summary>Runs on the pool thread as the placing of the streamed file begins, before it waits for the flush flag.</summary>
    internal Action? PlacingStarting;

    public void Abort()
    {
        StopRequest();
        retryTimer?.Dispose();
        Done(false);
    }

    public EngineObject? LoadBundle() => File.Exists(filePath) ? BundleLoader?.Invoke(filePath) : null;

    void RandDownloadUrl()
    {
        var settings = InfoServerSettings.Instance;
        if (settings is null || settings.backup_patch_url_use_rate <= 0)
            return;
        var d = rand.Next(0, 100);
        if (d > settings.backup_patch_url_use_rate)
            return;
        if (string.IsNullOrEmpty(InfoServer.backup_patch_url))
            return;
        UseBackupUri();
    }

    void SwapDownloadUrl()
    {
        if (usingBackupUri)
        {
            uri = defaultUri;
            usingBackupUri = false;
        }
        else if (!string.IsNullOrEmpty(InfoServer.backup_patch_url))
        {
            UseBackupUri();
        }
    }

    void UseBackupUri()
    {
        // Without a primary base there is nothing to replace, so the download stays on its own URL.
        if (string.IsNullOrEmpty(InfoServer.hot_patch_url))
            return;
        var text = defaultUri.OriginalString.Replace(InfoServer.hot_patch_url, InfoServer.backup_patch_url, StringComparison.Ordinal);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var backup))
        {
            PlatformLog.Warning($"The backup URL '{text}' is not a URL; staying on {defaultUri}");
            return;
        }
        uri = backup;
        usingBackupUri = true;
    }

    void StartRequest(bool retry)
    {
        Attempts++;
        expectingReconnData = SetupReconn();
        var attempt = currentAttempt = new AttemptRecord
        {
            resumed = expectingReconnData is not null,
            firstByte = expectingReconnData?.expectingFirstDataOffset ?? 0,
        };
        var next = new HttpRequest(uri, OnRequestFinished)
        {
            IsKeepAlive = true,
            DisableCache = true,
            ConnectTimeout = connectTimeout,
            Timeout = requestTimeout,
            StreamFragmentSize = ChunkSize,
            MaxFragmentQueueLength = MaxQueuedFragments,
            IsPriority = retry,
            LowSpeedLimit = lowSpeedBytes,
            LowSpeedTime = lowSpeedTime,
        };
        if (expectingReconnData is { } check)
            next.SetRangeHeader(check.expectingFirstDataOffset);
        next.OnDownloadProgress = (_, downloaded, _) => OnDownloadProgress(attempt, downloaded);
        next.OnStreamingData = (r, response, data, length) => OnStreamingData(attempt, r, response, data, length);
        request = next;
        next.Send();
    }

    void OnRequestFinished(HttpRequest finished, HttpResponse? response)
    {
        if (!ReferenceEquals(finished, request) || Volatile.Read(ref isDoneCalled) != 0)
            return;
        var online = Application.InternetReachability != NetworkReachability.NotReachable;
        if (finished.State != HttpRequestState.Finished)
        {
            // A resumed answer cut inside the overlap brought nothing new, however it ended.
            if (online && currentAttempt is { resumed: true, stored: false } && response is { IsSuccess: true } && !GoesOnAfterAnswerWithoutNewData())
                return;
            if (finished.State == HttpRequestState.Error && finished.Exception is { } exception)
            {
                if (online)
                {
                    RetryLine(LogChannel.Error, "下载返回exception，重试 {0} {1}", uri, exception.Message);
                    Retry(swapUrl: true);
                    return;
                }
                LogError("下载返回exception: {0} {1}", uri, exception.Message);
                Done(false);
                return;
            }
            if (online)
            {
                RetryLine(LogChannel.Info, "下载未完成，重试 Request Status {0} {1}", finished.State, uri);
                Retry(swapUrl: true);
                return;
            }
            LogError("下载失败. Request Status {0} {1}", finished.State, uri);
            Done(false);
            return;
        }
        if (response is null)
        {
            LogError("下载失败. data is null {0}", uri);
            Done(false);
            return;
        }
        if (response.IsSuccess)
        {
            OnSuccessAnswer(response, online);
            return;
        }
        if (response.StatusCode == 416 && finished.RangeFrom >= 0)
        {
            // The stored part no longer fits the file on the server: start over without a range.
            LogError("下载收到416, 废弃已下载的数据并从头下载 {0}", uri);
            freeStreamedData();
            Retry(swapUrl: false);
            return;
        }
        if (response.StatusCode == 404)
            Is404 = true;
        if (Is404 || !online)
        {
            LogError("下载失败. StatusCode {0}-{1} {2}", response.StatusCode, response.Message, uri);
            Done(false);
            return;
        }
        RetryLine(LogChannel.Info, "下载失败，重试 StatusCode {0}-{1} {2}", response.StatusCode, response.Message, uri);
        Retry(swapUrl: false);
    }

    /// <summary>
    /// Sends the next attempt after a failed one: at once after the first failure in a row, after a growing
    /// pause on the engine clock after further ones, so that a failing server is not hammered. An attempt
    /// that took the stored part further than ever before brought new bytes and ends the run; bytes fetched
    /// again after a discard are not new.
    /// </summary>
    void Retry(bool swapUrl)
    {
        if (receivedSegmentsSize > furthestStored)
        {
            furthestStored = receivedSegmentsSize;
            pace.Reset();
        }
        if (swapUrl)
            SwapDownloadUrl();
        request = null;
        var pause = pace.NextPause(rand);
        if (pause <= TimeSpan.Zero)
        {
            StartRequest(true);
            return;
        }
        retryTimer?.Dispose();
        retryTimer = Time.Provider.CreateTimer(static state => ((ResumableDownload)state!).OnPauseOver(), this, pause, Timeout.InfiniteTimeSpan);
    }

    void OnPauseOver()
    {
        Volatile.Write(ref retryDue, 1);
        RunOnMainThread(StartDueRetry);
    }

    /// <summary>
    /// Sends the attempt whose pause is over, if it has not gone out yet; on the main thread, from the
    /// dispatcher or from a synchronous wait, which blocks the dispatcher.
    /// </summary>
    internal void StartDueRetry()
    {
        if (Interlocked.Exchange(ref retryDue, 0) == 1 && request is null && Volatile.Read(ref isDoneCalled) == 0)
            StartRequest(true);
    }

    /// <summary>A line of a retry; the same line of a failure that goes on is written once and then counted.</summary>
    void RetryLine(LogChannel channel, string format, params object?[] args)
    {
        var text = Format(format, args);
        // The primary and the backup URL take turns: the line is the same failure on either.
        var key = text.Replace(uri.AbsoluteUri, "", StringComparison.Ordinal).Replace(uri.OriginalString, "", StringComparison.Ordinal);
        retryLog.Write(channel, key, text);
    }

    void OnSuccessAnswer(HttpResponse response, bool online)
    {
        if (receivedSegmentsSize != 0 || expectingReconnData is not null)
        {
            if (IncompleteReason(response) is { } reason)
            {
                // The answer ended early: keep what is stored and resume from there.
                if (online)
                {
                    if (!GoesOnAfterAnswerWithoutNewData())
                        return;
                    RetryLine(LogChannel.Info, "下载未完成, 断点续传 {0}: {1}", uri, reason);
                    Retry(swapUrl: false);
                    return;
                }
                LogError("下载失败. Request Status {0} {1}", reason, uri);
                Done(false);
                return;
            }
            DownloadedBytes = receivedSegmentsSize;
            var segments = streamedData;
            streamedData = null;
            var total = announcedTotal;
            Task.Run(() => WaitDone(segments, total));
            return;
        }
        if (response.Data is { Length: > 0 } body)
        {
            DownloadedBytes = body.Length;
            receivedSegmentsSize = body.Length;
            SaveFile(body, body.Length);
            return;
        }
        LogError("下载失败. data is null {0}", uri);
        Done(false);
    }

    string? IncompleteReason(HttpResponse response)
    {
        if (expectingReconnData is not null)
            return "the answer ended before the resume check was complete";
        var target = announcedTotal >= 0 ? announcedTotal : expectedSize;
        if (target >= 0 && receivedSegmentsSize < target)
            return $"{receivedSegmentsSize} of {target} bytes received";
        // Without any length, a cut connection looks like the end of the body; while the server can
        // resume, asking it for the rest tells the two apart (a whole file answers with its total).
        if (target < 0 && response.EndsWithClose && response.AcceptsRanges && !rangesIgnored)
            return $"the answer had no length and ended with its connection after {receivedSegmentsSize} bytes";
        return null;
    }

    /// <summary>
    /// Counts an answer that is about to be resumed. A server that keeps answering without a new byte
    /// would be asked again at once for ever: after a few such answers the file starts over once, and
    /// after a few more the download fails. False when this method has taken the next step itself.
    /// </summary>
    bool GoesOnAfterAnswerWithoutNewData()
    {
        if (currentAttempt is { stored: true })
        {
            answersWithoutNewData = 0;
            return true;
        }
        if (++answersWithoutNewData < MaxAnswersWithoutNewData)
            return true;
        answersWithoutNewData = 0;
        if (!startedOverWithoutNewData)
        {
            startedOverWithoutNewData = true;
            LogError("断点续传连续{0}次没有收到新数据, 从头下载 {1}", MaxAnswersWithoutNewData, uri);
            freeStreamedData();
            StartRequest(true);
            return false;
        }
        LogError("下载失败. data is null {0}", uri);
        Done(false);
        return false;
    }

    void WaitDone(List<Segment>? segments, long total)
    {
        PlacingStarting?.Invoke();
        var taken = false;
        for (var i = 0; i < 1001 && !taken; i++)
        {
            taken = Interlocked.CompareExchange(ref isFlusing, 1, 0) == 0;
            if (!taken)
                Thread.Sleep(5);
        }
        if (!taken)
        {
            FreeAll(segments, 0);
            LogError("等待flush超时. {0}", uri);
            Done(false);
            return;
        }
        var held = tempFile;
        try
        {
            if (Volatile.Read(ref isDoneCalled) != 0)
            {
                FreeAll(segments, 0);
                held.Discard();
                return;
            }
            if (segments is not null)
            {
                held.Append(segments);
                FreeAll(segments, 0);
                segments = null;
            }
            else if (!File.Exists(held.Path))
            {
                LogError("文件要改名时, 文件竟然不存在. {0}", held.Path);
                Done(false);
                return;
            }
        }
        catch (Exception e)
        {
            FreeAll(segments, 0);
            LogError("文件改名失败. {0} {1}", uri, e);
            Done(false);
            return;
        }
        var (length, sha256) = held.Close();
        Place(held.Path, length, sha256, total, "文件改名失败. {0} {1}");
    }

    void SaveFile(byte[]? data, int length)
    {
        if (data is null || length == 0 || data.Length == 0)
        {
            LogError("下载失败. data is null {0}", uri);
            Done(false);
            return;
        }
        Task.Run(() =>
        {
            var temp = filePath + "_tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                if (File.Exists(temp))
                    File.Delete(temp);
                using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Delete))
                    file.Write(data, 0, length);
            }
            catch (Exception e)
            {
                TryDelete(temp);
                LogError("写文件失败. {0} {1}", uri, e);
                Done(false);
                return;
            }
            Place(temp, length, expectedSha256 is null ? null : SHA256.HashData(data.AsSpan(0, length)), -1, "写文件失败. {0} {1}");
        });
    }

    /// <summary>
    /// The one way a file reaches <see cref="filePath"/>: the written temporary file is checked, the outcome
    /// is claimed, the file is moved into place and the download finishes. <paramref name="failureLine"/>
    /// is the error line of an exception on the way, with the URL and the exception.
    /// </summary>
    void Place(string temp, long length, byte[]? sha256, long announced, string failureLine)
    {
        var claimed = false;
        try
        {
            if (CheckProblem(length, sha256, announced) is { } problem)
            {
                TryDelete(temp);
                LogError("下载的文件校验失败, 不放到最终位置. {0} {1}", uri, problem);
                Done(false);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            // Claim the outcome before the move, so that an abort from now on cannot undo a placed file, nor a placed file follow an abort.
            if (Interlocked.CompareExchange(ref isDoneCalled, 1, 0) != 0)
            {
                TryDelete(temp);
                return;
            }
            claimed = true;
            File.Move(temp, filePath, overwrite: true);
            Finish(true);
        }
        catch (Exception e)
        {
            TryDelete(temp);
            LogError(failureLine, uri, e);
            if (claimed)
                Finish(false);
            else
                Done(false);
        }
    }

    /// <summary>Why a file of <paramref name="length"/> bytes and this SHA-256 is not the file that was asked for, or null when it is.</summary>
    string? CheckProblem(long length, byte[]? sha256, long announced)
    {
        if (announced >= 0 && length != announced)
            return $"the file has {length} bytes, the server announced {announced}";
        if (expectedSize >= 0 && length != expectedSize)
            return $"the file has {length} bytes, {expectedSize} were expected";
        if (expectedSha256 is null)
            return null;
        if (sha256 is null)
            return "the file was not hashed";
        return sha256.AsSpan().SequenceEqual(expectedSha256)
            ? null
            : $"the file's SHA-256 is {Convert.ToHexString(sha256)}, {Convert.ToHexString(expectedSha256)} was expected";
    }

    void Done(bool isSuccess)
    {
        if (Interlocked.CompareExchange(ref isDoneCalled, 1, 0) != 0)
            return;
        Finish(isSuccess);
    }

    /// <summary>The effect of the one call of <see cref="Done"/> that counts.</summary>
    void Finish(bool success)
    {
        var held = tempFile;
        heldTemporaryFiles.TryRemove(held.Path, out _);
        retryLog.Flush();
        if (success && convertToUncompressed && !beenWaitedForCompletion)
        {
            var lzmaPath = filePath + ".lzma";
            try
            {
                if (File.Exists(lzmaPath))
                    File.Delete(lzmaPath);
                if (File.Exists(filePath))
                {
                    File.Move(filePath, lzmaPath);
                    waitsForMainThread = true;
                    RunOnMainThread(ConvertStep);
                    return;
                }
                LogError("文件不存在, 竟然isSuccess: {0}", filePath);
            }
            catch (Exception e)
            {
                LogError("处理lzma失败: {0}", e);
            }
            success = false;
        }
        if (!success)
            DiscardQuietly(held);
        var handlers = OnComplete;
        SetOutcome(success);
        if (handlers is not null)
            RunOnMainThread(InvokeComplete);
    }

    void SetOutcome(bool success)
    {
        isSuccess = success;
        isDone = true;
        Result.MarkFinished();
    }

    void ConvertStep()
    {
        var lzmaPath = filePath + ".lzma";
        try
        {
            if (Recompressor is { } recompress)
                recompress(lzmaPath, filePath, OnConverted, beenWaitedForCompletion);
            else
                OnConverted(null);
        }
        catch (Exception e)
        {
            LogError("处理lzma失败: {0}", e);
            if (isDone)
                return;
            SetOutcome(false);
            InvokeComplete();
        }
    }

    void OnConverted(bool? converted)
    {
        if (isDone)
            return;
        var lzmaPath = filePath + ".lzma";
        bool outcome;
        if (converted == true)
        {
            TryDelete(lzmaPath);
            outcome = true;
        }
        else
        {
            LogError("lzma转化失败: {0}", lzmaPath);
            TryDelete(filePath);
            outcome = File.Exists(lzmaPath);
            if (outcome)
                File.Move(lzmaPath, filePath);
        }
        SetOutcome(outcome);
        InvokeComplete();
    }

    void InvokeComplete()
    {
        var handlers = OnComplete;
        if (handlers is null)
            return;
        try
        {
            handlers(Result);
        }
        catch (Exception e)
        {
            LogError("处理下载完成OnComplete回调失败: {0}", e);
        }
    }

    void RunOnMainThread(Action action)
    {
        try
        {
            MainThreadDispatcher.Instance().Enqueue(action);
        }
        catch (Exception e)
        {
            LogError("下载完成, 但无法交给主线程. {0} {1}", uri, e.Message);
        }
    }

    void StopRequest()
    {
        var current = request;
        request = null;
        current?.Dispose();
    }

    HeldTemporaryFile NewStreamingTempFile()
    {
        var folder = Application.TemporaryCachePath;
        for (var i = 0; i < 1000; i++)
        {
            var path = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "{0}_{1}_tmp", rand.Next(), rand.Next()));
            if (!File.Exists(path) && heldTemporaryFiles.TryAdd(path, this))
                return new HeldTemporaryFile(path, expectedSha256 is not null);
        }
        throw new IOException($"No free temporary file name in {folder}.");
    }

    /// <summary>
    /// Deletes the streaming temporary files that an interrupted earlier session left in
    /// <paramref name="folder"/>: those last written before this process started and held by no download,
    /// of this process or of another one on the same folder.
    /// </summary>
    internal static void RemoveStaleTemporaryFiles(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*_tmp"))
        {
            if (!StreamingTempName().IsMatch(Path.GetFileName(path)) || heldTemporaryFiles.ContainsKey(path))
                continue;
            try
            {
                if (File.GetLastWriteTimeUtc(path) >= sessionStart || !HeldTemporaryFile.DeleteUnlessHeld(path))
                    continue;
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Warning($"Could not delete the stale temporary file '{path}': {e.Message}");
            }
        }
        if (removed > 0)
            PlatformLog.Info(Format("删除了{0}个之前遗留的下载临时文件 {1}", removed, folder));
    }

    [GeneratedRegex("^[0-9]+_[0-9]+_tmp$")]
    private static partial Regex StreamingTempName();

    static void FreeAll(List<Segment>? segments, int from)
    {
        if (segments is null)
            return;
        for (var i = from; i < segments.Count; i++)
            segments[i].Free();
    }

    static void DiscardQuietly(HeldTemporaryFile held)
    {
        try
        {
            held.Discard();
        }
        catch (Exception e)
        {
            PlatformLog.Warning($"Could not delete '{held.Path}': {e.Message}");
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e)
        {
            PlatformLog.Warning($"Could not delete '{path}': {e.Message}");
        }
    }

    static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    static void LogError(string format, params object?[] args) => PlatformLog.Error(Format(format, args));

    /// <summary>What one attempt has reported so far.</summary>
    sealed class AttemptRecord
    {
        /// <summary>The body bytes of this answer that have arrived so far.</summary>
        public long lastReportedProgress;

        /// <summary>Where in the file this answer's first body byte belongs.</summary>
        public long firstByte;

        public bool sawData;

        /// <summary>The attempt asked for the rest of what is stored.</summary>
        public bool resumed;

        /// <summary>The attempt added bytes to the file, beyond any resume overlap.</summary>
        public bool stored;
    }
}
