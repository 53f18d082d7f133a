using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Rendering;

namespace Bench;

/// <summary>The window blur at 1280x720 with its default settings, against one full-screen copy pass of the same size.</summary>
[MemoryDiagnoser]
public class BlurBenchmarks
{
    RenderTexture source = null!;
    RenderTexture destination = null!;
    BenchBlur blur = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        RenderWindow.Open(1280, 720);
        source = new RenderTexture(1280, 720);
        destination = new RenderTexture(1280, 720);
        blur = new SceneObject("Blur").AddComponent<BenchBlur>();
        blur.Prepare();
        // Warm the pool and the program, so the measured steps are steady state.
        blur.Run(source, destination);
    }

    [Benchmark(Baseline = true)]
    public void CopyPass()
    {
        Graphics.Blit(source, destination);
        RenderWindow.WaitFor(destination);
    }

    [Benchmark]
    public void Blur()
    {
        blur.Run(source, destination);
        RenderWindow.WaitFor(destination);
    }

    public sealed class BenchBlur : CameraBlurEffect
    {
        public void Prepare() => Start();

        public void Run(RenderTexture from, RenderTexture to) => OnRenderImage(from, to);
    }
}
