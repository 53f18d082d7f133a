using BenchmarkDotNet.Attributes;
using Zarnik;
using EventArgs = Zarnik.EventArgs;

namespace Bench;

/// <summary>
/// Work on the event bus that grows with n, at 10k and 100k: registering n handlers on one id and
/// unregistering them one by one (oldest first, in random order, newest first), n one-shot timers due on
/// one tick, n timers unregistered through the queue, and n unregistered at once in each of the three
/// orders. Each should cost about ten times as much at 100k as at 10k. The baseline fills a plain list;
/// a plain set that loses the handlers in the random order shows what random access alone costs at each n.
/// </summary>
[MemoryDiagnoser]
public class EventSystemScalingBenchmarks
{
    const double Hour = 3_600_000;

    // Boxed once: boxing at the call site is the caller's cost, and its garbage would bring collections
    // into the measured work at 1M that are no part of it.
    static readonly object Id = 1;

    EventSystem bus = new();
    EventSystem.EventHandler[] handlers = [];
    int[] randomOrder = [];
    HashSet<EventSystem.EventHandler> plainSet = [];

    [Params(10_000, 100_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        handlers = new EventSystem.EventHandler[N];
        for (var i = 0; i < N; i++)
            handlers[i] = new Counter().Count;
        var random = new Random(17);
        randomOrder = [.. Enumerable.Range(0, N)];
        random.Shuffle(randomOrder);
    }

    [IterationSetup(Targets = [nameof(PlainList), nameof(RegisterHandlersOnOneId)])]
    public void EmptyBus()
    {
        bus = new EventSystem();
        bus.Init(null);
    }

    [IterationSetup(Targets = [nameof(OneShotTimersDueOnOneTick)])]
    public void DueTimers()
    {
        EmptyBus();
        for (var i = 0; i < N; i++)
            bus.RegisterClockEvent(i, handlers[i], double.Epsilon, true);
        SettleSetup();
    }

    [IterationSetup(Target = nameof(PlainSetRemovedRandomly))]
    public void FilledSet()
    {
        plainSet = [.. handlers];
        SettleSetup();
    }

    [IterationSetup(Targets = [nameof(UnregisterHandlersOldestFirst), nameof(UnregisterHandlersRandomly), nameof(UnregisterHandlersNewestFirst)])]
    public void RegisteredHandlers()
    {
        EmptyBus();
        foreach (var handler in handlers)
            bus.RegisterEvent(Id, handler);
        SettleSetup();
    }

    [IterationSetup(Targets = [nameof(QueuedUnregistering), nameof(DirectUnregisteringOldestFirst), nameof(DirectUnregisteringRandomly), nameof(DirectUnregisteringNewestFirst)])]
    public void WaitingTimers()
    {
        EmptyBus();
        for (var i = 0; i < N; i++)
            bus.RegisterClockEvent(Id, handlers[i], Hour, false);
        SettleSetup();
    }

    [Benchmark(Baseline = true)]
    public int PlainList()
    {
        var list = new List<EventSystem.EventHandler>();
        foreach (var handler in handlers)
            list.Add(handler);
        return list.Count;
    }

    [Benchmark]
    public void PlainSetRemovedRandomly()
    {
        foreach (var i in randomOrder)
            plainSet.Remove(handlers[i]);
    }

    [Benchmark]
    public void RegisterHandlersOnOneId()
    {
        foreach (var handler in handlers)
            bus.RegisterEvent(Id, handler);
    }

    [Benchmark]
    public void UnregisterHandlersOldestFirst()
    {
        foreach (var handler in handlers)
            bus.UnRegisterEvent(Id, handler);
    }

    [Benchmark]
    public void UnregisterHandlersRandomly()
    {
        foreach (var i in randomOrder)
            bus.UnRegisterEvent(Id, handlers[i]);
    }

    [Benchmark]
    public void UnregisterHandlersNewestFirst()
    {
        for (var i = handlers.Length - 1; i >= 0; i--)
            bus.UnRegisterEvent(Id, handlers[i]);
    }

    [Benchmark]
    public void OneShotTimersDueOnOneTick() => bus.Tick(0);

    [Benchmark]
    public void QueuedUnregistering()
    {
        foreach (var handler in handlers)
            bus.UnRegisterClockEvent(Id, handler);
        bus.Tick(0);
    }

    [Benchmark]
    public void DirectUnregisteringOldestFirst()
    {
        foreach (var handler in handlers)
            bus.UnRegisterClockEventDirectly(Id, handler);
    }

    [Benchmark]
    public void DirectUnregisteringRandomly()
    {
        foreach (var i in randomOrder)
            bus.UnRegisterClockEventDirectly(Id, handlers[i]);
    }

    [Benchmark]
    public void DirectUnregisteringNewestFirst()
    {
        for (var i = handlers.Length - 1; i >= 0; i--)
            bus.UnRegisterClockEventDirectly(Id, handlers[i]);
    }

    /// <summary>Makes what the set-up made old, so that the measured work does not pay for collecting it.</summary>
    static void SettleSetup() => GC.Collect();

    sealed class Counter
    {
        int calls;

        public void Count(EventArgs? arg) => calls++;
    }
}
