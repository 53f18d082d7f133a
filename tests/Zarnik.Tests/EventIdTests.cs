/*
 * Checks which ids the event bus accepts. Each operation that takes an id is run with ids that are
 * not int-based and with null, and has to throw without altering the bus. Operations pairs a label
 * with a delegate, and OperationsWithNonIntIds crosses that table with the bad ids. The two
 * table-driven tests fill a bus, take its counts, run the operation and compare the counts again.
 */
namespace Zarnik.Tests;

public sealed class EventIdTests : StaticStateGuard
{
    /// <summary>
    /// Shared by the filled bus and the operations, so an unregister call that wrongly accepted a
    /// bad id would find this very handler to remove and the counts would change.
    /// </summary>
    static readonly EventSystem.EventHandler Handler = _ => { };

    public static TheoryData<string, Action<EventSystem, object>> Operations => new()
    {
        { nameof(EventSystem.PostEvent), (bus, id) => bus.PostEvent(id, null) },
        { nameof(EventSystem.InvokeEvent), (bus, id) => bus.InvokeEvent(id, null) },
        { nameof(EventSystem.RegisterEvent), (bus, id) => bus.RegisterEvent(id, Handler) },
        { nameof(EventSystem.UnRegisterEvent), (bus, id) => bus.UnRegisterEvent(id, Handler) },
        { nameof(EventSystem.RegisterClockEvent), (bus, id) => bus.RegisterClockEvent(id, Handler, 10, false) },
        { nameof(EventSystem.UnRegisterClockEvent), (bus, id) => bus.UnRegisterClockEvent(id, Handler) },
        { nameof(EventSystem.UnRegisterClockEventDirectly), (bus, id) => bus.UnRegisterClockEventDirectly(id, Handler) },
        { "RegisterDateEvent in the future", (bus, id) => bus.RegisterDateEvent(id, Handler, DateTime.UtcNow.AddHours(1)) },
        { "RegisterDateEvent in the past", (bus, id) => bus.RegisterDateEvent(id, Handler, DateTime.UtcNow.AddHours(-1)) },
        { nameof(EventSystem.UnRegisterDateEvent), (bus, id) => bus.UnRegisterDateEvent(id, Handler) },
        { nameof(EventSystem.UnRegisterDateEventDirectly), (bus, id) => bus.UnRegisterDateEventDirectly(id, Handler) },
    };

    /// <summary>
    /// The literals all spell 8, the id that BusWithState fills, but none is boxed as an int. An
    /// operation that converted them would therefore touch existing entries.
    /// </summary>
    static readonly object[] NonIntIds = [8L, 8u, (short)8, 8.0, "8", ByteIds.Eight, LongIds.Eight, UIntIds.Eight];

    public static TheoryData<string, Action<EventSystem, object>, object> OperationsWithNonIntIds()
    {
        var data = new TheoryData<string, Action<EventSystem, object>, object>();
        // Eleven operations times eight ids gives 88 rows. A row hands its cells back as objects,
        // hence the casts.
        foreach (var operation in Operations)
        {
            foreach (var id in NonIntIds)
                data.Add((string)operation[0], (Action<EventSystem, object>)operation[1], id);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OperationsWithNonIntIds))]
    public void ANonIntIdFailsWithAnInvalidCastAndChangesNothing(string _, Action<EventSystem, object> operation, object id)
    {
        var bus = BusWithState();
        var before = Snapshot(bus);

        var failure = Assert.Throws<InvalidCastException>(() => operation(bus, id));

        Assert.Contains(id.GetType().FullName!, failure.Message);
        Assert.Equal(before, Snapshot(bus));
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void ANullIdFailsWithANullReferenceAndChangesNothing(string _, Action<EventSystem, object> operation)
    {
        var bus = BusWithState();
        var before = Snapshot(bus);

        Assert.Throws<NullReferenceException>(() => operation(bus, null!));

        Assert.Equal(before, Snapshot(bus));
    }

    [Theory]
    [InlineData(ByteIds.Eight)]
    [InlineData(LongIds.Eight)]
    [InlineData(UIntIds.Eight)]
    public void ANonIntEnumIdFailsRightAfterAnIntEnumIdWasAccepted(object id)
    {
        var bus = BusWithState();
        // An int enum id goes first, so a bus that took one accepted enum as proof for the others
        // would be caught by the next call.
        bus.InvokeEvent(MessageInternal.OpenUI, null);

        Assert.Throws<InvalidCastException>(() => bus.InvokeEvent(id, null));
    }

    static ProbeEventSystem BusWithState()
    {
        var bus = new ProbeEventSystem();
        // No tick runs here, so whatever is queued stays queued. The removal names id 9 and so
        // leaves the timer of id 8 alone.
        bus.RegisterEvent(8, Handler);
        bus.PostEvent(8, null);
        bus.RegisterClockEvent(8, Handler, 10, false);
        bus.UnRegisterClockEvent(9, Handler);
        return bus;
    }

    /// <summary>
    /// Tuples compare by value, so one equality check covers the five counts, and a single added or
    /// lost entry fails it.
    /// </summary>
    static (int Ids, int Handlers, int Posted, int Timers, int Removals) Snapshot(ProbeEventSystem bus) =>
        (bus.Events.Count, bus.HandlerCount, bus.WaitEvent.Count, bus.ClockEvents.Count, bus.ClockRemoves.Count);
}
