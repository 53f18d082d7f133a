namespace Platform.Core.Logging;

/// <summary>The three channels of the platform log.</summary>
public enum LogChannel
{
    Info,
    Warning,
    Error,
}
