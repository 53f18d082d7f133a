using Platform.Core;

namespace Platform.Http;

/// <summary>
/// One GET of one URL. Set it up, then <see cref="Send"/> it on the main thread; its callbacks run only
/// inside <see cref="HttpManager.Update"/> on the main thread, in the order things happened, and the
/// finished callback comes after the last fragment. A callback set to null is never called again.
/// </summary>
public sealed class HttpRequest
{
    volatile int state;
    volatile bool aborted;
    long rangeFrom = -1;

    /// <summary>Body bytes the transfer has received in this attempt; written by the transfer, read by the main thread.</summary>
    long received;

    /// <summary>The body's total as the answer announced it, or -1; written by the transfer before its first body byte.</summary>
    long announcedTotal = -1;

    /// <summary>1 while the request waits in the client's list of progress to report.</summary>
    int progressDue;

    public HttpRequest(Uri uri, Action<HttpRequest, HttpResponse?>? onFinished = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Only absolute http and https URLs can be requested, not '{uri}'.", nameof(uri));
        Uri = uri;
        OnFinished = onFinished;
        var settings = HttpManager.Settings;
        ConnectTimeout = settings.ConnectTimeout;
        Timeout = settings.RequestTimeout;
        IdleTimeout = settings.IdleTimeout;
    }

    public Uri Uri { get; }

    public Action<HttpRequest, HttpResponse?>? OnFinished { get; set; }

    /// <summary>(request, bytes received in this attempt, total expected or -1).</summary>
    public Action<HttpRequest, long, long>? OnDownloadProgress { get; set; }

    /// <summary>
    /// (request, response, fragment buffer, valid length): true when the client may take the buffer back
    /// at once, false when the callee keeps it and returns it to <see cref="HttpBufferPool"/> itself.
    /// </summary>
    public Func<HttpRequest, HttpResponse, byte[], int, bool>? OnStreamingData { get; set; }

    public bool IsKeepAlive { get; set; } = true;

    public bool DisableCache { get; set; }

    /// <summary>Limits the setting-up of the connection.</summary>
    public TimeSpan ConnectTimeout { get; set; }

    /// <summary>Limits the whole request; a streamed request only when <see cref="EnableTimeoutForStreaming"/> is set.</summary>
    public TimeSpan Timeout { get; set; }

    public bool EnableTimeoutForStreaming { get; set; }

    /// <summary>How long the attempt may receive nothing (headers or body) before it ends as timed out.</summary>
    public TimeSpan IdleTimeout { get; set; }

    /// <summary>
    /// With <see cref="LowSpeedTime"/>: an attempt that receives fewer body bytes than this within that time
    /// has stalled and ends as timed out, however steadily its bytes trickle in. 0 turns the rule off.
    /// </summary>
    public int LowSpeedLimit { get; set; }

    public TimeSpan LowSpeedTime { get; set; }

    /// <summary>Streams a successful body in fragments of this many bytes (the last may be shorter); 0 buffers it whole.</summary>
    public int StreamFragmentSize { get; set; }

    /// <summary>Fragments that may wait for delivery; the transfer pauses while the queue is full.</summary>
    public int MaxFragmentQueueLength { get; set; } = 2;

    /// <summary>Waits at the front of its host's queue instead of the back.</summary>
    public bool IsPriority { get; set; }

    /// <summary>How often the client repeated this request on its own; it never does, so always 0.</summary>
    public int Retries => 0;

    public long RangeFrom => rangeFrom;

    public HttpRequestState State
    {
        get => (HttpRequestState)state;
        internal set => state = (int)value;
    }

    public bool IsFinal => State >= HttpRequestState.Finished;

    /// <summary>What went wrong when the state is <see cref="HttpRequestState.Error"/>.</summary>
    public Exception? Exception { get; internal set; }

    /// <summary>The answer, once its headers arrived and it has been delivered on the main thread.</summary>
    public HttpResponse? Response { get; internal set; }

    /// <summary>Bytes of the body delivered so far in this attempt.</summary>
    public long Downloaded { get; internal set; }

    internal bool Aborted => aborted;

    /// <summary>Ends the attempt on an abort or a time-out; its timer runs on the engine's time provider.</summary>
    internal CancellationTokenSource Cancellation { get; } = new(System.Threading.Timeout.InfiniteTimeSpan, Time.Provider);

    internal LinkedListNode<HttpRequest>? WaitingNode { get; set; }

    internal SemaphoreSlim? FragmentSpace { get; set; }

    /// <summary>The byte count the progress callback saw last; main thread only.</summary>
    internal long ReportedProgress { get; set; }

    internal long Received => Volatile.Read(ref received);

    internal long AnnouncedTotal
    {
        get => Volatile.Read(ref announcedTotal);
        set => Volatile.Write(ref announcedTotal, value);
    }

    /// <summary>Counts the body bytes received so far; true when the request was not yet due for a progress report.</summary>
    internal bool NoteReceived(long bytes)
    {
        Volatile.Write(ref received, bytes);
        return Interlocked.Exchange(ref progressDue, 1) == 0;
    }

    /// <summary>Takes the request off the list of due reports, before its count is read, so that no later byte goes unnoticed.</summary>
    internal void ClearProgressDue() => Interlocked.Exchange(ref progressDue, 0);

    /// <summary>Asks for the body from <paramref name="firstByte"/> to its end ("Range: bytes=first-").</summary>
    public void SetRangeHeader(long firstByte)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstByte);
        rangeFrom = firstByte;
    }

    public HttpRequest Send()
    {
        HttpManager.Send(this);
        return this;
    }

    /// <summary>Stops the request; it finishes as <see cref="HttpRequestState.Aborted"/> unless it already ended.</summary>
    public void Abort()
    {
        if (IsFinal || aborted)
            return;
        aborted = true;
        if (State == HttpRequestState.Initial)
        {
            State = HttpRequestState.Aborted;
            return;
        }
        HttpManager.Abort(this);
    }

    /// <summary>Stops the request if it still runs and drops every callback; nothing of it is delivered afterwards.</summary>
    public void Dispose()
    {
        OnFinished = null;
        OnDownloadProgress = null;
        OnStreamingData = null;
        Abort();
    }

    public override string ToString() => $"GET {Uri} ({State})";
}
