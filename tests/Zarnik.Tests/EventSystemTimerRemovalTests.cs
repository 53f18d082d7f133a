namespace Zarnik.Tests;

/// <summary>
/// Removing timers in every order, on a plain event system (which keeps removed timers out of sight
/// until it compacts its list) and on a subclass (which sees the list), against a walk of a plain list.
/// </summary>
public sealed class EventSystemTimerRemovalTests : StaticStateGuard
{
    const double Minute = 60_000;
    const int TimerCount = 40;

    readonly CallLog log = new();

    public enum Order
    {
        OldestFirst,
        Random,
        NewestFirst,
    }

    public static TheoryData<bool, Order, int> Cases()
    {
        var cases = new TheoryData<bool, Order, int>();
        foreach (var subclass in new[] { false, true })
        {
            foreach (var order in Enum.GetValues<Order>())
            {
                // Fewer than half leaves the marked timers in the list; more makes it compact on the way.
                cases.Add(subclass, order, 15);
                cases.Add(subclass, order, 35);
            }
        }
        return cases;
    }

    /// <summary>Every third timer is a twin of the one before it: the same id and handler, registered again.</summary>
    static (int Evt, string Name)[] Registrations() =>
        [.. Enumerable.Range(0, TimerCount).Select(i => i % 3 == 2 ? (i / 3 % 4, $"t{i - 1}") : (i / 3 % 4, $"t{i}"))];

    static int[] RemovalOrder(Order order, int count) => order switch
    {
        Order.OldestFirst => [.. Enumerable.Range(0, count)],
        Order.NewestFirst => [.. Enumerable.Range(0, count).Reverse()],
        _ => [.. Enumerable.Range(0, count).OrderBy(i => (i * 7919) % 101)],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RemovingAtOnceInAnyOrderLeavesWhatAWalkOfTheListLeaves(bool subclass, Order order, int removals)
    {
        var bus = subclass ? new ProbeEventSystem() : new EventSystem();
        bus.Init(null);
        var handlers = new Dictionary<string, EventSystem.EventHandler>();
        EventSystem.EventHandler HandlerOf(string name) => handlers.TryGetValue(name, out var h) ? h : handlers[name] = log.Handler(name);
        var model = new List<(int Evt, string Name)>();
        foreach (var (evt, name) in Registrations())
        {
            bus.RegisterClockEvent(evt, HandlerOf(name), Minute, false);
            model.Add((evt, name));
        }
        var registered = Registrations();

        foreach (var i in RemovalOrder(order, removals))
        {
            var (evt, name) = registered[i];
            bus.UnRegisterClockEventDirectly(evt, HandlerOf(name));
            var at = model.IndexOf((evt, name));
            if (at >= 0)
                model.RemoveAt(at);
        }
        // Removals that match nothing, then a queued removal and a timer registered after the removals.
        bus.UnRegisterClockEventDirectly(99, HandlerOf("t0"));
        bus.UnRegisterClockEventDirectly(registered[1].Evt, HandlerOf("t0"));
        bus.RegisterClockEvent(5, HandlerOf("late"), Minute, false);
        model.Add((5, "late"));
        var queued = model[model.Count / 2];
        bus.UnRegisterClockEvent(queued.Evt, HandlerOf(queued.Name));
        model.Remove(queued);

        MoveServerClockTo(EventSystem.GetServerTime() + 2 * Minute);
        bus.Tick(0);

        Assert.Equal(model.Select(t => t.Name), log.Calls);
        if (bus is ProbeEventSystem probe)
            Assert.Equal(model, probe.ClockEvents.Select(t => (t.evt, handlers.Single(named => named.Value == t.handler).Key)));
    }

    [Fact]
    public void ATimerRemovedAtOnceByATimerHandlerOfAPlainSystemDoesNotFireInThatWalkNorLater()
    {
        var bus = new EventSystem();
        bus.Init(null);
        var victim = log.Handler("victim");
        bus.RegisterClockEvent(1, log.Handler("remover", () => bus.UnRegisterClockEventDirectly(2, victim)), Minute, false);
        for (var i = 0; i < 3; i++)
            bus.RegisterClockEvent(2, victim, Minute, false);
        bus.RegisterClockEvent(3, log.Handler("last"), Minute, false);

        MoveServerClockTo(EventSystem.GetServerTime() + 2 * Minute);
        bus.Tick(0);
        Assert.Equal(["remover", "victim", "victim", "last"], log.Calls);

        log.Clear();
        MoveServerClockTo(EventSystem.GetServerTime() + 2 * Minute);
        bus.Tick(0);
        Assert.Equal(["remover", "victim", "last"], log.Calls);
    }

    /// <summary>A subclass that gives one of its timers another id and handler through the public fields.</summary>
    sealed class RelabellingEventSystem : ProbeEventSystem
    {
        public void Relabel(int index, int evt, EventHandler handler)
        {
            clockEvents[index].evt = evt;
            clockEvents[index].handler = handler;
        }
    }

    public static TheoryData<string, Action<EventSystem, int, EventSystem.EventHandler>> Removals => new()
    {
        { "at once", (bus, evt, handler) => bus.UnRegisterClockEventDirectly(evt, handler) },
        { "queued", (bus, evt, handler) => { bus.UnRegisterClockEvent(evt, handler); bus.Tick(0); } },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void ATimerWhoseIdAndHandlerASubclassChangedIsRemovedByItsNewPairOnly(string _, Action<EventSystem, int, EventSystem.EventHandler> remove)
    {
        var bus = new RelabellingEventSystem();
        bus.Init(null);
        var old = log.Handler("old");
        var renamed = log.Handler("renamed");
        for (var i = 0; i < 4; i++)
            bus.RegisterClockEvent(1, old, Minute, false);
        bus.RegisterClockEvent(7, renamed, Minute, false);
        // Both removals once before the edit, so that whatever the system keeps about its timers is built.
        remove(bus, 1, old);
        var first = bus.ClockEvents[0];
        var relabelledTwin = bus.ClockEvents[^1];

        bus.Relabel(0, 7, renamed);
        remove(bus, 7, renamed);
        Assert.DoesNotContain(first, bus.ClockEvents);
        Assert.Contains(relabelledTwin, bus.ClockEvents);

        // The old pair now names only the two timers left of it, not the relabelled one.
        remove(bus, 1, old);
        remove(bus, 1, old);
        remove(bus, 1, old);
        Assert.Equal([relabelledTwin], bus.ClockEvents);
    }
}
