using TestSupport;

namespace Zarnik.Tests.UI;

[Collection(DisplayFixture.CollectionName)]
public sealed class CameraBlurPixelTests : StaticStateGuard
{
    const int S = BlurScene.Size;

    [DisplayFact]
    public void A_blurring_window_blurs_the_window_below_stays_sharp_itself_and_closing_it_restores_the_image()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene();
            scene.Open("Lower");
            var sharp = BlurScene.Render();
            var sharpRow = BlurScene.MiddleRow(sharp);
            Assert.Equal(255, sharpRow[BlurScene.LineX]);
            Assert.Equal(1, BlurScene.LitColumns(sharp));

            scene.Open("Top");
            var blurred = BlurScene.Render();
            var row = BlurScene.MiddleRow(blurred);
            Assert.True(BlurScene.LitColumns(blurred) > 3, $"The line did not spread: {string.Join(' ', row)}");
            Assert.True(row.Max() < 200, $"The line stayed bright: {string.Join(' ', row)}");
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 8; x++)
                    Assert.Equal((255, 0, 0, 255), Pixel(blurred, x, y));
            }

            scene.Close("Top");
            Assert.Equal(sharp, BlurScene.Render());
        });
    }

    [DisplayFact]
    public void A_flat_image_stays_flat_under_the_blur()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene(flatGrey: true);
            scene.Open("Lower");
            var flat = BlurScene.Render();
            scene.Open("Top");
            var blurred = BlurScene.Render();
            for (var y = 16; y < S; y++)
            {
                for (var x = 0; x < S; x++)
                    Assert.InRange(blurred[(y * S + x) * 4], flat[(y * S + x) * 4] - 1, flat[(y * S + x) * 4] + 1);
            }
        });
    }

    [DisplayFact]
    public void A_larger_radius_or_more_iterations_spread_the_line_wider()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene();
            scene.Open("Lower");
            scene.Open("Top");
            scene.Blur.BlurIterations = 0;
            scene.Blur._BlurRadius = 1f;
            var narrow = BlurScene.LitColumns(BlurScene.Render());

            scene.Blur._BlurRadius = 3f;
            var wider = BlurScene.LitColumns(BlurScene.Render());

            scene.Blur.BlurIterations = 3;
            var widest = BlurScene.LitColumns(BlurScene.Render());

            Assert.True(narrow < wider && wider < widest, $"Lit columns: radius 1 → {narrow}, radius 3 → {wider}, radius 3 with 3 iterations → {widest}.");
        });
    }

    [DisplayFact]
    public void Any_shift_or_iteration_count_blurs_without_failing_and_never_below_one_pixel()
    {
        Gl.Run(S, S, () =>
        {
            var log = new TestSupport.CaptureLogSink();
            Platform.Core.PlatformLog.AddSink(log);
            try
            {
                var scene = new BlurScene();
                scene.Open("Lower");
                scene.Open("Top");
                foreach (var (shift, iterations) in new[] { (40, 2), (-3, 1), (6, -4), (0, 0) })
                {
                    scene.Blur.DownSampleNum = shift;
                    scene.Blur.BlurIterations = iterations;
                    var pixels = BlurScene.Render();
                    Assert.Equal((255, 0, 0, 255), Pixel(pixels, 3, 3));
                }
                Assert.Empty(log.LinesOf(Platform.Core.LogChannel.Error));
            }
            finally
            {
                Platform.Core.PlatformLog.RemoveSink(log);
            }
        });
    }

    [DisplayFact]
    public void Disabling_the_effect_stops_the_blur_and_enabling_it_again_blurs_with_a_new_material()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene();
            scene.Open("Lower");
            var sharp = BlurScene.Render();
            scene.Open("Top");
            var blurred = BlurScene.Render();
            scene.Blur.Enabled = false;
            Assert.Equal(BlurScene.LitColumns(sharp), BlurScene.LitColumns(BlurScene.Render()));
            scene.Blur.Enabled = true;
            Assert.Equal(blurred, BlurScene.Render());
        });
    }

    static (byte, byte, byte, byte) Pixel(byte[] pixels, int x, int y)
    {
        var i = (y * S + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}
