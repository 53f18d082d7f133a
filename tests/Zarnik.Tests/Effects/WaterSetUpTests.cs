/*
 * These tests check how a water surface sets itself up, reacts to the shared on/off switch,
 * reports problems and cleans up. Each one builds a surface with WaterSurface.Create, changes its
 * fields before the first step, and then calls WaterSurface.Step, which runs one frame with one
 * physics step. The results are read back from the renderer's material, from the reflection camera
 * and texture, and from the error lines that the base class captures. Fields must be set before
 * the step that is meant to read them, since setting one does no work by itself.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Rendering;

namespace Zarnik.Tests.Effects;

public sealed class WaterSetUpTests : WaterTestBase
{
    const string RendererMissing = "Please make sure water renderer is available!";

    /// <summary>
    /// The base constructor runs first, so the log sink is already attached when the runtime is
    /// reset. Reset gives every test a fresh runtime on a fake clock that the tests never advance,
    /// so real time plays no part in the frames.
    /// </summary>
    public WaterSetUpTests() => Runtime.Reset(new FakeTimeProvider());

    [Fact]
    public void TheStartStepRebindsTheShaderFillsTheOwnMaterialAndMakesADisabledCameraDrawingIntoTheTexture()
    {
        var water = WaterSurface.Create(new Vector3(0, 2, 0));
        // Fetched before the step because the step puts another material on the renderer, after
        // which this one could not be reached through it.
        var shared = water.GetComponent<MeshRenderer>()!.SharedMaterial!;
        WaterSurface.Set(water, "reflectionTextureSize", 512);
        WaterSurface.Set(water, "sortLayer", 3);
        WaterSurface.Set(water, "sortOrder", 7);
        WaterSurface.Set(water, "blending", 0.25f);
        WaterSurface.Set(water, "distortSpeedY", 9f);
        water.clearColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        water.clearFlags = CameraClearFlags.Depth;

        WaterSurface.Step();

        var renderer = water.GetComponent<MeshRenderer>()!;
        var own = renderer.SharedMaterial!;
        Assert.NotSame(shared, own);
        // The material given at creation keeps its queue of 2000 and only the surface's own one
        // moves to 3305, so other objects using the first material are not affected.
        Assert.Equal(2000, shared.RenderQueue);
        Assert.Equal(3305, own.RenderQueue);
        // Only the first and last values, 0.25 and 9, were set above. The four between them are
        // the component's own defaults, so changing a default in Water breaks this line.
        Assert.Equal((0.25f, 0.5f, 0.05f, 6f, 2f, 9f), (own.GetFloat("_Blending"), own.GetFloat("_RefrReflBlendValue"), own.GetFloat("_DistortValue"),
            own.GetFloat("_DistortScale"), own.GetFloat("_DistortSpeedOnX"), own.GetFloat("_DistortSpeedOnY")));
        Assert.Equal((3, 7), (renderer.SortingLayerID, renderer.SortingOrder));

        var texture = WaterSurface.ReflectionTexture(water)!;
        // One size field gives both sides: 512 makes a 512 by 512 texture.
        Assert.Equal((512, 512, 16, RenderTextureFormat.ARGB32, "ReflectionTexture"), (texture.Width, texture.Height, texture.Depth, texture.Format, texture.Name));
        Assert.True(texture.Flags.HasFlag(ObjectFlags.DontSave));
        Assert.Same(texture, own.GetTexture("_ReflectionTex"));

        var camera = WaterSurface.ReflectionCamera(water)!;
        Assert.False(camera.Enabled);
        Assert.Same(texture, camera.TargetTexture);
        Assert.Equal((new Color(0.1f, 0.2f, 0.3f, 1f), CameraClearFlags.Depth), (camera.BackgroundColor, camera.ClearFlags));
        Assert.Equal(WaterSurface.ReflectionCameraName, camera.SceneObject.Name);
        // The camera object sits at the scene root and not under the water.
        // ReflectionCameraObjects depends on this, as it counts root objects only.
        Assert.Null(camera.SceneObject.Parent);
        Assert.DoesNotContain(camera, Camera.AllCameras);

        Assert.Empty(Errors);
        // Keeps the yellow lines and cuts off the 14 characters of the opening tag and the 8 of
        // the closing one, so "<color=yellow>Reset water shader</color>" becomes "Reset water
        // shader". The order of the steps is checked along with their texts.
        Assert.Equal(
            ["Reset water shader", "创建reflectionCamera", "创建_ReflectionTex", "开始设置_ReflectionTex", "设置_ReflectionTex成功"],
            Log.LinesOf(LogChannel.Info).Where(l => l.StartsWith("<color=yellow>", StringComparison.Ordinal)).Select(l => l["<color=yellow>".Length..^"</color>".Length]));
    }

    [Fact]
    public void TheSwitchHidesAndShowsEverySurfaceWithinOnePhysicsStepAndKeepsEachCameraAndTexture()
    {
        var first = WaterSurface.Create(new Vector3(0, 0, 0));
        var second = WaterSurface.Create(new Vector3(30, 0, 0));
        WaterSurface.Step();
        // Kept so that the tuples can be compared element by element after the switch has gone off
        // and on; a camera or texture that was made anew would differ.
        var cameras = (WaterSurface.ReflectionCamera(first), WaterSurface.ReflectionCamera(second));
        var textures = (WaterSurface.ReflectionTexture(first), WaterSurface.ReflectionTexture(second));

        Water.EnableWater = false;
        WaterSurface.Step();
        Assert.False(first.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(second.GetComponent<MeshRenderer>()!.Enabled);

        // Changed while the surface is hidden. Finding 0.3 in the material later shows that
        // turning the water on again refills the material from the fields.
        WaterSurface.Set(first, "blending", 0.3f);
        Water.EnableWater = true;
        WaterSurface.Step();

        Assert.True(first.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(second.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(0.3f, first.GetComponent<MeshRenderer>()!.SharedMaterial!.GetFloat("_Blending"));
        // Two surfaces still have two camera objects, not four, so showing them again adds none.
        Assert.Equal(2, WaterSurface.ReflectionCameraObjects());
        Assert.Equal(cameras, (WaterSurface.ReflectionCamera(first), WaterSurface.ReflectionCamera(second)));
        Assert.Equal(textures, (WaterSurface.ReflectionTexture(first), WaterSurface.ReflectionTexture(second)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ASurfaceWithoutARendererReportsItOnceAndItsPhysicsStepsDoNothing()
    {
        var water = WaterSurface.Create(Vector3.Zero, withRenderer: false);

        WaterSurface.Step();
        WaterSurface.Step();
        // Even a change of the switch brings no second error and no set-up when there is no
        // renderer.
        Water.EnableWater = false;
        WaterSurface.Step();

        Assert.Equal([RendererMissing], Errors);
        Assert.Null(WaterSurface.ReflectionCamera(water));
        Assert.Equal(0, WaterSurface.ReflectionCameraObjects());
    }

    [Fact]
    public void ARendererDisabledAtTheStartIsReportedThenShownAndSetUpByTheNextPhysicsStep()
    {
        var water = WaterSurface.Create(Vector3.Zero);
        var renderer = water.GetComponent<MeshRenderer>()!;
        renderer.Enabled = false;

        // A single call covers both halves of the test: the start reports the disabled renderer
        // with the same text as a missing one, and the physics step of that frame enables it and
        // completes the set-up.
        WaterSurface.Step();

        Assert.Equal([RendererMissing], Errors);
        Assert.True(renderer.Enabled);
        Assert.NotNull(WaterSurface.ReflectionCamera(water));
        Assert.NotNull(WaterSurface.ReflectionTexture(water));
        Assert.Equal(3305, renderer.SharedMaterial!.RenderQueue);
    }

    /// <summary>
    /// The flag picks what is destroyed: true takes the shader that the material holds, false
    /// leaves the name without a registered shader. Each case has its own error text.
    /// </summary>
    public static TheoryData<bool, string> ShaderProblems => new()
    {
        { true, "water mat shader is null!!" },
        { false, "can not find shader Tests/ReplacedWater" },
    };

    [Theory]
    [MemberData(nameof(ShaderProblems))]
    public void AShaderThatCannotBeReboundIsReportedOnceAndTheSetUpGoesOn(bool destroyShader, string error)
    {
        var shader = Shader.Register("#shader Tests/ReplacedWater\n#property float _Blending 1\n#pass\n#fragment\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n", "replaced-water.shader");
        var water = WaterSurface.Create(Vector3.Zero);
        water.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(shader);
        // In the false case a second shader is registered under the same name and then destroyed,
        // so the lookup by name fails although the material's own shader was not the one
        // destroyed.
        if (destroyShader)
            EngineObject.DestroyImmediate(shader);
        else
            EngineObject.DestroyImmediate(Shader.Register("#shader Tests/ReplacedWater\n#pass\n#fragment\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.0); }\n", "replacement.shader"));

        WaterSurface.Step();
        // Turning the water off and on gives the component another chance to report, yet the error
        // list must still hold one entry.
        Water.EnableWater = false;
        WaterSurface.Step();
        Water.EnableWater = true;
        WaterSurface.Step();

        Assert.Equal([error], Errors);
        var material = water.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Queue 2000 and the shader's declared default of 1 show that the material was left
        // unfilled, while the camera was still made.
        Assert.Equal(2000, material.RenderQueue);
        Assert.Equal(1f, material.GetFloat("_Blending"));
        Assert.NotNull(WaterSurface.ReflectionCamera(water));
    }

    [Fact]
    public void WithoutDynamicReflectionOrFixedTextureTheErrorIsLoggedAndNoReflectionTextureIsMade()
    {
        var water = WaterSurface.Create(Vector3.Zero);
        // The fixed texture is left unassigned, so neither source of a reflection exists.
        WaterSurface.Set(water, "useDynamicReflection", false);

        WaterSurface.Step();

        Assert.Equal(["Please assign fakeReflectionTexture since you don't use dynamic reflection!"], Errors);
        Assert.Null(WaterSurface.ReflectionTexture(water));
        Assert.Null(water.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_ReflectionTex"));
        Assert.NotNull(WaterSurface.ReflectionCamera(water));
    }

    [Fact]
    public void DestroyingTheSurfaceDestroysItsReflectionTextureAndCameraObject()
    {
        var water = WaterSurface.Create(Vector3.Zero);
        WaterSurface.Step();
        // Both references are taken while the component is alive, so that the objects behind them
        // can be checked after it is gone.
        var texture = WaterSurface.ReflectionTexture(water);
        var camera = WaterSurface.ReflectionCamera(water)!;

        // Only the component is destroyed here. The camera lives on a separate root object, so it
        // goes away only if the component destroys it, and the step gives that a full frame to
        // happen.
        EngineObject.Destroy(water);
        WaterSurface.Step();

        Assert.False(EngineObject.IsAlive(texture));
        Assert.False(EngineObject.IsAlive(camera));
        Assert.False(EngineObject.IsAlive(camera.SceneObject));
        Assert.Equal(0, WaterSurface.ReflectionCameraObjects());
    }
}
