using BenchmarkDotNet.Attributes;
using Zarnik;
using EventArgs = Zarnik.EventArgs;

namespace Bench;

/// <summary>
/// The event bus work that is linear, at 100k and 1M: registering n handlers on one id, unregistering
/// n timers through the queue, and at once oldest first and newest first. Beside them, the yardsticks of
/// what the machine's memory does at 1M: filling a plain list, and a plain set filled with the handlers.
/// </summary>
[MemoryDiagnoser]
public class EventSystemMillionBenchmarks
{
    const double Hour = 3_600_000;

    // Boxed once: boxing at the call site is the caller's cost, and its garbage would bring collections
    // into the measured work at 1M that are no part of it.
    static readonly object Id = 1;

    EventSystem bus = new();
    EventSystem.EventHandler[] handlers = [];

    [Params(100_000, 1_000_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        handlers = new EventSystem.EventHandler[N];
        for (var i = 0; i < N; i++)
            handlers[i] = new Counter().Count;
    }

    [IterationSetup(Targets = [nameof(PlainList), nameof(PlainSet), nameof(RegisterHandlersOnOneId)])]
    public void EmptyBus()
    {
        bus = new EventSystem();
        bus.Init(null);
    }

    [IterationSetup(Targets = [nameof(QueuedUnregistering), nameof(DirectUnregisteringOldestFirst), nameof(DirectUnregisteringNewestFirst)])]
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
    public int PlainSet()
    {
        var set = new HashSet<EventSystem.EventHandler>();
        foreach (var handler in handlers)
            set.Add(handler);
        return set.Count;
    }

    [Benchmark]
    public void RegisterHandlersOnOneId()
    {
        foreach (var handler in handlers)
            bus.RegisterEvent(Id, handler);
    }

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
