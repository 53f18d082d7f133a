namespace TestSupport;

/// <summary>A theory that needs an X display, skipped where there is none, like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFixture.HasDisplay)
            Skip = RequiredTool.SkipReasonFor(RequiredTool.Xvfb);
    }
}
