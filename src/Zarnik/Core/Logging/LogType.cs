namespace Zarnik;

/// <summary>The level of a log line.</summary>
public enum LogType
{
    Debug = 0,
    Info = 1,
    Warn = 2,
    Error = 3,
    Assert = 4,
}
