/*
 * Renders short lines of text on a real display and judges the pixels, against golden images or
 * against a second rendering. Each test does its work inside Gl.Run, which is given the screen
 * size. Draw builds a canvas, runs one frame, reads the screen and removes the canvas again; Ink
 * reduces such a picture to the set of lit positions, so that two drawings can be compared as
 * sets.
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
public sealed class TextPixelTests
{
    const int Width = 200;
    const int Height = 24;

    /// <summary>
    /// The first value also names the golden file, so both Vietnamese rows are held against one
    /// image, and an update run writes that file twice.
    /// </summary>
    public static TheoryData<string, string> Languages => new()
    {
        { "ChineseSimplified", "资源更新中，请稍候" },
        { "ChineseTraditional", "資源更新中，請稍候" },
        { "English", "Updating resources" },
        { "Japanese", "リソースを更新しています" },
        { "Korean", "리소스를 업데이트하는 중" },
        { "Vietnamese", "Đang cập nhật tài nguyên" },
        // The launcher's texts spell accents as combining marks; they must look like the precomposed line.
        { "Vietnamese", "Đang câ\u0323p nhâ\u0323t ta\u0300i nguyên" },
    };

    [DisplayTheory]
    [MemberData(nameof(Languages))]
    public void EveryCharacterHasAGlyphAndTheLineMatchesItsGoldenImage(string language, string line)
    {
        Gl.Run(Width, Height, () =>
        {
            // Goes by code point, so a combining mark needs a glyph of its own in the font chosen
            // for it.
            foreach (var rune in line.EnumerateRunes())
            {
                var file = FontFiles.IsCjk(rune.Value) ? FontFiles.CjkFile : FontFiles.LatinFile;
                Assert.NotNull(file);
                Assert.False(FontFace.For(file, 18).DrawsMissingGlyph(rune.Value), $"{language}: U+{rune.Value:X4} '{rune}' has no glyph.");
            }
            var pixels = Draw(line);
            var golden = Path.Combine(AppContext.BaseDirectory, "UI", "Golden", language + ".png");
            // An update writes to the source folder, but the comparison below reads from the build
            // output, so a new image counts only once it has been copied there.
            if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN_IMAGES") == "1")
                Golden.Write(Path.Combine(SourceFolder(), "Golden", language + ".png"), pixels, Width, Height);
            var expected = Golden.Read(golden, Width, Height);
            var differing = 0;
            for (var i = 0; i < pixels.Length; i++)
            {
                // Small differences in edge smoothing pass: a channel may be off by 24, and 1
                // percent of the 19200 values, that is 192, may be off by more.
                if (Math.Abs(pixels[i] - expected[i]) > 24)
                    differing++;
            }
            Assert.True(differing <= pixels.Length / 100, $"{language}: {differing} of {pixels.Length} channel values differ from the golden image.");
            // Every fourth value is the red channel, which white text lights. Without this check a
            // blank drawing would pass against a blank golden image.
            Assert.True(pixels.Where((_, i) => i % 4 == 0).Count(v => v > 128) > 20, $"{language}: almost nothing was drawn.");
        });
    }

    [DisplayFact]
    public void AColourSpanColoursOnlyItsText()
    {
        Gl.Run(Width, Height, () =>
        {
            var pixels = Draw("<color=#00FF00>WWW</color>WWW", Color.Red);
            var (green, red) = (0, 0);
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var (r, g, _, _) = Pixels.At(pixels, Width, x, y);
                    // The spans must meet at column 45. A pixel of clear colour on the wrong side
                    // takes 1000 off the count, so even one fails the test unless over a thousand
                    // right ones outweigh it. Blended edge pixels match neither condition.
                    if (g > 200 && r < 60)
                        green += x < 45 ? 1 : -1000;
                    if (r > 200 && g < 60)
                        red += x > 45 ? 1 : -1000;
                }
            }
            Assert.True(green > 10, $"green {green}");
            Assert.True(red > 10, $"red {red}");
        });
    }

    /// <summary>The tip for a failed download as the launcher's text table stores it, marks after their letters.</summary>
    const string FailedDownloadTip = "Ta\u0309i ta\u0300i nguyên thâ\u0301t ba\u0323i, mơ\u0300i kiê\u0309m tra ma\u0323ng!";

    [DisplayFact]
    public void ATipWithCombiningMarksDrawsAsItsPrecomposedSpelling()
    {
        Gl.Run(WideWidth, Height, () =>
        {
            var stored = Draw(FailedDownloadTip);
            var precomposed = Draw(FailedDownloadTip.Normalize(System.Text.NormalizationForm.FormC));

            // Guards the comparison: were the two spellings equal, it would hold a text against
            // itself.
            Assert.NotEqual(FailedDownloadTip, FailedDownloadTip.Normalize(System.Text.NormalizationForm.FormC));
            Assert.True(Ink(precomposed).Count > 200, "almost nothing was drawn");
            Assert.Equal(Ink(precomposed), Ink(stored));
        });
    }

    [DisplayFact]
    public void AMarkWithoutAPrecomposedLetterSitsOverItsLetterAndTakesNoRoom()
    {
        Gl.Run(Width, Height, () =>
        {
            // No precomposed q with an acute exists, so the mark is drawn over the q.
            var marked = Ink(Draw("q\u0301x"));
            var plain = Ink(Draw("qx"));

            var added = marked.Except(plain).ToList();
            Assert.NotEmpty(added);
            // Only the q has ink in the first 12 columns, so this is its right edge.
            var qRight = plain.Where(p => p.X < 12).Max(p => p.X);
            Assert.All(added, p => Assert.True(p.X <= qRight + 1 && p.Y < plain.Min(q => q.Y), $"mark ink at {p} lies outside the q's column or below its top"));
            // No pixel of the plain text may go missing, which shows that the x did not move to
            // make room for the mark.
            Assert.Empty(plain.Except(marked));
        });
    }

    const int WideWidth = 440;

    /// <summary>The pixels that text lit on the black screen.</summary>
    static HashSet<(int X, int Y)> Ink(byte[] pixels)
    {
        // Takes the width from the current screen, so it must run in the same Gl.Run as the
        // drawing. The height follows from the four bytes per pixel.
        var width = Screen.Width;
        var lit = new HashSet<(int, int)>();
        for (var y = 0; y < pixels.Length / 4 / width; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (Pixels.At(pixels, width, x, y).R > 96)
                    lit.Add((x, y));
            }
        }
        return lit;
    }

    /// <summary>
    /// Stretches the text over the whole screen. The canvas is destroyed before returning, or a
    /// second call in the same test would draw over the first line.
    /// </summary>
    static byte[] Draw(string line, Color? color = null)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var item = new SceneObject("Text");
        item.SetParent(canvas);
        var rect = item.UseRectTransform();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var text = item.AddComponent<Text>();
        text.FontSize = 18;
        text.Value = line;
        text.Color = color ?? Color.White;
        Runtime.RunFrame(0.02f);
        var pixels = Screen.ReadPixels();
        EngineObject.DestroyImmediate(canvas);
        return pixels;
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so this finds the folder the
    /// tests were built from.
    /// </summary>
    static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
