/*
 * Checks the outline effect on a 32x32 screen, both by the pixels it leaves and by the buffers,
 * cached materials and draw commands it keeps. Each test runs its body inside Gl.Run, builds an
 * OutlineScene there, adds renderers with or without an outline, and then runs frames.
 * OutlineScene.Render advances one frame and returns the screen, so calling it twice shows what
 * the effect keeps or rebuilds between frames. Expected pixels follow from the scene's mapping of
 * world (x, y) to column 16 + x and row 16 - y.
 */
using Platform.Core;
using Platform.Rendering;
using TestSupport;
using Zarnik.Tests.UI;

namespace Zarnik.Tests.Effects;

/// <summary>
/// xUnit runs the tests of one collection one after another and creates a new instance of the class
/// for each test, so the StaticStateGuard base is constructed anew every time.
/// </summary>
[Collection(DisplayFixture.CollectionName)]
public sealed class OutlineBufferTests : StaticStateGuard
{
    /// <summary>
    /// Has to equal the scene's size, because OutlineScene.At uses that size as the row length when
    /// it turns (x, y) into a byte offset.
    /// </summary>
    const int S = OutlineScene.Size;

    [DisplayFact]
    public void AnOutlinedSpriteGetsALineOfItsColourAroundItAndAPlainOneStaysAsItIs()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new OutlineScene();
            var outlined = OutlineScene.Sprite(OutlineScene.White(8));
            OutlineScene.Outline(outlined);
            // Centred on column 16 - 11 = 5 and row 16 - 11 = 5, far enough from the outlined
            // square that neither can affect the pixels checked for the other.
            OutlineScene.Sprite(OutlineScene.White(4), -11, 11);

            var pixels = OutlineScene.Render();

            // The outlined square covers columns and rows 12 to 19; under 360 pixels high its line is one pixel.
            Assert.Equal((255, 0, 0), OutlineScene.At(pixels, 11, 16));
            Assert.Equal((255, 0, 0), OutlineScene.At(pixels, 20, 16));
            Assert.Equal((255, 0, 0), OutlineScene.At(pixels, 16, 11));
            // Column 10 is the second pixel out from the square's left edge at 12, so black here
            // proves the line is no thicker than one pixel.
            Assert.Equal((0, 0, 0), OutlineScene.At(pixels, 10, 16));
            var fill = OutlineScene.At(pixels, 16, 16);
            // Red stays full while green and blue lose about a fifth: 255 * 0.8 = 204 lies in the
            // accepted band, which leaves a few levels for rounding.
            Assert.True(fill is { R: 255, G: >= 200 and <= 207, B: >= 200 and <= 207 }, $"The square is tinted {fill}.");
            // The plain square covers columns 3 to 6 and rows 3 to 6.
            Assert.Equal((255, 255, 255), OutlineScene.At(pixels, 3, 3));
            Assert.Equal((0, 0, 0), OutlineScene.At(pixels, 2, 4));
        });
    }

    /// <summary>
    /// The private field is set by name through reflection, so renaming it still compiles but fails
    /// here with a null reference. The straight edge is checked in both cases, to show that the
    /// switch affects the corner alone.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void CornerOutlinesLightTheTexelsDiagonalToASilhouetteAndOnlyThen(bool corners)
    {
        Gl.Run(S, S, () =>
        {
            var scene = new OutlineScene();
            // Nothing in the product turns corner outlines on; the composite shader still honours them.
            typeof(Outline2DEffect).GetField("cornerOutlines", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(scene.Effect, corners);
            OutlineScene.Outline(OutlineScene.Sprite(OutlineScene.White(8)));

            var pixels = OutlineScene.Render();

            // The square covers columns and rows 12 to 19: (11, 11) touches it only at a corner.
            Assert.Equal((255, 0, 0), OutlineScene.At(pixels, 11, 16));
            Assert.Equal(corners ? (255, 0, 0) : (0, 0, 0), OutlineScene.At(pixels, 11, 11));
        });
    }

    [DisplayFact]
    public void AnErasingRendererCutsTheOutlineWhereItCoversIt()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new OutlineScene();
            OutlineScene.Outline(OutlineScene.Sprite(OutlineScene.White(8)));
            // Centred on column 10, it stops just short of the square and overlaps only its line
            // at column 11. The higher sorting order places it over the square, which keeps the
            // default order.
            var eraser = OutlineScene.Sprite(OutlineScene.White(4), -6, 0);
            eraser.SortingOrder = 1;
            OutlineScene.Outline(eraser, erase: true);

            var pixels = OutlineScene.Render();

            // The eraser covers columns 8 to 11 on rows 14 to 17, over the outlined square's left line.
            Assert.Equal((255, 255, 255), OutlineScene.At(pixels, 11, 16));
            // Row 12 lies above the eraser's rows, so the same line must survive there.
            Assert.Equal((255, 0, 0), OutlineScene.At(pixels, 11, 12));
        });
    }

    [DisplayFact]
    public void TexturedSlotsShareOneCachedMaterialPerTextureAndBufferColour()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new OutlineScene();
            var texture = OutlineScene.White(4);
            // Same pixels but a separate texture object, which must get its own cache entry.
            var sameAgain = OutlineScene.White(4);
            var slotMaterial = new Material(Shader.Find("Sprites/Default")!) { MainTexture = texture };
            // Six sprites give four entries: the repeated colour 0 adds none, and colours 7 and 2
            // add only (0, 0, 1, 0) between them.
            foreach (var (color, erase) in new[] { (0, false), (0, false), (1, false), (0, true), (7, false), (2, false) })
            {
                var sprite = OutlineScene.Sprite(texture);
                sprite.SharedMaterial = slotMaterial;
                OutlineScene.Outline(sprite, color, erase);
            }
            // The slot's material has no main texture, and this sprite must add no entry of its
            // own.
            var untextured = OutlineScene.Sprite(texture);
            untextured.SharedMaterial = new Material(Shader.Find("Sprites/Default")!);
            OutlineScene.Outline(untextured);
            var other = OutlineScene.Sprite(sameAgain);
            other.SharedMaterial = new Material(slotMaterial) { MainTexture = sameAgain };
            OutlineScene.Outline(other);

            OutlineScene.Render();
            // The second frame must find its materials in the cache; otherwise the list below
            // would be longer.
            OutlineScene.Render();

            var cached = scene.Effect.MaterialBuffer;
            // The comparison includes order: entries stand in the order in which the sprites first
            // needed them.
            Assert.Equal([(texture, new Color(1, 0, 0, 0)), (texture, new Color(0, 1, 0, 0)), (texture, new Color(0, 0, 0, 0)), (texture, new Color(0, 0, 1, 0)), (sameAgain, new Color(1, 0, 0, 0))],
                cached.Select(m => (m.MainTexture, m.Color)).ToArray());
            Assert.All(cached, m => Assert.Equal("Hidden/OutlineBufferEffect", m.Shader.Name));
            Assert.Equal(2, cached[0].GetInt("_Culling"));
        });
    }

    [DisplayFact]
    public void EachMaterialSlotDrawsEverySubMeshAndOutlinesOffTheCameraLayersOrWithoutARendererAreSkipped()
    {
        Gl.Run(S, S, () =>
        {
            const int hiddenLayer = 3;
            // All layers except number 3 stay visible to the camera.
            var scene = new OutlineScene(cullingMask: ~(1 << hiddenLayer));
            var meshObject = new SceneObject("Mesh");
            var mesh = new Mesh { Vertices = [new(-2, -2, 0), new(-2, 2, 0), new(2, 2, 0), new(2, -2, 0)], SubMeshCount = 3 };
            for (var i = 0; i < 3; i++)
                mesh.SetTriangles([0, 1, 2, 0, 2, 3], i);
            meshObject.AddComponent<MeshFilter>().SharedMesh = mesh;
            var meshRenderer = meshObject.AddComponent<MeshRenderer>();
            // The empty second slot still counts: two slots times three submeshes make six
            // commands.
            meshRenderer.SharedMaterials = [new Material(Shader.Find("Sprites/Default")!), null];
            OutlineScene.Outline(meshRenderer);
            var offLayer = OutlineScene.Sprite(OutlineScene.White(4));
            offLayer.SceneObject.Layer = hiddenLayer;
            OutlineScene.Outline(offLayer);
            var bare = OutlineScene.Sprite(OutlineScene.White(4));
            OutlineScene.Outline(bare);
            // Destroys only the renderer, at once, so its outline component is left on the object
            // without one when the frame runs.
            EngineObject.DestroyImmediate(bare);

            OutlineScene.Render();
            Assert.Equal(2 * 3, scene.Effect.Commands!.Count);
            OutlineScene.Render();
            // An unchanged count shows that commands do not pile up from frame to frame.
            Assert.Equal(2 * 3, scene.Effect.Commands.Count);
        });
    }

    [DisplayFact]
    public void ANewCameraSizeReplacesBothBuffersOnceAndFreesTheOldPair()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new OutlineScene();
            OutlineScene.Render();
            var first = (scene.Effect.renderTexture!, scene.Effect.extraRenderTexture!);

            OutlineScene.Render();
            Assert.Equal(first, (scene.Effect.renderTexture!, scene.Effect.extraRenderTexture!));

            Screen.SetSize(24, 16);
            OutlineScene.Render();
            var second = (scene.Effect.renderTexture!, scene.Effect.extraRenderTexture!);
            Assert.False(EngineObject.IsAlive(first.Item1) || EngineObject.IsAlive(first.Item2));
            Assert.Equal((24, 16, 24, 16), (second.Item1.Width, second.Item1.Height, second.Item2.Width, second.Item2.Height));
            // The outline camera holds its own reference to the target, which must move to the new
            // buffer because the old one is gone.
            Assert.Same(second.Item1, scene.Effect.outlineCamera!.TargetTexture);
            OutlineScene.Render();
            Assert.Equal(second, (scene.Effect.renderTexture!, scene.Effect.extraRenderTexture!));
        });
    }

    [DisplayFact]
    public void SteadyFramesOfOutlinesAndGradingAllocateNothing()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new OutlineScene();
            var grading = scene.Camera.SceneObject.AddComponent<ColorCorrection>();
            grading.ColorTexture = GradingScene.Inverting(16);
            var texture = OutlineScene.White(4);
            var textured = new Material(Shader.Find("Sprites/Default")!) { MainTexture = texture };
            for (var i = 0; i < 4; i++)
            {
                var sprite = OutlineScene.Sprite(texture, -8 + i * 5);
                sprite.SharedMaterial = textured;
                OutlineScene.Outline(sprite, i);
            }

            // Warm-up frames let start steps and first-use allocations happen before the counter
            // is read. RunFrame is called directly to keep the pixel readback of
            // OutlineScene.Render out of the measurement.
            for (var i = 0; i < 5; i++)
                Runtime.RunFrame(0.02f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
                Runtime.RunFrame(0.02f);

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        });
    }

    [DisplayFact]
    public void APreRenderStepAfterTheEffectOnTheSameCameraStillRunsEveryFrame()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new OutlineScene();
            OutlineScene.Outline(OutlineScene.Sprite(OutlineScene.White(8)));
            var counter = scene.Camera.SceneObject.AddComponent<PreRenderCounter>();

            OutlineScene.Render();
            OutlineScene.Render();

            // Two frames, two calls: an exact count also catches a step that runs twice in one
            // frame.
            Assert.Equal(2, counter.Count);
        });
    }

    sealed class PreRenderCounter : Behaviour
    {
        public int Count { get; private set; }

        protected override void OnPreRender() => Count++;
    }
}
