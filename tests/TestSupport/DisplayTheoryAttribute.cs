namespace TestSupport;

/// <summary>A theory that needs an X display, skipped where there is none, like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute, INeedsDisplay
{
    public DisplayTheoryAttribute()
    {
        Skip = DisplayFixture.SkipReason;
    }
}
