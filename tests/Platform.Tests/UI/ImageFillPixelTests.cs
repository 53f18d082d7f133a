/*
 * Renders an Image over the whole screen and judges it by the pixels read back after a frame. Each
 * test runs inside Gl.Run with a small fixed size, builds its scene with FullScreenImage, changes
 * one aspect and runs a frame before reading.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Tests.Rendering;
using Platform.UI;
using TestSupport;
using Image = Platform.UI.Image;

namespace Platform.Tests.UI;

[Collection(DisplayFixture.CollectionName)]
public sealed class ImageFillPixelTests
{
    [DisplayFact]
    public void AHorizontalFillShowsItsShareOfTheWidthFromItsOrigin()
    {
        Gl.Run(100, 10, () =>
        {
            var image = FullScreenImage();
            image.Type = ImageType.Filled;
            // The screen is 100 pixels wide, so an amount of 0.25 lights 25 columns. From the
            // right, 0.3 lights columns 70 to 99, which makes the first lit one 100 - 30 = 70.
            foreach (var (amount, origin, expected) in new[] { (0.25f, FillOrigin.Left, 25), (0.6f, FillOrigin.Left, 60), (1f, FillOrigin.Left, 100), (0f, FillOrigin.Left, 0), (0.3f, FillOrigin.Right, 30) })
            {
                image.FillAmount = amount;
                image.FillOrigin = origin;
                Runtime.RunFrame(0.02f);
                var pixels = Screen.ReadPixels();
                // One row through the middle is enough, since the fill varies only across the
                // width. The image is red, so a strong red channel marks a covered column.
                var lit = Enumerable.Range(0, 100).Where(x => Pixels.At(pixels, 100, x, 5).R > 128).ToArray();
                Assert.Equal(expected, lit.Length);
                // With an amount of 0 no column is lit, and lit[0] would throw.
                if (expected > 0)
                    Assert.Equal(origin == FillOrigin.Left ? 0 : 100 - expected, lit[0]);
            }
        });
    }

    [DisplayFact]
    public void AColourAndAlphaTintTheImageOverWhatIsBelow()
    {
        Gl.Run(10, 10, () =>
        {
            RenderPipeline.ScreenClearColor = Color.Blue;
            try
            {
                FullScreenImage().Color = new Color(1f, 0f, 0f, 0.5f);
                Runtime.RunFrame(0.02f);
                var (r, g, b, _) = Pixels.At(Screen.ReadPixels(), 10, 5, 5);
                // Red at half alpha over blue leaves 0.5 * 255 = 127.5 in both channels; the range
                // allows for rounding of the alpha and of the blend.
                Assert.InRange(r, 126, 129);
                Assert.Equal(0, g);
                Assert.InRange(b, 126, 129);
            }
            finally
            {
                // The clear colour is static, so it is set back even when an assertion fails;
                // otherwise later tests would draw over blue.
                RenderPipeline.ScreenClearColor = Color.Black;
            }
        });
    }

    static Image FullScreenImage()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var item = new SceneObject("Image");
        item.SetParent(canvas);
        var rect = item.UseRectTransform();
        // Anchors at opposite corners with no extra size stretch the image over its whole parent,
        // whatever the screen size.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var image = item.AddComponent<Image>();
        image.Color = Color.Red;
        return image;
    }
}
