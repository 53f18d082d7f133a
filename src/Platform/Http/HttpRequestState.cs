namespace Platform.Http;

/// <summary>Where a request stands. The last five are final: once set, a request never changes state again.</summary>
public enum HttpRequestState
{
    Initial,
    Queued,
    Processing,
    Finished,
    Error,
    Aborted,
    ConnectionTimedOut,
    TimedOut,
}
