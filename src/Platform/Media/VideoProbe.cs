using System.Globalization;

namespace Platform.Media;

/// <summary>Reads ffprobe's "key=value" lines for a video stream.</summary>
static class VideoProbe
{
    /// <summary>Frames larger than this on either side are refused rather than given buffers of gigabytes.</summary>
    public const int MaxSide = 8192;

    /// <summary>Used when the file states no usable rate.</summary>
    public const double FallbackFramesPerSecond = 30;

    /// <summary>The arguments that make ffprobe print the size, rates and length of the first video stream.</summary>
    public static IEnumerable<string> Arguments(string input) =>
    [
        "-v", "error",
        "-select_streams", "v:0",
        "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,duration",
        "-of", "default=noprint_wrappers=1",
        input,
    ];

    /// <summary>The stream's facts, or null with the reason when the output names no usable video stream.</summary>
    public static VideoInfo? Parse(string output, out string? problem)
    {
        int width = 0, height = 0;
        double average = 0, nominal = 0, duration = 0;
        long frames = 0;
        foreach (var rawLine in output.Split('\n'))
        {
            var line = rawLine.Trim();
            var equals = line.IndexOf('=');
            if (equals <= 0)
                continue;
            var value = line[(equals + 1)..];
            switch (line[..equals])
            {
                case "width":
                    int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out width);
                    break;
                case "height":
                    int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out height);
                    break;
                case "avg_frame_rate":
                    average = Rate(value);
                    break;
                case "r_frame_rate":
                    nominal = Rate(value);
                    break;
                case "nb_frames":
                    long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames);
                    break;
                case "duration":
                    duration = Rate(value);
                    break;
            }
        }
        if (width <= 0 || height <= 0)
        {
            problem = "no video stream with a size";
            return null;
        }
        if (width > MaxSide || height > MaxSide)
        {
            problem = $"a {width}x{height} video is larger than {MaxSide} pixels on a side";
            return null;
        }
        problem = null;
        var rate = average > 0 ? average : nominal > 0 ? nominal : FallbackFramesPerSecond;
        // Containers that keep no frame count (WebM) still state a duration.
        if (frames <= 0 && duration > 0)
            frames = (long)Math.Round(duration * rate);
        return new VideoInfo(width, height, rate, Math.Max(0, frames));
    }

    /// <summary>A rate written as "30000/1001" or a number such as "25" or "0.300000"; 0 when it says nothing ("0/0", "N/A").</summary>
    static double Rate(string text)
    {
        var slash = text.IndexOf('/');
        if (slash < 0)
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain) && plain > 0 && double.IsFinite(plain) ? plain : 0;
        if (!double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var top)
            || !double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var bottom)
            || bottom <= 0)
            return 0;
        var rate = top / bottom;
        return rate > 0 && double.IsFinite(rate) ? rate : 0;
    }
}
