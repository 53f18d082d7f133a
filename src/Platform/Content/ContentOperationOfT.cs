/*
 * Adds a typed result and completion callbacks to the base operation. Succeed and Fail both go
 * through the base Finish, which stores the result, sets the status and only then calls
 * RunCallbacks, so a handler sees the final state.
 */
using Platform.Core;

namespace Platform.Content;

/// <summary>A content operation with a result. Callbacks attached once it is done run in the next services phase.</summary>
public sealed class ContentOperation<T> : ContentOperation
{
    Action<ContentOperation<T>>? completed;

    internal ContentOperation(string description, bool autoRelease)
        : base(description, autoRelease)
    {
    }

    /// <summary>The result once succeeded; default otherwise.</summary>
    public T? Result { get; private set; }

    public event Action<ContentOperation<T>> Completed
    {
        add
        {
            Runtime.CheckMainThread();
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
                Defer(() => value(this));
            else
                completed += value;
        }
        remove
        {
            Runtime.CheckMainThread();
            completed -= value;
        }
    }

    internal void Succeed(T result) => Finish(result, true, null);

    internal void Fail(Exception exception) => Finish(null, false, exception);

    /// <summary>
    /// Fail passes null, so Result becomes the default of T: for long that is 0, not null.
    /// </summary>
    private protected override void SetResult(object? result) => Result = result is T typed ? typed : default;

    private protected override void RunCallbacks()
    {
        var callbacks = completed;
        completed = null;
        if (callbacks is null)
            return;
        // Each handler runs under its own Guard, so one that throws is logged and the rest still
        // run.
        foreach (var callback in callbacks.GetInvocationList())
            Guard(() => ((Action<ContentOperation<T>>)callback)(this));
    }
}
