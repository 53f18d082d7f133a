namespace Platform.Core;

/// <summary>
/// Work that finishes later. Completion is requested from any thread with <see cref="Finish"/>; the
/// operation becomes done and its callbacks run on the main thread in the next services phase. A callback
/// attached to an operation whose callbacks already ran is called in the next services phase.
/// </summary>
public class AsyncOperation : IRoutineWait
{
    Action<AsyncOperation>? completed;
    int finishRequested;

    public bool IsDone { get; private set; }

    /// <summary>Done, and every callback attached before completion has run.</summary>
    public bool CallbacksRan { get; private set; }

    public float Progress { get; protected set; }

    public int Priority { get; set; }

    bool IRoutineWait.KeepWaiting => !CallbacksRan;

    public event Action<AsyncOperation> Completed
    {
        add
        {
            Runtime.CheckMainThread();
            if (CallbacksRan)
                Runtime.Completions.QueueLateCallback(this, value);
            else
                completed += value;
        }
        remove
        {
            Runtime.CheckMainThread();
            completed -= value;
        }
    }

    /// <summary>Requests completion; any thread, effective once.</summary>
    protected void Finish()
    {
        if (Interlocked.Exchange(ref finishRequested, 1) == 0)
            Runtime.Completions.Queue(this);
    }

    /// <summary>Runs on the main thread in the services phase.</summary>
    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        OnCompleted();
        var callbacks = completed;
        completed = null;
        CallbacksRan = true;
        if (callbacks is null)
            return;
        foreach (var callback in callbacks.GetInvocationList())
            Invoke((Action<AsyncOperation>)callback);
    }

    /// <summary>Called on the main thread right before the callbacks, once the operation is done.</summary>
    protected virtual void OnCompleted()
    {
    }

    internal void Invoke(Action<AsyncOperation> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Runtime.LogException($"Completion callback of {GetType().Name}", e);
        }
    }
}
