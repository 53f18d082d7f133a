namespace Platform.Http;

/// <summary>One thing that happened to a request on the network side, waiting for the main thread.</summary>
readonly record struct HttpEvent(
    HttpRequest Request,
    HttpEventKind Kind,
    byte[]? Buffer,
    int Length,
    long Downloaded,
    long Total,
    bool HoldsQueueSlot,
    HttpRequestState FinalState,
    Exception? Exception,
    HttpResponse? Response);

enum HttpEventKind
{
    Fragment,
    Finished,
}
