/*
 * Hands tests the bus's inherited protected members as they are, with no copy made here;
 * HandlerCount adds up the list lengths, so lists of 2 and 1 handlers give 3.
 */
namespace Zarnik.Tests;

/// <summary>An event system whose protected state the tests can inspect.</summary>
public class ProbeEventSystem : EventSystem
{
    public Dictionary<int, List<EventHandler>> Events => events;

    public List<InvokeParam> WaitEvent => waitEvent;

    public List<InvokeClockParam> ClockEvents => clockEvents;

    public List<InvokeClockParam> ClockRemoves => clockRemoves;

    public Dictionary<int, EventHandler> ScriptEvents => scriptEvents;

    public bool Inited => inited;

    public int HandlerCount => Events.Values.Sum(list => list.Count);
}
