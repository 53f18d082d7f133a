using System.Globalization;
using Platform.Core;

namespace Platform.Http;

/// <summary>
/// The time limits of one attempt on its one cancellation source: each wait for bytes may last the idle
/// time-out, cut short by the overall deadline when that applies. Both count on the engine's time provider,
/// as does the cancellation source's timer.
/// </summary>
sealed class TransferWatch(HttpRequest request)
{
    readonly TimeProvider time = Time.Provider;
    readonly long started = Time.Provider.GetTimestamp();
    readonly TimeSpan limit = HasDeadline(request) ? request.Timeout : Timeout.InfiniteTimeSpan;

    public bool Expired => limit != Timeout.InfiniteTimeSpan && Left <= TimeSpan.Zero;

    TimeSpan Left => limit - time.GetElapsedTime(started);

    public void Arm()
    {
        var wait = request.IdleTimeout > TimeSpan.Zero ? request.IdleTimeout : Timeout.InfiniteTimeSpan;
        if (limit != Timeout.InfiniteTimeSpan)
        {
            var left = Left;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"{request.Uri} took longer than its time-out of {request.Timeout.TotalSeconds:0.###} s."));
            if (wait == Timeout.InfiniteTimeSpan || left < wait)
                wait = left;
        }
        if (wait != Timeout.InfiniteTimeSpan)
            request.Cancellation.CancelAfter(wait);
    }

    public void Disarm()
    {
        try
        {
            request.Cancellation.CancelAfter(Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    static bool HasDeadline(HttpRequest request) =>
        request.Timeout > TimeSpan.Zero && (request.StreamFragmentSize == 0 || request.EnableTimeoutForStreaming);
}
