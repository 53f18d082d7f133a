using System.Globalization;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Http;

/// <summary>
/// The handle through which callers follow one <see cref="ResumableDownload"/>. It is an engine operation,
/// so it can be waited on like one, and every member forwards to the download.
/// </summary>
public class DownloadOperation : Platform.Core.AsyncOperation
{
    /// <summary>How long <see cref="WaitForWebCompletion"/> goes on without any byte arriving before it gives up.</summary>
    internal static TimeSpan WaitWithoutProgressLimit = TimeSpan.FromSeconds(30);

    readonly ResumableDownload req;

    public DownloadOperation(ResumableDownload req)
    {
        this.req = req;
    }

    public new bool IsDone => req.IsDone;

    public bool IsSuccess => req.IsSuccess;

    public Action<DownloadOperation>? OnComplete
    {
        get => req.OnComplete;
        set => req.OnComplete = value;
    }

    public ulong downloadedBytes => unchecked((ulong)req.DownloadedBytes);

    public void Abort() => req.Abort();

    public EngineObject? LoadBundle() => req.LoadBundle();

    /// <summary>
    /// Drives the HTTP client on the calling (main) thread until the download is done. It also returns once
    /// the download's last step waits for the main thread (which this wait blocks), and when nothing has
    /// arrived for <see cref="WaitWithoutProgressLimit"/>, so that the main thread is never blocked for good.
    /// </summary>
    public void WaitForWebCompletion()
    {
        req.beenWaitedForCompletion = true;
        var t0 = Time.RealtimeSinceStartup;
        PlatformLog.Error("WaitForDownloadCompletion !!! " + req.uri);
        if (req.IsDone)
            return;
        var time = Time.Provider;
        var lastProgress = time.GetTimestamp();
        var lastBytes = req.DownloadedBytes;
        while (true)
        {
            HttpManager.Update();
            req.StartDueRetry();
            if (req.IsDone)
            {
                var cost = (float)((Time.RealtimeSinceStartup - t0) * 1000);
                PlatformLog.Error("WaitForDownloadCompletion over: cost " + cost.ToString(CultureInfo.InvariantCulture) + "ms. " + req.uri);
                return;
            }
            Thread.Sleep(5);
            if (req.IsDone || req.WaitsForMainThread)
                return;
            if (req.DownloadedBytes != lastBytes)
            {
                lastBytes = req.DownloadedBytes;
                lastProgress = time.GetTimestamp();
            }
            else if (time.GetElapsedTime(lastProgress) > WaitWithoutProgressLimit)
            {
                PlatformLog.Error(string.Create(CultureInfo.InvariantCulture, $"WaitForDownloadCompletion gave up after {WaitWithoutProgressLimit.TotalSeconds:0.#} s without progress. {req.uri}"));
                return;
            }
        }
    }

    internal void MarkFinished() => Finish();
}
