namespace Platform.Core;

/// <summary>A clock that moves only when told to, for tests.</summary>
public sealed class FakeClock : IClock
{
    double seconds;

    public double Seconds => Volatile.Read(ref seconds);

    public void Advance(double delta)
    {
        if (delta < 0 || double.IsNaN(delta))
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "A clock cannot go back.");
        Volatile.Write(ref seconds, seconds + delta);
    }
}
