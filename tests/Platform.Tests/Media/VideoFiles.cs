using System.Diagnostics;
using System.Globalization;
using TestSupport;

namespace Platform.Tests.Media;

/// <summary>Tiny videos made by ffmpeg from its built-in colour source, written where a test asks.</summary>
static class VideoFiles
{
    /// <summary>A video of one colour (an ffmpeg colour name) with the given size, rate and frame count.</summary>
    public static string Solid(string path, string colour, int width, int height, int frames, int fps = 10) =>
        Make(path, ["-f", "lavfi", "-i", Colour(colour, width, height, frames, fps)]);

    /// <summary>Red in its top half, blue in its bottom half.</summary>
    public static string RedOverBlue(string path, int width, int height, int frames, int fps = 10) =>
        Make(path,
        [
            "-f", "lavfi", "-i", Colour("red", width, height, frames, fps),
            "-f", "lavfi", "-i", Colour("blue", width, height / 2, frames, fps),
            "-filter_complex", $"[0][1]overlay=0:{height / 2}",
        ]);

    static string Colour(string colour, int width, int height, int frames, int fps) =>
        string.Create(CultureInfo.InvariantCulture, $"color=c={colour}:s={width}x{height}:r={fps}:d={frames / (double)fps:0.###}");

    static string Make(string path, string[] input)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo(RequiredTool.Require(RequiredTool.Ffmpeg))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        foreach (var argument in (string[])["-nostdin", "-v", "error", "-y", .. input, "-c:v", "libx264", "-pix_fmt", "yuv420p", path])
            start.ArgumentList.Add(argument);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        Assert.True(ffmpeg.WaitForExit(TimeSpan.FromSeconds(30)), "ffmpeg did not finish making a test video within 30 s.");
        Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg could not make '{path}': {errors.Result}");
        return path;
    }
}
