using Platform.Core.Logging;
using Platform.Core;

namespace TestSupport;

/// <summary>Keeps every line it receives, so that a test can read what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly object gate = new();
    readonly List<(LogChannel Channel, string Line)> lines = [];

    public void Write(LogChannel channel, string line)
    {
        lock (gate)
            lines.Add((channel, line));
    }

    /// <summary>A snapshot of the lines received so far, in arrival order.</summary>
    public IReadOnlyList<(LogChannel Channel, string Line)> Lines
    {
        get
        {
            lock (gate)
                return lines.ToArray();
        }
    }

    public IReadOnlyList<string> LinesOf(LogChannel channel)
    {
        lock (gate)
            return lines.Where(l => l.Channel == channel).Select(l => l.Line).ToArray();
    }

    public void Clear()
    {
        lock (gate)
            lines.Clear();
    }
}
