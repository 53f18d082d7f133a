/*
 * Converts stopwatch ticks to seconds.
 */
using System.Diagnostics;

namespace Platform.Core;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// Without the cast, integer division would drop fractions.
    /// </summary>
    public double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
