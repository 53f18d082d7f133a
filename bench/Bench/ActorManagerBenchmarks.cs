using BenchmarkDotNet.Attributes;
using Platform.Core;
using Zarnik;

namespace Bench;

/// <summary>
/// One frame of the actor manager over 10,000 actors of one component each, against a foreach over a
/// list of the same actors. The frame also runs the engine's other (empty) phases.
/// </summary>
[MemoryDiagnoser]
public class ActorManagerBenchmarks
{
    const int ActorCount = 10_000;
    readonly List<Actor> list = [];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        var manager = ActorManager.Instance;
        for (var i = 0; i < ActorCount; i++)
            list.Add(manager.Create<Mover>());
        Runtime.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void ForeachOverList()
    {
        foreach (var actor in list)
            actor.Update();
    }

    [Benchmark]
    public void ManagerFrame() => Runtime.RunFrame(1f / 60f);

    sealed class Position : IActorComponent
    {
        public int Steps;

        public override void Update() => Steps++;
    }

    sealed class Mover : Actor
    {
        public override void RegisterComponent() => SetComponent(new Position());
    }
}
