/*
 * Each Handler call returns the Handle method of a new Recorder, which writes to this shared log.
 */
namespace Zarnik.Tests;

/// <summary>Records which named handlers were called, in order.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = [];

    public EventSystem.EventHandler Handler(string name) => new Recorder(this, name).Handle;

    public EventSystem.EventHandler Handler(string name, Action then) => new Recorder(this, name, then).Handle;

    public void Clear() => Calls.Clear();

    sealed class Recorder(CallLog log, string name, Action? then = null)
    {
        public void Handle(EventArgs? arg)
        {
            // The name is added before the action runs, so handlers raised by that action come
            // after it.
            log.Calls.Add(name);
            then?.Invoke();
        }
    }
}
