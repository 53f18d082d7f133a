namespace Platform.Http;

/// <summary>Client-wide limits, and the defaults a new request takes.</summary>
public sealed class HttpSettings
{
    /// <summary>Requests to one scheme, host and port that run at once; the rest wait in the host's queue.</summary>
    public int MaxConnectionsPerHost { get; set; } = 6;

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long an attempt may go without receiving a byte before it ends as timed out.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest body that is held in memory whole (bodies that are not streamed).</summary>
    public int MaxBufferedBodyBytes { get; set; } = 64 * 1024 * 1024;

    /// <summary>
    /// How long one per-frame update may go on delivering fragments that keep arriving, on the engine
    /// clock; it bounds the frame time the client takes, while a fast transfer is not held to the frame rate.
    /// </summary>
    public TimeSpan DeliveryBudget
    {
        get => deliveryBudget;
        set
        {
            if (value < TimeSpan.Zero || value > TimeSpan.FromMinutes(1))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The delivery budget of one update lies between 0 and 1 minute.");
            deliveryBudget = value;
        }
    }

    TimeSpan deliveryBudget = TimeSpan.FromMilliseconds(8);
}
