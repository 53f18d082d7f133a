using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Rendering;

namespace Bench;

/// <summary>
/// One camera render at 1280x720 of a water surface and a board, with the surface's default reflection
/// (a 1024x1024 mirrored render of the board, blurred at 256x256 with three iterations) and without it,
/// against one full-screen copy pass at 1280x720: the difference of the two renders is what the
/// reflection adds to a frame.
/// </summary>
[MemoryDiagnoser]
public class WaterReflectionBenchmarks
{
    RenderTexture source = null!;
    RenderTexture destination = null!;
    RenderTexture view = null!;
    Camera camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        RenderWindow.Open(1280, 720);
        Zarnik.ZarnikShaders.EnsureRegistered();
        source = new RenderTexture(1280, 720);
        destination = new RenderTexture(1280, 720);
        view = new RenderTexture(1280, 720, 16);

        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0, 3, -8);
        eye.Transform.EulerAngles = new Vector3(15, 0, 0);
        camera = eye.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.TargetTexture = view;

        var board = new SceneObject("Board");
        board.AddComponent<MeshFilter>().SharedMesh = Quad(new(-1.5f, 0, 3), new(-1.5f, 2, 3), new(1.5f, 2, 3), new(1.5f, 0, 3));
        board.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Sprites/Default")!);

        var surface = new SceneObject("Water") { Layer = 4 };
        surface.AddComponent<MeshFilter>().SharedMesh = Quad(new(-40, 0, -40), new(-40, 0, 40), new(40, 0, 40), new(40, 0, -40));
        surface.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Custom/Water")!);
        var water = surface.AddComponent<Water>();
        // The reflection's layers are a scene setting; the board is on the default layer.
        typeof(Water).GetField("Layer", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(water, 1);

        // The start step sets the surface up; one render warms the pool and the programs.
        Runtime.RunFrame(0.02f);
        camera.Render();
        RenderWindow.WaitFor(view);
    }

    [Benchmark(Baseline = true)]
    public void CopyPass()
    {
        Graphics.Blit(source, destination);
        RenderWindow.WaitFor(destination);
    }

    [Benchmark]
    public void RenderWithReflection()
    {
        camera.Render();
        RenderWindow.WaitFor(view);
    }

    [Benchmark]
    public void RenderWithoutReflection()
    {
        Water.EnableWater = false;
        try
        {
            camera.Render();
            RenderWindow.WaitFor(view);
        }
        finally
        {
            Water.EnableWater = true;
        }
    }

    static Mesh Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var mesh = new Mesh { Vertices = [a, b, c, d] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }
}
