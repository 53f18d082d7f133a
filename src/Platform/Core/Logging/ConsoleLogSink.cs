namespace Platform.Core.Logging;

/// <summary>Writes info lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();

    ConsoleLogSink()
    {
    }

    public void Write(LogChannel channel, string line)
    {
        // Console writers are synchronized, so concurrent lines never interleave within a line.
        if (channel == LogChannel.Info)
            Console.Out.WriteLine(line);
        else
            Console.Error.WriteLine(line);
    }
}
