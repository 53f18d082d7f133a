using System.Diagnostics;

namespace Platform.Content;

/// <summary>
/// The threads that run bundle recompressions: at most the core count less one, so that the main thread
/// keeps a core, however many recompressions are started at once. Operations wait in arrival order. A
/// worker that finds nothing to do waits a while for more before it ends, so that a download that places
/// its bundles one by one reuses the same threads and their buffers instead of making new ones each time.
/// </summary>
static class RecompressionWorkers
{
    public static readonly int Limit = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>How long an idle worker waits for the next recompression before it ends.</summary>
    static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(5);

    static readonly object Gate = new();

    /// <summary>Operations not yet taken by a worker; guarded by <see cref="Gate"/>.</summary>
    static readonly Queue<BundleRecompressOperation> Waiting = new();

    /// <summary>Workers started and not yet ended; guarded by <see cref="Gate"/>.</summary>
    static int running;

    /// <summary>Workers waiting for an operation; guarded by <see cref="Gate"/>.</summary>
    static int idle;

    public static void Enqueue(BundleRecompressOperation operation)
    {
        bool startWorker;
        lock (Gate)
        {
            Waiting.Enqueue(operation);
            startWorker = idle < Waiting.Count && running < Limit;
            if (startWorker)
                running++;
            else if (idle > 0)
                Monitor.Pulse(Gate);
            CheckInvariant();
        }
        if (startWorker)
            new Thread(Work) { IsBackground = true, Priority = operation.WorkerPriority, Name = "Bundle recompression" }.Start();
    }

    static void Work()
    {
        var rewriter = new BundleRewriter();
        while (TakeNext() is { } next)
        {
            if (Thread.CurrentThread.Priority != next.WorkerPriority)
                Thread.CurrentThread.Priority = next.WorkerPriority;
            next.Run(rewriter);
        }
    }

    /// <summary>The next operation, or null once none came within the idle lifetime (the worker then ends).</summary>
    static BundleRecompressOperation? TakeNext()
    {
        lock (Gate)
        {
            while (!Waiting.TryPeek(out _))
            {
                idle++;
                var woken = Monitor.Wait(Gate, IdleLifetime);
                idle--;
                if (!woken && Waiting.Count == 0)
                {
                    running--;
                    if (running == 0)
                        RecompressionMemory.DropKept();
                    CheckInvariant();
                    return null;
                }
            }
            var next = Waiting.Dequeue();
            CheckInvariant();
            return next;
        }
    }

    [Conditional("DEBUG")]
    static void CheckInvariant() =>
        Debug.Assert(running >= 0 && running <= Limit && idle >= 0 && idle <= running && (Waiting.Count == 0 || running > 0),
            "The recompression workers' counts disagree.");
}
