/*
 * Opens media that cannot play and checks how the player reports it: by the return value of
 * OpenMedia, by an event raised in a later frame, and by an error line in the log. Bad paths and
 * missing files make OpenMedia return false, while failures of the decoding tools surface only
 * once frames run. The base class supplies the package folder, the captured log and the Events
 * list that the players' listeners fill.
 */
using Platform.Core.Logging;
using Platform.Core;
using Platform.Media;
using TestSupport;

namespace Platform.Tests.Media;

public sealed class MediaPlayerErrorTests : MediaTestBase
{
    [Fact]
    public void AMissingFileIsAnErrorEventInTheNextFrameAndALogLineNamingTheFile()
    {
        var player = NewPlayer();

        Assert.False(player.OpenMedia(MediaPathType.RelativeToPackageFolder, "missing.mp4"));
        // Still empty although OpenMedia has already returned false: listeners are called from the
        // frame and not from inside the call. The second frame below shows that the error is not
        // raised again.
        Assert.Empty(Events);
        Runtime.RunFrame(0.1f);
        Runtime.RunFrame(0.1f);

        Assert.Equal([(MediaPlayerEventType.Error, MediaErrorCode.FileNotFound)], Events);
        Assert.Contains(Log.LinesOf(LogChannel.Error), line => line.Contains("missing.mp4") && line.Contains("FileNotFound"));
        Assert.Null(player.Texture);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheListenersAfterItStillHearTheEvent()
    {
        var player = NewPlayer();
        // Drops the recorder added by NewPlayer so that the throwing listener comes first. The
        // recorder is then added behind it and hears the event only if the exception is caught for
        // each listener.
        player.Events.RemoveAllListeners();
        player.Events.AddListener((_, _, _) => throw new InvalidOperationException("listener broke"));
        player.Events.AddListener((_, type, code) => Events.Add((type, code)));

        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "missing.mp4");
        Runtime.RunFrame(0.1f);

        Assert.Equal([(MediaPlayerEventType.Error, MediaErrorCode.FileNotFound)], Events);
        Assert.Contains(Log.LinesOf(LogChannel.Error), line => line.Contains("listener broke"));
    }

    [Theory]
    [InlineData("../outside.mp4")]
    [InlineData("intro/../../outside.mp4")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void APackagePathThatLeadsOutOfThePackageFolderIsRefused(string path)
    {
        // The file really exists beside the package folder, so the two paths with dots that lead
        // to it are refused for where they point and not because nothing is there.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(Folder.Path)!, "outside.mp4"), [1, 2, 3]);
        var player = NewPlayer();

        Assert.False(player.OpenMedia(MediaPathType.RelativeToPackageFolder, path));
        Runtime.RunFrame(0.1f);

        Assert.Equal([(MediaPlayerEventType.Error, MediaErrorCode.PathNotAllowed)], Events);
        // An id of 0 means no child process was started for the refused path.
        Assert.Equal(0, player.ChildProcessId);
    }

    [Fact]
    public void ARelativePathGivenAsAbsoluteIsRefused()
    {
        // The file exists in the package folder, so resolving the name there would find it; the
        // refusal must come from the path being relative.
        Folder.WriteBytes("clip.mp4", [1, 2, 3]);
        var player = NewPlayer();

        Assert.False(player.OpenMedia(MediaPathType.AbsolutePath, "clip.mp4"));
        Runtime.RunFrame(0.1f);

        Assert.Equal([(MediaPlayerEventType.Error, MediaErrorCode.PathNotAllowed)], Events);
    }

    [Fact]
    public void MissingDecodingProgramsAreAnErrorEvent()
    {
        Folder.WriteBytes("clip.mp4", [1, 2, 3]);
        MediaTools.Ffprobe = Folder.PathOf("no-such-ffprobe");
        MediaTools.Ffmpeg = Folder.PathOf("no-such-ffmpeg");
        var player = NewPlayer();

        // The path itself is good, so opening succeeds; the missing programs are noticed
        // afterwards and reported through the event.
        Assert.True(player.OpenMedia(MediaPathType.RelativeToPackageFolder, "clip.mp4"));
        PlayUntil(player, () => Events.Count > 0, "the error");

        Assert.Equal([(MediaPlayerEventType.Error, MediaErrorCode.DecoderMissing)], Events);
        Assert.Contains(Log.LinesOf(LogChannel.Error), line => line.Contains("DecoderMissing") && line.Contains("clip.mp4"));
    }

    [FfmpegFact]
    public void AFileThatIsNotAVideoIsADecodeFailureReportedOnce()
    {
        var junk = new byte[4096];
        // A fixed seed gives the same junk bytes in every run.
        new Random(3).NextBytes(junk);
        Folder.WriteBytes("junk.mp4", junk);
        var player = NewPlayer(loop: true);

        player.OpenMedia(MediaPathType.RelativeToPackageFolder, "junk.mp4");
        PlayUntil(player, () => Events.Count > 0, "the error");
        // With looping on, a player that restarted its failed decoder would raise the error again
        // during these extra frames.
        for (var i = 0; i < 5; i++)
            Runtime.RunFrame(0.1f);

        Assert.Equal([(MediaPlayerEventType.Error, MediaErrorCode.DecodeFailed)], Events);
        Assert.False(player.IsPlaying);
    }
}
