using System.Globalization;

namespace Platform.Http;

/// <summary>
/// The time limits of one attempt on its one cancellation source: each wait for bytes may last the idle
/// time-out, cut short by the overall deadline when that applies.
/// </summary>
sealed class TransferWatch(HttpRequest request)
{
    readonly long deadline = HasDeadline(request)
        ? Environment.TickCount64 + (long)request.Timeout.TotalMilliseconds
        : long.MaxValue;

    public bool Expired => Environment.TickCount64 >= deadline;

    public void Arm()
    {
        var wait = request.IdleTimeout > TimeSpan.Zero ? (long)request.IdleTimeout.TotalMilliseconds : long.MaxValue;
        if (deadline != long.MaxValue)
            wait = Math.Min(wait, Math.Max(0, deadline - Environment.TickCount64));
        if (wait == 0)
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"{request.Uri} took longer than its time-out of {request.Timeout.TotalSeconds:0.###} s."));
        if (wait != long.MaxValue)
            request.Cancellation.CancelAfter(TimeSpan.FromMilliseconds(wait));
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
