using System.Diagnostics;

namespace Zarnik;

/// <summary>
/// Lets the first few lines of one kind through in each window of time and counts the rest, so that a
/// peer sending one bad frame after another cannot flood the log. The count of the lines held back in a
/// window is handed to the first line let through after it.
/// </summary>
internal sealed class RepeatedLineLimit(TimeProvider time, int linesPerWindow, TimeSpan window)
{
    /// <summary>Guards the window's fields; a leaf, taken on socket threads of both connections.</summary>
    readonly Lock gate = new();

    /// <summary>Timestamp of the window's start, or null before the first line.</summary>
    long? windowStart;

    /// <summary>Lines let through in the current window.</summary>
    int written;

    /// <summary>Lines held back in the current window.</summary>
    long held;

    public TimeProvider Time => time;

    /// <summary>
    /// True when the line may be written. <paramref name="heldBefore"/> is the number of lines held back in
    /// the window that just ended (0 for none), to be written first; <paramref name="heldFor"/> is that window's length.
    /// </summary>
    public bool TryAdmit(out long heldBefore, out TimeSpan heldFor)
    {
        var now = time.GetTimestamp();
        lock (gate)
        {
            heldBefore = 0;
            heldFor = TimeSpan.Zero;
            if (windowStart is not { } start || time.GetElapsedTime(start, now) >= window)
            {
                if (windowStart is { } previous)
                {
                    heldBefore = held;
                    heldFor = time.GetElapsedTime(previous, now);
                }
                windowStart = now;
                written = 0;
                held = 0;
            }
            Debug.Assert(written <= linesPerWindow && (held == 0 || written == linesPerWindow), "Lines were held back while the window still had room.");
            if (written < linesPerWindow)
            {
                written++;
                return true;
            }
            held++;
            return false;
        }
    }
}
