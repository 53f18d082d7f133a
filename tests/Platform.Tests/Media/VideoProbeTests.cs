/*
 * Feeds VideoProbe.Parse sample key=value output and checks the facts it returns. Usable output
 * gives a VideoInfo and a null problem; unusable output gives null and a text saying why.
 */
using Platform.Media;

namespace Platform.Tests.Media;

public sealed class VideoProbeTests
{
    /// <summary>
    /// The average rate wins when usable. 0/0, N/A or a missing line passes the choice to
    /// r_frame_rate, so 30000/1001 gives about 29.97, and when both fail the fallback constant is
    /// used.
    /// </summary>
    [Theory]
    [InlineData("width=1920\nheight=1080\nr_frame_rate=30/1\navg_frame_rate=30/1\n", 1920, 1080, 30.0)]
    [InlineData("width=640\r\nheight=360\r\nr_frame_rate=30000/1001\r\navg_frame_rate=0/0\r\n", 640, 360, 30000 / 1001.0)]
    [InlineData("width=16\nheight=8\nr_frame_rate=0/0\navg_frame_rate=N/A\n", 16, 8, VideoProbe.FallbackFramesPerSecond)]
    [InlineData("width=16\nheight=8\nr_frame_rate=25\n", 16, 8, 25.0)]
    public void SizeAndRateAreReadWithTheAverageRateFirst(string output, int width, int height, double rate)
    {
        var info = VideoProbe.Parse(output, out var problem);

        Assert.Null(problem);
        Assert.Equal(new VideoInfo(width, height, rate), info);
    }

    /// <summary>
    /// A stated count wins. Otherwise duration times rate is used, as 4 s at 25 gives 100; with
    /// neither, or a negative count and no duration, the result is 0.
    /// </summary>
    [Theory]
    [InlineData("width=16\nheight=16\navg_frame_rate=10/1\nduration=0.300000\nnb_frames=3\n", 3)]
    [InlineData("width=16\nheight=16\navg_frame_rate=25/1\nduration=4.000000\nnb_frames=N/A\n", 100)]
    [InlineData("width=16\nheight=16\navg_frame_rate=10/1\nduration=N/A\nnb_frames=N/A\n", 0)]
    [InlineData("width=16\nheight=16\navg_frame_rate=10/1\nnb_frames=-4\n", 0)]
    public void TheFrameCountIsReadOrElseWorkedOutFromTheDuration(string output, long frames)
    {
        Assert.Equal(frames, VideoProbe.Parse(output, out _)!.Value.FrameCount);
    }

    /// <summary>
    /// The size must be a positive number with an upper bound: a width of 9000 is refused although
    /// its height of 10 is acceptable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("width=0\nheight=0\n")]
    [InlineData("width=abc\nheight=10\n")]
    [InlineData("width=9000\nheight=10\n")]
    public void OutputWithoutAUsableVideoStreamGivesNoFactsAndSaysWhy(string output)
    {
        Assert.Null(VideoProbe.Parse(output, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}
