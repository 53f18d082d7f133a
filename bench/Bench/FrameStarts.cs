using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// How late each frame of a paced loop started against its due time (the first start plus whole frame
/// periods); a frame that starts more than a period late re-anchors the schedule, as the pacer does.
/// </summary>
sealed class FrameStarts(int framesPerSecond)
{
    static readonly TimeSpan Tolerance = TimeSpan.FromMilliseconds(1);

    readonly long period = framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;
    readonly TimeSpan periodSpan = framesPerSecond > 0 ? TimeSpan.FromSeconds(1.0 / framesPerSecond) : TimeSpan.Zero;
    readonly long firstStart = Stopwatch.GetTimestamp();
    long due = -1;

    public int Frames { get; private set; }

    public int LateByMoreThanAMillisecond { get; private set; }

    public TimeSpan WorstLateness { get; private set; }

    public double FramesPerSecond => Frames / Stopwatch.GetElapsedTime(firstStart).TotalSeconds;

    public void FrameStarted()
    {
        var now = Stopwatch.GetTimestamp();
        Frames++;
        if (period == 0)
            return;
        if (due < 0)
        {
            due = now + period;
            return;
        }
        var late = Stopwatch.GetElapsedTime(due, now);
        if (late > Tolerance)
            LateByMoreThanAMillisecond++;
        if (late > WorstLateness)
            WorstLateness = late;
        due = late > periodSpan ? now + period : due + period;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames at {FramesPerSecond:0.0} fps, {LateByMoreThanAMillisecond} started more than 1 ms late, the latest by {WorstLateness.TotalMilliseconds:0.00} ms");
}
