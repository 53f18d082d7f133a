namespace Platform.Core.Logging;

/// <summary>
/// The platform log: three channels, any thread, pluggable sinks. Lines are handed to the sinks
/// verbatim; nothing here formats, stamps or filters them.
/// </summary>
public static class PlatformLog
{
    static readonly object SinksLock = new();

    // Copy-on-write so that writers on any thread read a stable array without taking the lock.
    static volatile ILogSink[] sinks = [ConsoleLogSink.Instance];

    public static void Info(string line) => Write(LogChannel.Info, line);

    public static void Warning(string line) => Write(LogChannel.Warning, line);

    public static void Error(string line) => Write(LogChannel.Error, line);

    public static void Write(LogChannel channel, string line)
    {
        var current = sinks;
        for (var i = 0; i < current.Length; i++)
            current[i].Write(channel, line);
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (SinksLock)
        {
            if (Array.IndexOf(sinks, sink) >= 0)
                return;
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinksLock)
        {
            var index = Array.IndexOf(sinks, sink);
            if (index < 0)
                return;
            var next = new ILogSink[sinks.Length - 1];
            Array.Copy(sinks, 0, next, 0, index);
            Array.Copy(sinks, index + 1, next, index, next.Length - index);
            sinks = next;
        }
    }
}
