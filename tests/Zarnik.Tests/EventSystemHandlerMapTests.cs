/*
 * Checks that a subclass may edit the map from event id to handler list directly, and that
 * invoking and unregistering then act on whatever the edit left. DictionaryUsingEventSystem
 * reaches the protected events field and uses it through ordinary dictionary members. The tests
 * register handlers that write to the shared call log, change the map without going through the
 * base class, and compare the calls or the lists. The long removal test keeps a plain list as a
 * model, which must equal the map's list after each removal.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Zarnik.Tests;

/// <summary>The handler map is a plain dictionary to subclasses, and delivery sees whatever they do to it.</summary>
public sealed class EventSystemHandlerMapTests : StaticStateGuard
{
    readonly CallLog log = new();

    /// <summary>Game code written against the framework uses the map with the members of a dictionary.</summary>
    sealed class DictionaryUsingEventSystem : EventSystem
    {
        public Dictionary<int, List<EventHandler>> Map => events;

        public bool Holds(List<EventHandler> handlers) => events.ContainsValue(handlers);

        public IEqualityComparer<int> KeyComparer => events.Comparer;

        public int Reserve(int capacity)
        {
            events.EnsureCapacity(capacity);
            // Read before TrimExcess, which may shrink the capacity again; the later steps of the
            // test then run on a trimmed map.
            var reserved = events.Capacity;
            events.TrimExcess();
            return reserved;
        }

        public static int CountLists(Dictionary<int, List<EventHandler>> map) => map.Count;

        public int ListsHeld()
        {
            Dictionary<int, List<EventHandler>> copy = events;
            return CountLists(copy);
        }

        /// <summary>
        /// For an id already in the map the reference overwrites its list; for a missing id an
        /// entry is added first and then filled. No event system method runs in either case.
        /// </summary>
        public void PutThroughARef(int id, List<EventHandler> handlers) =>
            CollectionsMarshal.GetValueRefOrAddDefault(events, id, out _) = handlers;
    }

    [Fact]
    public void TheMapIsADictionaryFieldVisibleToSubclasses()
    {
        var field = typeof(EventSystem).GetField("events", BindingFlags.Instance | BindingFlags.NonPublic);

        Assert.NotNull(field);
        Assert.True(field.IsFamily);
        Assert.Equal(typeof(Dictionary<int, List<EventSystem.EventHandler>>), field.FieldType);
    }

    [Fact]
    public void DictionaryMembersWorkOnTheMapAndDeliverySeesEveryEdit()
    {
        var bus = new DictionaryUsingEventSystem();
        bus.RegisterEvent(1, log.Handler("registered"));
        var own = new List<EventSystem.EventHandler> { log.Handler("own") };

        Assert.Same(EqualityComparer<int>.Default, bus.KeyComparer);
        Assert.True(bus.Reserve(100) >= 100);
        Assert.True(bus.Holds(bus.Map[1]));
        // Lists compare by reference, so a separate list is not found until it is put into the map
        // itself.
        Assert.False(bus.Holds(own));
        Assert.Equal(1, bus.ListsHeld());

        bus.PutThroughARef(1, own);
        bus.PutThroughARef(2000, [log.Handler("far")]);
        bus.InvokeEvent(1, null);
        bus.InvokeEvent(2000, null);
        Assert.Equal(["own", "far"], log.Calls);

        bus.Map.Clear();
        log.Clear();
        bus.InvokeEvent(1, null);
        bus.InvokeEvent(2000, null);
        Assert.Empty(log.Calls);
    }

    sealed class Target(CallLog log, string name)
    {
        public void Handle(EventArgs? arg) => log.Calls.Add(name);
    }

    public enum Order
    {
        OldestFirst,
        Random,
        NewestFirst,
    }

    public static TheoryData<Order, bool> UnregisteringCases()
    {
        var cases = new TheoryData<Order, bool>();
        foreach (var order in Enum.GetValues<Order>())
        {
            cases.Add(order, false);
            cases.Add(order, true);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(UnregisteringCases))]
    public void UnregisteringOneByOneFromALongListRemovesWhatAWalkRemoves(Order order, bool subclassAddsRepeats)
    {
        var bus = new DictionaryUsingEventSystem();
        var targets = Enumerable.Range(0, 60).Select(i => new Target(log, $"h{i}")).ToArray();
        // Every use makes a new handler object, equal to the registered one but not the same.
        var handlers = new EventSystem.EventHandler[targets.Length];
        for (var i = 0; i < targets.Length; i++)
        {
            handlers[i] = targets[i].Handle;
            bus.RegisterEvent(1, targets[i].Handle);
        }
        var model = handlers.ToList();
        if (subclassAddsRepeats)
        {
            // The list becomes 50, 0 to 59, 10: 62 entries, with one repeat at each end. Removing
            // target 10 or 50 must take out both of its entries.
            bus.Map[1].Add(handlers[10]);
            bus.Map[1].Insert(0, handlers[50]);
            model = [.. bus.Map[1]];
        }
        // Each order leaves 15 of the 60 targets: 45 to 59, 0 to 14, or those with i % 4 == 1. The
        // Random case is a fixed ascending walk with gaps, so a failure repeats.
        var removals = order switch
        {
            Order.OldestFirst => Enumerable.Range(0, 45),
            Order.NewestFirst => Enumerable.Range(15, 45).Reverse(),
            _ => Enumerable.Range(0, 60).Where(i => i % 4 != 1),
        };

        foreach (var i in removals)
        {
            bus.UnRegisterEvent(1, targets[i].Handle);
            model.RemoveAll(h => h == handlers[i]);
            Assert.Equal(model, bus.Map[1]);
        }
        bus.UnRegisterEvent(1, log.Handler("never registered"));
        // Whether it is still listed or was removed, the first handler is listed once afterwards.
        bus.RegisterEvent(1, targets[0].Handle);
        // NewestFirst still lists target 0, so registering it again changes nothing; the other two
        // orders removed it, so it goes to the end.
        if (!model.Contains(handlers[0]))
            model.Add(handlers[0]);

        bus.InvokeEvent(1, null);
        Assert.Equal(model.Count, log.Calls.Count);
        Assert.Equal(model, bus.Map[1]);
    }
}
