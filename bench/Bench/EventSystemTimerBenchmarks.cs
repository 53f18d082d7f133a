/*
 * Measures what a tick costs when 1,000 timers are registered and none is due, beside a linear
 * scan of as many due times. Setup fills the bus and the array with the same delays.
 */
using BenchmarkDotNet.Attributes;
using Zarnik;
using EventArgs = Zarnik.EventArgs;

namespace Bench;

/// <summary>A tick over many registered timers, none of them due, against scanning their due times.</summary>
[MemoryDiagnoser]
public class EventSystemTimerBenchmarks
{
    const int TimerCount = 1000;
    const double Hour = 3_600_000;

    readonly EventSystem bus = new();
    readonly double[] dueTimes = new double[TimerCount];
    double now;

    [GlobalSetup]
    public void Setup()
    {
        bus.Init(null);
        now = EventSystem.GetServerTime();
        for (var i = 0; i < TimerCount; i++)
        {
            // Delays run from 3,600,000 to 3,600,999, and the last argument alternates so that
            // both kinds of timer are present.
            bus.RegisterClockEvent(i, Fire, Hour + i, i % 2 == 0);
            dueTimes[i] = now + Hour + i;
        }
    }

    [Benchmark(Baseline = true)]
    public int ScanDueTimes()
    {
        var due = 0;
        for (var i = 0; i < dueTimes.Length; i++)
        {
            if (dueTimes[i] - now <= 0)
                due++;
        }
        // Zero here, as now stays at its Setup value; returning it keeps the loop from being
        // optimised away.
        return due;
    }

    [Benchmark]
    public void Tick() => bus.Tick(0);

    static void Fire(EventArgs? arg) => throw new InvalidOperationException("No timer should be due in this benchmark.");
}
