using System.Reflection;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Zarnik;

namespace Bench;

/// <summary>
/// The per-frame hook of a bound script class: through the binding, against a direct virtual call of
/// the same method and against invoking its method handle by reflection.
/// </summary>
[MemoryDiagnoser]
public class ScriptReflectionBenchmarks
{
    const int Calls = 1000;
    readonly ScriptReflection binding = new();
    readonly BoundScript direct = new();
    readonly MethodInfo handle = typeof(BoundScript).GetMethod(nameof(BoundScript.Update))!;

    [GlobalSetup]
    public void Setup()
    {
        ScriptAssemblies.Register(typeof(BoundScript).Assembly);
        binding.Construct(typeof(BoundScript).FullName!);
        binding.Enable(ScriptFunctionType.Update, "");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void DirectVirtualCall()
    {
        var script = direct;
        for (var i = 0; i < Calls; i++)
            script.Update();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Binding()
    {
        Script script = binding;
        for (var i = 0; i < Calls; i++)
            script.Update();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MethodInfoInvoke()
    {
        var target = direct;
        for (var i = 0; i < Calls; i++)
            handle.Invoke(target, null);
    }

    public class BoundScript
    {
        public int Frames;

        // Kept out of line: the framework never knows the bound class, so the call cannot be inlined away.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public virtual void Update() => Frames++;
    }
}
