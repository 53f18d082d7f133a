using Platform.Core.Logging;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// An operation of the content system. It holds the resources it needs until it is released (a
/// reference count: each <see cref="Acquire"/> needs one more <see cref="Release"/>). A completion that
/// arrives after the last release is ignored. Main thread only.
/// </summary>
public abstract class ContentOperation : IRoutineWait
{
    readonly bool autoRelease;
    int pendingLateCallbacks;
    bool runningCallbacks;

    private protected ContentOperation(string description, bool autoRelease)
    {
        Description = description;
        this.autoRelease = autoRelease;
    }

    public string Description { get; }

    public OperationStatus Status { get; private set; }

    public bool IsDone => Status != OperationStatus.Running;

    /// <summary>Why the operation failed; null otherwise.</summary>
    public Exception? OperationException { get; private set; }

    public int ReferenceCount { get; private set; } = 1;

    /// <summary>False once released.</summary>
    public bool IsValid => ReferenceCount > 0;

    /// <summary>Done, and the callbacks attached so far have run; a released operation never completes, so nothing waits for it.</summary>
    bool IRoutineWait.KeepWaiting => (!IsDone && IsValid) || pendingLateCallbacks > 0 || runningCallbacks;

    /// <summary>The resources this operation holds, released with it.</summary>
    internal List<ProvidedResource> Held { get; } = [];

    /// <summary>Share done, 0..1.</summary>
    public float PercentComplete
    {
        get
        {
            if (IsDone)
                return 1f;
            if (Held.Count == 0)
                return 0f;
            var sum = 0f;
            foreach (var resource in Held)
                sum += resource.PercentComplete;
            return sum / Held.Count;
        }
    }

    /// <summary>Bytes to download and downloaded so far over the resources of this operation.</summary>
    public DownloadStatus GetDownloadStatus()
    {
        long total = 0, downloaded = 0;
        foreach (var resource in Held)
        {
            var status = resource.DownloadStatus;
            total += status.TotalBytes;
            downloaded += status.IsDone ? status.TotalBytes : status.DownloadedBytes;
        }
        return new DownloadStatus(total, downloaded, IsDone);
    }

    public void Acquire()
    {
        CheckValid();
        ReferenceCount++;
    }

    /// <summary>Gives up one reference; the last one releases the resources the operation holds.</summary>
    public void Release()
    {
        Runtime.CheckMainThread();
        CheckValid();
        if (--ReferenceCount > 0)
            return;
        var held = Held.ToArray();
        Held.Clear();
        foreach (var resource in held)
            ContentSystem.ReleaseResource(resource);
    }

    /// <summary>
    /// Drives the providers' synchronous waits until the operation is done or no provider can finish
    /// at once; returns whether it is done.
    /// </summary>
    public bool WaitForCompletion()
    {
        Runtime.CheckMainThread();
        const int MaxRounds = 64;
        for (var round = 0; round < MaxRounds && !IsDone && IsValid; round++)
        {
            var progressed = false;
            foreach (var resource in Held.ToArray())
                progressed |= ContentSystem.WaitFor(resource);
            if (!progressed)
                break;
        }
        return IsDone;
    }

    internal void Finish(object? result, bool succeeded, Exception? exception)
    {
        if (IsDone || !IsValid)
            return;
        SetResult(result);
        var failure = succeeded ? null : exception ?? new InvalidOperationException($"{Description} failed.");
        OperationException = failure;
        Status = succeeded ? OperationStatus.Succeeded : OperationStatus.Failed;
        // A refused catalog was logged as an error where it was refused; a warning would only repeat it.
        if (failure is not null and not CatalogSignatureException)
            PlatformLog.Warning($"{Description} failed: {failure.Message}");
        runningCallbacks = true;
        try
        {
            RunCallbacks();
        }
        finally
        {
            runningCallbacks = false;
        }
        if (autoRelease && IsValid)
            Release();
    }

    private protected abstract void SetResult(object? result);

    private protected abstract void RunCallbacks();

    private protected void Defer(Action callback)
    {
        pendingLateCallbacks++;
        DeferredCall.Queue(() =>
        {
            pendingLateCallbacks--;
            Guard(callback);
        });
    }

    private protected void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Runtime.LogException($"Completion callback of {Description}", e);
        }
    }

    void CheckValid()
    {
        if (!IsValid)
            throw new InvalidOperationException($"{Description} has already been released.");
    }

    public override string ToString() => $"{Description} ({Status})";
}
