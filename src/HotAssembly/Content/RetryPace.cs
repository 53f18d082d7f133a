/// <summary>
/// The pause before each attempt of a run of failed ones: none before the first retry, then from
/// <see cref="First"/> doubling up to <see cref="Cap"/>, each drawn between half and all of its step so
/// that many clients failing at once spread out. There is no limit on the number of attempts.
/// </summary>
sealed class RetryPace
{
    internal static readonly TimeSpan First = TimeSpan.FromMilliseconds(250);
    internal static readonly TimeSpan Cap = TimeSpan.FromSeconds(8);

    int failures;

    /// <summary>Counts one more failed attempt and gives the pause before the next one.</summary>
    public TimeSpan NextPause(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        failures++;
        if (failures == 1)
            return TimeSpan.Zero;
        var step = First * Math.Pow(2, Math.Min(failures - 2, 16));
        if (step > Cap)
            step = Cap;
        return step * (0.5 + (0.5 * random.NextDouble()));
    }

    /// <summary>An attempt brought new bytes: the next failure is again the first of its run.</summary>
    public void Reset() => failures = 0;
}
