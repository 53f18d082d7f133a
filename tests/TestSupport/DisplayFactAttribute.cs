namespace TestSupport;

/// <summary>
/// A fact that needs an X display: it runs where DISPLAY is set or Xvfb can provide one, and under CI;
/// elsewhere it is skipped. Put the test in the display collection so that <see cref="DisplayFixture"/>
/// provides the display.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute, INeedsDisplay
{
    public DisplayFactAttribute()
    {
        Skip = DisplayFixture.SkipReason;
    }
}
