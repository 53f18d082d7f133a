/*
 * Keeps the state of one provide request from start to outcome. A provider sets its callbacks
 * through ProvideHandle, and operations register with WhenDone. Complete moves Status away from
 * Running once, stores the outcome, then calls the waiters in the order they were added.
 */
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// One location being provided or provided, shared by every operation that needs it and counted by
/// them. Main thread only.
/// </summary>
sealed class ProvidedResource
{
    /// <summary>
    /// Null once the outcome is recorded; a list, even an empty one, means the request is still
    /// pending.
    /// </summary>
    List<Action<ProvidedResource>>? waiters = [];

    public ProvidedResource(ResourceLocation location, IResourceProvider? provider, string transformedId)
    {
        Location = location;
        Provider = provider;
        TransformedId = transformedId;
    }

    public ResourceLocation Location { get; }

    public IResourceProvider? Provider { get; }

    public string TransformedId { get; }

    public List<ProvidedResource> Dependencies { get; } = [];

    public int ReferenceCount { get; set; } = 1;

    public bool Released { get; set; }

    /// <summary>
    /// Set nowhere but in Complete, so Running must be the default value of OperationStatus;
    /// otherwise the first Complete would return false.
    /// </summary>
    public OperationStatus Status { get; private set; }

    public object? Result { get; private set; }

    public Exception? Exception { get; private set; }

    public Func<float>? Progress { get; set; }

    public Func<DownloadStatus>? DownloadStatusCallback { get; set; }

    public Func<bool>? WaitForCompletion { get; set; }

    public DownloadStatus DownloadStatus =>
        DownloadStatusCallback?.Invoke() ?? new DownloadStatus(0, 0, Status != OperationStatus.Running);

    /// <summary>
    /// A failed request reports 1 too; a running one without a callback reports 0.
    /// </summary>
    public float PercentComplete => Status != OperationStatus.Running ? 1f : Progress?.Invoke() ?? 0f;

    /// <summary>Calls <paramref name="waiter"/> when done; at once when done already.</summary>
    public void WhenDone(Action<ProvidedResource> waiter)
    {
        // An exception from a waiter called here reaches the caller, unlike in Complete, which
        // logs it.
        if (waiters is null)
            waiter(this);
        else
            waiters.Add(waiter);
    }

    /// <summary>Records the outcome once; false when it was already recorded.</summary>
    public bool Complete(object? result, bool succeeded, Exception? exception)
    {
        if (Status != OperationStatus.Running)
            return false;
        Result = succeeded ? result : null;
        Exception = succeeded ? null : exception ?? new RemoteProviderException($"Providing '{Location.PrimaryKey}' failed.", Location);
        Status = succeeded ? OperationStatus.Succeeded : OperationStatus.Failed;
        var toCall = waiters!;
        // Cleared before the loop, so a waiter that calls WhenDone again is served at once instead
        // of changing the list being enumerated, which would throw.
        waiters = null;
        foreach (var waiter in toCall)
        {
            // Guarded one by one, so a waiter that throws does not keep the later ones from
            // running.
            try
            {
                waiter(this);
            }
            catch (Exception e)
            {
                Runtime.LogException($"Completion of content location '{Location.PrimaryKey}'", e);
            }
        }
        return true;
    }
}
