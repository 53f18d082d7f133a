/*
 * Measures speed in time-stamped buckets: reports add bytes to the newest bucket, while a speed
 * read drops old buckets, opens a new one and divides the bytes held by the time since the oldest
 * opened. Apart from the first, buckets are opened only by reads, so the meter needs regular
 * polling. The static state has no lock, so reports and reads must not overlap.
 */
using Platform.Core;

/// <summary>The process-wide download speed over the last few seconds, fed by every download's progress.</summary>
public class DownloadSpeedMeter
{
    static readonly List<Counter> lastResult = [];
    static long lastReturnedResult;
    static float lastReturnedTime;

    public static void ReportProgress(long bytes)
    {
        if (lastResult.Count == 0)
            lastResult.Add(new Counter { timeSeconds = Now() });
        lastResult[^1].IncrementBy(bytes);
    }

    public static long CurrentSpeedInBytesPerSecond
    {
        get
        {
            var now = Now();
            if (now - lastReturnedTime < 1.0f)
                return lastReturnedResult;
            var expired = 0;
            // Age counts from a bucket's opening, so a pause of over 3 s between reads drops them
            // all, bytes included.
            while (expired < lastResult.Count && now - lastResult[expired].timeSeconds > 3.0f)
                expired++;
            lastResult.RemoveRange(0, expired);
            lastResult.Add(new Counter { timeSeconds = now });
            // The bucket just added is empty, so a rate needs two older ones; this 0 is not
            // cached.
            if (lastResult.Count <= 2)
                return 0;
            var span = now - lastResult[0].timeSeconds;
            if (span == 0)
                return 0;
            // Buckets opened at 10.0 s (3000 bytes) and 11.5 s (2000), read at 12.5 s, give 5000 /
            // 2.5 = 2000.
            long sum = 0;
            foreach (var counter in lastResult)
                sum += counter.value;
            var result = (long)((float)sum / span);
            lastReturnedTime = now;
            lastReturnedResult = result;
            return result;
        }
    }

    static float Now() => (float)Time.RealtimeSinceStartup;

    /// <summary>Forgets every bucket and the cached reading; the meter otherwise lives for the process.</summary>
    internal static void ResetForTests()
    {
        lastResult.Clear();
        lastReturnedResult = 0;
        lastReturnedTime = 0;
    }

    /// <summary>One bucket of the measuring window.</summary>
    public class Counter
    {
        public long value;
        public float timeSeconds;

        public void IncrementBy(long bytes) => value += bytes;
    }
}
