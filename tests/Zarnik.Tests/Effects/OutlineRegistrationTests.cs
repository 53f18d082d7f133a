/*
 * Checks the bookkeeping of the outline effect without drawing: which outlines it lists, which
 * effect is the instance, and how its materials, buffers and hidden camera are set up and freed.
 * Registration tests act through object creation and the Enabled switches alone. The others call
 * StartedEffect, which runs one frame so that the start step creates the materials and buffers
 * they read. The constructor resets the runtime and Dispose restores the screen size, because
 * tests change both.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.Rendering;

namespace Zarnik.Tests.Effects;

/// <summary>Registration, the instance search and the materials, headless: nothing here renders.</summary>
public sealed class OutlineRegistrationTests : StaticStateGuard
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the size is taken before the runtime
    /// is reset.
    /// </summary>
    readonly int screenWidth = Screen.Width;
    readonly int screenHeight = Screen.Height;

    /// <summary>
    /// A fake clock moves only when told to, so real time does not leak into the frames.
    /// </summary>
    public OutlineRegistrationTests() => Runtime.Reset(new FakeTimeProvider());

    public override void Dispose()
    {
        Screen.SetSize(screenWidth, screenHeight);
        base.Dispose();
    }

    /// <summary>
    /// What decides is whether the camera is enabled, not the effect: a disabled effect still
    /// collects outlines, while one on a disabled camera gets none. A camera without the effect is
    /// passed over.
    /// </summary>
    [Fact]
    public void AnOutlineRegistersWithTheEffectOfEveryEnabledCameraOnceAndLeavesThemWhenDisabled()
    {
        var active = EffectCamera("Active");
        var switchedOff = EffectCamera("Effect off");
        switchedOff.Enabled = false;
        var idleCamera = EffectCamera("Camera off");
        idleCamera.GetComponent<Camera>()!.Enabled = false;
        new SceneObject("Plain camera").AddComponent<Camera>();

        var first = Outline("First");
        var second = Outline("Second");
        // The outline is already listed from its creation, so this second add has to change
        // nothing.
        active.AddOutline(first);
        // This outline is not in the list at this point, so removing it has to leave the others
        // alone.
        active.RemoveOutline(Outline("Never registered", enabled: false));

        Assert.Equal([first, second], active.Outlines);
        Assert.Equal([first, second], switchedOff.Outlines);
        Assert.Empty(idleCamera.Outlines);

        first.Enabled = false;
        Assert.Equal([second], active.Outlines);
        Assert.Equal([second], switchedOff.Outlines);
        first.Enabled = true;
        // Enabling again appends at the end, so the order becomes second, first.
        Assert.Equal([second, first], active.Outlines);
    }

    /// <summary>
    /// Here the outlines exist before the effect, so it has to search for them itself. It takes a
    /// disabled outline too and switches it on, but leaves one whose object is inactive.
    /// </summary>
    [Fact]
    public void EnablingAnEffectRegistersTheOutlinesOfActiveObjectsAndLeavesEachOfThemEnabled()
    {
        var enabled = Outline("Enabled");
        var disabled = Outline("Disabled", enabled: false);
        var hidden = Outline("On an inactive object");
        hidden.SceneObject.SetActive(false);

        var effect = EffectCamera("Camera");

        Assert.Equal([enabled, disabled], effect.Outlines);
        Assert.True(disabled.Enabled);
        Assert.False(hidden.IsActiveAndEnabled);
    }

    /// <summary>
    /// A new effect takes over as the instance. Once that one is destroyed, the getter falls back
    /// to another living effect, and it gives null when there is none.
    /// </summary>
    [Fact]
    public void TheInstanceIsTheLatestEffectCreatedAndOtherwiseOneFoundInTheOpenScenes()
    {
        Assert.Null(Outline2DEffect.Instance);
        var first = EffectCamera("First");
        Assert.Same(first, Outline2DEffect.Instance);
        var second = EffectCamera("Second");
        Assert.Same(second, Outline2DEffect.Instance);

        EngineObject.DestroyImmediate(second);
        Assert.Same(first, Outline2DEffect.Instance);
        first.SceneObject.SetActive(false);
        // An inactive object does not cost the effect its place as the instance; only destruction
        // does.
        Assert.Same(first, Outline2DEffect.Instance);
        EngineObject.DestroyImmediate(first);
        Assert.Null(Outline2DEffect.Instance);
        // The object outlives its destroyed effect, so activating it must not bring the old
        // instance back.
        first.SceneObject.SetActive(true);
        var third = EffectCamera("Third");
        EngineObject.DestroyImmediate(third.SceneObject);
        Assert.Null(Outline2DEffect.Instance);
    }

    /// <summary>
    /// Slots 0 and 1 have materials of their own, and other numbers, negative ones included, fall
    /// to the blue one. So 5 and -1 give the result of 2 and nothing throws.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(1, 0f, 1f, 0f)]
    [InlineData(2, 0f, 0f, 1f)]
    [InlineData(5, 0f, 0f, 1f)]
    [InlineData(-1, 0f, 0f, 1f)]
    public void TheColourSlotPicksTheBufferMaterialOfItsColour(int slot, float r, float g, float b)
    {
        var effect = StartedEffect();

        Assert.Equal(new Color(r, g, b, 0f), effect.SlotMaterial(slot)!.Color);
    }

    [Fact]
    public void BufferMaterialsBlendBySourceAlphaWithoutDepthWritesInTheTransparentQueue()
    {
        var effect = StartedEffect();

        Assert.Equal(new Color(0f, 0f, 0f, 0f), effect.EraseMaterial!.Color);
        // The erase material shares the blend setup of the three colour slots and differs in
        // colour alone.
        foreach (var material in new[] { effect.EraseMaterial, effect.SlotMaterial(0)!, effect.SlotMaterial(1)!, effect.SlotMaterial(2)! })
        {
            Assert.Equal("Hidden/OutlineBufferEffect", material.Shader.Name);
            Assert.Equal((5, 10, 0), (material.GetInt("_SrcBlend"), material.GetInt("_DstBlend"), material.GetInt("_ZWrite")));
            Assert.Equal((false, true, false), (material.IsKeywordEnabled("_ALPHATEST_ON"), material.IsKeywordEnabled("_ALPHABLEND_ON"), material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON")));
            Assert.Equal(3000, material.RenderQueue);
        }
        Assert.Equal("Hidden/OutlineEffect", effect.outlineShaderMaterial!.Shader.Name);
        Assert.Equal(ObjectFlags.HideInHierarchy | ObjectFlags.DontSave, effect.outlineShaderMaterial.Flags);
        // The per-texture cache fills when textured slots are drawn, and no outline exists here.
        Assert.Empty(effect.MaterialBuffer);
    }

    /// <summary>
    /// The line is thickness x (height / 360, whole part) pixels, at least one, divided by the
    /// screen size. At 1080 the factor is 3, so 1.25 gives 3.75 pixels and 3.75 / 1920 =
    /// 0.001953125. At 320 the factor is 0, so even a thickness of 6 ends at one pixel, 1 / 480.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.25f, 0.001953125f, 0.0034722222f)]
    [InlineData(1280, 720, 2f, 0.003125f, 0.0055555557f)]
    [InlineData(480, 320, 1.25f, 1f / 480f, 0.003125f)]
    [InlineData(480, 320, 6f, 1f / 480f, 0.003125f)]
    public void LineThicknessFollowsTheScreenHeightAndNeverDropsBelowOnePixel(int width, int height, float thickness, float x, float y)
    {
        var effect = StartedEffect();
        Screen.SetSize(width, height);
        effect.lineThickness = thickness;

        effect.UpdateMaterialsPublicProperties();

        var material = effect.outlineShaderMaterial!;
        Assert.Equal(x, material.GetFloat("_LineThicknessX"), 1e-9f);
        Assert.Equal(y, material.GetFloat("_LineThicknessY"), 1e-7f);
    }

    /// <summary>
    /// Names shift by one: lineColor0 reaches _LineColor1. Each channel is squared on the way, so
    /// 0.5 becomes 0.25 and an alpha of 0.8 becomes 0.64.
    /// </summary>
    [Fact]
    public void TheSettingsReachTheCompositeMaterialWithSquaredColoursAndTheCutOffEveryShader()
    {
        var effect = StartedEffect();
        effect.lineColor0 = new Color(0.5f, 1f, 0.2f, 0.8f);
        effect.lineIntensity = 3f;
        effect.fillAmount = 0.4f;
        effect.alphaCutoff = 0.3f;
        effect.additiveRendering = true;

        effect.UpdateMaterialsPublicProperties();

        var material = effect.outlineShaderMaterial!;
        var colour = material.GetColor("_LineColor1");
        // B and A are rounded because 0.2 and 0.8 have no exact float form and their squares miss
        // 0.04 and 0.64 by a hair.
        Assert.Equal((0.25f, 1f, 0.04f, 0.64f), (colour.R, colour.G, MathF.Round(colour.B, 6), MathF.Round(colour.A, 6)));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), material.GetColor("_LineColor2"));
        Assert.Equal((3f, 0.4f), (material.GetFloat("_LineIntensity"), material.GetFloat("_FillAmount")));
        Assert.Equal((0, 0, 0), (material.GetInt("_Dark"), material.GetInt("_FlipY"), material.GetInt("_CornerOutlines")));
        // The cut-off is a global shader value, not a property of the composite material, so it is
        // read from Shader.
        Assert.Equal(0.3f, Shader.GetGlobalFloat("_OutlineAlphaCutoff"));
    }

    /// <summary>
    /// The outline camera is disabled and its culling mask is 0, so it neither renders by itself
    /// nor draws scene layers. What it shows comes from the command buffer attached to it.
    /// </summary>
    [Fact]
    public void TheStartStepSetsUpAHiddenOutlineCameraAndTheBufferPairAtTheCameraSize()
    {
        Screen.SetSize(200, 100);
        var effect = StartedEffect();

        var outlineCamera = effect.outlineCamera!;
        Assert.Equal("Outline Camera", outlineCamera.SceneObject.Name);
        Assert.Same(effect.SceneObject, outlineCamera.SceneObject.Parent);
        Assert.False(outlineCamera.Enabled);
        Assert.Equal((0, CameraClearFlags.SolidColor, new Color(0f, 0f, 0f, 0f)), (outlineCamera.CullingMask, outlineCamera.ClearFlags, outlineCamera.BackgroundColor));
        Assert.Same(effect.renderTexture, outlineCamera.TargetTexture);
        Assert.Equal(1, outlineCamera.CommandBufferCount(CameraEvent.BeforeImageEffects));
        foreach (var texture in new[] { effect.renderTexture!, effect.extraRenderTexture! })
            Assert.Equal((200, 100, 16), (texture.Width, texture.Height, texture.Depth));
        Assert.DoesNotContain(outlineCamera, Camera.AllCameras);
    }

    /// <summary>
    /// The camera is looked up in the start step, not on creation: the main camera is active when
    /// the first holder is made, but off by its first frame. The lookup is not repeated later, so
    /// that holder stays idle after the camera returns.
    /// </summary>
    [Fact]
    public void WithoutACameraOfItsOwnTheEffectOutlinesTheMainCameraAndWithoutAnyItStaysIdle()
    {
        var main = new SceneObject("Main") { Tag = "MainCamera" };
        main.AddComponent<Camera>();
        var idle = new SceneObject("Idle holder").AddComponent<Outline2DEffect>();
        main.SetActive(false);
        Runtime.RunFrame(0.02f);
        Assert.Null(idle.Commands);

        var late = new SceneObject("Late holder").AddComponent<Outline2DEffect>();
        main.SetActive(true);
        Runtime.RunFrame(0.02f);
        Assert.Same(main, late.outlineCamera!.SceneObject.Parent);
        Assert.NotNull(late.Commands);
        Assert.Null(idle.Commands);
    }

    [Fact]
    public void DestroyingTheEffectFreesItsBuffersAndEveryMaterial()
    {
        var effect = StartedEffect();
        // The references are collected before the destruction, because afterwards the effect hands
        // out null for its materials.
        var textures = new[] { effect.renderTexture, effect.extraRenderTexture };
        var materials = new[] { effect.outlineShaderMaterial, effect.EraseMaterial, effect.SlotMaterial(0), effect.SlotMaterial(1), effect.SlotMaterial(2) };

        EngineObject.DestroyImmediate(effect);

        Assert.All(textures, t => Assert.False(EngineObject.IsAlive(t)));
        Assert.All(materials, m => Assert.False(EngineObject.IsAlive(m)));
        Assert.Null(effect.outlineShaderMaterial);
        Assert.Null(effect.SlotMaterial(0));
    }

    static Outline2DEffect EffectCamera(string name)
    {
        var cameraObject = new SceneObject(name);
        cameraObject.AddComponent<Camera>();
        return cameraObject.AddComponent<Outline2DEffect>();
    }

    /// <summary>
    /// The single frame is what runs the start step; before it the materials and buffers do not
    /// exist.
    /// </summary>
    static Outline2DEffect StartedEffect()
    {
        var effect = EffectCamera("Camera");
        Runtime.RunFrame(0.02f);
        return effect;
    }

    /// <summary>
    /// The component is added first and switched afterwards, so a disabled outline has been enabled
    /// for a moment.
    /// </summary>
    static Outline2D Outline(string name, bool enabled = true)
    {
        var item = new SceneObject(name);
        item.AddComponent<SpriteRenderer>();
        var outline = item.AddComponent<Outline2D>();
        outline.Enabled = enabled;
        return outline;
    }
}
