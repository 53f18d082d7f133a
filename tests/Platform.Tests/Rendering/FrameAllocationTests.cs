/*
 * Renders a camera with an image effect, twenty sprites and a nested canvas, and requires ten
 * frames in a row to allocate no managed memory. The scene is built inside Gl.Run, which resets
 * the engine and supplies the thread that both draws and is measured. Five frames run before the
 * first reading, so what is set up on first use is not counted.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using TestSupport;
using Image = Platform.UI.Image;

namespace Platform.Tests.Rendering;

[Collection(DisplayFixture.CollectionName)]
public sealed class FrameAllocationTests
{
    [DisplayFact]
    public void ASteadyFrameOfCamerasSpritesAnImageEffectAndACanvasAllocatesNothing()
    {
        Gl.Run(64, 64, () =>
        {
            var input = new ScriptedUIInput { PointerPosition = new Vector2(10, 10) };
            UIEventDispatcher.Install(input);
            var cameraObject = new SceneObject("Camera");
            cameraObject.AddComponent<Camera>();
            cameraObject.AddComponent<CopyEffect>();
            // Sorting orders run from 20 down to 1, the reverse of creation, so the sprites do not
            // arrive already sorted.
            for (var i = 0; i < 20; i++)
                new SceneObject($"Sprite {i}").AddComponent<SpriteRenderer>().SortingOrder = 20 - i;
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("Panel");
            panel.SetParent(canvas);
            panel.UseRectTransform().SizeDelta = new Vector2(40, 40);
            panel.AddComponent<Image>().Type = ImageType.Filled;
            var label = new SceneObject("Label");
            label.SetParent(panel);
            label.UseRectTransform();
            label.AddComponent<Text>().Value = "Hello <color=#FF0000>世界</color>";

            for (var i = 0; i < 5; i++)
                Runtime.RunFrame(0.02f);
            // The counter covers the calling thread only, so the frames must run on this same
            // thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
                Runtime.RunFrame(0.02f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
        });
    }

    sealed class CopyEffect : Behaviour
    {
        protected override void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);
    }
}
