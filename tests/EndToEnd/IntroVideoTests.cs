using System.Diagnostics;
using Demo;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The intro videos of the sample content, decoded frame by frame with ffmpeg: each has its size, opens
/// from black, and a few seconds in shows the white title in the middle over dark ridges at the bottom.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class IntroVideoTests(SampleContentFixture content)
{
    [FfmpegFact]
    public void EachIntroFadesInToTheTitleOverTheRidges()
    {
        foreach (var (file, width, height) in SampleContent.IntroVideos)
        {
            var path = Path.Combine(content.PackageFolder, file);
            var opening = Frame(path, 0.0, width, height);
            var titled = Frame(path, 3.0, width, height);

            Assert.True(Mean(opening, width, 0, height) < 12, $"{file} does not open from black.");
            // The title's letters are white; the middle of the picture holds them and nothing else is that bright.
            Assert.True(Share(titled, width, height * 36 / 100, height * 50 / 100, p => p.R > 230 && p.G > 230 && p.B > 230) > 0.05f, $"{file} shows no title.");
            Assert.True(Mean(titled, width, height * 92 / 100, height) < 30, $"{file} has no dark ridge along the bottom.");
            Assert.True(Mean(titled, width, 0, height * 10 / 100) > 40, $"{file} has no sky above the title.");
        }
    }

    static byte[] Frame(string path, double seconds, int width, int height)
    {
        var start = new ProcessStartInfo(RequiredTool.Require(RequiredTool.Ffmpeg)) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])["-nostdin", "-loglevel", "error", "-ss", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1"])
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var frame = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(frame);
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"ffmpeg did not decode {path}.");
        Assert.True(frame.Length == width * height * 3, $"{path} at {seconds} s gave {frame.Length} bytes, not a {width}x{height} frame: {errors.Result}");
        return frame.ToArray();
    }

    static float Mean(byte[] rgb, int width, int fromRow, int toRow)
    {
        long sum = 0;
        for (var i = fromRow * width * 3; i < toRow * width * 3; i++)
            sum += rgb[i];
        return sum / (float)((toRow - fromRow) * width * 3);
    }

    static float Share(byte[] rgb, int width, int fromRow, int toRow, Func<(byte R, byte G, byte B), bool> match)
    {
        var hits = 0;
        for (var i = fromRow * width * 3; i < toRow * width * 3; i += 3)
        {
            if (match((rgb[i], rgb[i + 1], rgb[i + 2])))
                hits++;
        }
        return hits / (float)((toRow - fromRow) * width);
    }
}
