/*
 * Draws a two-colour test video through the whole path, from decoder to player texture to display
 * to screen, with a second copy going into a resolve texture. The scene is built and read back
 * inside one Gl.Run call on a 40 by 40 screen. The screen is sampled once before any media is
 * opened, then frames run until the player shows one, and the screen, the copy and the player's
 * texture are compared with the colours of the video.
 */
using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Media;
using Platform.Rendering;
using Platform.Tests.Rendering;
using Platform.UI;
using TestSupport;

namespace Platform.Tests.Media;

[Collection(DisplayFixture.CollectionName)]
public sealed class MediaPixelTests : IDisposable
{
    readonly TempFolder folder = new();

    [DisplayAndFfmpegFact]
    public void ADecodedFrameIsDrawnUprightByTheDisplayAndCopiedIntoTheResolveTexture()
    {
        VideoFiles.RedOverBlue(folder.PathOf("split.mp4"), 32, 32, frames: 5);
        Gl.Run(40, 40, () =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var item = new SceneObject("Video");
            item.SetParent(canvas);
            var rect = item.UseRectTransform();
            // Anchors at opposite corners with no extra size stretch the video over the whole
            // canvas, so samples near the top and bottom edges fall inside it.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            var display = item.AddComponent<MediaDisplay>();
            display.Material = new Material(Shader.Find("UI/MovieImage")!);
            var player = item.AddComponent<MediaPlayer>();
            // Must be off before the first frame runs, because that frame is read back as the
            // empty screen.
            player.AutoOpen = false;
            var resolved = new RenderTexture(8, 8);
            var resolve = item.AddComponent<ResolveToRenderTexture>();
            resolve.Player = player;
            resolve.ExternalTexture = resolved;
            display.CurrentPlayer = player;
            try
            {
                Runtime.RunFrame(0f);
                var emptyScreen = Screen.ReadPixels();
                Assert.Equal((0, 0, 0), Rgb(emptyScreen, 40, 20, 10));

                Assert.True(player.OpenMedia(MediaPathType.AbsolutePath, folder.PathOf("split.mp4"), autoPlay: false));
                var watch = Stopwatch.StartNew();
                // The shown index stays negative until a decoded frame has been taken over.
                // Decoding runs in real time, so the limit is on the stopwatch and not on a number
                // of frames.
                while (player.ShownFrameIndex < 0)
                {
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "No frame was decoded.");
                    player.WaitForDecoder(TimeSpan.FromMilliseconds(200));
                    Runtime.RunFrame(0f);
                }

                var screen = Screen.ReadPixels();
                // Row 0 is the top in all these read-backs. The colours meet at row 20 of 40 on
                // the screen and row 4 of 8 in the copy, so the sampled rows keep clear of the
                // blended edge.
                AssertNear((255, 0, 0), Rgb(screen, 40, 20, 5), "top of the screen");
                AssertNear((0, 0, 255), Rgb(screen, 40, 20, 35), "bottom of the screen");
                var copy = resolved.ReadPixels();
                AssertNear((255, 0, 0), Rgb(copy, 8, 4, 1), "top of the resolve texture");
                AssertNear((0, 0, 255), Rgb(copy, 8, 4, 6), "bottom of the resolve texture");
                var frame = player.Texture!.ReadPixels();
                AssertNear((255, 0, 0), Rgb(frame, 32, 16, 4), "top of the player's texture");
            }
            finally
            {
                // Runs even when an assertion fails, and still inside the Gl.Run callback, so the
                // canvas does not outlive the test.
                EngineObject.DestroyImmediate(canvas);
            }
        });
    }

    static (int R, int G, int B) Rgb(byte[] pixels, int width, int x, int y)
    {
        var (r, g, b, _) = Pixels.At(pixels, width, x, y);
        return (r, g, b);
    }

    static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string where)
    {
        // The video is stored as YUV 4:2:0, so colours come back a few steps off.
        const int Tolerance = 12;
        // Each channel is judged by itself: for an expected 255, an actual 243 passes and 242
        // fails.
        Assert.True(
            Math.Abs(expected.R - actual.R) <= Tolerance && Math.Abs(expected.G - actual.G) <= Tolerance && Math.Abs(expected.B - actual.B) <= Tolerance,
            $"Expected about {expected} at the {where}, got {actual}.");
    }

    public void Dispose() => folder.Dispose();
}
