/*
 * Checks the camera blur by rendering real frames and reading the pixels back. Each test body runs
 * inside Gl.Run, which resets the engine on the GL thread and sets the screen size, so the scene
 * has to be built in there. Most tests open "Lower", with its one-pixel white line, then the
 * blurring "Top", and judge the middle row: the number of lit columns shows the spread and the
 * maximum shows the brightness lost. The comparison with TentBlurReference uses no scene and runs
 * the effect directly on a drawn picture.
 */
using Platform.Core.Logging;
using Platform.Core;
using Platform.Rendering;
using TestSupport;

namespace Zarnik.Tests.UI;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the engine, the screen and the texture pool are shared statics.
/// </summary>
[Collection(DisplayFixture.CollectionName)]
public sealed class CameraBlurPixelTests : StaticStateGuard
{
    const int S = BlurScene.Size;

    [DisplayFact]
    public void ABlurringWindowBlursTheWindowBelowStaysSharpItselfAndClosingItRestoresTheImage()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene();
            scene.Open("Lower");
            var sharp = BlurScene.Render();
            var sharpRow = BlurScene.MiddleRow(sharp);
            // Baseline without blur: the line fills exactly one column at full brightness.
            Assert.Equal(255, sharpRow[BlurScene.LineX]);
            Assert.Equal(1, BlurScene.LitColumns(sharp));

            scene.Open("Top");
            var blurred = BlurScene.Render();
            var row = BlurScene.MiddleRow(blurred);
            // A column counts as lit above level 2, so the line must have reached at least four
            // columns.
            Assert.True(BlurScene.LitColumns(blurred) > 3, $"The line did not spread: {string.Join(' ', row)}");
            Assert.True(row.Max() < 200, $"The line stayed bright: {string.Join(' ', row)}");
            // The red square belongs to the blurring window itself. Exact red right up to its
            // edges shows that the window is drawn after the blur and not through it.
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 8; x++)
                    Assert.Equal((255, 0, 0, 255), Pixel(blurred, x, y));
            }

            scene.Close("Top");
            // Compares the whole image byte for byte, so closing the window must leave no trace of
            // the blur.
            Assert.Equal(sharp, BlurScene.Render());
        });
    }

    [DisplayFact]
    public void AFlatImageStaysFlatUnderTheBlur()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene(flatGrey: true);
            scene.Open("Lower");
            var flat = BlurScene.Render();
            scene.Open("Top");
            var blurred = BlurScene.Render();
            // Rows 0 to 7 hold the red square of "Top", so the comparison starts well below it. It
            // covers the full width, so a blur that mixed in darkness from beyond the left or
            // right border would fail; one level is allowed for rounding.
            for (var y = 16; y < S; y++)
            {
                for (var x = 0; x < S; x++)
                    Assert.InRange(blurred[(y * S + x) * 4], flat[(y * S + x) * 4] - 1, flat[(y * S + x) * 4] + 1);
            }
        });
    }

    [DisplayFact]
    public void ALargerRadiusOrMoreIterationsSpreadTheLineWider()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene();
            scene.Open("Lower");
            scene.Open("Top");
            // With no extra iterations the radius alone decides the first two widths; the third
            // render then changes only the iteration count.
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

    /// <summary>
    /// The side is 64 shifted right: 64 &gt;&gt; 2 is 16 and 64 &gt;&gt; 6 is 1. A shift of 40 must
    /// stop at one pixel, a negative shift must act like 0, and a negative iteration count must
    /// still blur.
    /// </summary>
    public static TheoryData<int, int, int> ShiftsAndIterations => new()
    {
        // Shift, iterations, the expected side of the work images.
        { 40, 2, 1 },
        { -3, 1, S },
        { 6, -4, 1 },
        { 2, 0, S / 4 },
        { 0, 0, S },
    };

    [DisplayTheory]
    [MemberData(nameof(ShiftsAndIterations))]
    public void AnyShiftOrIterationCountBlursAtTheShiftedSizeAndNeverBelowOnePixel(int shift, int iterations, int side)
    {
        Gl.Run(S, S, () =>
        {
            var log = new TestSupport.CaptureLogSink();
            Platform.Core.Logging.PlatformLog.AddSink(log);
            try
            {
                var scene = new BlurScene();
                scene.Open("Lower");
                scene.Open("Top");
                scene.Blur.DownSampleNum = shift;
                scene.Blur.BlurIterations = iterations;
                var pixels = BlurScene.Render();

                var row = BlurScene.MiddleRow(pixels);
                // The unblurred row has exactly one lit column at 255, so two lit columns and a
                // lower maximum are enough to show a blur.
                Assert.True(BlurScene.LitColumns(pixels) > 1 && row.Max() < 200, $"The line was not blurred: {string.Join(' ', row)}");
                Assert.Equal((255, 0, 0, 255), Pixel(pixels, 3, 3));
                Assert.Empty(log.LinesOf(LogChannel.Error));
                // Both work images went back to the pool after being drawn into: two of that size are there to take.
                var pool = RenderTexturePool.Shared;
                // Both are taken before either is returned; otherwise the second Get could hand
                // out the first texture again and prove nothing about a second one.
                var first = pool.Get(side, side);
                var second = pool.Get(side, side);
                Assert.True(first.IsCreated && second.IsCreated, $"No two {side}x{side} work images were drawn into.");
                pool.Return(first);
                pool.Return(second);
            }
            finally
            {
                // The log's sinks are process-wide, so this one must come off even when an
                // assertion fails.
                PlatformLog.RemoveSink(log);
            }
        });
    }

    [DisplayFact]
    public void DisablingTheEffectDestroysItsMaterialStopsTheBlurAndEnablingItAgainBlursWithANewMaterial()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene();
            scene.Open("Lower");
            var sharp = BlurScene.Render();
            scene.Open("Top");
            var blurred = BlurScene.Render();
            var first = scene.Blur.CurMaterial;
            Assert.True(EngineObject.IsAlive(first));

            scene.Blur.Enabled = false;
            // The material must be gone as soon as the effect is disabled, with no frame in
            // between.
            Assert.False(EngineObject.IsAlive(first));
            // "Top" is still open and adds its red square, so the whole images differ. The middle
            // row lies below the square and can be compared.
            Assert.Equal(BlurScene.LitColumns(sharp), BlurScene.LitColumns(BlurScene.Render()));

            scene.Blur.Enabled = true;
            // The new material must give the very same bytes as the first one.
            Assert.Equal(blurred, BlurScene.Render());
            Assert.True(EngineObject.IsAlive(scene.Blur.CurMaterial));
            Assert.NotSame(first, scene.Blur.CurMaterial);
        });
    }

    public static TheoryData<float, int> RadiiAndIterations => new()
    {
        { 3f, 2 },
        { 3f, 0 },
        { 1f, 2 },
        { 2.5f, 2 },
        { 6f, 1 },
        { 10f, 2 },
    };

    [DisplayTheory]
    [MemberData(nameof(RadiiAndIterations))]
    public void ALineSpreadsIntoOneHumpThatFallsAwayOnBothSides(float radius, int iterations)
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene();
            scene.Open("Lower");
            scene.Open("Top");
            scene.Blur._BlurRadius = radius;
            scene.Blur.BlurIterations = iterations;
            var pixels = BlurScene.Render();
            var row = BlurScene.MiddleRow(pixels);

            // The top (flat when the hump is wider than the image) lies over the line.
            var peak = Array.IndexOf(row, row.Max());
            // The first and last columns that hold the maximum mark the ends of a flat top: in 3 9
            // 9 4 they are 1 and 2.
            var peakEnd = Array.LastIndexOf(row, row.Max());
            // The flat top has to touch columns 30 to 33, around the line at 32.
            Assert.True(peak <= BlurScene.LineX + 1 && peakEnd >= BlurScene.LineX - 2, $"The top from {peak} to {peakEnd} is not over the line: {string.Join(' ', row)}");
            // Rising up to the peak and falling after it, give or take one step of rounding.
            for (var x = 1; x <= peak; x++)
                Assert.True(row[x] + 1 >= row[x - 1], $"Radius {radius}, {iterations} iterations: a dip left of the peak at {x}: {string.Join(' ', row)}");
            // Equal neighbours pass, so a flat top is no fault. After 40, a value of 41 still
            // passes and 42 fails. The sums are done in int, so adding 1 to 255 does not wrap
            // round to 0.
            for (var x = peak + 1; x < S; x++)
                Assert.True(row[x] <= row[x - 1] + 1, $"Radius {radius}, {iterations} iterations: a rise right of the peak at {x}: {string.Join(' ', row)}");
            Assert.True(BlurScene.LitColumns(pixels) > 4, $"The line did not spread: {string.Join(' ', row)}");
        });
    }

    [DisplayFact]
    public void ABlurringWindowOpenedByAHandlerInsideAFrameIsBlurredOnThatFrame()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene();
            scene.Open("Lower");
            // Gets the first frames of "Lower" out of the way, so that only "Top" is new in the
            // frame under test.
            BlurScene.Render();
            // The effect is enabled during the frame's updates, before its start step could run.
            new SceneObject("Opener").AddComponent<RunOnFirstUpdate>().Action = () => scene.Open("Top");
            // One frame only: Render would run two, and the second could hide a first frame that
            // was not blurred.
            Runtime.RunFrame(0.02f);
            var pixels = Screen.ReadPixels();

            var row = BlurScene.MiddleRow(pixels);
            Assert.True(BlurScene.LitColumns(pixels) > 3 && row.Max() < 200, $"The frame is not the blurred window: {string.Join(' ', row)}");
            Assert.Equal((255, 0, 0, 255), Pixel(pixels, 3, 3));
        });
    }

    [DisplayFact]
    public void ABlurWithoutItsShaderShowsTheImageUnblurred()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene();
            scene.Open("Lower");
            var sharp = BlurScene.Render();
            scene.Open("Top");
            BlurScene.Render();

            // Switching the effect off destroys its material, so switching it on again has to cope
            // with having no shader to build a new one from.
            scene.Blur.CurShader = null;
            scene.Blur.Enabled = false;
            scene.Blur.Enabled = true;
            var pixels = BlurScene.Render();
            // Only the middle row is compared, because the red square of "Top" is still on the
            // screen; the next check expects it to be sharp.
            Assert.Equal(BlurScene.MiddleRow(sharp), BlurScene.MiddleRow(pixels));
            Assert.Equal((255, 0, 0, 255), Pixel(pixels, 3, 3));
        });
    }

    public static TheoryData<float, int, int> LookSettings => new()
    {
        // Radius, shift, iterations: the defaults, a small and a wide radius, a deeper shift, more
        // iterations, and chains too short for the cheap draws.
        { 3f, 1, 2 },
        { 1f, 1, 2 },
        { 4f, 1, 2 },
        { 3.4f, 1, 2 },
        { 3f, 2, 2 },
        { 3f, 1, 4 },
        { 3f, 1, 0 },
        { 6f, 1, 1 },
    };

    [DisplayTheory]
    [MemberData(nameof(LookSettings))]
    public void TheBlurLooksLikeTheTentChainWithinTwoLevels(float radius, int shift, int iterations)
    {
        // Width and height differ, so mixing them up would show in the result.
        const int Width = 160;
        const int Height = 96;
        Gl.Run(Width, Height, () =>
        {
            var picture = LookPicture(Width, Height);
            var source = new RenderTexture(Width, Height);
            var destination = new RenderTexture(Width, Height);
            // The effect reads from a render texture, so the picture is first copied into one.
            Graphics.Blit(new Texture2D(Width, Height, picture), source);
            var effect = new SceneObject("Blur").AddComponent<DirectBlur>();
            effect._BlurRadius = radius;
            effect.DownSampleNum = shift;
            effect.BlurIterations = iterations;
            effect.Run(source, destination);
            var drawn = destination.ReadPixels();

            // The reference starts from the same bytes and settings, so what differs comes from
            // the way the effect draws.
            var expected = TentBlurReference.Blur(picture, Width, Height, radius, shift, iterations);
            long difference = 0;
            var worst = 0;
            for (var i = 0; i < drawn.Length; i++)
            {
                // Every fourth byte is alpha and is left out, which is why the mean is taken over
                // three channels per pixel.
                if (i % 4 == 3)
                    continue;
                var d = Math.Abs(drawn[i] - expected[i]);
                difference += d;
                worst = Math.Max(worst, d);
            }
            // There are 160 * 96 * 3 = 46080 values, so the differences may add up to 92160. The
            // worst single difference is only reported, so a few pixels may be further off.
            var mean = difference / (Width * Height * 3.0);
            Assert.True(mean <= 2.0, $"Radius {radius}, shift {shift}, {iterations} iterations: mean difference {mean:F2} levels (worst {worst}).");
        });
    }

    /// <summary>Hard edges of every size: bars, boxes, a one-pixel grid and text-like strokes on grey.</summary>
    static byte[] LookPicture(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The background of bars and diagonals must come first, since the patterns below
                // overwrite it. Those three cover separate areas, so their own order does not
                // matter.
                var (r, g, b) = (x / 20 % 2 == 0 ? 200 : 40, (x + y) % 7 == 0 ? 255 : 90, 128);
                // The bounds are exclusive: the white box covers columns 61 to 109 and rows 21 to
                // 69.
                if (x > 60 && x < 110 && y > 20 && y < 70)
                    (r, g, b) = (255, 255, 255);
                if (y > 75 && x % 3 == 0)
                    (r, g, b) = (0, 0, 0);
                // Pixel (0, 0) starts as (200, 255, 128) and ends up here as (255, 40, 0).
                if (x < 30 && y < 30 && (x % 8 < 2 || y % 6 < 2))
                    (r, g, b) = (255, 40, 0);
                var i = (y * width + x) * 4;
                pixels[i] = (byte)r;
                pixels[i + 1] = (byte)g;
                pixels[i + 2] = (byte)b;
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>
    /// Calls the render step directly, so a test can pick both textures and read the result without
    /// a camera or a frame.
    /// </summary>
    public sealed class DirectBlur : CameraBlurEffect
    {
        public void Run(RenderTexture from, RenderTexture to) => OnRenderImage(from, to);
    }

    /// <summary>
    /// Row 0 is the top of the screen. The index assumes rows of 64 pixels, so this fits only the
    /// scene's screen: (3, 3) starts at byte (3 * 64 + 3) * 4 = 780.
    /// </summary>
    static (byte, byte, byte, byte) Pixel(byte[] pixels, int x, int y)
    {
        var i = (y * S + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}
