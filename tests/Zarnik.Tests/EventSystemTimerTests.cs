/*
 * Tests when timers fire, how they are removed and what a failing handler leaves behind. A timer
 * is due once its interval has passed since lastFire, so tests read lastFire from ClockEvents and
 * use TickAt to move the clock relative to it and tick. Ticks examine timers in list order.
 * UnRegisterClockEvent queues a removal for the tick to apply, while UnRegisterClockEventDirectly
 * changes the list at once, even while timers are firing. Date events become one-shot timers in
 * the same list.
 */
namespace Zarnik.Tests;

/// <summary>
/// Timers run on the server clock, which these tests move with server-time offsets. Margins of a second
/// or more keep the real time that passes during a test from mattering.
/// </summary>
public sealed class EventSystemTimerTests : StaticStateGuard
{
    /// <summary>
    /// Server time and intervals are in milliseconds.
    /// </summary>
    const double Second = 1000;

    readonly ProbeEventSystem bus = new();
    readonly CallLog log = new();

    public EventSystemTimerTests()
    {
        // Runs before each test, because a tick does nothing until the bus is started.
        bus.Init(null);
    }

    /// <summary>
    /// Holds the registration time until the timer first fires and the time of the firing tick from
    /// then on. The index is the current position in the list, so a test that needs the
    /// registration time later reads it before ticking.
    /// </summary>
    double RegisteredAt(int index = 0) => bus.ClockEvents[index].lastFire;

    void TickAt(double serverTime)
    {
        // The clock has to move first, since the tick judges what is due by the time it reads.
        MoveServerClockTo(serverTime);
        bus.Tick(0);
    }

    [Fact]
    public void ARepeatingTimerFiresOncePerDueTickAndCountsItsNextIntervalFromThatTick()
    {
        bus.RegisterClockEvent(1, log.Handler("timer"), 10 * Second, false);
        var registeredAt = RegisteredAt();

        TickAt(registeredAt + 9 * Second);
        Assert.Empty(log.Calls);

        TickAt(registeredAt + 15 * Second);
        Assert.Single(log.Calls);
        var firedAt = RegisteredAt();
        // Compared with "at least" because real time goes on between setting the clock and the
        // tick reading it.
        Assert.True(firedAt >= registeredAt + 15 * Second, $"lastFire {firedAt} is not the firing tick's time");

        // Counted from registration, the second firing would be due at 20 s. The interval runs
        // from the tick at 15 s, so the timer waits until 25 s and 21 s is too early.
        TickAt(registeredAt + 21 * Second);
        Assert.Single(log.Calls);

        TickAt(firedAt + 10 * Second);
        Assert.Equal(2, log.Calls.Count);
    }

    [Fact]
    public void ARepeatingTimerManyIntervalsLateFiresOnce()
    {
        bus.RegisterClockEvent(1, log.Handler("timer"), Second, false);

        // A hundred intervals have passed, but firing sets lastFire to this tick, so the missed
        // ones are not made up and the second tick logs nothing.
        TickAt(RegisteredAt() + 100 * Second);
        bus.Tick(0);

        Assert.Single(log.Calls);
    }

    /// <summary>
    /// NaN belongs here because ordering comparisons with it are false, so it can't count as a
    /// positive interval.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1000)]
    [InlineData(double.NaN)]
    [InlineData(double.NegativeInfinity)]
    public void ATimerWithoutAPositiveIntervalNeverFiresAndStaysRegistered(double interval)
    {
        bus.RegisterClockEvent(1, log.Handler("timer"), interval, false);
        bus.RegisterClockEvent(2, log.Handler("once"), interval, true);

        TickAt(RegisteredAt() + 3600 * Second);

        Assert.Empty(log.Calls);
        Assert.Equal(2, bus.ClockEvents.Count);
    }

    [Fact]
    public void ATimerWithoutAHandlerNeverFiresAndStaysRegistered()
    {
        // One-shot on purpose: such a timer leaves the list by firing, and without a handler it
        // never does.
        bus.RegisterClockEvent(1, null, Second, true);

        TickAt(RegisteredAt() + 10 * Second);

        Assert.Single(bus.ClockEvents);
    }

    [Fact]
    public void AOneShotTimerFiresOnceAndIsGoneAfterTheTick()
    {
        bus.RegisterClockEvent(1, log.Handler("once"), Second, true);
        // Read now because the timer is gone from the list after the first tick.
        var registeredAt = RegisteredAt();

        TickAt(registeredAt + 2 * Second);
        Assert.Empty(bus.ClockEvents);

        TickAt(registeredAt + 10 * Second);
        Assert.Single(log.Calls);
    }

    [Fact]
    public void EachRegistrationOfTheSamePairIsATimerAndEachQueuedRemovalRemovesOne()
    {
        var handler = log.Handler("timer");
        bus.RegisterClockEvent(1, handler, Second, false);
        bus.RegisterClockEvent(1, handler, Second, false);

        // Measured from the timer registered last, so both are due. The same pair registered twice
        // fires twice.
        TickAt(RegisteredAt(1) + 2 * Second);
        Assert.Equal(2, log.Calls.Count);

        // Takes one of the two timers before the next firing, so the count goes from 2 to 3 and
        // not to 4.
        bus.UnRegisterClockEvent(1, handler);
        TickAt(RegisteredAt(1) + 2 * Second);
        Assert.Equal(3, log.Calls.Count);
        Assert.Single(bus.ClockEvents);
    }

    [Fact]
    public void ARemovalQueuedBetweenTicksTakesTheFirstMatchingTimerBeforeItFires()
    {
        var handler = log.Handler("shared");
        bus.RegisterClockEvent(1, handler, Second, false);
        bus.RegisterClockEvent(2, handler, Second, false);
        bus.RegisterClockEvent(1, log.Handler("other handler"), Second, false);
        var first = bus.ClockEvents[0];

        // The second timer shares only the handler and the third only the id. A removal has to
        // match both, so these two stay and fire.
        bus.UnRegisterClockEvent(1, handler);
        TickAt(RegisteredAt(2) + 2 * Second);

        Assert.DoesNotContain(first, bus.ClockEvents);
        Assert.Equal(2, bus.ClockEvents.Count);
        Assert.Equal(["shared", "other handler"], log.Calls);
    }

    [Fact]
    public void ATimerThatQueuesItsOwnRemovalIsRemovedAtTheEndOfThatTick()
    {
        EventSystem.EventHandler self = null!;
        // Queued while timers are firing, so it is applied at the end of this same tick and the
        // list is empty right after it.
        self = log.Handler("timer", () => bus.UnRegisterClockEvent(1, self));
        bus.RegisterClockEvent(1, self, Second, false);
        var registeredAt = RegisteredAt();

        TickAt(registeredAt + 2 * Second);
        Assert.Empty(bus.ClockEvents);

        TickAt(registeredAt + 10 * Second);
        Assert.Single(log.Calls);
    }

    [Fact]
    public void ATimerThatRemovesItselfAtOnceIsGoneAndTheWalkGoesOnWithTheNextTimer()
    {
        EventSystem.EventHandler self = null!;
        self = log.Handler("self", () => bus.UnRegisterClockEventDirectly(1, self));
        bus.RegisterClockEvent(1, self, Second, false);
        bus.RegisterClockEvent(2, log.Handler("next"), Second, false);
        bus.RegisterClockEvent(3, log.Handler("last"), Second, true);

        // When the first timer takes itself out, the second moves into its place, and the walk
        // must not step over it. The last is one-shot and goes after firing, which leaves only id
        // 2.
        TickAt(RegisteredAt(2) + 2 * Second);

        Assert.Equal(["self", "next", "last"], log.Calls);
        Assert.Equal([2], bus.ClockEvents.Select(t => t.evt));
    }

    [Fact]
    public void ATimerRemovedAtOnceByAnEarlierTimerDoesNotFireInThatWalk()
    {
        var victim = log.Handler("victim");
        // The victim is due in this tick as well. It stays silent because it has left the list
        // before the walk reaches it.
        bus.RegisterClockEvent(1, log.Handler("remover", () => bus.UnRegisterClockEventDirectly(2, victim)), Second, false);
        bus.RegisterClockEvent(2, victim, Second, false);
        bus.RegisterClockEvent(3, log.Handler("last"), Second, false);

        TickAt(RegisteredAt(2) + 2 * Second);

        Assert.Equal(["remover", "last"], log.Calls);
    }

    [Fact]
    public void AOneShotTimerThatQueuesTheRemovalOfItsOwnPairLeavesItsTwinRegistered()
    {
        EventSystem.EventHandler pair = null!;
        // The first match for the queued removal is the one-shot itself. If that timer were
        // dropped before the removal looked for a match, the removal would take the twin.
        pair = log.Handler("pair", () => bus.UnRegisterClockEvent(1, pair));
        bus.RegisterClockEvent(1, pair, Second, true);
        // With a 60 s interval the twin is not due after 2 s, so "pair" is logged once.
        bus.RegisterClockEvent(1, pair, 60 * Second, false);
        var twin = bus.ClockEvents[1];

        TickAt(RegisteredAt(1) + 2 * Second);

        Assert.Equal(["pair"], log.Calls);
        Assert.Same(twin, Assert.Single(bus.ClockEvents));
    }

    [Fact]
    public void QueuedRemovalsTakeTheFirstMatchingTimersThatEarlierEntriesLeftAndKeepTheOrder()
    {
        var pairs = Enumerable.Range(0, 10).Select(i => log.Handler($"pair{i}")).ToArray();
        // Pair k sits at indexes k, k + 10 and k + 20. Adding i to the interval makes the 30
        // timers distinguishable.
        for (var i = 0; i < 30; i++)
            bus.RegisterClockEvent(i % 10, pairs[i % 10], 60 * Second + i, false);
        var registered = bus.ClockEvents.ToList();

        // The removals of 5 take indexes 5, 15 and 25, and the fourth finds nothing. Those of 2, 7
        // and 9 take the first timer of their pair.
        foreach (var pair in new[] { 2, 5, 5, 7, 5, 5, 9 })
            bus.UnRegisterClockEvent(pair, pairs[pair]);
        // Id 3 and the handler of pair 4 both exist, but no timer has them together, so nothing is
        // removed.
        bus.UnRegisterClockEvent(3, pairs[4]);
        // No timer is due within a minute, so this tick only applies the queued removals.
        bus.Tick(0);

        var removed = new[] { 2, 5, 15, 25, 7, 9 };
        Assert.Equal(registered.Where((_, i) => !removed.Contains(i)), bus.ClockEvents);
        Assert.Empty(bus.ClockRemoves);
    }

    [Fact]
    public void ManyOneShotTimersDueOnOneTickFireInOrderAndLeaveTheRepeatingOnesInOrder()
    {
        // Indexes divisible by 3 repeat, so 34 timers stay and 66 one-shots between them go in a
        // single tick.
        for (var i = 0; i < 100; i++)
            bus.RegisterClockEvent(i, log.Handler($"t{i}"), Second, once: i % 3 != 0);
        var repeating = bus.ClockEvents.Where(t => !t.once).ToList();

        TickAt(RegisteredAt(99) + 2 * Second);

        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"t{i}"), log.Calls);
        Assert.Equal(repeating, bus.ClockEvents);
    }

    [Fact]
    public void RemovingAtOnceNewestFirstTakesTheFirstMatchingTimerEachTime()
    {
        var pair = log.Handler("pair");
        // Even indexes 0, 2 and 4 hold the shared pair, and odd ones hold id 2 with a handler of
        // their own.
        for (var i = 0; i < 6; i++)
            bus.RegisterClockEvent(i % 2 == 0 ? 1 : 2, i % 2 == 0 ? pair : log.Handler($"other{i}"), 60 * Second + i, false);
        var registered = bus.ClockEvents.ToList();

        bus.UnRegisterClockEventDirectly(1, pair);
        Assert.Equal(registered.Where((_, i) => i != 0), bus.ClockEvents);
        // Takes the newest timer, index 5, between the two removals of the pair. The second of
        // those must then find index 2, which leaves 1, 3 and 4.
        bus.UnRegisterClockEventDirectly(2, registered[5].handler);
        bus.UnRegisterClockEventDirectly(1, pair);
        Assert.Equal([registered[1], registered[3], registered[4]], bus.ClockEvents);
    }

    /// <summary>
    /// An edit gets the timer list and an extra timer that matches the pair. The list before it is
    /// other, pair, pair, so index 1 is the first match.
    /// </summary>
    public static TheoryData<string, Action<List<EventSystem.InvokeClockParam>, EventSystem.InvokeClockParam>> EditsOfTheTimerList => new()
    {
        { "a matching timer put first", (timers, twin) => timers.Insert(0, twin) },
        { "the first match taken out", (timers, _) => timers.RemoveAt(1) },
        { "the list reordered", (timers, _) => timers.Reverse() },
    };

    [Theory]
    [MemberData(nameof(EditsOfTheTimerList))]
    public void RemovingAtOnceSeesTheTimerListAsASubclassLeftIt(string _, Action<List<EventSystem.InvokeClockParam>, EventSystem.InvokeClockParam> edit)
    {
        var pair = log.Handler("pair");
        bus.RegisterClockEvent(9, log.Handler("other"), 60 * Second, false);
        bus.RegisterClockEvent(1, pair, 60 * Second, false);
        bus.RegisterClockEvent(1, pair, 60 * Second, false);
        // Matches nothing, as the timer of id 9 has a handler. It makes the bus search the list
        // before the edit, so positions remembered from that search would be wrong afterwards.
        bus.UnRegisterClockEventDirectly(9, null);

        edit(bus.ClockEvents, new EventSystem.InvokeClockParam { evt = 1, handler = pair, interval = 60 * Second });
        // Worked out by a plain search from the front of the edited list, which is the result the
        // bus has to reach.
        var expected = bus.ClockEvents.ToList();
        expected.RemoveAt(expected.FindIndex(t => t.evt == 1 && t.handler == pair));
        bus.UnRegisterClockEventDirectly(1, pair);

        Assert.Equal(expected, bus.ClockEvents);
    }

    [Fact]
    public void ATimerRegisteredByATimerHandlerIsFirstExaminedOnTheNextTick()
    {
        // The handler winds the server clock back an hour, so the new timer is already overdue against
        // the time this tick read: only the walk's end keeps it from firing now.
        var registeredAt = 0.0;
        bus.RegisterClockEvent(1, log.Handler("outer", () =>
        {
            MoveServerClockTo(registeredAt - 3600 * Second);
            bus.RegisterClockEvent(2, log.Handler("inner"), Second, true);
        }), Second, true);
        // The lambda reads this variable only when the timer fires, so it must be set before the
        // first TickAt.
        registeredAt = RegisteredAt();

        TickAt(registeredAt + 2 * Second);
        Assert.Equal(["outer"], log.Calls);

        // The handler left the clock an hour back, so it has to be moved forward again. The inner
        // timer was registered at that earlier time and is long overdue.
        TickAt(registeredAt + 2 * Second);
        Assert.Equal(["outer", "inner"], log.Calls);
    }

    [Fact]
    public void AFailingRepeatingTimerIsNotDueAgainOnTheNextTick()
    {
        var failure = new InvalidOperationException("timer broke");
        bus.RegisterClockEvent(1, log.Handler("failing", () => throw failure), 10 * Second, false);
        var registeredAt = RegisteredAt();

        MoveServerClockTo(registeredAt + 15 * Second);
        // The failed firing still sets lastFire to about 15 s. The tick that follows finds the
        // timer not due, and it fails again only ten seconds after that.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => bus.Tick(0)));
        bus.Tick(0);
        Assert.Single(log.Calls);

        Assert.Throws<InvalidOperationException>(() => TickAt(RegisteredAt() + 10 * Second));
        Assert.Equal(2, log.Calls.Count);
    }

    [Fact]
    public void AFailingOneShotTimerAndTheOneShotsFiredBeforeItAreGoneOnTheNextTick()
    {
        bus.RegisterClockEvent(1, log.Handler("earlier"), Second, true);
        bus.RegisterClockEvent(2, log.Handler("failing", () => throw new InvalidOperationException("timer broke")), Second, true);
        bus.RegisterClockEvent(3, log.Handler("later"), 60 * Second, false);
        var registeredAt = RegisteredAt(2);

        MoveServerClockTo(registeredAt + 2 * Second);
        // The exception ends the walk after two one-shots have fired. The next tick must run
        // neither again, and only the timer of id 3 remains.
        Assert.Throws<InvalidOperationException>(() => bus.Tick(0));
        bus.Tick(0);

        Assert.Equal(["earlier", "failing"], log.Calls);
        Assert.Equal([3], bus.ClockEvents.Select(t => t.evt));
    }

    [Fact]
    public void MovingTheServerClockAnHourAheadMakesTimersUnderAnHourDueAtTheNextTick()
    {
        bus.RegisterClockEvent(1, log.Handler("half an hour"), 1800 * Second, false);
        bus.RegisterClockEvent(2, log.Handler("two hours"), 7200 * Second, false);

        // Adds 3,600,000 ms, which is one hour. That covers the 1800 s interval but not the 7200 s
        // one.
        EventSystem.SetServerTime((long)EventSystem.GetUTCNow() + 3_600_000);
        bus.Tick(0);

        Assert.Equal(["half an hour"], log.Calls);
    }

    /// <summary>
    /// Offsets in milliseconds from the server time at the moment of registration.
    /// </summary>
    public static TheoryData<string, double> DatesNotInTheFuture => new()
    {
        { "a minute ago", -60 * Second },
        { "now", 0 },
    };

    [Theory]
    [MemberData(nameof(DatesNotInTheFuture))]
    public void ADateNotInTheFutureRegistersNothing(string _, double offset)
    {
        // With offset 0 the date is the clock reading rounded down, so it is not in the future
        // when the bus compares it.
        bus.RegisterDateEvent(1, log.Handler("date"), DateAtServerTime(EventSystem.GetServerTime() + offset));

        Assert.Empty(bus.ClockEvents);
    }

    [Fact]
    public void ADateEventFiresOnceOnTheFirstTickAtOrAfterTheDate()
    {
        var date = EventSystem.GetServerTime() + 60 * Second;
        bus.RegisterDateEvent(1, log.Handler("date"), DateAtServerTime(date));

        TickAt(date - 30 * Second);
        Assert.Empty(log.Calls);

        // One millisecond past the date is enough to fire. The tick two minutes later shows that
        // the event does not repeat.
        TickAt(date + 1);
        TickAt(date + 120 * Second);
        Assert.Single(log.Calls);
        Assert.Empty(bus.ClockEvents);
    }

    [Fact]
    public void ADateEventAndAClockTimerOfTheSamePairAreNotToldApart()
    {
        var handler = log.Handler("either");
        bus.RegisterClockEvent(1, handler, 60 * Second, false);
        bus.RegisterDateEvent(1, handler, DateAtServerTime(EventSystem.GetServerTime() + 60 * Second));

        // The date operation removes the first timer with this id and handler, which here is the
        // repeating clock timer. The one left is one-shot, so it is the date event.
        bus.UnRegisterDateEventDirectly(1, handler);

        Assert.Single(bus.ClockEvents);
        Assert.True(bus.ClockEvents[0].once);
    }

    /// <summary>Rounds down to whole ticks, so a date made from a clock reading is never after that reading.</summary>
    static DateTime DateAtServerTime(double serverTime) =>
        new(DateTime.UnixEpoch.Ticks + (long)Math.Floor(serverTime * TimeSpan.TicksPerMillisecond), DateTimeKind.Utc);
}
