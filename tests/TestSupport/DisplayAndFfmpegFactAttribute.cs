namespace TestSupport;

/// <summary>A fact that needs both an X display and ffmpeg; skipped where either is missing, unless under CI.</summary>
public sealed class DisplayAndFfmpegFactAttribute : FactAttribute, INeedsDisplay
{
    public DisplayAndFfmpegFactAttribute()
    {
        Skip = RequiredTool.SkipReasonFor(RequiredTool.Ffmpeg) ?? DisplayFixture.SkipReason;
    }
}
