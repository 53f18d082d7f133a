namespace Servers.Patch;

/// <summary>
/// A token bucket over the body bytes of all of a patch server's downloads, so that a user can watch a
/// download fill the update screen. Tokens flow in at <see cref="BytesPerSecond"/> and the bucket holds
/// a tenth of a second of them, so a burst after a pause stays short. Settable from any thread while
/// the server runs; 0 means no limit.
/// </summary>
public sealed class PatchRateLimit(TimeProvider time)
{
    /// <summary>How much the bucket holds, in seconds of the rate.</summary>
    const double BurstSeconds = 0.1;

    readonly Lock gate = new();
    long bytesPerSecond;
    double tokens;
    long filledAt = time.GetTimestamp();

    public long BytesPerSecond
    {
        get
        {
            lock (gate)
                return bytesPerSecond;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            lock (gate)
            {
                Refill();
                var wasUnlimited = bytesPerSecond == 0;
                bytesPerSecond = value;
                // A new limit starts with a full bucket; a changed one keeps what it holds, up to its new size.
                tokens = wasUnlimited ? Capacity : Math.Min(tokens, Capacity);
            }
        }
    }

    double Capacity => Math.Max(1, bytesPerSecond * BurstSeconds);

    /// <summary>
    /// Takes up to <paramref name="wanted"/> bytes from the bucket: returns how many may be sent now,
    /// or 0 and in <paramref name="wait"/> how long until the bucket holds enough for a worthwhile write.
    /// </summary>
    public int Take(int wanted, out TimeSpan wait)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(wanted);
        lock (gate)
        {
            wait = TimeSpan.Zero;
            if (bytesPerSecond == 0)
                return wanted;
            Refill();
            var enough = Math.Min(wanted, Capacity);
            if (tokens >= enough)
            {
                var granted = (int)Math.Min(wanted, Math.Floor(tokens));
                tokens -= granted;
                return granted;
            }
            wait = TimeSpan.FromSeconds((enough - tokens) / bytesPerSecond);
            return 0;
        }
    }

    /// <summary>Waits until some of <paramref name="wanted"/> bytes may be sent, and returns how many.</summary>
    public async ValueTask<int> TakeAsync(int wanted, CancellationToken cancel)
    {
        while (true)
        {
            var granted = Take(wanted, out var wait);
            if (granted > 0)
                return granted;
            await Task.Delay(wait, time, cancel);
        }
    }

    void Refill()
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(Capacity, tokens + time.GetElapsedTime(filledAt, now).TotalSeconds * bytesPerSecond);
        filledAt = now;
    }
}
