/*
 * Runs UpMedia without a real screen and checks which video file it picks, how it wires player,
 * display and texture, what size it gives the display and what its destruction cleans up. The
 * constructor resets the static runtime state and publishes inactive launcher instances that carry
 * the tip and the progress bar. A test then sets the screen size, lets NewUpMedia build a canvas
 * and activate the component, and goes on by running frames, raising a player event or calling the
 * sizing method. The screen size has to come first, because the file is chosen from it during
 * creation.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Media;
using Platform.Rendering;
using Platform.UI;
using TestSupport;

namespace HotAssembly.Tests.Launcher;

public sealed class UpMediaTests : IDisposable
{
    readonly TempFolder package = new();
    readonly CaptureLogSink log = new();
    readonly HotMain main;
    readonly UpdateLocalRes screen;
    readonly SceneObject tips;
    readonly SceneObject sliderTop;

    public UpMediaTests()
    {
        // The runtime gets a fake clock, so engine time moves by the frames a test runs and not by
        // the wall clock.
        Runtime.Reset(new FakeTimeProvider());
        Application.Reset();
        // The folder starts empty, so the player finds no video unless the test writes one there
        // first.
        Application.PackagePath = package.Path;
        PlatformLog.AddSink(log);
        // The launcher's object stays inactive so that its start-up flow never runs; only the instances are used.
        var launcher = new SceneObject("Launcher");
        launcher.SetActive(false);
        main = launcher.AddComponent<HotMain>();
        screen = launcher.AddComponent<UpdateLocalRes>();
        LauncherInstances.Publish(main, screen);
        tips = new SceneObject("Tips");
        // Both objects start hidden: with no tip in the way the first frame may show the bar, and
        // a visible bar can then only come from the code under test.
        tips.SetActive(false);
        main.Tips = tips;
        sliderTop = new SceneObject("SliderTop");
        sliderTop.SetActive(false);
        screen.SliderTop = sliderTop;
    }

    /// <summary>
    /// Height over width is 0.45, 0.5625, 0.75 and 0.685 for the four rows. The first two take the
    /// 16:9 file and the last two the 4:3 file, so the switch lies between 0.5625 and 0.685.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, "login16_9.mp4")]
    [InlineData(1920, 1080, "login16_9.mp4")]
    [InlineData(1440, 1080, "login4_3.mp4")]
    [InlineData(1000, 685, "login4_3.mp4")]
    public void TheFileIsChosenByTheScreensHeightOverWidth(int width, int height, string file)
    {
        Screen.SetSize(width, height);

        var media = NewUpMedia(out _);

        Assert.Equal(package.Path + "/" + file, media.mediaPlayer!.MediaPath);
        Assert.Equal(MediaPathType.RelativeToPackageFolder, media.mediaPlayer.PathType);
    }

    [Fact]
    public void TheCreationStepWiresALoopingPlayerIntoTheDisplayAndATextureOfItsSize()
    {
        Screen.SetSize(1920, 1080);

        // The fractional height shows how the texture size is made whole: 360.7 becomes 360, where
        // rounding would give 361.
        var media = NewUpMedia(out var display, displaySize: new Vector2(640, 360.7f));

        var player = media.mediaPlayer!;
        // The player sits on the display's object and not on UpMedia's own, which matters for
        // clean-up when UpMedia is destroyed.
        Assert.Same(display.SceneObject, player.SceneObject);
        Assert.Same(player, display.CurrentPlayer);
        Assert.True(player.Loop);
        Assert.False(player.AutoOpen);
        Assert.True(player.AutoStart);
        Assert.Equal("UI/MovieImage", display.Material!.Shader.Name);
        var resolve = display.SceneObject.GetComponent<ResolveToRenderTexture>()!;
        Assert.Same(player, resolve.Player);
        Assert.Equal((640, 360, 0), (resolve.ExternalTexture!.Width, resolve.ExternalTexture.Height, resolve.ExternalTexture.Depth));
        // The one listener is UpMedia's own; the destruction test expects this count to fall back
        // to zero.
        Assert.Equal(1, player.Events.ListenerCount);
    }

    [Fact]
    public void APlayerErrorIsLoggedWithTheErrorCodesNameAndNothingElseHappens()
    {
        Screen.SetSize(1920, 1080);
        NewUpMedia(out _);

        // No video was written to the package folder, so opening it fails within these two frames.
        Runtime.RunFrame(0.02f);
        Runtime.RunFrame(0.02f);

        Assert.Contains("Error: FileNotFound", log.LinesOf(LogChannel.Error));
        Assert.False(sliderTop.ActiveSelf);
    }

    /// <summary>
    /// Each row holds canvas width and height, video width and height, then the expected display
    /// width and height. A video size of 0 by 0 counts as 16:9, so a 2400 wide canvas gives 2400 *
    /// 9 / 16 = 1350. On the 1440 by 1080 canvas a 16:9 video becomes 1728 by 972, wider than the
    /// canvas but lower than it.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Sizes => new()
    {
        { 2400, 1080, 1920, 1080, 2400, 1350 },
        { 1920, 1080, 1920, 1080, 1920, 1080 },
        { 1440, 1080, 1920, 1080, 1728, 972 },
        { 1920, 1080, 0, 0, 1920, 1080 },
        { 2400, 1080, 0, 0, 2400, 1350 },
        { 1920, 1080, 1440, 1080, 1440, 1080 },
        // Exactly twice as wide as high keeps the width, so the video still covers the canvas.
        { 2160, 1080, 1920, 1080, 2160, 1215 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheDisplayTakesTheVideosShapeSizedFromTheCanvas(float canvasWidth, float canvasHeight, float videoWidth, float videoHeight, float width, float height)
    {
        Screen.SetSize((int)canvasWidth, (int)canvasHeight);
        var media = NewUpMedia(out var display);

        // Called directly, so the sizing is tested without a video file or a player event.
        media.ChangeImageToRealSize(display, videoWidth, videoHeight);

        var rect = RectLayout.ScreenRect(display.SceneObject)!.Value;
        Assert.Equal(width, rect.Width, 0.01f);
        Assert.Equal(height, rect.Height, 0.01f);
    }

    [Fact]
    public void ADisplayStretchedOverTheCanvasStillGetsTheSizeAskedFor()
    {
        Screen.SetSize(1440, 1080);
        var media = NewUpMedia(out var display);
        var rect = display.SceneObject.RectTransform!;
        // Anchors in opposite corners tie the rectangle to the canvas size, so the test compares
        // the laid-out rectangle and not SizeDelta. The result must equal the 1440 by 1080 row of
        // Sizes.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;

        media.ChangeImageToRealSize(display, 1920, 1080);

        var laidOut = RectLayout.ScreenRect(display.SceneObject)!.Value;
        Assert.Equal((1728f, 972f), (laidOut.Width, laidOut.Height));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheFirstFrameSizesTheDisplayAndShowsTheBarOnlyWithoutATip(bool tipShown, bool barShown)
    {
        Screen.SetSize(2400, 1080);
        // The tip's state is set before the event is raised, since the event's handler decides
        // about the bar.
        tips.SetActive(tipShown);
        var media = NewUpMedia(out var display);
        var player = media.mediaPlayer!;

        // Raising the event by hand needs no file and no frames. No video was opened, so its size
        // is unknown and the display falls back to 16:9: 2400 by 1350.
        player.Events.Invoke(player, MediaPlayerEventType.FirstFrameReady, MediaErrorCode.None);

        Assert.Equal(barShown, sliderTop.ActiveSelf);
        var rect = RectLayout.ScreenRect(display.SceneObject)!.Value;
        Assert.Equal((2400f, 1350f), (rect.Width, rect.Height));
    }

    [Fact]
    public void DestructionRemovesTheListenersAndStopsAndDisposesThePlayer()
    {
        Screen.SetSize(1920, 1080);
        var media = NewUpMedia(out var display);
        var player = media.mediaPlayer!;
        // Player and texture are fetched before the destruction, so that their state can still be
        // examined after it.
        var texture = display.SceneObject.GetComponent<ResolveToRenderTexture>()!.ExternalTexture;

        // Only UpMedia's object is destroyed. The player's object stays in the scene, so the
        // player stops because UpMedia stops it and not because its own object went away.
        EngineObject.DestroyImmediate(media.SceneObject);

        Assert.Equal(0, player.Events.ListenerCount);
        Assert.Null(player.MediaPath);
        Assert.False(player.IsPlaying);
        Assert.False(EngineObject.IsAlive(texture));
    }

    [FfmpegFact]
    public void HeadlessARealVideoSizesTheDisplayAndShowsTheBarWithoutStartingADecoder()
    {
        Screen.SetSize(2400, 1080);
        // The file must exist before NewUpMedia runs, under the name that a 2400 by 1080 screen
        // selects. Its 4:3 content is deliberate: a 16:9 video would give the same size as the
        // fallback and prove nothing.
        MakeVideo(Path.Combine(package.Path, "login16_9.mp4"), 320, 240);
        var media = NewUpMedia(out var display);
        var player = media.mediaPlayer!;
        var firstFrames = 0;
        // This listener joins UpMedia's own and counts the announcements, so that a repeated one
        // shows up as 2.
        player.Events.AddListener((_, type, _) => firstFrames += type == MediaPlayerEventType.FirstFrameReady ? 1 : 0);

        // Real time limits the wait, because the runtime's clock is fake and the video is examined
        // outside it.
        var watch = Stopwatch.StartNew();
        while (firstFrames == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "The intro video never announced its first frame.");
            Runtime.RunFrame(0.02f);
            Thread.Sleep(1);
        }
        // Twenty more frames give a second announcement or a late decoder the chance to appear
        // before the checks.
        for (var i = 0; i < 20; i++)
            Runtime.RunFrame(0.02f);

        Assert.False(Graphics.HasRealDevice);
        Assert.Equal(1, firstFrames);
        Assert.True(sliderTop.ActiveSelf);
        // The video's own 4:3 shape, not the 16:9 that stands in for an unknown size.
        var rect = RectLayout.ScreenRect(display.SceneObject)!.Value;
        // A 320 by 240 video on a 2400 wide canvas gives 2400 * 240 / 320 = 1800.
        Assert.Equal((2400f, 1800f), (rect.Width, rect.Height));
        Assert.Empty(log.LinesOf(LogChannel.Error));
        Assert.Empty(DecoderProcesses());
        Assert.Null(player.Texture);
    }

    /// <summary>
    /// Builds a canvas with a display and, on a separate object, an active UpMedia that uses it.
    /// Callers set the screen size beforehand.
    /// </summary>
    static UpMedia NewUpMedia(out MediaDisplay display, Vector2? displaySize = null)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var video = new SceneObject("Video");
        video.SetParent(canvas);
        video.UseRectTransform().SizeDelta = displaySize ?? new Vector2(1920, 1080);
        display = video.AddComponent<MediaDisplay>();
        var holder = new SceneObject("UpMedia");
        holder.SetParent(canvas);
        // The holder is inactive while the component is added, so the creation step waits until
        // image is assigned. Activating it below runs that step, and mediaPlayer is set when this
        // method returns.
        holder.SetActive(false);
        var media = holder.AddComponent<UpMedia>();
        media.image = display;
        holder.SetActive(true);
        return media;
    }

    /// <summary>The ffmpeg and ffprobe processes that read the package's video.</summary>
    List<int> DecoderProcesses() => ToolProcesses.Find(package.Path, "ffmpeg", "ffprobe");

    /// <summary>Ten seconds of video, far more than the pipe holds, so the decoder is still running when the test looks.</summary>
    static void MakeVideo(string path, int width, int height)
    {
        var start = new ProcessStartInfo(RequiredTool.Require(RequiredTool.Ffmpeg)) { UseShellExecute = false, RedirectStandardError = true };
        // The lavfi colour source generates the picture, so no input file is needed. At 10 frames
        // a second for 10 seconds the video has 100 frames.
        foreach (var argument in (string[])["-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=red:s={width}x{height}:r=10:d=10", "-c:v", "libx264", "-pix_fmt", "yuv420p", path])
            start.ArgumentList.Add(argument);
        using var ffmpeg = Process.Start(start)!;
        // Reading starts before the wait, since ffmpeg would block on a full error pipe and never
        // exit.
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        Assert.True(ffmpeg.WaitForExit(TimeSpan.FromSeconds(30)), "ffmpeg did not make the test video within 30 s.");
        Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg could not make '{path}': {errors.Result}");
    }

    public void Dispose()
    {
        // Destroying everything first ends any decoder that a test left running.
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
        {
            // Both loops walk over copies, because destroying objects changes the collections they
            // come from.
            foreach (var root in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
        }
        // The instances are static and would otherwise reach into the next test, as would the log
        // sink and the screen size.
        LauncherInstances.Publish(null, null);
        PlatformLog.RemoveSink(log);
        Screen.SetSize(1280, 720);
        Application.Reset();
        package.Dispose();
    }

    /// <summary>Sets the launcher's static instances, which only the launcher's own types may write.</summary>
    sealed class LauncherInstances : HotMain
    {
        /// <summary>
        /// Deriving from HotMain gives access to the setter of its Instance. Null clears both
        /// instances.
        /// </summary>
        public static void Publish(HotMain? main, UpdateLocalRes? screen)
        {
            Instance = main;
            ScreenInstance.Publish(screen);
        }

        /// <summary>
        /// A second class is needed because a C# class has one base class. Inside it, Instance
        /// means the one inherited from UpdateLocalRes and not the outer class's.
        /// </summary>
        sealed class ScreenInstance : UpdateLocalRes
        {
            public static void Publish(UpdateLocalRes? screen) => Instance = screen;
        }
    }
}
