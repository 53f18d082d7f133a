using Platform.Core;

namespace Platform.Content;

/// <summary>Runs an action in the next services phase, after the completions of that frame.</summary>
sealed class DeferredCall : AsyncOperation
{
    static readonly DeferredCall Carrier = new();

    public static void Queue(Action action) => Runtime.Completions.QueueLateCallback(Carrier, _ => action());
}
