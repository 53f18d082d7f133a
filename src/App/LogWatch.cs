using Platform.Core.Logging;
using Platform.Core;

namespace App;

/// <summary>Notes whether a log line holding a given text has been written, from whatever thread wrote it.</summary>
sealed class LogWatch(string text) : ILogSink
{
    volatile bool seen;

    public string Text { get; } = text;

    public bool Seen => seen;

    public void Write(LogChannel channel, string line)
    {
        if (!seen && line.Contains(Text, StringComparison.Ordinal))
            seen = true;
    }
}
