/*
 * Plays short generated videos through a MediaPlayer and checks its events, frame index, timing
 * and the life of its decoder process. The videos run at 10 frames per second, so a 0.1 s engine
 * frame normally moves playback on by one video frame. PlayUntil alternates between waiting for
 * the decoder in real time and running an engine frame, until a condition holds. Two tests at the
 * end turn decoding off and expect the same events from the clock alone.
 */
using Platform.Core.Host;
using Platform.Core;
using Platform.Media;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Media;

public sealed class MediaPlayerTests : MediaTestBase
{
    [FfmpegFact]
    public void TheFirstFrameIsAnnouncedOnceWithTheSizeOfTheVideo()
    {
        VideoFiles.Solid(Folder.PathOf("clip.mp4"), "green", 32, 18, frames: 5);
        var player = NewPlayer();
        (int Width, int Height) sizeAtEvent = default;
        // Reads the size inside the callback, because it must already be known when the event is
        // raised and not just some frames later.
        player.Events.AddListener((mp, type, _) =>
        {
            if (type == MediaPlayerEventType.FirstFrameReady)
                sizeAtEvent = (mp.VideoWidth, mp.VideoHeight);
        });

        Assert.True(player.OpenMedia(MediaPathType.RelativeToPackageFolder, "clip.mp4"));
        PlayUntil(player, () => CountOf(MediaPlayerEventType.FirstFrameReady) > 0, "the first frame");
        // One more frame gives a repeated announcement the chance to show up in the count below.
        Runtime.RunFrame(0.1f);

        Assert.Equal((32, 18), sizeAtEvent);
        Assert.Equal(1, CountOf(MediaPlayerEventType.FirstFrameReady));
        Assert.Equal((32, 18), (player.Texture!.Width, player.Texture.Height));
        Assert.Equal(0, CountOf(MediaPlayerEventType.Error));
    }

    [FfmpegFact]
    public void AFullPathInsideThePackageFolderIsAcceptedAsPackageRelative()
    {
        var path = VideoFiles.Solid(Folder.PathOf("intro/clip.mp4"), "green", 16, 16, frames: 2);
        var player = NewPlayer();

        Assert.True(player.OpenMedia(MediaPathType.RelativeToPackageFolder, Application.PackagePath + "/intro/clip.mp4"));
        PlayUntil(player, () => CountOf(MediaPlayerEventType.FirstFrameReady) > 0, "the first frame");

        // Confirms that the string passed to OpenMedia was the full path of the generated file,
        // and not merely one that ends the same way.
        Assert.Equal(path, Path.Combine(Application.PackagePath, "intro", "clip.mp4"));
    }

    [FfmpegFact]
    public void WithoutLoopEveryFrameShowsOnceAndTheEndIsAnnouncedOnce()
    {
        VideoFiles.Solid(Folder.PathOf("three.mp4"), "red", 16, 16, frames: 3);
        var player = NewPlayer(loop: false);
        var shown = new List<long>();

        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "three.mp4");
        // The condition also records: PlayUntil calls it before each engine frame, and an index is
        // added only when it differs from the last one. A skipped frame would leave a gap in the
        // list, and a step back would add an extra entry.
        PlayUntil(player, () =>
        {
            if (player.ShownFrameIndex >= 0 && (shown.Count == 0 || shown[^1] != player.ShownFrameIndex))
                shown.Add(player.ShownFrameIndex);
            return player.IsFinished;
        }, "the end of the video");
        // Another second of engine time, well past the 0.3 s video, in which a second end event or
        // a restart would appear.
        for (var i = 0; i < 10; i++)
            Runtime.RunFrame(0.1f);

        Assert.Equal([0L, 1L, 2L], shown);
        Assert.Equal(1, CountOf(MediaPlayerEventType.FinishedPlaying));
        Assert.False(player.IsPlaying);
        // The index rests on the last frame, 2 of 0 to 2, and does not fall back to -1 as it does
        // after Stop.
        Assert.Equal(2, player.ShownFrameIndex);
    }

    [FfmpegFact]
    public void WithLoopTheVideoStartsAgainInANewDecoderAndNeverEnds()
    {
        VideoFiles.Solid(Folder.PathOf("three.mp4"), "red", 16, 16, frames: 3);
        var player = NewPlayer(loop: true);
        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "three.mp4");
        PlayUntil(player, () => player.ShownFrameIndex >= 0, "the first frame");
        var firstDecoder = player.ChildProcessId;

        // The index keeps counting across passes: with three frames in each, 0 to 2 is the first
        // pass, 3 to 5 the second, and 7 is the middle frame of the third.
        PlayUntil(player, () => player.ShownFrameIndex >= 7, "the third pass through the video");

        // A pass is played by a process of its own, so the id must have changed since the first
        // frame.
        Assert.NotEqual(firstDecoder, player.ChildProcessId);
        Assert.Equal(0, CountOf(MediaPlayerEventType.FinishedPlaying));
        Assert.True(player.IsPlaying);
        // Later passes do not announce their first frame again.
        Assert.Equal(1, CountOf(MediaPlayerEventType.FirstFrameReady));
    }

    [FfmpegFact]
    public void FramesFollowTheFrameTimeAndSkipAheadWhenAFrameIsLong()
    {
        VideoFiles.Solid(Folder.PathOf("long.mp4"), "red", 16, 16, frames: 50);
        var player = NewPlayer();
        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "long.mp4");
        // A delta of 0 keeps playback time still, so the player stays on frame 0 while the decoder
        // works ahead.
        PlayUntil(player, () => player.ShownFrameIndex == 0, "the first frame", delta: 0f);
        // Frame 3 must already be waiting before the long step, or the player could not reach it
        // in one engine frame and the result would depend on decoder speed.
        Assert.True(SpinWait.SpinUntil(() => player.FramesWaiting == 3, TimeSpan.FromSeconds(10)), "Frames 1 to 3 were not decoded.");

        // 0.3 s at 10 frames per second is three frames on; the two in between are passed over.
        Runtime.RunFrame(0.3f);

        Assert.Equal(3, player.ShownFrameIndex);
    }

    [FfmpegFact]
    public void OpenedWithoutAutoPlayItShowsTheFirstFrameAndWaitsForPlay()
    {
        VideoFiles.Solid(Folder.PathOf("clip.mp4"), "red", 16, 16, frames: 10);
        var player = NewPlayer();
        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "clip.mp4", autoPlay: false);
        PlayUntil(player, () => player.ShownFrameIndex == 0, "the first frame");
        // Half a second would bring five more frames if playback time were running.
        for (var i = 0; i < 5; i++)
            Runtime.RunFrame(0.1f);
        Assert.Equal(0, player.ShownFrameIndex);
        Assert.False(player.IsPlaying);

        player.Play();
        PlayUntil(player, () => player.ShownFrameIndex > 0, "the second frame");
        Assert.True(player.IsPlaying);
    }

    [FfmpegFact]
    public void StopKillsTheDecoderKeepsTheLastFrameAndPlayStartsAgainFromTheStart()
    {
        VideoFiles.Solid(Folder.PathOf("long.mp4"), "red", 64, 64, frames: 100);
        var player = NewPlayer();
        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "long.mp4");
        PlayUntil(player, () => player.ShownFrameIndex >= 2, "frame 2");
        var decoder = player.ChildProcessId;
        // Shows that the process was alive before Stop; otherwise its absence afterwards would
        // prove nothing.
        Assert.True(ProcessExists(decoder));

        player.Stop();

        // Polls for up to five seconds, since a killed process may take a moment to disappear.
        AssertGoneSoon(decoder);
        Assert.False(player.IsPlaying);
        Assert.NotNull(player.Texture);
        // Stop resets the index but keeps the texture, so a picture stays available while no frame
        // counts as shown.
        Assert.Equal(-1, player.ShownFrameIndex);

        player.Play();
        // Waits for the second announcement: playing after Stop counts as a new start, unlike a
        // loop pass, and raises the event again.
        PlayUntil(player, () => CountOf(MediaPlayerEventType.FirstFrameReady) == 2, "the first frame of the second play");
        Assert.Equal(0, player.ShownFrameIndex);
    }

    [FfmpegFact]
    public void DisposeKillsTheChildProcessAndFreesTheTexture()
    {
        VideoFiles.Solid(Folder.PathOf("long.mp4"), "red", 64, 64, frames: 100);
        var player = NewPlayer(loop: true);
        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "long.mp4");
        PlayUntil(player, () => player.ShownFrameIndex >= 0, "the first frame");
        var decoder = player.ChildProcessId;
        // Keep this reference before disposing, because the player's own property becomes null and
        // the texture's life could no longer be checked.
        var texture = player.Texture;
        Assert.True(ProcessExists(decoder));

        player.Dispose();

        AssertGoneSoon(decoder);
        Assert.False(EngineObject.IsAlive(texture));
        Assert.Null(player.Texture);
        Assert.Null(player.MediaPath);
        Assert.Equal((0, 0), (player.VideoWidth, player.VideoHeight));
        // The decoder ended by being killed; the frames run here check that this is not mistaken
        // for a decoding failure.
        for (var i = 0; i < 5; i++)
            Runtime.RunFrame(0.1f);
        Assert.Equal(0, CountOf(MediaPlayerEventType.Error));
    }

    [FfmpegFact]
    public void DestroyingTheObjectKillsTheChildProcess()
    {
        VideoFiles.Solid(Folder.PathOf("long.mp4"), "red", 64, 64, frames: 100);
        var player = NewPlayer();
        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "long.mp4");
        PlayUntil(player, () => player.ShownFrameIndex >= 0, "the first frame");
        var decoder = player.ChildProcessId;
        Assert.True(ProcessExists(decoder));

        EngineObject.Destroy(player.SceneObject);
        // Destroy is followed by a frame before the check, so the process may be killed as late as
        // that frame. The teardown in the base class uses DestroyImmediate instead.
        Runtime.RunFrame(0.1f);

        AssertGoneSoon(decoder);
    }

    [FfmpegFact]
    public void SteadyPlaybackAllocatesNothingOnTheMainThread()
    {
        VideoFiles.Solid(Folder.PathOf("long.mp4"), "red", 64, 64, frames: 100);
        var player = NewPlayer();
        var target = new RenderTexture(8, 8);
        // The copy into the render texture is part of the measured work, so it must not allocate
        // either.
        var resolve = player.SceneObject.AddComponent<ResolveToRenderTexture>();
        resolve.Player = player;
        resolve.ExternalTexture = target;
        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "long.mp4");
        // Lets one-time allocations of the first frames happen before measuring starts.
        PlayUntil(player, () => player.ShownFrameIndex >= 3, "frame 3");

        // Counts this thread only, so allocations on other threads do not matter. Keep the code
        // between the two readings free of allocations such as lambdas, strings or assertions, or
        // the test measures itself.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var from = player.ShownFrameIndex;
        for (var i = 0; i < 10; i++)
        {
            player.WaitForDecoder(TimeSpan.FromSeconds(2));
            Runtime.RunFrame(0.1f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this, a stalled player that did no work would pass with zero bytes.
        Assert.True(player.ShownFrameIndex > from);
        Assert.Equal(0, allocated);
    }

    [FfmpegFact]
    public void WithoutDecodingNoDecoderStartsYetTheEventsComeWhenPlaybackWouldRaiseThem()
    {
        VideoFiles.Solid(Folder.PathOf("three.mp4"), "red", 32, 18, frames: 3);
        // A decoder could not start at all, so any attempt would be an error event.
        MediaTools.Ffmpeg = Folder.PathOf("no-such-ffmpeg");
        var player = NewPlayer(loop: false);
        player.DecodeFrames = false;
        (int Width, int Height) sizeAtEvent = default;
        var shownAtEvents = new List<long>();
        player.Events.AddListener((mp, type, _) =>
        {
            // Notes the index at the moment of each event: the first must come at frame 0 and the
            // end at frame 2, the last of three.
            shownAtEvents.Add(mp.ShownFrameIndex);
            if (type == MediaPlayerEventType.FirstFrameReady)
                sizeAtEvent = (mp.VideoWidth, mp.VideoHeight);
        });

        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "three.mp4");
        PlayUntil(player, () => player.IsFinished, "the end of the video");
        for (var i = 0; i < 10; i++)
            Runtime.RunFrame(0.1f);

        Assert.Equal([(MediaPlayerEventType.FirstFrameReady, MediaErrorCode.None), (MediaPlayerEventType.FinishedPlaying, MediaErrorCode.None)], Events);
        Assert.Equal([0L, 2L], shownAtEvents);
        Assert.Equal((32, 18), sizeAtEvent);
        // Size and events are known without decoding, but there is no picture, so the texture
        // stays null.
        Assert.Null(player.Texture);
        Assert.False(player.IsPlaying);
    }

    [FfmpegFact]
    public void WithoutDecodingALoopingVideoRunsOnAndNeverEnds()
    {
        VideoFiles.Solid(Folder.PathOf("three.mp4"), "red", 16, 16, frames: 3);
        MediaTools.Ffmpeg = Folder.PathOf("no-such-ffmpeg");
        var player = NewPlayer(loop: true);
        player.DecodeFrames = false;

        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "three.mp4");
        // No decoder drives the index here, yet it counts on across passes as in normal playback:
        // 7 lies in the third pass of three frames.
        PlayUntil(player, () => player.ShownFrameIndex >= 7, "the third pass through the video");

        Assert.Equal([(MediaPlayerEventType.FirstFrameReady, MediaErrorCode.None)], Events);
        Assert.True(player.IsPlaying);
    }
}
