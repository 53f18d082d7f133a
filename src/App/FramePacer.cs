using System.Diagnostics;

namespace App;

/// <summary>Holds a headless loop to a target frame rate, as the window's presentation does.</summary>
sealed class FramePacer
{
    long nextFrame = Stopwatch.GetTimestamp();

    public void Wait(int targetFrameRate)
    {
        if (targetFrameRate <= 0)
            return;
        nextFrame += Stopwatch.Frequency / targetFrameRate;
        var now = Stopwatch.GetTimestamp();
        if (nextFrame <= now)
        {
            // Behind by more than a frame: start counting again rather than rushing to catch up.
            nextFrame = now;
            return;
        }
        Thread.Sleep(TimeSpan.FromSeconds((nextFrame - now) / (double)Stopwatch.Frequency));
    }
}
