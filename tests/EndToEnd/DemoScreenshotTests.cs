using System.Text.Json.Nodes;
using Demo;
using Halvo.Game;
using Raylib_cs;
using Servers;
using Servers.Patch;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The demo as a player sees it: the shipped client in a window under Xvfb against the sample servers
/// and content, each run ending with a picture of its last frame. Every picture is checked for what it
/// must show, at the places the launcher scene and the game's scene put it. Set WRITE_DEMO_SCREENSHOTS
/// to a folder (the repository's docs/) to keep the pictures; the README shows them.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class DemoScreenshotTests(SampleContentFixture content, DemoScreenshotTests.Display display) : IDisposable, IClassFixture<DemoScreenshotTests.Display>
{
    const string Tag = "Screens";
    const int Width = 1280;
    const int Height = 720;

    // Late enough that the splash has faded at any frame rate up to the target's 30 a second.
    const int FramesPastTheSplash = 240;

    // The sample's bundles hold about 17 KB: at this rate their download lasts some 17 seconds.
    const long SlowPatchBytesPerSecond = 1024;

    readonly TempFolder work = new();

    /// <summary>An X display for the client windows, started here when the machine has none.</summary>
    public sealed class Display : IDisposable
    {
        readonly DisplayFixture fixture = new();

        public string Name => fixture.Display;

        public void Dispose() => fixture.Dispose();
    }

    public void Dispose() => work.Dispose();

    [DisplayFact]
    public async Task TheSplashThenTheUpdateScreenMidDownload()
    {
        var splash = await Shoot("demo-splash.png", PatchFault.Stall, ["--frames", "20"]);
        var splashImage = Launcher.Rect(Launcher.Target("SplashCtl", "mSplashObj"));
        Assert.True(splash.Share(splashImage.Inset(0.1f), Launcher.Colour(Launcher.Target("SplashCtl", "mSplashObj"))) > 0.4f, "The splash image is not on screen.");
        Assert.True(splash.Ink(splashImage, Launcher.Colour(Launcher.Target("SplashCtl", "mSplashObj"))) > 0.005f, "The splash shows no title.");

        // The patch server slowed down as the demo's --rate does it: the bar and the speed move as bytes arrive.
        var update = await Shoot("demo-update.png", PatchFault.None, ["--frames", FramesPastTheSplash.ToString(System.Globalization.CultureInfo.InvariantCulture)], bytesPerSecond: SlowPatchBytesPerSecond);
        var bar = Launcher.Rect(Launcher.Target("UpdateLocalRes", "UpSlider"));
        var fill = Launcher.Colour(Launcher.Target("UpdateLocalRes", "UpSlider"));
        var filled = update.RowShare(bar, fill);
        // Past the splash, at any frame rate from 15 to 30 a second, the slow download is part-way.
        Assert.InRange(filled, 0.05f, 0.95f);
        Assert.True(update.Share(bar with { X = bar.X + 2, Width = Math.Max(1, (int)(bar.Width * filled) - 8) }, fill) > 0.8f, "The bar's fill does not start at its left end.");
        Assert.NotEqual(splash.Pixels, update.Pixels);
    }

    [DisplayFact]
    public async Task TheDownloadFailureTipSpeaksTheSystemLanguage()
    {
        // A bundle the patch server does not have ends the download failed; the tip waits for the player.
        string[] run = ["--frames", FramesPastTheSplash.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        var vietnamese = await Shoot("demo-tip-vi.png", PatchFault.None, run, "vi_VN.UTF-8", withoutLargestBundle: true);
        var chinese = await Shoot("demo-tip-zh.png", PatchFault.None, run, "zh_CN.UTF-8", withoutLargestBundle: true);

        var box = Launcher.Rect(Launcher.Target("HotMain", "Tips"));
        var panel = Launcher.Colour(Launcher.Target("HotMain", "Tips"));
        var text = Launcher.Rect(Launcher.Target("HotMain", "noticeText"));
        // The panel is opaque over the video; the tolerance covers the screen's rounding, and the colour must still be told from black.
        const int tolerance = 24;
        Assert.True(panel.DistanceTo(new Rgb(0, 0, 0)) > 2 * tolerance, $"The tip box's colour {panel} cannot be told from black on screen.");
        foreach (var shot in (Shot[])[vietnamese, chinese])
        {
            Assert.True(shot.Share(box.Inset(0.02f), panel, tolerance) > 0.4f, $"{shot.Name}: the tip box is not on screen.");
            Assert.True(shot.Ink(text, panel) > 0.01f, $"{shot.Name}: the tip box holds no text.");
        }
        Assert.True(vietnamese.Difference(chinese, text) > 0.01f, "The tip reads the same in Vietnamese and in Chinese.");
    }

    [DisplayFact]
    public async Task TheLobbyShowsItsDialogSharpOverTheBlurredLobby()
    {
        var lobby = await Shoot("demo-lobby.png", PatchFault.None, ["--until", LoginScreen.LogPrefix + WelcomeDialog.ShownLine, "--frames", "1800"]);

        // The dialog's box, 560 by 300 in the middle of the screen, keeps its flat colour.
        var box = new PixelRect((Width - 560) / 2, (Height - 300) / 2, 560, 300);
        Assert.True(lobby.Share(new PixelRect(box.X + 8, box.Y + 70, 60, 60), new Rgb(0xF4, 0xF1, 0xE8), tolerance: 2) > 0.99f, "The dialog is not sharp on screen.");
        // The lobby's top bar ends in a sharp edge 64 pixels down; blurred, that edge is a ramp.
        var ramp = Enumerable.Range(52, 24).Select(y => lobby.At(Width - 40, y)).Distinct().Count();
        Assert.True(ramp > 6, $"The edge of the lobby's top bar is not blurred ({ramp} colours across it).");
        // Behind the dialog the lobby and its world are there, not a blank screen.
        var left = new PixelRect(40, 120, 300, 480);
        Assert.True(lobby.Spread(left) > 20, "The blurred lobby is a flat colour.");
    }

    /// <summary>One windowed run of the client against fresh servers, its data folder new, ending in a picture.</summary>
    /// <remarks>
    /// The fault hits the largest bundle half-way. A patch server without that bundle answers 404, which
    /// ends the download failed; a 500 would only be retried.
    /// </remarks>
    async Task<Shot> Shoot(string name, PatchFault fault, IReadOnlyList<string> runArgs, string language = "en_US.UTF-8", bool withoutLargestBundle = false, long bytesPerSecond = 0)
    {
        var largest = new DirectoryInfo(Path.Combine(content.PatchFolder, "Android")).GetFiles("*.bundle").MaxBy(f => f.Length)!;
        var patch = content.PatchFolder;
        if (withoutLargestBundle)
        {
            patch = work.PathOf("patch-" + name);
            foreach (var file in Directory.EnumerateFiles(content.PatchFolder, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != largest.Name))
            {
                var target = Path.Combine(patch, Path.GetRelativePath(content.PatchFolder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        await using var servers = await ServerSet.StartAsync(patch, Tag);
        if (fault != PatchFault.None)
            servers.Patch.Faults.Arm(fault, largest.Length / 2, times: 1, pathSuffix: largest.Name);
        servers.Patch.Rate.BytesPerSecond = bytesPerSecond;
        var picture = work.PathOf(name);
        var client = ClientProcess.Run(
            [
                .. runArgs, "--log-console", "--capture", picture,
                "--info-url", servers.Info.QueryBase, "--server-tag", Tag,
                "--package", content.PackageFolder, "--data", work.PathOf("data-" + name),
            ],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["LANG"] = language, ["LC_ALL"] = language, ["LC_MESSAGES"] = null });
        Assert.True(client.ExitCode == 0, client.ToString());
        Assert.True(File.Exists(picture), $"No picture was written.\n{client}");
        if (Environment.GetEnvironmentVariable("WRITE_DEMO_SCREENSHOTS") is { Length: > 0 } folder)
            File.Copy(picture, Path.Combine(folder, name), overwrite: true);
        return Shot.Read(picture);
    }

    public readonly record struct Rgb(int R, int G, int B)
    {
        public int DistanceTo(Rgb other) => Math.Max(Math.Abs(R - other.R), Math.Max(Math.Abs(G - other.G), Math.Abs(B - other.B)));
    }

    /// <summary>A rectangle in screen pixels, y down from the top-left.</summary>
    public readonly record struct PixelRect(int X, int Y, int Width, int Height)
    {
        public PixelRect Inset(float share)
        {
            var dx = (int)(Width * share);
            var dy = (int)(Height * share);
            return new PixelRect(X + dx, Y + dy, Width - 2 * dx, Height - 2 * dy);
        }
    }

    /// <summary>A picture of the screen, RGBA rows top-down.</summary>
    sealed class Shot(string name, byte[] pixels)
    {
        public string Name { get; } = name;

        public byte[] Pixels { get; } = pixels;

        public static unsafe Shot Read(string path)
        {
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.True(image.Width == Width && image.Height == Height, $"{path} is {image.Width}x{image.Height}, not {Width}x{Height}.");
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                return new Shot(Path.GetFileName(path), new ReadOnlySpan<byte>(image.Data, Width * Height * 4).ToArray());
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public Rgb At(int x, int y)
        {
            var i = (y * Width + x) * 4;
            return new Rgb(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }

        /// <summary>The share of the rectangle's pixels within <paramref name="tolerance"/> of a colour.</summary>
        public float Share(PixelRect rect, Rgb colour, int tolerance = 12) => Count(rect, p => p.DistanceTo(colour) <= tolerance);

        /// <summary>The share of the rectangle's pixels far from its background colour: text, drawn in any colour.</summary>
        public float Ink(PixelRect rect, Rgb background) => Count(rect, p => p.DistanceTo(background) > 80);

        /// <summary>The share of the fill colour along the middle row of a bar.</summary>
        public float RowShare(PixelRect bar, Rgb fill) => Share(bar with { Y = bar.Y + bar.Height / 2, Height = 1 }, fill, tolerance: 30);

        /// <summary>The difference between the brightest and the darkest channel value in the rectangle.</summary>
        public int Spread(PixelRect rect)
        {
            var (darkest, brightest) = (int.MaxValue, int.MinValue);
            for (var y = rect.Y; y < rect.Y + rect.Height; y++)
            {
                for (var x = rect.X; x < rect.X + rect.Width; x++)
                {
                    var p = At(x, y);
                    darkest = Math.Min(darkest, Math.Min(p.R, Math.Min(p.G, p.B)));
                    brightest = Math.Max(brightest, Math.Max(p.R, Math.Max(p.G, p.B)));
                }
            }
            return brightest - darkest;
        }

        /// <summary>The share of the rectangle's pixels that differ clearly between two pictures.</summary>
        public float Difference(Shot other, PixelRect rect) => Count(rect, (x, y) => At(x, y).DistanceTo(other.At(x, y)) > 60);

        float Count(PixelRect rect, Func<Rgb, bool> match) => Count(rect, (x, y) => match(At(x, y)));

        static float Count(PixelRect rect, Func<int, int, bool> match)
        {
            var x0 = Math.Clamp(rect.X, 0, Width - 1);
            var y0 = Math.Clamp(rect.Y, 0, Height - 1);
            var x1 = Math.Clamp(rect.X + rect.Width, x0 + 1, Width);
            var y1 = Math.Clamp(rect.Y + rect.Height, y0 + 1, Height);
            var hits = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    if (match(x, y))
                        hits++;
                }
            }
            return hits / (float)((x1 - x0) * (y1 - y0));
        }
    }

    /// <summary>
    /// Where the shipped launcher scene puts its widgets: an object found through the field of the
    /// launcher component that refers to it (so that a renamed or moved object is still found), its
    /// rectangle on a 1280 by 720 screen from the rectangles of its parents, and its image colour.
    /// </summary>
    internal static class Launcher
    {
        static readonly JsonArray Objects = (JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "launcher.json")))!["objects"]!;

        public static JsonObject Target(string componentType, string field)
        {
            var component = Objects.SelectMany(o => o!["components"] as JsonArray ?? []).Single(c => (string?)c!["type"] == componentType)!;
            var id = (int)component["fields"]![field]!["ref"]!;
            return (JsonObject)Objects.Single(o => (int)o!["id"]! == id || (o!["components"] as JsonArray ?? []).Any(c => (int)c!["id"]! == id))!;
        }

        public static PixelRect Rect(JsonObject item)
        {
            var (minX, minY, maxX, maxY) = YUp(item);
            return new PixelRect((int)MathF.Round(minX), (int)MathF.Round(Height - maxY), (int)MathF.Round(maxX - minX), (int)MathF.Round(maxY - minY));
        }

        public static Rgb Colour(JsonObject item)
        {
            var image = (item["components"] as JsonArray ?? []).First(c => (string?)c!["type"] == "Platform.UI.Image")!;
            var hex = (string)image["fields"]!["Color"]!;
            return new Rgb(Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));
        }

        static (float MinX, float MinY, float MaxX, float MaxY) YUp(JsonObject item)
        {
            var parent = item["parent"] is { } parentId ? Objects.Single(o => (int)o!["id"]! == (int)parentId)!.AsObject() : null;
            var (px0, py0, px1, py1) = parent is null ? (0f, 0f, Width, Height) : YUp(parent);
            var rect = item["rect"]!;
            float At(string key, int i) => (float)rect[key]![i]!;
            var (w, h) = (px1 - px0, py1 - py0);
            var minX = px0 + At("anchorMin", 0) * w + At("anchoredPosition", 0) - At("sizeDelta", 0) * At("pivot", 0);
            var minY = py0 + At("anchorMin", 1) * h + At("anchoredPosition", 1) - At("sizeDelta", 1) * At("pivot", 1);
            var maxX = px0 + At("anchorMax", 0) * w + At("anchoredPosition", 0) + At("sizeDelta", 0) * (1 - At("pivot", 0));
            var maxY = py0 + At("anchorMax", 1) * h + At("anchoredPosition", 1) + At("sizeDelta", 1) * (1 - At("pivot", 1));
            return (minX, minY, maxX, maxY);
        }
    }
}
