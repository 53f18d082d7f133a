using Platform.Http;

namespace App;

/// <summary>
/// Holds a headless loop to a target frame rate, as the window's presentation does. The time until the
/// next frame is spent delivering the HTTP client's fragments as they arrive, so that a download is not
/// held to what its queued fragments allow per frame; delivery stops a little before the frame is due.
/// </summary>
sealed class FramePacer(TimeProvider clock)
{
    /// <summary>Left free before the next frame, for the callback of the last fragment delivered.</summary>
    static readonly TimeSpan DeliveryMargin = TimeSpan.FromMilliseconds(1);

    long nextFrame = clock.GetTimestamp();

    public void Wait(int targetFrameRate)
    {
        if (targetFrameRate <= 0)
            return;
        nextFrame += clock.TimestampFrequency / targetFrameRate;
        var now = clock.GetTimestamp();
        if (nextFrame <= now)
        {
            // Behind by more than a frame: start counting again rather than rushing to catch up.
            nextFrame = now;
            return;
        }
        HttpManager.DeliverFragmentsUntil(clock, nextFrame - (long)(DeliveryMargin.TotalSeconds * clock.TimestampFrequency));
        var left = clock.GetElapsedTime(clock.GetTimestamp(), nextFrame);
        if (left > TimeSpan.Zero)
            Thread.Sleep(left);
    }
}
