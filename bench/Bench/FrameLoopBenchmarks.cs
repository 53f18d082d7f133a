using BenchmarkDotNet.Attributes;
using Platform.Core;

namespace Bench;

/// <summary>One frame of 1,000 behaviours with a per-frame step, against a plain loop of virtual calls on them.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    const int BehaviourCount = 1000;
    Ticker[] tickers = [];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        tickers = new Ticker[BehaviourCount];
        for (var i = 0; i < BehaviourCount; i++)
            tickers[i] = new SceneObject($"ticker {i}").AddComponent<Ticker>();
        // Past the start steps, so the measured frames are steady state.
        Runtime.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var all = tickers;
        for (var i = 0; i < all.Length; i++)
            all[i].Step();
    }

    [Benchmark]
    public void EngineFrame() => Runtime.RunFrame(1f / 60f);

    public class Ticker : Behaviour
    {
        public int Count;

        // The baseline's virtual call does exactly what the engine's per-frame step does.
        public virtual void Step() => Count++;

        protected override void Update() => Count++;
    }
}
