namespace TestSupport;

/// <summary>A fact that needs ffmpeg: skipped where it is missing, unless under CI.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        Skip = RequiredTool.SkipReasonFor(RequiredTool.Ffmpeg);
    }
}
