namespace Zarnik;

/// <summary>
/// Receives every finished log line with its level. It may be called from any thread, socket threads
/// included.
/// </summary>
public delegate void LogSystemOutputDelegation(LogType type, string msg);
