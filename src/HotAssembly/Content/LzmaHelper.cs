using System.Globalization;
using Platform.Content;
using Platform.Core.Logging;
using Platform.Core;

/// <summary>
/// Turns downloaded LZMA bundles into the runtime format. Until the game reports the end of its first
/// load every conversion starts at once; afterwards they run one at a time in arrival order, so that
/// the background load during play stays low. Main thread only.
/// </summary>
public static class LzmaHelper
{
    static bool firstLoadEnd;
    static readonly Queue<ConvertJob> convertQueue = new();
    static bool isConverting;

    /// <summary>
    /// Converts <paramref name="inputPath"/> into <paramref name="outputPath"/>. The callback is called
    /// once on the main thread with the ended operation, or with null when the conversion did not start;
    /// it may run before this returns. Files are neither deleted nor moved here.
    /// </summary>
    public static void Convert(string inputPath, string outputPath, Action<BundleRecompressOperation?>? callback, bool forceNow)
    {
        Runtime.CheckMainThread();
        var job = new ConvertJob(inputPath, outputPath, callback);
        if (!firstLoadEnd || forceNow)
        {
            job.ConvertNow();
            return;
        }
        if (isConverting)
        {
            convertQueue.Enqueue(job);
            return;
        }
        isConverting = true;
        RunQueue(job);
    }

    /// <summary>Called by the game once its first load has ended; from then on conversions are queued.</summary>
    public static void OnFirstLoadEnd()
    {
        firstLoadEnd = true;
        PlatformLog.Info("firstload结束, 单线程转化lzma");
    }

    /// <summary>The download's recompression hook: the outcome as true or false, null when it did not start.</summary>
    public static void Recompress(string inputPath, string outputPath, Action<bool?> callback, bool forceNow)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Convert(inputPath, outputPath, operation => callback(operation?.Success), forceNow);
    }

    internal static bool IsConverting => isConverting;

    internal static int Waiting => convertQueue.Count;

    internal static void ResetForTests()
    {
        firstLoadEnd = false;
        convertQueue.Clear();
        isConverting = false;
    }

    /// <summary>
    /// Runs queued jobs in a loop: a job whose operation ends at once is followed by the next one here,
    /// so a long run of such jobs never deepens the stack. A job that runs on leaves the loop; its
    /// completion resumes it.
    /// </summary>
    static void RunQueue(ConvertJob job)
    {
        while (true)
        {
            var operation = job.Convert();
            if (operation is { IsDone: false })
            {
                operation.Completed += done => job.OnDone(done);
                return;
            }
            job.Report(operation);
            if (!TakeNext(out job))
                return;
        }
    }

    static bool TakeNext(out ConvertJob job)
    {
        if (convertQueue.TryDequeue(out job))
            return true;
        isConverting = false;
        return false;
    }

    static BundleRecompressOperation? Start(in ConvertJob job)
    {
        try
        {
            return AssetBundle.RecompressAsync(job.inputPath, job.outputPath, BundleCompression.Lz4, ThreadPriority.Lowest);
        }
        catch (Exception e)
        {
            PlatformLog.Error(string.Format(CultureInfo.InvariantCulture, "转化lzma出错: {0}, {1}", e, job.inputPath));
            return null;
        }
    }

    internal readonly record struct ConvertJob(string inputPath, string outputPath, Action<BundleRecompressOperation?>? callback)
    {
        /// <summary>Starts the job's recompression; null when it could not start (logged).</summary>
        public BundleRecompressOperation? Convert() => Start(this);

        /// <summary>Reports the ended operation and moves the queue on.</summary>
        public void OnDone(Platform.Core.AsyncOperation? operation)
        {
            Report(operation);
            if (TakeNext(out var next))
                RunQueue(next);
        }

        /// <summary>Immediate mode: outside the queue, which it neither reads nor changes.</summary>
        public void ConvertNow()
        {
            var operation = Convert();
            if (operation is { IsDone: false })
            {
                var job = this;
                operation.Completed += done => job.Report(done);
                return;
            }
            Report(operation);
        }

        /// <summary>Calls the callback; one that throws is logged, so the queue still moves on.</summary>
        public void Report(Platform.Core.AsyncOperation? operation)
        {
            if (callback is null)
                return;
            try
            {
                callback(operation as BundleRecompressOperation);
            }
            catch (Exception e)
            {
                PlatformLog.Error(string.Format(CultureInfo.InvariantCulture, "转化lzma回调出错: {0}, {1}", e, inputPath));
            }
        }
    }
}
