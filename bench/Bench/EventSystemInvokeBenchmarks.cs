using BenchmarkDotNet.Attributes;
using Zarnik;
using EventArgs = Zarnik.EventArgs;

namespace Bench;

/// <summary>Immediate delivery to registered handlers against calling the same handlers from a plain list.</summary>
[MemoryDiagnoser]
public class EventSystemInvokeBenchmarks
{
    readonly EventArgs args = new();
    readonly List<Action<EventArgs?>> plainHandlers = [];
    readonly EventSystem bus = new();

    // Boxed once: boxing at the call site is the caller's cost, not the bus's.
    object id = 0;

    [Params(1, 10)]
    public int Handlers { get; set; }

    [Params(IdKind.Int, IdKind.Enum)]
    public IdKind Id { get; set; }

    public enum IdKind
    {
        Int,
        Enum,
    }

    [GlobalSetup]
    public void Setup()
    {
        id = Id == IdKind.Int ? (object)(int)MessageInternal.OpenUI : MessageInternal.OpenUI;
        for (var i = 0; i < Handlers; i++)
        {
            var counter = new Counter();
            plainHandlers.Add(counter.Count);
            bus.RegisterEvent(id, counter.Count);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainList()
    {
        for (var i = 0; i < plainHandlers.Count; i++)
            plainHandlers[i](args);
    }

    [Benchmark]
    public void InvokeEvent() => bus.InvokeEvent(id, args);

    sealed class Counter
    {
        int calls;

        public void Count(EventArgs? arg) => calls++;
    }
}
