using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Zarnik;

namespace Halvo.Game;

/// <summary>
/// Dresses the lobby's world, which the scene lays out: pictures for the sky, the ridges and the
/// crystal, the lake's mesh and water material with its ripples, and the colour grade of the game
/// camera. All of it is made in the creation step, before the water and the grading start. The crystal
/// then floats gently above the lake.
/// </summary>
public sealed class LobbyScenery : Behaviour
{
    public SpriteRenderer? sky;
    public SpriteRenderer? farRidge;
    public SpriteRenderer? nearRidge;
    public SpriteRenderer? crystal;
    public MeshFilter? lake;
    public ColorCorrection? grading;
    public float lakeHalfWidth = 30f;
    public float lakeDepth = 30f;
    public float floatHeight = 0.15f;

    const string SpriteShader = "Sprites/Default";

    // The water's queue is 3305.
    const int AfterTheWater = 3400;

    Vector3 crystalRest;

    protected override void Awake()
    {
        if (IsAlive(sky))
            sky.Sprite = SampleArt.Sky(8, 64);
        if (IsAlive(farRidge))
            farRidge.Sprite = SampleArt.Ridge(512, 96, 0.4f);
        if (IsAlive(nearRidge))
            nearRidge.Sprite = SampleArt.Ridge(512, 80, 2.3f);
        if (IsAlive(crystal))
        {
            crystal.Sprite = SampleArt.Crystal(96, 160);
            crystalRest = crystal.Transform.Position;
            FloatAboveTheWater(crystal);
        }
        if (IsAlive(grading))
            grading.ColorTexture = SampleArt.WarmGrade(16);
        if (IsAlive(lake))
            DressLake(lake);
    }

    protected override void Update()
    {
        if (IsAlive(crystal))
            crystal.Transform.Position = crystalRest + new Vector3(0, floatHeight * MathF.Sin((float)Time.GameTime * 1.6f), 0);
    }

    /// <summary>
    /// Sprites write no depth and the water draws late, after the ordinary queues, so a sprite standing
    /// in front of the lake would be painted over where the lake lies behind it. The crystal draws after
    /// the water instead.
    /// </summary>
    static void FloatAboveTheWater(SpriteRenderer sprite)
    {
        if (Shader.Find(SpriteShader) is { } shader)
            sprite.SharedMaterial = new Material(shader) { RenderQueue = AfterTheWater };
    }

    void DressLake(MeshFilter filter)
    {
        // The near edge starts under the camera, so the lake fills the lower part of the view.
        var mesh = new Mesh
        {
            Vertices = [new(-lakeHalfWidth, 0, -10), new(-lakeHalfWidth, 0, lakeDepth), new(lakeHalfWidth, 0, lakeDepth), new(lakeHalfWidth, 0, -10)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Colors = [new(0.05f, 0.2f, 0.3f), new(0.12f, 0.3f, 0.42f), new(0.12f, 0.3f, 0.42f), new(0.05f, 0.2f, 0.3f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        filter.SharedMesh = mesh;
        if (filter.SceneObject.GetComponent<MeshRenderer>() is not { } renderer)
            return;
        ZarnikShaders.EnsureRegistered();
        if (Shader.Find("Custom/Water") is not { } water)
            return;
        var material = new Material(water);
        // The water component feeds the ripples only from an asset; this scene makes them here.
        material.SetTexture("_DistortTex", SampleArt.Ripples(64));
        renderer.SharedMaterial = material;
    }
}
