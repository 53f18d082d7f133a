namespace Platform.Core.Logging;

/// <summary>A destination of platform log lines. Sinks are called from any thread.</summary>
public interface ILogSink
{
    void Write(LogChannel channel, string line);
}
