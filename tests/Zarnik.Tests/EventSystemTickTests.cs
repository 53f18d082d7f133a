/*
 * Tests what one Tick does, in which order, and how Init and Release switch it on and off. A tick
 * first delivers posted events, including ones posted meanwhile, then applies queued timer
 * removals, then fires due timers. Before Init and after Release it does nothing, whereas
 * InvokeEvent works at any time. Timers become due when a test moves the server clock past the
 * timer's lastFire plus its interval.
 */
namespace Zarnik.Tests;

public sealed class EventSystemTickTests : StaticStateGuard
{
    readonly ProbeEventSystem bus = new();
    readonly CallLog log = new();

    [Fact]
    public void TheHandlerIsLookedUpAtDeliverySoOneRegisteredAfterPostingReceivesTheEvent()
    {
        bus.Init(null);
        var args = new EventArgs();
        EventArgs? received = null;
        // Nobody listens to event 3 yet. The bus has to keep the id and the arguments and look for
        // handlers only when the tick delivers.
        bus.PostEvent(3, args);

        bus.RegisterEvent(3, arg => received = arg);
        bus.Tick(0);

        Assert.Same(args, received);
    }

    [Fact]
    public void PostedEventsAreDeliveredOnceInPostingOrder()
    {
        bus.Init(null);
        bus.RegisterEvent(1, log.Handler("one"));
        bus.RegisterEvent(2, log.Handler("two"));
        // Posted as 2, 1, 2 although 1 was registered first, so the log tells posting order from
        // registration order.
        bus.PostEvent(2, null);
        bus.PostEvent(1, null);
        bus.PostEvent(2, null);

        bus.Tick(0);
        bus.Tick(0);

        Assert.Equal(["two", "one", "two"], log.Calls);
        Assert.Empty(bus.WaitEvent);
    }

    [Fact]
    public void AnEventPostedDuringDeliveryOfPostedEventsIsDeliveredInTheSameTick()
    {
        bus.Init(null);
        // Allows a single repost. Since reposted events are delivered in the same tick, a handler
        // that reposted every time would keep that tick from ending.
        var repostsLeft = 1;
        bus.RegisterEvent(1, log.Handler("one", () =>
        {
            if (repostsLeft-- > 0)
                bus.PostEvent(1, null);
        }));
        bus.PostEvent(1, null);

        bus.Tick(0);
        Assert.Equal(["one", "one"], log.Calls);
        Assert.Empty(bus.WaitEvent);

        bus.Tick(0);
        Assert.Equal(2, log.Calls.Count);
    }

    [Fact]
    public void AFailingPostedEventHandlerDropsTheDeliveredEventsAndKeepsTheRest()
    {
        bus.Init(null);
        var failure = new InvalidOperationException("boom");
        bus.RegisterEvent(1, log.Handler("one"));
        bus.RegisterEvent(2, log.Handler("two", () => throw failure));
        bus.RegisterEvent(3, log.Handler("three"));
        bus.PostEvent(1, null);
        bus.PostEvent(2, null);
        bus.PostEvent(3, null);

        // Events 1 and 2 count as delivered even though the handler of 2 threw. Only event 3 is
        // left, so the next tick adds just "three".
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => bus.Tick(0)));
        Assert.Equal(["one", "two"], log.Calls);

        bus.Tick(0);
        Assert.Equal(["one", "two", "three"], log.Calls);
        Assert.Empty(bus.WaitEvent);
    }

    [Fact]
    public void BeforeInitATickDoesNothingAndTheFirstTickAfterInitCatchesUpOnce()
    {
        bus.RegisterEvent(1, log.Handler("posted"));
        bus.PostEvent(1, null);
        bus.RegisterClockEvent(2, log.Handler("timer"), 1000, false);
        // The timer is now five intervals late, but the two ticks after Init log it only once.
        MoveServerClockTo(bus.ClockEvents[0].lastFire + 5000);

        bus.Tick(0);
        Assert.Empty(log.Calls);

        bus.Init(null);
        bus.Tick(0);
        bus.Tick(0);
        Assert.Equal(["posted", "timer"], log.Calls);
    }

    [Fact]
    public void ReleaseStopsTickingAndForgetsHandlersPostedEventsAndTimers()
    {
        bus.Init(null);
        bus.RegisterEvent(1, log.Handler("handler"));
        bus.PostEvent(1, null);
        bus.RegisterClockEvent(2, log.Handler("timer"), 1000, false);
        // Queues a removal, and the next line adds a script event, so the checks for emptiness
        // after Release have something to prove. The script event must come after Init, which
        // empties that map.
        bus.UnRegisterClockEvent(3, null);
        bus.ScriptEvents[4] = log.Handler("script");
        MoveServerClockTo(bus.ClockEvents[0].lastFire + 5000);

        bus.Release();
        bus.Tick(0);
        Assert.Empty(log.Calls);
        Assert.False(bus.Inited);
        Assert.Empty(bus.Events);
        Assert.Empty(bus.WaitEvent);
        Assert.Empty(bus.ClockEvents);
        Assert.Empty(bus.ClockRemoves);
        Assert.Empty(bus.ScriptEvents);

        // Starts the bus again so that anything Release had left behind would be delivered by the
        // tick.
        bus.Init(null);
        bus.Tick(0);
        bus.InvokeEvent(1, null);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void InvokeEventDeliversWhetherOrNotTheBusIsStarted()
    {
        bus.RegisterEvent(1, log.Handler("before Init"));
        bus.InvokeEvent(1, null);

        bus.Init(null);
        // Release drops the first handler, so the last invoke logs only the one registered
        // afterwards.
        bus.Release();
        bus.RegisterEvent(1, log.Handler("after Release"));
        bus.InvokeEvent(1, null);

        Assert.Equal(["before Init", "after Release"], log.Calls);
    }

    [Fact]
    public void InitEmptiesTheScriptEventsAndKeepsEverythingElse()
    {
        bus.ScriptEvents[1] = log.Handler("script");
        bus.RegisterEvent(1, log.Handler("handler"));

        bus.Init(null);

        Assert.Empty(bus.ScriptEvents);
        Assert.Equal(1, bus.HandlerCount);
    }

    [Fact]
    public void ATimerRemovalQueuedByAPostedEventHandlerAppliesBeforeTheTimersFireInThatTick()
    {
        bus.Init(null);
        var timer = log.Handler("timer");
        bus.RegisterClockEvent(2, timer, 1000, false);
        // The timer is 4000 ms overdue in this tick. It stays silent only because the removal
        // queued while posted events are delivered is applied before timers are examined.
        bus.RegisterEvent(1, _ => bus.UnRegisterClockEvent(2, timer));
        bus.PostEvent(1, null);
        MoveServerClockTo(bus.ClockEvents[0].lastFire + 5000);

        bus.Tick(0);

        Assert.Empty(log.Calls);
        Assert.Empty(bus.ClockEvents);
    }

    [Fact]
    public void AnEventPostedByATimerHandlerIsDeliveredOnTheNextTick()
    {
        bus.Init(null);
        bus.RegisterEvent(1, log.Handler("posted"));
        // The posted events of this tick have been handled by the time timers run, so event 1
        // waits for the next one. The timer is one-shot, so the second tick adds only "posted".
        bus.RegisterClockEvent(2, log.Handler("timer", () => bus.PostEvent(1, null)), 1000, true);
        MoveServerClockTo(bus.ClockEvents[0].lastFire + 5000);

        bus.Tick(0);
        Assert.Equal(["timer"], log.Calls);

        bus.Tick(0);
        Assert.Equal(["timer", "posted"], log.Calls);
    }

    [Fact]
    public void TheLastEventSystemConstructedIsTheInstanceAndStaysItAfterRelease()
    {
        _ = new EventSystem();
        var second = new EventSystem();

        second.Release();

        Assert.Same(second, EventSystem.Instance);
    }
}
