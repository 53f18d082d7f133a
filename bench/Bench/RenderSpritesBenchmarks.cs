using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Rendering;
using Raylib_cs;
using PlatformColor = Platform.Core.Color;
using PlatformTexture2D = Platform.Rendering.Texture2D;

namespace Bench;

/// <summary>
/// 1,000 sprites drawn by one camera into a 1280x720 target, against raw Raylib draws of the same
/// sprites into a Raylib render texture of that size.
/// </summary>
[MemoryDiagnoser]
public class RenderSpritesBenchmarks
{
    const int SpriteCount = 1000;

    Camera camera = null!;
    RenderTexture target = null!;
    RenderTexture2D rawTarget;
    RenderTexture2D rawProbe;
    Raylib_cs.Texture2D rawTexture;
    Vector2[] positions = [];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        RenderWindow.Open(1280, 720);
        target = new RenderTexture(1280, 720, 16);
        camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.OrthographicSize = 3.6f;
        var pixels = new byte[16 * 16 * 4];
        Array.Fill(pixels, (byte)200);
        var texture = new PlatformTexture2D(16, 16, pixels);
        var random = new Random(7);
        positions = new Vector2[SpriteCount];
        for (var i = 0; i < SpriteCount; i++)
        {
            positions[i] = new Vector2(random.Next(0, 1264), random.Next(0, 704));
            var sprite = new SceneObject($"sprite {i}").AddComponent<SpriteRenderer>();
            sprite.Sprite = texture;
            sprite.Color = new PlatformColor(1f, 0.5f, 0.5f);
            // Pixel (x, y) from the top-left of the 1280x720 view at 100 pixels per unit.
            sprite.Transform.LocalPosition = new Vector3((positions[i].X + 8 - 640) / 100f, (360 - positions[i].Y - 8) / 100f, 0);
            sprite.SortingOrder = i;
        }
        Runtime.RunFrame(1f / 60f);
        rawTarget = Raylib.LoadRenderTexture(1280, 720);
        rawProbe = Raylib.LoadRenderTexture(1, 1);
        var image = Raylib.GenImageColor(16, 16, new Raylib_cs.Color(200, 200, 200, 200));
        rawTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        camera.Render();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        Raylib.BeginTextureMode(rawTarget);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var tint = new Raylib_cs.Color(255, 128, 128, 255);
        for (var i = 0; i < positions.Length; i++)
            Raylib.DrawTextureV(rawTexture, positions[i], tint);
        Raylib.EndTextureMode();
        // The same one-pixel read-back as the engine's side, so both wait for the GPU alike.
        Raylib.BeginTextureMode(rawProbe);
        Raylib.DrawTexturePro(rawTarget.Texture, new Rectangle(0, 0, 1280, 720), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndTextureMode();
        Raylib.UnloadImage(Raylib.LoadImageFromTexture(rawProbe.Texture));
    }

    [Benchmark]
    public void EngineCamera()
    {
        camera.Render();
        RenderWindow.WaitFor(target);
    }
}
