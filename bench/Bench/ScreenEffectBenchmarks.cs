/*
 * Times two image effects by calling their hooks directly through small nested subclasses instead
 * of rendering a camera. Setup runs once and leaves the textures and both effects in fields that
 * the benchmarks share. Each benchmark draws from source into destination and then waits through
 * RenderWindow, so its time includes the GPU work; the baseline pays for the same wait.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Rendering;

namespace Bench;

/// <summary>
/// The colour grading and the 2D outlines (buffer render of 16 outlined sprites plus the composite) at
/// 1280x720, against one full-screen copy pass of the same size.
/// </summary>
[MemoryDiagnoser]
public class ScreenEffectBenchmarks
{
    const int Width = 1280;
    const int Height = 720;

    RenderTexture source = null!;
    RenderTexture destination = null!;
    BenchGrading grading = null!;
    BenchOutline outline = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        RenderWindow.Open(Width, Height);
        source = new RenderTexture(Width, Height);
        destination = new RenderTexture(Width, Height);

        grading = new SceneObject("Grading").AddComponent<BenchGrading>();
        // Four bytes per pixel, so 1024 * 32 * 4 = 131,072 bytes, all zero.
        grading.ColorTexture = new Texture2D(1024, 32, new byte[1024 * 32 * 4]);
        grading.Prepare();

        var cameraObject = new SceneObject("Outlined camera");
        // The camera carries the outline effect but stays disabled, since Run drives the hooks by
        // hand.
        cameraObject.AddComponent<Camera>().Enabled = false;
        outline = cameraObject.AddComponent<BenchOutline>();
        var texture = new Texture2D(64, 64, Enumerable.Repeat((byte)255, 64 * 64 * 4).ToArray());
        for (var i = 0; i < 16; i++)
        {
            var sprite = new SceneObject($"Sprite {i}").AddComponent<SpriteRenderer>();
            sprite.Sprite = texture;
            // Lays the sprites out four to a row: i = 0 lands at (-4, -3), i = 5 at (-1.5, -1) and
            // i = 15 at (3.5, 3).
            sprite.Transform.Position = new Vector3(-4f + (i % 4) * 2.5f, -3f + (i / 4) * 2f, 0f);
            outline.AddOutline(sprite.SceneObject.AddComponent<Outline2D>());
        }
        outline.Prepare();
        // Warm the programs and the material cache, so the measured steps are steady state.
        grading.Run(source, destination);
        outline.Run(source, destination);
    }

    [Benchmark(Baseline = true)]
    public void CopyPass()
    {
        Graphics.Blit(source, destination);
        RenderWindow.WaitFor(destination);
    }

    [Benchmark]
    public void ColourGrading()
    {
        grading.Run(source, destination);
        RenderWindow.WaitFor(destination);
    }

    [Benchmark]
    public void Outlines()
    {
        outline.Run(source, destination);
        RenderWindow.WaitFor(destination);
    }

    public sealed class BenchGrading : ColorCorrection
    {
        public void Prepare() => Start();

        public void Run(RenderTexture from, RenderTexture to) => OnRenderImage(from, to);
    }

    public sealed class BenchOutline : Outline2DEffect
    {
        public void Prepare() => Start();

        public void Run(RenderTexture from, RenderTexture to)
        {
            // Both hooks run on each call, so the measurement covers the buffer render as well as
            // the composite.
            OnPreRender();
            OnRenderImage(from, to);
        }
    }
}
