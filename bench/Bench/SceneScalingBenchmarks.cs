using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Rendering;

namespace Bench;

/// <summary>
/// Creating n roots, destroying n scene objects in one frame, as roots or as the children of one parent,
/// and disabling n sprite renderers newest first, at 10k and 100k: each should cost about ten times as
/// much at 100k as at 10k. The baseline is only the yardstick of that growth: n steps of a multiply-add
/// chain, which cost the same per step at any n. Making n objects would not do: at 100k the collections
/// that promote them grow faster than the work.
/// </summary>
[MemoryDiagnoser]
public class SceneScalingBenchmarks
{
    SceneObject[] objects = [];
    SpriteRenderer[] renderers = [];

    [Params(10_000, 100_000)]
    public int N { get; set; }

    [IterationSetup(Target = nameof(CreateRoots))]
    public void FreshEngine() => Runtime.Reset();

    [IterationSetup(Target = nameof(DestroyRoots))]
    public void Roots()
    {
        FreshEngine();
        objects = new SceneObject[N];
        for (var i = 0; i < N; i++)
            objects[i] = new SceneObject("root");
    }

    [IterationSetup(Target = nameof(DestroyChildrenOfOneParent))]
    public void Children()
    {
        FreshEngine();
        var parent = new SceneObject("parent");
        objects = new SceneObject[N];
        for (var i = 0; i < N; i++)
        {
            objects[i] = new SceneObject("child");
            objects[i].SetParent(parent, keepWorldPlacement: false);
        }
    }

    [IterationSetup(Target = nameof(DisableRenderersNewestFirst))]
    public void Renderers()
    {
        FreshEngine();
        renderers = new SpriteRenderer[N];
        for (var i = 0; i < N; i++)
            renderers[i] = new SceneObject("sprite").AddComponent<SpriteRenderer>();
    }

    [Benchmark(Baseline = true)]
    public long LinearSteps()
    {
        var value = 17L;
        for (var i = 0; i < N; i++)
            value = value * 31 + i;
        return value;
    }

    [Benchmark]
    public int CreateRoots()
    {
        for (var i = 0; i < N; i++)
            _ = new SceneObject("root");
        return N;
    }

    [Benchmark]
    public void DestroyRoots()
    {
        foreach (var item in objects)
            EngineObject.Destroy(item);
        Runtime.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void DestroyChildrenOfOneParent()
    {
        foreach (var item in objects)
            EngineObject.Destroy(item);
        Runtime.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void DisableRenderersNewestFirst()
    {
        for (var i = renderers.Length - 1; i >= 0; i--)
            renderers[i].Enabled = false;
    }
}
