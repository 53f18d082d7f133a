using Demo;
using Servers;
using TestSupport;
using static EndToEnd.DemoScreenshotTests;

namespace EndToEnd;

/// <summary>
/// The shipped client from its first frame to the login, in a window under Xvfb against the sample
/// servers, the patch server slowed down so that the update screen stays a while, every frame kept as
/// a picture. A stand-in for ffmpeg on the client's PATH notes each decoder it starts. A headless run
/// of the same start-up starts no decoder.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class WindowedClientTests(SampleContentFixture content, Display display, WindowedClientTests.Recording recording) : IClassFixture<Display>, IClassFixture<WindowedClientTests.Recording>
{
    const string Tag = "Windowed";

    // The sample's bundles hold about 17 KB: several seconds of download, past the splash's five.
    const int PatchBytesPerSecond = 2048;

    // Quarter-size frames: a picture's brightest channel at or below this shows nothing lit.
    const int Unlit = 24;

    /// <summary>The windowed run, made once for the tests of this class, and its pictures.</summary>
    public sealed class Recording : IDisposable
    {
        readonly SemaphoreSlim once = new(1, 1);
        readonly TempFolder folder = new();
        WindowedRun? run;

        public async Task<WindowedRun> Get(SampleContentFixture content, Display display)
        {
            await once.WaitAsync();
            try
            {
                return run ??= await WindowedRun.Record(content, display.Name, folder);
            }
            finally
            {
                once.Release();
            }
        }

        public TempFolder Folder => folder;

        public void Dispose()
        {
            once.Dispose();
            folder.Dispose();
        }
    }

    public sealed record WindowedRun(IReadOnlyList<string> Frames, string Login, IReadOnlyList<string> Decoders)
    {
        public static async Task<WindowedRun> Record(SampleContentFixture content, string display, TempFolder folder)
        {
            await using var servers = await ServerSet.StartAsync(content.PatchFolder, Tag);
            servers.Patch.Rate.BytesPerSecond = PatchBytesPerSecond;
            var decoders = folder.PathOf("decoders-windowed.txt");
            var frames = folder.PathOf("frames");
            var login = folder.PathOf("login.png");
            var client = ClientProcess.Run(
                [
                    "--log-console", "--until", DemoRun.LoggedInLine, "--frames", "2400",
                    "--capture-frames", frames, "--capture", login,
                    "--info-url", servers.Info.QueryBase, "--server-tag", Tag,
                    "--package", content.PackageFolder, "--data", folder.PathOf("data-windowed"),
                ],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["PATH"] = NotingFfmpeg(folder, decoders) });
            Assert.True(client.ExitCode == 0, client.ToString());
            return new WindowedRun([.. Directory.GetFiles(frames, "frame-*.png").Order(StringComparer.Ordinal)], login, Lines(decoders));
        }
    }

    [DisplayAndFfmpegFact]
    public async Task TheIntroVideoPlaysBehindTheUpdateScreen()
    {
        var run = await recording.Get(content, display);
        Assert.NotEmpty(run.Decoders);

        var bar = Launcher.Rect(Launcher.Target("UpdateLocalRes", "UpSlider"));
        var fill = Launcher.Colour(Launcher.Target("UpdateLocalRes", "UpSlider"));
        var updating = run.Frames.Select(FramePicture.Read).Where(f => BarShows(f, bar, fill)).ToList();
        // The splash and its background cover the video for the first seconds: the last part of the download shows it.
        var late = updating.Skip(updating.Count * 3 / 4).ToList();
        Assert.True(late.Count >= 4, $"The update screen showed in {updating.Count} frames only.");
        var (first, last) = (late[0], late[^1]);
        var sky = (From: 0, To: first.Height / 8);
        Assert.True(first.MeanOfRows(sky.From, sky.To) > 12 && last.MeanOfRows(sky.From, sky.To) > 12, $"Behind the update screen the top of {first.Name} or {last.Name} is black: no video.");
        Assert.True(first.DifferenceOfRows(last, sky.From, sky.To) > 2, $"Behind the update screen the picture stands still from {first.Name} to {last.Name}.");
    }

    [DisplayAndFfmpegFact]
    public async Task NoFrameIsBlackFromTheFirstPictureToTheLogin()
    {
        var run = await recording.Get(content, display);
        var shown = false;
        foreach (var frame in run.Frames.Select(FramePicture.Read))
        {
            var lit = frame.Brightest() > Unlit;
            Assert.True(lit || !shown, $"{frame.Name} is black, between two screens.");
            shown |= lit;
        }
        Assert.True(shown, "No frame showed anything.");
    }

    [DisplayAndFfmpegFact]
    public async Task TheLoginShowsTheCrystalWholeWithTheStatusClearOfIt()
    {
        var run = await recording.Get(content, display);
        var login = FramePicture.Read(run.Login);

        // The crystal is the one cyan thing above the lake; its reflection below is a gap further down.
        var rows = Enumerable.Range(0, login.Height).Where(y => login.Share(0, y, login.Width, 1, IsCrystal) > 0).ToList();
        Assert.NotEmpty(rows);
        var top = rows[0];
        var bottom = top;
        while (rows.Contains(bottom + 1))
            bottom++;
        var columns = Enumerable.Range(0, login.Width).Where(x => login.Share(x, top, 1, bottom - top + 1, IsCrystal) > 0).ToList();
        var (left, right) = (columns[0], columns[^1]);
        // The crystal is a diamond: as many rows below its widest row as above it, unless something covers its lower half.
        var widest = Enumerable.Range(top, bottom - top + 1).MaxBy(y => login.Share(left, y, right - left + 1, 1, IsCrystal));
        Assert.True(bottom - widest > 0.7f * (widest - top), $"The crystal shows {widest - top} rows above its widest row {widest} and {bottom - widest} below: the lake covers its lower half.");
        Assert.True(login.Share(left, top, right - left + 1, bottom - top + 1, IsText) < 0.002f, "The login status runs over the crystal.");
        // The lake mirrors it: the game's objects made at its start (the water's reflection camera) live on after the launcher.
        Assert.True(rows.Any(y => y > bottom + 4), "The lake shows no reflection of the crystal.");
    }

    [FfmpegFact]
    public async Task AHeadlessRunStartsNoDecoder()
    {
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, Tag);
        var decoders = recording.Folder.PathOf("decoders-headless.txt");
        var client = ClientProcess.Run(
            [
                "--headless", "--log-console", "--until", DemoRun.ReadyLine, "--frames", "1800",
                "--info-url", servers.Info.QueryBase, "--server-tag", Tag,
                "--package", content.PackageFolder, "--data", recording.Folder.PathOf("data-headless"),
            ],
            new Dictionary<string, string?> { ["PATH"] = NotingFfmpeg(recording.Folder, decoders) });
        Assert.True(client.ExitCode == 0, client.ToString());
        Assert.Empty(Lines(decoders));
    }

    static bool IsCrystal((int R, int G, int B) p) => p.G > 120 && p.B > 110 && p.G - p.R > 30;

    static bool IsText((int R, int G, int B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    /// <summary>Part of the bar's length shows its fill colour: the update screen is up, mid-download.</summary>
    static bool BarShows(FramePicture frame, PixelRect bar, Rgb fill)
    {
        var scale = (float)frame.Width / 1280;
        var y = (int)((bar.Y + bar.Height / 2f) * scale);
        var share = frame.Share((int)(bar.X * scale), y, Math.Max(1, (int)(bar.Width * scale)), 1, p => new Rgb(p.R, p.G, p.B).DistanceTo(fill) <= 30);
        return share is > 0.02f and < 0.98f;
    }

    /// <summary>
    /// A folder with an "ffmpeg" that writes its arguments to <paramref name="log"/> and runs the real
    /// one, put first on a PATH that otherwise stays as it is.
    /// </summary>
    static string NotingFfmpeg(TempFolder folder, string log)
    {
        var bin = folder.PathOf("noting-bin-" + Path.GetFileNameWithoutExtension(log));
        Directory.CreateDirectory(bin);
        var script = Path.Combine(bin, RequiredTool.Ffmpeg);
        File.WriteAllText(script, $"#!/bin/sh\necho \"$*\" >> '{log}'\nexec '{RequiredTool.Require(RequiredTool.Ffmpeg)}' \"$@\"\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
    }

    static List<string> Lines(string file) => File.Exists(file) ? [.. File.ReadAllLines(file).Where(l => l.Length > 0)] : [];
}
