namespace HotAssembly.Tests.Content;

public sealed class RetryPaceTests
{
    [Fact]
    public void NoPauseBeforeTheFirstRetryThenDoublingStepsWithJitterUpToTheCapAndAgainAfterAReset()
    {
        var pace = new RetryPace();
        var random = new Random(5);
        // failure in a row -> the step its pause is drawn from (between half and all of it)
        double[] steps = [0, 0.25, 0.5, 1, 2, 4, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8];
        var pauses = new List<double>();

        foreach (var step in steps)
        {
            var pause = pace.NextPause(random).TotalSeconds;
            pauses.Add(pause);
            Assert.InRange(pause, step / 2, step);
        }
        pace.Reset();

        Assert.Equal(TimeSpan.Zero, pace.NextPause(random));
        Assert.True(pauses.Skip(6).Distinct().Count() > 1, "The pauses at the cap are all alike: no jitter.");
    }
}
