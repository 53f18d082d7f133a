/*
 * Tests how the bus stores handlers under an id and how it delivers to them. RegisterEvent adds to
 * the list kept for the id in Events. InvokeEvent runs that list at once, while PostEvent waits
 * for a Tick, which needs Init first. Handlers write their names to the log, so the log shows who
 * ran and in which order. Several tests change Events directly, as a subclass can, and then check
 * that registration and delivery follow the changed lists.
 */
namespace Zarnik.Tests;

public sealed class EventSystemHandlerTests : StaticStateGuard
{
    readonly ProbeEventSystem bus = new();
    readonly CallLog log = new();

    /// <summary>
    /// Each use of Handle as a delegate creates a new delegate object, equal to the others of the
    /// same target. Tests use this to show that handlers are matched by equality and not by
    /// reference.
    /// </summary>
    sealed class Target(CallLog log, string name)
    {
        public void Handle(EventArgs? arg) => log.Calls.Add(name);
    }

    [Fact]
    public void RegisteringAnEqualHandlerTwiceKeepsOneEntry()
    {
        var target = new Target(log, "a");
        bus.RegisterEvent(1, target.Handle);
        bus.RegisterEvent(1, target.Handle);

        bus.InvokeEvent(1, null);

        Assert.Equal(["a"], log.Calls);
    }

    [Fact]
    public void UnregisteringAHandlerThatIsNotRegisteredChangesNothing()
    {
        bus.RegisterEvent(1, log.Handler("a"));

        // Two misses: the right id with a handler of another object, then an id that has no
        // handlers at all.
        bus.UnRegisterEvent(1, new Target(log, "other").Handle);
        bus.UnRegisterEvent(2, log.Handler("a"));

        bus.InvokeEvent(1, null);
        Assert.Equal(["a"], log.Calls);
    }

    [Fact]
    public void HandlersAreEqualWhenTheyNameTheSameTargetAndOperation()
    {
        var first = new Target(log, "first");
        bus.RegisterEvent(1, first.Handle);
        bus.RegisterEvent(1, new Target(log, "second").Handle);

        // A separately built delegate on the same target removes "first". The handler of "second"
        // runs the same method on another object, so it stays.
        bus.UnRegisterEvent(1, new EventSystem.EventHandler(first.Handle));

        bus.InvokeEvent(1, null);
        Assert.Equal(["second"], log.Calls);
    }

    [Fact]
    public void ACombinedHandlerEqualsOnlyAHandlerCombiningTheSameTargetsInTheSameOrder()
    {
        var a = new Target(log, "a");
        var b = new Target(log, "b");
        // The combined delegate is stored as one entry, and invoking that entry runs a and then b.
        bus.RegisterEvent(1, (EventSystem.EventHandler)a.Handle + b.Handle);

        // Neither one half nor the reversed combination equals the stored delegate, so both calls
        // leave it in place.
        bus.UnRegisterEvent(1, a.Handle);
        bus.UnRegisterEvent(1, (EventSystem.EventHandler)b.Handle + a.Handle);
        bus.InvokeEvent(1, null);
        Assert.Equal(["a", "b"], log.Calls);

        bus.UnRegisterEvent(1, (EventSystem.EventHandler)a.Handle + b.Handle);
        log.Clear();
        bus.InvokeEvent(1, null);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void ANullHandlerIsNotStored()
    {
        bus.RegisterEvent(1, null);

        bus.InvokeEvent(1, null);

        Assert.Equal(0, bus.HandlerCount);
    }

    [Fact]
    public void HandlersRunInRegistrationOrderWithTheGivenArguments()
    {
        var args = new EventArgs();
        var received = new List<(string, EventArgs?)>();
        bus.RegisterEvent(5, arg => received.Add(("a", arg)));
        bus.RegisterEvent(5, arg => received.Add(("b", arg)));
        bus.RegisterEvent(6, arg => received.Add(("other id", arg)));

        bus.InvokeEvent(5, args);

        Assert.Equal([("a", args), ("b", args)], received);
    }

    public static TheoryData<object> IdsWorthEight => new() { 8, MessageInternal.OpenUI, OtherIds.Eight };

    [Theory]
    [MemberData(nameof(IdsWorthEight))]
    public void EqualValuesOfDifferentEnumerationsAndPlainIntsAreTheSameEvent(object raised)
    {
        // Needed for the posted half of the test, since Tick delivers nothing before Init.
        bus.Init(null);
        var invoked = log.Handler("invoked");
        bus.RegisterEvent(MessageInternal.OpenUI, invoked);
        bus.InvokeEvent(raised, null);

        // Registered as OpenUI and removed as plain 8. If these were separate events, "invoked"
        // would still be listed and the tick would log it a second time.
        bus.UnRegisterEvent(8, invoked);
        bus.RegisterEvent(OtherIds.Eight, log.Handler("posted"));
        bus.PostEvent(raised, null);
        bus.Tick(0);

        Assert.Equal(["invoked", "posted"], log.Calls);
    }

    /// <summary>
    /// The first value is raised and the second is registered. In the two WideIds rows they differ
    /// in type but not in number.
    /// </summary>
    public static TheoryData<object, int> IdsAcrossTheRange => new()
    {
        { 0, 0 },
        { 1023, 1023 },
        { 1024, 1024 },
        { -1, -1 },
        { int.MaxValue, int.MaxValue },
        { int.MinValue, int.MinValue },
        { WideIds.Negative, -70_000 },
        { WideIds.Large, 5_000_000 },
    };

    [Theory]
    [MemberData(nameof(IdsAcrossTheRange))]
    public void AnyIntValueIsAnEventAndOnlyItsOwnHandlersReceiveIt(object id, int value)
    {
        bus.Init(null);
        bus.RegisterEvent(value, log.Handler("own"));
        // The neighbour must not share the tested id, so it sits at 0, or at 1 when the tested id
        // is 0. For 1024 the registered ids are 1024 and 0.
        bus.RegisterEvent(value == 0 ? 1 : 0, log.Handler("neighbour"));

        bus.InvokeEvent(id, null);
        bus.PostEvent(id, null);
        bus.Tick(0);

        // One "own" comes from InvokeEvent and one from the tick, and the neighbour stays silent
        // in both.
        Assert.Equal(["own", "own"], log.Calls);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(50_000)]
    public void ListsASubclassPutsInTheMapItselfAreDeliveredTo(int id)
    {
        bus.RegisterEvent(4, log.Handler("registered"));
        // This list never passes through RegisterEvent, so delivery has to find it in Events
        // itself.
        bus.Events[id] = [log.Handler("added by subclass")];

        bus.InvokeEvent(id, null);

        Assert.Equal(["added by subclass"], log.Calls);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(50_000)]
    public void DeliverySeesAListTheSubclassReplacedOrRemoved(int id)
    {
        bus.RegisterEvent(id, log.Handler("registered"));
        // Delivers once before the list is swapped, so a bus that held on to the old list would
        // log "registered" again.
        bus.InvokeEvent(id, null);

        bus.Events[id] = [log.Handler("replacement")];
        bus.InvokeEvent(id, null);
        bus.PostEvent(id, null);
        // Init comes after the post on purpose: the posted event survives it, and the tick
        // delivers it to the replacement list.
        bus.Init(null);
        bus.Tick(0);

        // With the list gone, both an invoked and a posted event reach nobody. The log stays at
        // one "registered" and two "replacement".
        Assert.True(bus.Events.Remove(id));
        bus.InvokeEvent(id, null);
        bus.PostEvent(id, null);
        bus.Tick(0);

        Assert.Equal(["registered", "replacement", "replacement"], log.Calls);
        // Registration has to create a new list in Events and not add to the one that was removed.
        bus.RegisterEvent(id, log.Handler("after removal"));
        log.Clear();
        bus.InvokeEvent(id, null);
        Assert.Equal(["after removal"], log.Calls);
    }

    /// <summary>
    /// Each edit leaves the given handler absent from the list without calling UnRegisterEvent, so
    /// a later registration has to take it again.
    /// </summary>
    public static TheoryData<string, Action<List<EventSystem.EventHandler>, EventSystem.EventHandler>> EditsOfALongList => new()
    {
        { "the handler removed from the list", (list, handler) => list.Remove(handler) },
        { "the list emptied", (list, _) => list.Clear() },
        { "the handler replaced by another", (list, handler) => list[list.IndexOf(handler)] = new CallLog().Handler("other") },
    };

    [Theory]
    [MemberData(nameof(EditsOfALongList))]
    public void ALongListEditedByTheSubclassTakesTheEditedHandlerAgain(string _, Action<List<EventSystem.EventHandler>, EventSystem.EventHandler> edit)
    {
        var handlers = Enumerable.Range(0, 40).Select(i => log.Handler($"h{i}")).ToList();
        foreach (var handler in handlers)
            bus.RegisterEvent(1, handler);
        // The second pass offers the same 40 handlers again and must add none, which keeps the
        // count at 40 and not 80.
        foreach (var handler in handlers)
            bus.RegisterEvent(1, handler);
        Assert.Equal(40, bus.HandlerCount);

        edit(bus.Events[1], handlers[20]);
        // The first call must put h20 back and the second must be refused as a duplicate, which
        // leaves h20 in the list once.
        bus.RegisterEvent(1, handlers[20]);
        bus.RegisterEvent(1, handlers[20]);

        log.Clear();
        bus.InvokeEvent(1, null);
        Assert.Single(log.Calls, "h20");
    }

    [Fact]
    public void ALongListKeepsOneEntryPerHandlerAcrossUnregisteringAndAReplacedList()
    {
        var handlers = Enumerable.Range(0, 40).Select(i => log.Handler($"h{i}")).ToList();
        foreach (var handler in handlers)
            bus.RegisterEvent(1, handler);

        // Removing and adding h3 moves it to the end, while h4 is still listed and is ignored. The
        // order becomes h0 to h2, h4 to h39, h3.
        bus.UnRegisterEvent(1, handlers[3]);
        bus.RegisterEvent(1, handlers[3]);
        bus.RegisterEvent(1, handlers[4]);
        bus.InvokeEvent(1, null);
        Assert.Equal([.. Enumerable.Range(0, 40).Where(i => i != 3).Select(i => $"h{i}"), "h3"], log.Calls);

        // The new list holds h0 to h29. Registering h10 is a duplicate, but h35 was only in the
        // old list, so it is appended and 31 handlers run.
        bus.Events[1] = [.. handlers.Take(30)];
        bus.RegisterEvent(1, handlers[10]);
        bus.RegisterEvent(1, handlers[35]);
        log.Clear();
        bus.InvokeEvent(1, null);
        Assert.Equal([.. Enumerable.Range(0, 30).Select(i => $"h{i}"), "h35"], log.Calls);
    }

    [Fact]
    public void AHandlerThatRemovesItselfMakesTheNextOneSkippedAndAddedHandlersRunInTheSameDelivery()
    {
        // Declared before it is assigned because the lambda has to refer to its own delegate to
        // remove it.
        EventSystem.EventHandler a = null!;
        a = log.Handler("a", () =>
        {
            bus.UnRegisterEvent(1, a);
            bus.RegisterEvent(1, log.Handler("d"));
        });
        bus.RegisterEvent(1, a);
        bus.RegisterEvent(1, log.Handler("b"));
        bus.RegisterEvent(1, log.Handler("c"));

        bus.InvokeEvent(1, null);
        // When a returns, the list is b, c, d and delivery goes on at index 1, so b is skipped and
        // the new d still runs. On the second delivery a is gone and nothing more is added.
        Assert.Equal(["a", "c", "d"], log.Calls);

        log.Clear();
        bus.InvokeEvent(1, null);
        Assert.Equal(["b", "c", "d"], log.Calls);
    }

    [Fact]
    public void AHandlerFailureReachesTheCallerAndStopsTheDelivery()
    {
        var failure = new InvalidOperationException("handler broke");
        bus.RegisterEvent(1, log.Handler("a", () => throw failure));
        bus.RegisterEvent(1, log.Handler("b"));

        // The same exception object arrives, not wrapped in another one.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => bus.InvokeEvent(1, null)));
        Assert.Equal(["a"], log.Calls);
    }

    [Fact]
    public void InvokingAnIdNobodyRegisteredDoesNothing()
    {
        bus.RegisterEvent(1, log.Handler("a"));

        bus.InvokeEvent(2, null);

        Assert.Empty(log.Calls);
        // Looking up an unknown id must not leave an empty list behind in the map.
        Assert.False(bus.Events.ContainsKey(2));
    }
}
