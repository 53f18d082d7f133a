namespace EndToEnd.Servers;

/// <summary>A clock that stands still until a test moves it; timers still fire in real time and then find it unmoved.</summary>
sealed class SteppedTime : TimeProvider
{
    long now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref now);

    public void Advance(TimeSpan by) => Interlocked.Add(ref now, by.Ticks);
}
