/*
 * Draws the shipped launcher scene in a hidden window and judges its layout by the pixels read
 * back. Each test runs inside Gl.Run, calls Load to set up the engine and the scene, steps frames
 * by hand and then captures the screen. RectOf gives an object's rectangle, Ink collects the
 * pixels inside it that match a colour test, and Centre, Lines and AssertCentredIn measure those
 * pixels. Because the engine and launcher state is static, Dispose has to put it back after every
 * test.
 */
using System.Diagnostics;
using Platform.Core.Host;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Http;
using Platform.Media;
using Platform.Rendering;
using Platform.UI;
using TestSupport;

namespace App.Tests;

/// <summary>
/// The shipped launcher scene in a window, as a player sees it: the splash, the update screen and the
/// tip box, checked by their pixels. Set WRITE_SCREENSHOTS to a folder to keep the pictures (the README
/// shows the update screen).
/// </summary>
[Collection(DisplayFixture.CollectionName)]
public sealed class LauncherLayoutTests : IDisposable
{
    const int Width = 1280;
    const int Height = 720;
    /// <summary>
    /// These two are values for the launcher's language preference, which decides the language of
    /// the translated prompts.
    /// </summary>
    const int English = 2;
    const int Vietnamese = 5;

    readonly TempFolder folder = new();
    readonly UnansweredListener infoServer = new();
    /// <summary>
    /// Saved when the test object is built, before Load overwrites the static URL, so that Dispose
    /// can restore it.
    /// </summary>
    readonly string infoServerUrl = InfoServer.URL;

    public void Dispose()
    {
        InfoServer.URL = infoServerUrl;
        InfoServer.catalog_name = null;
        Application.Reset();
        infoServer.Dispose();
        folder.Dispose();
    }

    [DisplayAndFfmpegFact]
    public void TheSplashTitleSitsInTheMiddleOfItsCard()
    {
        Gl.Run(Width, Height, () =>
        {
            Load();
            Frames(2, 0.02f);
            var pixels = Screen.ReadPixels();
            Keep(pixels, "splash.png");

            var card = RectOf("SplashImage");
            // The title is dark on a lighter card, so ink here means dark pixels, the reverse of
            // Bright.
            var title = Ink(pixels, card, (r, g, b) => r < 80 && g < 80 && b < 100);
            // The count is checked before the position because Centre throws on an empty list;
            // this way a missing title fails with a clear message.
            Assert.True(title.Count > 200, "The splash shows no title.");
            AssertCentredIn(card, title, vertically: 6);
        });
    }

    [DisplayAndFfmpegFact]
    public void TheUpdateScreenHasItsGlowAtTheFillsEndWithTheTextsAroundTheBar()
    {
        Gl.Run(Width, Height, () =>
        {
            Load();
            PassTheSplash();
            var screen = UpdateLocalRes.Instance!;
            InfoServer.catalog_name = "catalog_2024.06.01";
            screen.SetVersionText();
            screen.SetPercentile(0.45f);
            Frames(1, 0.02f);
            screen.textSpeed!.Value = "1.52 MB/s (3.41MB/7.5MB)";
            WaitForTheVideo();
            var pixels = Screen.ReadPixels();
            Keep(pixels, "update-screen-vi.png");

            var bar = RectOf("UpSlider");
            var row = (int)(bar.Y + bar.Height / 2);
            // The fill should end 45 percent along the bar: for a bar starting at 200 and 800
            // wide, that is 200 + 360 = 560.
            var fillEnd = bar.X + 0.45f * bar.Width;
            // Red separates the glow from the fill: the glow needs more than 150, while IsFill
            // accepts only values below 90.
            var glow = Ink(pixels, bar, (r, _, _) => r > 150);
            Assert.True(glow.Count > 20, "No glow on the bar.");
            Assert.InRange(Centre(glow).X, fillEnd - 2, fillEnd + 2);
            // The fill runs from the bar's start into the glow and stops there.
            var fill = Enumerable.Range((int)bar.X, (int)bar.Width).Where(x => IsFill(Pixel(pixels, x, row))).ToList();
            Assert.Equal((int)bar.X, fill.Min());
            // The fill's last column may lie up to two pixels before the glow or anywhere under
            // it, but not beyond it.
            Assert.InRange(fill.Max(), glow.Min(p => p.X) - 2, glow.Max(p => p.X));

            var percent = Ink(pixels, RectOf("textPlan"), Bright);
            Assert.True(percent.Count > 20, "No percent beside the bar.");
            // Compares the drawn text with the bar, not the two rectangles, so it is the visible
            // overlap that counts.
            Assert.True(percent.Min(p => p.X) > bar.XMax, "The percent overlaps the bar.");
            var caption = Ink(pixels, RectOf("textshow"), Bright);
            Assert.True(caption.Count > 100, "No caption above the bar.");
            Assert.True(caption.Max(p => p.Y) < bar.Y, "The caption is not above the bar.");
            // Only the horizontal position matters for the caption, so no vertical tolerance is
            // given.
            AssertCentredIn(RectOf("textshow"), caption, vertically: null);
            var sizes = Ink(pixels, RectOf("textSpeed"), Bright);
            Assert.True(sizes.Count > 100 && sizes.Min(p => p.Y) > bar.YMax, "The speed and sizes are not below the bar.");
            var version = Ink(pixels, RectOf("VersionText"), (r, g, b) => r > 120 && g > 120 && b > 120);
            Assert.True(version.Count > 50, "No version line.");
            // On the 1280 by 720 screen all the ink must be left of column 640 and below row 648.
            Assert.True(version.Max(p => p.X) < Width / 2 && version.Min(p => p.Y) > Height * 0.9f, "The version line is not in the lower-left corner.");
        });
    }

    [DisplayAndFfmpegFact]
    public void ATipSitsInTheMiddleOfTheScreenWithItsLinesAndButtonLabelCentred()
    {
        Gl.Run(Width, Height, () =>
        {
            Load();
            PassTheSplash();
            var box = RectOf("Tips");
            var notice = RectOf("noticeText");

            // The launcher's own prompt, its accents stored as combining marks.
            var pixels = ShowTip(LanguageDic.GetTranslation("ResDownloadFailed"));
            Keep(pixels, "tip-vi.png");
            // The box's middle has to be within one pixel of the screen's middle, which is 640,
            // 360.
            Assert.Equal(Width / 2f, box.X + box.Width / 2, 1f);
            Assert.Equal(Height / 2f, box.Y + box.Height / 2, 1f);
            var text = Ink(pixels, notice, Bright);
            Assert.True(text.Count > 200, "The tip shows no text.");
            AssertCentredIn(notice, text, vertically: 6);
            var button = RectOf("ConfirmBtn");
            var label = Ink(pixels, button, (r, g, b) => r < 80 && g < 80 && b < 100);
            Assert.True(label.Count > 20, "The button has no label.");
            AssertCentredIn(button, label, vertically: 4);

            // A prompt longer than the box is wide wraps, each line centred, the block in the middle.
            StoredSettings.SetInt(LanguageDic.PrefKey_CurrentI2Language, English);
            pixels = ShowTip(LanguageDic.GetTranslation("NotEnoughDiskSpace"));
            text = Ink(pixels, notice, Bright);
            var lines = Lines(text);
            Assert.True(lines.Count >= 2, $"The long tip is on {lines.Count} line(s), not wrapped.");
            foreach (var line in lines)
                AssertCentredIn(notice, line, vertically: null);
            // The separate lines are checked only horizontally; vertically it is the block as a
            // whole that must be centred, within six pixels.
            Assert.InRange(Centre(text).Y, notice.Y + notice.Height / 2 - 6, notice.Y + notice.Height / 2 + 6);
        });
    }

    [DisplayAndFfmpegFact]
    public void InAWindowTheIntroVideoIsDecodedAndItsDecoderEndsWithTheLauncher()
    {
        Gl.Run(Width, Height, () =>
        {
            Load();
            WaitForTheVideo();
            // Shows that a decoder was running, without which the later check for none would prove
            // nothing.
            Assert.NotEmpty(Decoders());

            // Iterates over a copy, because destroying a root can change the scene's list of
            // roots.
            foreach (var root in SceneManager.LoadedScenes.Single(s => s.Name == "launcher").RootObjects.ToList())
                EngineObject.DestroyImmediate(root);

            // A process takes a moment to end after its owner is destroyed, so the check polls for
            // up to five seconds.
            Assert.True(SpinWait.SpinUntil(() => Decoders().Count == 0, TimeSpan.FromSeconds(5)), "The intro video's decoder outlived the launcher.");
        });
    }

    /// <summary>
    /// Prepares everything the launcher may read, from folders and video to language and server
    /// URL, before LoadScene brings its components to life. The reset comes first so that it does
    /// not undo the paths set after it.
    /// </summary>
    void Load()
    {
        Application.Reset();
        Application.DataRoot = folder.PathOf("data");
        Application.PackagePath = Directory.CreateDirectory(folder.PathOf("package")).FullName;
        MakeIntroVideo(Path.Combine(Application.PackagePath, "login16_9.mp4"));
        StoredSettings.SetInt(LanguageDic.PrefKey_CurrentI2Language, Vietnamese);
        InfoServer.URL = infoServer.UriOf("serverinfo").ToString().TrimEnd('/');
        HttpManager.Install();
        ScriptAssemblies.Register(typeof(Zarnik.CoroutineManager).Assembly);
        ScriptAssemblies.Register(typeof(HotMain).Assembly);
        Resources.Root = folder.PathOf("resources");
        SceneManager.SetBuildList([new BuildScene("launcher", Path.Combine(AppContext.BaseDirectory, "Scenes", "launcher.json"))]);
        SceneManager.LoadScene(0);
    }

    /// <summary>Runs the splash's wait and fade on coarse frames until the launcher hears that it is over.</summary>
    static void PassTheSplash()
    {
        for (var i = 0; !HotMain.Instance!.SplashOver; i++)
        {
            // Bounds the loop at 400 frames of 0.25 s, which is 100 seconds of engine time, so a
            // stuck splash fails the test instead of hanging it.
            Assert.True(i < 400, "The splash never ended.");
            Runtime.RunFrame(0.25f);
        }
        Frames(1, 0.02f);
    }

    static byte[] ShowTip(string text)
    {
        HotMain.Instance!.OnTipsShow(text, () => { });
        Frames(2, 0.02f);
        return Screen.ReadPixels();
    }

    /// <summary>
    /// The video is decoded by a separate process in real time, so stepping frames alone is not
    /// enough: the loop sleeps between frames and is limited by a wall clock of 15 seconds. The two
    /// frames at the end let the new texture reach the screen.
    /// </summary>
    static void WaitForTheVideo()
    {
        var player = Find<MediaPlayer>();
        var watch = Stopwatch.StartNew();
        while (player.Texture is null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "The intro video showed no frame.");
            Thread.Sleep(5);
            Runtime.RunFrame(0.02f);
        }
        Frames(2, 0.02f);
    }

    static T Find<T>()
        where T : Component => FindFirst<T>() ?? throw new InvalidOperationException($"The launcher has no {typeof(T).Name}.");

    static T? FindFirst<T>()
        where T : Component
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                T? found = null;
                // The visit cannot be stopped early, so the null-coalescing assignment keeps the
                // first match and skips the lookup for later objects.
                root.VisitHierarchy(o => found ??= o.GetComponent<T>());
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    static void Frames(int count, float delta)
    {
        for (var i = 0; i < count; i++)
            Runtime.RunFrame(delta);
    }

    /// <summary>The on-screen rectangle (y down) of the launcher object with this name.</summary>
    static Rect RectOf(string name)
    {
        SceneObject? found = null;
        foreach (var root in SceneManager.LoadedScenes.Single(s => s.Name == "launcher").RootObjects)
            root.VisitHierarchy(o => found ??= o.Name == name ? o : null);
        // An unknown name throws. An object without a screen rectangle gives an empty one, in
        // which Ink finds nothing, so the callers' count checks fail.
        return RectLayout.ScreenRect(found ?? throw new InvalidOperationException($"The launcher scene has no '{name}'.")).GetValueOrDefault();
    }

    static bool Bright(int r, int g, int b) => r > 150 && g > 150 && b > 150;

    static bool IsFill((int R, int G, int B) c) => c.R < 90 && c.G > 150 && c.B > 220;

    static (int R, int G, int B) Pixel(byte[] pixels, int x, int y)
    {
        // Rows run from the top with four bytes per pixel, of which the fourth is not read. Pixel
        // 10, 2 starts at (2 * 1280 + 10) * 4 = 10280.
        var i = (y * Width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    /// <summary>The pixels inside a rectangle, a pixel in from its edges, that the predicate picks out as ink.</summary>
    static List<(int X, int Y)> Ink(byte[] pixels, Rect rect, Func<int, int, int, bool> isInk)
    {
        var ink = new List<(int, int)>();
        // Leaves out the edges, where colours can mix with the surroundings, and clamps to the
        // screen. A rectangle from 100.4 to 150 is read from row 102 to row 148.
        for (var y = Math.Max(0, (int)MathF.Ceiling(rect.Y) + 1); y < Math.Min(Height, (int)rect.YMax - 1); y++)
        {
            for (var x = Math.Max(0, (int)MathF.Ceiling(rect.X) + 1); x < Math.Min(Width, (int)rect.XMax - 1); x++)
            {
                var (r, g, b) = Pixel(pixels, x, y);
                if (isInk(r, g, b))
                    ink.Add((x, y));
            }
        }
        return ink;
    }

    /// <summary>The ink split into lines of text at the empty rows between them.</summary>
    static List<List<(int X, int Y)>> Lines(List<(int X, int Y)> ink)
    {
        var lines = new List<List<(int X, int Y)>>();
        // Lets the first row always open a line, so the list is never empty when the row is added;
        // adding 3 to this value cannot overflow.
        var lastRow = int.MinValue;
        foreach (var group in ink.GroupBy(p => p.Y).OrderBy(g => g.Key))
        {
            // Up to two empty rows are bridged, so that accents and dots stay with their letters.
            // After row 11, row 14 still belongs to the line; after row 14, row 18 starts a new
            // one.
            if (group.Key > lastRow + 3)
                lines.Add([]);
            lines[^1].AddRange(group);
            lastRow = group.Key;
        }
        return lines;
    }

    /// <summary>The middle of the ink's bounding box.</summary>
    static (float X, float Y) Centre(List<(int X, int Y)> ink) =>
        ((ink.Min(p => p.X) + ink.Max(p => p.X) + 1) / 2f, (ink.Min(p => p.Y) + ink.Max(p => p.Y) + 1) / 2f);

    static void AssertCentredIn(Rect rect, List<(int X, int Y)> ink, int? vertically)
    {
        // Centre adds one to the largest coordinate because a pixel is one unit wide: ink in
        // columns 10 to 19 has its middle at 15, directly comparable with a rectangle's middle.
        var (x, y) = Centre(ink);
        Assert.InRange(x, rect.X + rect.Width / 2 - 3, rect.X + rect.Width / 2 + 3);
        if (vertically is { } tolerance)
            Assert.InRange(y, rect.Y + rect.Height / 2 - tolerance, rect.Y + rect.Height / 2 + tolerance);
    }

    static void Keep(byte[] pixels, string file)
    {
        // With the variable unset or empty, nothing is written.
        if (Environment.GetEnvironmentVariable("WRITE_SCREENSHOTS") is { Length: > 0 } target)
            Png.Write(Path.Combine(target, file), pixels, Width, Height);
    }

    /// <summary>The ffmpeg processes that decode the test's intro video.</summary>
    List<int> Decoders() => ToolProcesses.Find(folder.Path, "ffmpeg");

    /// <summary>Ten seconds of slowly turning dark gradients, as an intro video plays behind the launcher.</summary>
    static void MakeIntroVideo(string path)
    {
        var start = new ProcessStartInfo(RequiredTool.Require(RequiredTool.Ffmpeg)) { UseShellExecute = false, RedirectStandardError = true };
        // Ten frames a second for ten seconds. Both gradient colours stay below 100 in every
        // channel, so the video behind the launcher is not mistaken for bright text, glow or fill.
        foreach (var argument in (string[])["-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "gradients=s=640x360:r=10:d=10:c0=0x0B1320:c1=0x1D3A5C:seed=7:speed=0.02", "-c:v", "libx264", "-pix_fmt", "yuv420p", path])
            start.ArgumentList.Add(argument);
        using var ffmpeg = Process.Start(start)!;
        // Started before the wait, so that ffmpeg cannot block on a full error pipe; the text is
        // used only to explain a failure.
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        Assert.True(ffmpeg.WaitForExit(TimeSpan.FromSeconds(30)), "ffmpeg did not make the intro video within 30 s.");
        Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg could not make '{path}': {errors.Result}");
    }
}
