using Platform.Core;
using Platform.Rendering;
using TestSupport;
using Zarnik.Tests.UI;

namespace Zarnik.Tests.Effects;

/// <summary>
/// A screen effect that a handler enables in the middle of a frame draws that frame before its start
/// step has run: it must grade or outline the image already, or at least pass it through, never leave
/// the frame black.
/// </summary>
[Collection(DisplayFixture.CollectionName)]
public sealed class EffectEnabledInsideAFrameTests : StaticStateGuard
{
    [DisplayFact]
    public void GradingEnabledByAHandlerGradesThatFrame()
    {
        Gl.Run(GradingScene.Size, GradingScene.Size, () =>
        {
            var scene = new GradingScene();
            scene.Effect.ColorTexture = GradingScene.Inverting(16);
            scene.Effect.Enabled = false;
            var plain = scene.Render();
            new SceneObject("Switch").AddComponent<RunOnFirstUpdate>().Action = () => scene.Effect.Enabled = true;

            var graded = scene.Render();

            Assert.Equal((byte)(255 - plain.R), graded.R);
            Assert.Equal((byte)(255 - plain.B), graded.B);
        });
    }

    [DisplayFact]
    public void OutlinesEnabledByAHandlerPassTheImageThroughUntilTheirStart()
    {
        const int S = OutlineScene.Size;
        Gl.Run(S, S, () =>
        {
            var scene = new OutlineScene();
            scene.Effect.Enabled = false;
            OutlineScene.Outline(OutlineScene.Sprite(OutlineScene.White(8)));
            OutlineScene.Render();
            new SceneObject("Switch").AddComponent<RunOnFirstUpdate>().Action = () => scene.Effect.Enabled = true;

            var pixels = OutlineScene.Render();

            Assert.Equal((255, 255, 255), OutlineScene.At(pixels, 16, 16));
            Assert.True(OutlineScene.At(pixels, 11, 16) is (255, 0, 0) or (0, 0, 0));
            // From the next frame on, the outline is there.
            Assert.Equal((255, 0, 0), OutlineScene.At(OutlineScene.Render(), 11, 16));
        });
    }
}
