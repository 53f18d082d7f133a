/*
 * Checks the colour grading effect by rendering a small scene and reading pixels back. A test body
 * runs inside Gl.Run, builds a GradingScene, sets the effect's table, blend, split or filter,
 * calls Render for a frame and compares pixels or material values. BuildPassProbe makes a
 * replacement shader that turns the pass index into a colour, and AssertNear allows for rounding
 * in real grading. The colour space, the image effect switch, the log sinks and the registered
 * shaders are shared by the process, so the tests that change them put them back before they end.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Rendering;
using TestSupport;
using Zarnik.Tests.UI;

namespace Zarnik.Tests.Effects;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// these tests write static state such as Graphics.ActiveColorSpace.
/// </summary>
[Collection(DisplayFixture.CollectionName)]
public sealed class ColorCorrectionTests : StaticStateGuard
{
    /// <summary>
    /// The screen opened by Gl.Run has to match GradingScene.Size, because Render and the split
    /// test turn a row and a column into a byte index with it.
    /// </summary>
    const int S = GradingScene.Size;

    // Every pass paints its own index times 20 into red, so the screen tells which pass ran.
    static readonly string PassProbe = BuildPassProbe();

    /// <summary>
    /// The rows fit pass = 6 for point filtering + 2 x split (None 0, Horizontal 1, Vertical 2) + 1
    /// for linear space. Linear, Vertical and Point give 1 + 4 + 6 = 11, while bilinear and
    /// trilinear share the lower six passes.
    /// </summary>
    [DisplayTheory]
    [InlineData(ColorSpace.Gamma, ColorCorrection.SplitMode.None, FilterMode.Trilinear, 0)]
    [InlineData(ColorSpace.Linear, ColorCorrection.SplitMode.None, FilterMode.Bilinear, 1)]
    [InlineData(ColorSpace.Gamma, ColorCorrection.SplitMode.Horizontal, FilterMode.Bilinear, 2)]
    [InlineData(ColorSpace.Linear, ColorCorrection.SplitMode.Horizontal, FilterMode.Trilinear, 3)]
    [InlineData(ColorSpace.Gamma, ColorCorrection.SplitMode.Vertical, FilterMode.Bilinear, 4)]
    [InlineData(ColorSpace.Gamma, ColorCorrection.SplitMode.None, FilterMode.Point, 6)]
    [InlineData(ColorSpace.Linear, ColorCorrection.SplitMode.Horizontal, FilterMode.Point, 9)]
    [InlineData(ColorSpace.Linear, ColorCorrection.SplitMode.Vertical, FilterMode.Point, 11)]
    public void ThePassFollowsColourSpaceSplitAndLookupFiltering(ColorSpace space, ColorCorrection.SplitMode split, FilterMode filtering, int expectedPass)
    {
        Gl.Run(S, S, () =>
        {
            // The probe is registered before the scene exists, so the effect finds it under the
            // usual shader name. Its disposal at the end of the lambda registers the library's
            // text again.
            using var probe = new ShaderSwap(PassProbe, "ColorCorrection.shader");
            Graphics.ActiveColorSpace = space;
            try
            {
                var scene = new GradingScene();
                scene.Effect.ColorTexture = GradingScene.Inverting(16);
                scene.Effect.Split = split;
                scene.Effect.Filtering = filtering;

                Assert.Equal(space == ColorSpace.Linear, scene.Effect.IsLinear);
                // The probe ignores the split and paints the whole screen one colour, so the
                // middle pixel is enough: pass 9 reads back as 180.
                Assert.Equal(expectedPass * 20, scene.Render().R);
                Assert.Equal(filtering, scene.Effect.ColorTexture.FilterMode);
            }
            finally
            {
                Graphics.ActiveColorSpace = ColorSpace.Gamma;
            }
        });
    }

    /// <summary>
    /// The vector holds 1 / width, 1 / height, the square root of the width minus 1, and the blend.
    /// The 256 by 15 row shows that z comes from the width: 16 - 1 = 15, where the height would
    /// give 14.
    /// </summary>
    [DisplayTheory]
    [InlineData(256, 16, 0.00390625f, 0.0625f, 15f)]
    [InlineData(1024, 32, 0.0009765625f, 0.03125f, 31f)]
    [InlineData(256, 15, 0.00390625f, 1f / 15f, 15f)]
    public void TheParameterVectorComesFromTheTableSizeWhateverItsShape(int width, int height, float x, float y, float z)
    {
        Gl.Run(S, S, () =>
        {
            var scene = new GradingScene();
            var table = GradingScene.Blank(width, height);
            scene.Effect.ColorTexture = table;
            scene.Effect.Blend = 0.75f;
            scene.Render();

            var material = scene.Effect.Material!;
            Assert.Equal(new Vector4(x, y, z, 0.75f), material.GetVector("_Params"));
            Assert.Same(table, material.GetTexture("_ColorTex2D"));
        });
    }

    /// <summary>
    /// The root is rounded down before it is compared: 300 has the root 17.32, so a height of 17
    /// passes, while 256 by 15 misses its root of 16. A null or destroyed texture counts as invalid
    /// instead of throwing.
    /// </summary>
    [DisplayFact]
    public void ValidDimensionsNeedTheHeightToBeTheSquareRootOfTheWidth()
    {
        Gl.Run(S, S, () =>
        {
            var effect = new GradingScene().Effect;
            foreach (var (width, height, valid) in new[] { (256, 16, true), (1024, 32, true), (256, 15, false), (16, 256, false), (300, 17, true) })
                Assert.True(valid == effect.ValidDimensions(GradingScene.Blank(width, height)), $"{width}x{height} should be {(valid ? "valid" : "invalid")}.");
            Assert.False(effect.ValidDimensions(null));
            var destroyed = GradingScene.Blank(256, 16);
            EngineObject.DestroyImmediate(destroyed);
            Assert.False(effect.ValidDimensions(destroyed));
        });
    }

    [DisplayFact]
    public void WithoutATableOrStrengthTheImageIsCopiedUnchangedAndAnyStrengthGradesIt()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new GradingScene();
            scene.Effect.Enabled = false;
            var plain = scene.Render();
            scene.Effect.Enabled = true;

            Assert.Equal(plain, scene.Render());
            scene.Effect.ColorTexture = GradingScene.Inverting(16);
            scene.Effect.Blend = 0f;
            Assert.Equal(plain, scene.Render());
            scene.Effect.Blend = -1f;
            Assert.Equal(plain, scene.Render());

            scene.Effect.Blend = 1f;
            // The background is (51, 102, 153), so its complement is 255 minus each channel. At
            // half blend the two average to 127.5 in every channel, which is why grey is expected
            // below.
            AssertNear((204, 153, 102), scene.Render());
            scene.Effect.Blend = 0.5f;
            AssertNear((128, 128, 128), scene.Render());
            scene.Effect.Blend = 0.1f;
            Assert.NotEqual(plain, scene.Render());
        });
    }

    [DisplayFact]
    public void AHorizontalSplitGradesTheLeftHalfOnly()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new GradingScene();
            scene.Effect.ColorTexture = GradingScene.Inverting(16);
            scene.Effect.Split = ColorCorrection.SplitMode.Horizontal;
            scene.Render();
            var pixels = Screen.ReadPixels();

            // Row 4, column 1 starts at byte (4 x 8 + 1) x 4 = 132 and lies in the graded half.
            // Column 6 starts at byte 152 and keeps the background colour.
            AssertNear((204, 153, 102), (pixels[(4 * S + 1) * 4], pixels[(4 * S + 1) * 4 + 1], pixels[(4 * S + 1) * 4 + 2]));
            AssertNear((51, 102, 153), (pixels[(4 * S + 6) * 4], pixels[(4 * S + 6) * 4 + 1], pixels[(4 * S + 6) * 4 + 2]));
        });
    }

    /// <summary>
    /// Both rows end alike: one warning over two frames, a disabled effect and an untouched image.
    /// A table is set, so the image would be inverted if the effect still ran.
    /// </summary>
    [DisplayTheory]
    [InlineData(true, "Image effects aren't supported on this device")]
    [InlineData(false, "The shader is null or unsupported on this device")]
    public void TheStartStepWarnsOnceAndSwitchesTheEffectOffWithoutImageEffectsOrAWorkingShader(bool withoutImageEffects, string warning)
    {
        Gl.Run(S, S, () =>
        {
            var log = new CaptureLogSink();
            PlatformLog.AddSink(log);
            using var broken = withoutImageEffects ? null : new ShaderSwap("#shader Hidden/ColorCorrection\n#pass\n#fragment\nthis is not glsl\n", "ColorCorrection.shader");
            // This has to be set before the first Render, since that frame runs the start step
            // which makes the check.
            Graphics.ImageEffectsDisabled = withoutImageEffects;
            try
            {
                var scene = new GradingScene();
                scene.Effect.ColorTexture = GradingScene.Inverting(16);
                var first = scene.Render();
                scene.Render();

                Assert.False(scene.Effect.Enabled);
                Assert.Equal([warning], log.LinesOf(LogChannel.Warning));
                AssertNear((51, 102, 153), (first.R, first.G, first.B));
            }
            finally
            {
                Graphics.ImageEffectsDisabled = false;
                PlatformLog.RemoveSink(log);
            }
        });
    }

    /// <summary>
    /// The effect owns its material but not the shader, so a disable and enable cycle swaps the
    /// first and keeps the second. The equal pixels show that the fresh material gets its table and
    /// parameters again.
    /// </summary>
    [DisplayFact]
    public void DisablingDestroysTheMaterialAndTheNextRenderMakesAFreshOneFromTheSameShader()
    {
        Gl.Run(S, S, () =>
        {
            var scene = new GradingScene();
            scene.Effect.ColorTexture = GradingScene.Inverting(16);
            var graded = scene.Render();
            var first = scene.Effect.Material!;

            scene.Effect.Enabled = false;
            Assert.False(EngineObject.IsAlive(first));
            scene.Effect.Enabled = true;
            Assert.Equal(graded, scene.Render());

            var second = scene.Effect.Material!;
            Assert.NotSame(first, second);
            Assert.True(EngineObject.IsAlive(second));
            Assert.Same(first.Shader, second.Shader);
            Assert.Equal(ObjectFlags.HideInHierarchy | ObjectFlags.DontSave, second.Flags);
        });
    }

    static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual) =>
        AssertNear(expected, (actual.R, actual.G, actual.B));

    /// <summary>
    /// Three steps per channel absorb 8-bit rounding and table interpolation, so a true 127.5
    /// passes as 127 or 128.
    /// </summary>
    static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual)
    {
        var close = Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3;
        Assert.True(close, $"Expected about {expected}, got {actual}.");
    }

    static string BuildPassProbe()
    {
        var text = new StringBuilder("#shader Hidden/ColorCorrection\n#property texture _MainTex\n#property texture _ColorTex2D\n#property vector _Params 0 0 0 0\n");
        // Twelve passes keep the brightest red at 11 x 20 = 220, inside a byte, and 20 steps apart
        // so that rounding cannot confuse two passes.
        for (var pass = 0; pass < 12; pass++)
            text.Append(CultureInfo.InvariantCulture, $"#pass\n#fragment\nout vec4 finalColor;\nvoid main() {{ finalColor = vec4({pass * 20}.0 / 255.0, 0.0, 0.0, 1.0); }}\n");
        return text.ToString();
    }
}
