using Platform.Core.Host;
using Platform.Core;
using Platform.Http;

namespace Bench;

/// <summary>An engine with the one dispatcher and the HTTP client in the frame loop, its data folder in a temporary folder.</summary>
static class DownloadSetup
{
    public static string Start()
    {
        Runtime.Reset();
        var root = Path.Combine(Path.GetTempPath(), "gameclient-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Application.DataRoot = root;
        HttpManager.Install();
        new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        // Runs one frame now so that the new component's first-frame work stays out of the
        // measurements.
        Runtime.RunFrame();
        return root;
    }

    public static void Stop(string root)
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Runs frames until every download is done; at a fixed rate through the app's frame pacer (which
    /// delivers fragments in the idle time of each frame) when <paramref name="framesPerSecond"/> is above 0.
    /// </summary>
    public static FrameStarts RunToEnd(IReadOnlyList<ResumableDownload> downloads, int framesPerSecond = 0, Action? afterEachFrame = null)
    {
        var pacer = new App.FramePacer(TimeProvider.System);
        var starts = new FrameStarts(framesPerSecond);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!AllDone(downloads))
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException("The benchmark download did not end within 2 minutes.");
            starts.FrameStarted();
            Runtime.RunFrame();
            afterEachFrame?.Invoke();
            pacer.Wait(framesPerSecond);
        }
        foreach (var download in downloads)
        {
            if (!download.IsSuccess)
                throw new InvalidOperationException($"A benchmark download failed: {download.uri}");
        }
        return starts;
    }

    /// <summary>
    /// True for an empty list, in which case RunToEnd returns without running a frame.
    /// </summary>
    static bool AllDone(IReadOnlyList<ResumableDownload> downloads)
    {
        foreach (var download in downloads)
        {
            if (!download.IsDone)
                return false;
        }
        return true;
    }
}
