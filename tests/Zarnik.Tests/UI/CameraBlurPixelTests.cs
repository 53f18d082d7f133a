/*
 * Tests the camera blur by rendering BlurScene and reading the screen's pixels back. Each test
 * runs inside Gl.Run at the scene's size, opens "Lower" as the image to blur and "Top" as the
 * window that turns the blur on, then judges the middle row, where the white line is one lit
 * column when sharp. Settings on scene.Blur take effect at the next Render. Most limits leave room
 * for rounding, while images that must return unchanged are compared byte for byte.
 */
using Platform.Core.Logging;
using Platform.Core;
using Platform.Rendering;
using TestSupport;

namespace Zarnik.Tests.UI;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters as they
/// share the screen and the render texture pool.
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
            // Fixes the sharp baseline, one column at full brightness, without which the spread
            // measured below would prove nothing.
            Assert.Equal(255, sharpRow[BlurScene.LineX]);
            Assert.Equal(1, BlurScene.LitColumns(sharp));

            scene.Open("Top");
            var blurred = BlurScene.Render();
            var row = BlurScene.MiddleRow(blurred);
            Assert.True(BlurScene.LitColumns(blurred) > 3, $"The line did not spread: {string.Join(' ', row)}");
            // Spreading the line must also dim it: a row that merely gained lit columns around a
            // bright centre fails.
            Assert.True(row.Max() < 200, $"The line stayed bright: {string.Join(' ', row)}");
            // The red square belongs to the blurring window and covers these 64 pixels, so each
            // must keep its exact colour.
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
    public void AFlatImageStaysFlatUnderTheBlur()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene(flatGrey: true);
            scene.Open("Lower");
            var flat = BlurScene.Render();
            scene.Open("Top");
            var blurred = BlurScene.Render();
            // Starts below the red square, which fills rows 0 to 7 of the blurred image but is
            // absent from the flat one.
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
            // Only one setting changes between renders, first the radius and then the iterations,
            // so each gain in width has a single cause.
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
    /// The side is 64 shifted right, at least 1: shift 2 gives 16, shift 6 gives 1, and so does 40.
    /// A negative shift acts as 0 and keeps 64. Negative iteration counts must still blur.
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
                // A sharp line lights one column, so two are enough here; the tight limits of the
                // other tests would not suit every work image size.
                Assert.True(BlurScene.LitColumns(pixels) > 1 && row.Max() < 200, $"The line was not blurred: {string.Join(' ', row)}");
                Assert.Equal((255, 0, 0, 255), Pixel(pixels, 3, 3));
                Assert.Empty(log.LinesOf(LogChannel.Error));
                // Both work images went back to the pool after being drawn into: two of that size are there to take.
                var pool = RenderTexturePool.Shared;
                var first = pool.Get(side, side);
                // Taken before the first is returned, or the pool could hand out the same image
                // twice.
                var second = pool.Get(side, side);
                Assert.True(first.IsCreated && second.IsCreated, $"No two {side}x{side} work images were drawn into.");
                pool.Return(first);
                pool.Return(second);
            }
            finally
            {
                // Runs even when an assertion fails, since the sink list outlives the test.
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
            // Held in a variable because the effect will have another material after it is enabled
            // again.
            var first = scene.Blur.CurMaterial;
            Assert.True(EngineObject.IsAlive(first));

            scene.Blur.Enabled = false;
            // Checked before any frame runs: disabling destroys the material at once.
            Assert.False(EngineObject.IsAlive(first));
            Assert.Equal(BlurScene.LitColumns(sharp), BlurScene.LitColumns(BlurScene.Render()));

            scene.Blur.Enabled = true;
            // The new material must reproduce the earlier blurred image exactly, not just blur
            // again.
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
            // A wide hump has a flat top, so its first and last columns are both taken. The top
            // must reach into columns 30 to 33: one from 20 to 40 passes, a lone peak at 29 fails.
            var peakEnd = Array.LastIndexOf(row, row.Max());
            Assert.True(peak <= BlurScene.LineX + 1 && peakEnd >= BlurScene.LineX - 2, $"The top from {peak} to {peakEnd} is not over the line: {string.Join(' ', row)}");
            // Rising up to the peak and falling after it, give or take one step of rounding.
            for (var x = 1; x <= peak; x++)
                Assert.True(row[x] + 1 >= row[x - 1], $"Radius {radius}, {iterations} iterations: a dip left of the peak at {x}: {string.Join(' ', row)}");
            // Starts right after the first top column, so the flat part is checked too. The
            // tolerance is per step, which lets neighbours differ by one level through rounding
            // but rejects separate ghost lines.
            for (var x = peak + 1; x < S; x++)
                Assert.True(row[x] <= row[x - 1] + 1, $"Radius {radius}, {iterations} iterations: a rise right of the peak at {x}: {string.Join(' ', row)}");
            Assert.True(BlurScene.LitColumns(pixels) > 4, $"The line did not spread: {string.Join(' ', row)}");
        });
    }

    [DisplayFact]
    public void RadiusOneKeepsItsLook()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new BlurScene();
            scene.Open("Lower");
            scene.Open("Top");
            scene.Blur._BlurRadius = 1f;
            // The iteration count is left at the effect's default, so changing that default can
            // break this test.
            var row = BlurScene.MiddleRow(BlurScene.Render());

            // The red channel from x = 24 on, as the 3x3 tent with its taps one texel apart has always drawn it.
            byte[] hump = [2, 3, 6, 10, 15, 20, 25, 29, 30, 29, 26, 22, 16, 11, 7, 4, 2, 1];
            for (var x = 0; x < S; x++)
            {
                // The 18 values cover columns 24 to 41; column 32, where the line stands, maps to
                // hump[8], the top value 30. Elsewhere black is expected.
                var expected = x >= 24 && x < 24 + hump.Length ? hump[x - 24] : 0;
                Assert.True(Math.Abs(row[x] - expected) <= 1, $"Column {x} is {row[x]}, not {expected}: {string.Join(' ', row)}");
            }
        });
    }

    /// <summary>
    /// Pixels are stored row by row from the top, four bytes each, red first: (3, 3) starts at byte
    /// (3 * 64 + 3) * 4 = 780.
    /// </summary>
    static (byte, byte, byte, byte) Pixel(byte[] pixels, int x, int y)
    {
        var i = (y * S + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}
