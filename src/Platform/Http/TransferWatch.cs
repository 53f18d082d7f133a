using System.Globalization;
using Platform.Core;

namespace Platform.Http;

/// <summary>
/// The time limits of one attempt on its one cancellation source: each wait for bytes may last the idle
/// time-out, cut short by the overall deadline when that applies, and by the low-speed rule: fewer than
/// the request's low-speed limit of bytes within its low-speed time end the attempt as a stall. All count
/// on the engine's time provider, as does the cancellation source's timer. The watch is used by one
/// transfer at a time.
/// </summary>
sealed class TransferWatch(HttpRequest request)
{
    readonly TimeProvider time = Time.Provider;
    readonly long started = Time.Provider.GetTimestamp();
    readonly TimeSpan limit = HasDeadline(request) ? request.Timeout : Timeout.InfiniteTimeSpan;
    readonly bool watchesSpeed = request.LowSpeedLimit > 0 && request.LowSpeedTime > TimeSpan.Zero;

    /// <summary>When the current low-speed window began.</summary>
    long windowStart = Time.Provider.GetTimestamp();

    /// <summary>Bytes received in the current low-speed window.</summary>
    long windowBytes;

    /// <summary>The transfer stopped reading on its own (a full fragment queue): that time is no stall.</summary>
    bool paused;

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
        if (watchesSpeed)
        {
            if (paused)
                StartWindow();
            var left = request.LowSpeedTime - time.GetElapsedTime(windowStart);
            if (left <= TimeSpan.Zero)
            {
                // Ends the attempt the way a time-out does.
                request.Cancellation.Cancel();
                return;
            }
            if (wait == Timeout.InfiniteTimeSpan || left < wait)
                wait = left;
        }
        if (wait != Timeout.InfiniteTimeSpan)
            request.Cancellation.CancelAfter(wait);
    }

    /// <summary>Counts bytes that arrived; enough of them within the low-speed time start a new window.</summary>
    public void Count(int bytes)
    {
        windowBytes += bytes;
        if (watchesSpeed && windowBytes >= request.LowSpeedLimit)
            StartWindow();
    }

    public void Disarm()
    {
        paused = true;
        try
        {
            request.Cancellation.CancelAfter(Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    void StartWindow()
    {
        windowStart = time.GetTimestamp();
        windowBytes = 0;
        paused = false;
    }

    static bool HasDeadline(HttpRequest request) =>
        request.Timeout > TimeSpan.Zero && (request.StreamFragmentSize == 0 || request.EnableTimeoutForStreaming);
}
