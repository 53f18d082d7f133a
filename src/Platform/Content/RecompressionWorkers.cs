using System.Diagnostics;

namespace Platform.Content;

/// <summary>
/// The threads that run bundle recompressions: at most the core count less one, so that the main thread
/// keeps a core, however many recompressions are started at once. Operations wait in arrival order; a
/// worker ends when nothing waits, and its buffers go with it.
/// </summary>
static class RecompressionWorkers
{
    public static readonly int Limit = Math.Max(1, Environment.ProcessorCount - 1);

    static readonly Lock Gate = new();

    /// <summary>Operations not yet taken by a worker; guarded by <see cref="Gate"/>.</summary>
    static readonly Queue<BundleRecompressOperation> Waiting = new();

    /// <summary>Workers started and not yet ended; guarded by <see cref="Gate"/>.</summary>
    static int running;

    public static void Enqueue(BundleRecompressOperation operation)
    {
        bool startWorker;
        lock (Gate)
        {
            Waiting.Enqueue(operation);
            startWorker = running < Limit;
            if (startWorker)
                running++;
            CheckInvariant();
        }
        if (startWorker)
            new Thread(Work) { IsBackground = true, Priority = operation.WorkerPriority, Name = "Bundle recompression" }.Start();
    }

    static void Work()
    {
        var rewriter = new BundleRewriter();
        while (true)
        {
            BundleRecompressOperation next;
            lock (Gate)
            {
                if (!Waiting.TryDequeue(out next!))
                {
                    running--;
                    CheckInvariant();
                    return;
                }
            }
            if (Thread.CurrentThread.Priority != next.WorkerPriority)
                Thread.CurrentThread.Priority = next.WorkerPriority;
            next.Run(rewriter);
        }
    }

    [Conditional("DEBUG")]
    static void CheckInvariant() =>
        Debug.Assert(running >= 0 && running <= Limit && (Waiting.Count == 0 || running > 0), "Recompressions wait with no worker to take them.");
}
