using System.Collections.Concurrent;

namespace Platform.Core;

/// <summary>Completions of asynchronous operations, handed from any thread to the services phase.</summary>
sealed class CompletionQueue
{
    readonly ConcurrentQueue<AsyncOperation> finished = new();
    readonly List<(AsyncOperation Operation, Action<AsyncOperation> Callback)> lateCallbacks = [];
    readonly List<(AsyncOperation Operation, Action<AsyncOperation> Callback)> runningLate = [];

    public void Queue(AsyncOperation operation) => finished.Enqueue(operation);

    public void QueueLateCallback(AsyncOperation operation, Action<AsyncOperation> callback) => lateCallbacks.Add((operation, callback));

    /// <summary>Completes what was finished before this call, then runs callbacks attached late.</summary>
    public void Run()
    {
        if (finished.IsEmpty && lateCallbacks.Count == 0)
            return;
        // Bounded by the count at entry so that an operation finished by a callback waits a frame.
        var count = finished.Count;
        for (var i = 0; i < count && finished.TryDequeue(out var operation); i++)
            operation.Complete();

        if (lateCallbacks.Count == 0)
            return;
        runningLate.AddRange(lateCallbacks);
        lateCallbacks.Clear();
        foreach (var (operation, callback) in runningLate)
            operation.Invoke(callback);
        runningLate.Clear();
    }

    public void Clear()
    {
        finished.Clear();
        lateCallbacks.Clear();
    }
}
