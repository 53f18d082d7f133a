using System.Diagnostics;
using System.Globalization;
using Platform.Core.Logging;
using Platform.Core;

/// <summary>
/// Writes a line once and then counts its repeats instead of writing each. A few lines are followed at a
/// time, so that failures that take turns (a cut answer, then a refused resume) are counted too. A count
/// goes out as "{line} repeated N times in M s" when <see cref="Flush"/> is called, when its line is pushed
/// out by newer ones, and at least once a <see cref="Window"/> while the repeats go on. Time is the engine
/// clock's.
/// </summary>
sealed class RepeatedLineLog
{
    internal static readonly TimeSpan Window = TimeSpan.FromSeconds(60);

    /// <summary>Distinct lines followed at once.</summary>
    const int Followed = 4;

    readonly Lock gate = new();

    /// <summary>The lines followed, oldest first, by what makes two lines the same.</summary>
    readonly List<Entry> entries = new(Followed);

    /// <summary>Writes <paramref name="text"/>, or counts it when a followed line has the same <paramref name="key"/>.</summary>
    public void Write(LogChannel channel, string key, string text)
    {
        string? summary = null;
        var summaryChannel = channel;
        var line = (string?)null;
        lock (gate)
        {
            CheckInvariant();
            var now = Time.Provider.GetTimestamp();
            var entry = entries.Find(e => e.Channel == channel && string.Equals(e.Key, key, StringComparison.Ordinal));
            if (entry is not null)
            {
                entry.Repeats++;
                entry.Text = text;
                if (Time.Provider.GetElapsedTime(entry.WindowStart, now) >= Window)
                    summary = entry.TakeSummary(now);
            }
            else
            {
                if (entries.Count == Followed)
                {
                    summary = entries[0].TakeSummary(now);
                    summaryChannel = entries[0].Channel;
                    entries.RemoveAt(0);
                }
                entries.Add(new Entry(key, text, channel, now));
                line = text;
            }
        }
        // Written outside the lock: a sink may take its time.
        if (summary is not null)
            PlatformLog.Write(summaryChannel, summary);
        if (line is not null)
            PlatformLog.Write(channel, line);
    }

    /// <summary>Writes the counts of repeats not yet written, and follows no line any more.</summary>
    public void Flush()
    {
        List<(LogChannel, string)> summaries = [];
        lock (gate)
        {
            var now = Time.Provider.GetTimestamp();
            foreach (var entry in entries)
            {
                if (entry.TakeSummary(now) is { } summary)
                    summaries.Add((entry.Channel, summary));
            }
            entries.Clear();
        }
        foreach (var (channel, summary) in summaries)
            PlatformLog.Write(channel, summary);
    }

    [Conditional("DEBUG")]
    void CheckInvariant() => Debug.Assert(entries.Count <= Followed, "More lines followed than the bound.");

    sealed class Entry(string key, string text, LogChannel channel, long windowStart)
    {
        public string Key { get; } = key;

        public LogChannel Channel { get; } = channel;

        /// <summary>The newest text counted under the key.</summary>
        public string Text { get; set; } = text;

        /// <summary>Repeats counted since the line or its last count was written.</summary>
        public int Repeats { get; set; }

        /// <summary>When the line or its last count was written, on the engine clock.</summary>
        public long WindowStart { get; private set; } = windowStart;

        public string? TakeSummary(long now)
        {
            if (Repeats == 0)
                return null;
            var seconds = Time.Provider.GetElapsedTime(WindowStart, now).TotalSeconds;
            var summary = string.Create(CultureInfo.InvariantCulture, $"{Text} repeated {Repeats} times in {seconds:0.#} s");
            Repeats = 0;
            WindowStart = now;
            return summary;
        }
    }
}
