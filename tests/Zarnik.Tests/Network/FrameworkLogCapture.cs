/*
 * Takes over the static hook LogSystem.OnOutput and keeps the lines in a list that writers and
 * readers both lock.
 */
namespace Zarnik.Tests.Network;

/// <summary>Collects the framework's log lines from any thread while installed as the output hook.</summary>
public sealed class FrameworkLogCapture
{
    readonly List<(LogType Type, string Line)> lines = [];

    public FrameworkLogCapture() => LogSystem.OnOutput = Write;

    public IReadOnlyList<string> Errors
    {
        get
        {
            // The query is lazy, so ToArray must run inside the lock; otherwise a logging thread
            // could change the list during enumeration.
            lock (lines)
                return lines.Where(l => l.Type == LogType.Error).Select(l => l.Line).ToArray();
        }
    }

    public IReadOnlyList<(LogType Type, string Line)> All
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public void Clear()
    {
        lock (lines)
            lines.Clear();
    }

    void Write(LogType type, string msg)
    {
        lock (lines)
            lines.Add((type, msg));
    }
}
