namespace Platform.Media;

/// <summary>
/// The programs that decode media, started as child processes with argument lists (never through a
/// shell). A bare name is looked up on PATH; tests point these elsewhere.
/// </summary>
public static class MediaTools
{
    public const string DefaultFfmpeg = "ffmpeg";

    public const string DefaultFfprobe = "ffprobe";

    static volatile string ffmpeg = DefaultFfmpeg;
    static volatile string ffprobe = DefaultFfprobe;

    public static string Ffmpeg
    {
        get => ffmpeg;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value, nameof(Ffmpeg));
            ffmpeg = value;
        }
    }

    public static string Ffprobe
    {
        get => ffprobe;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value, nameof(Ffprobe));
            ffprobe = value;
        }
    }

    public static void Reset()
    {
        ffmpeg = DefaultFfmpeg;
        ffprobe = DefaultFfprobe;
    }
}
