namespace Platform.Http;

/// <summary>The status line and the headers that matter of one answer, and its body when it was not streamed.</summary>
public sealed class HttpResponse
{
    internal HttpResponse(int statusCode, string message, long contentLength, HttpContentRange? contentRange, bool acceptsRanges = false, bool endsWithClose = false)
    {
        StatusCode = statusCode;
        Message = message;
        ContentLength = contentLength;
        ContentRange = contentRange;
        AcceptsRanges = acceptsRanges;
        EndsWithClose = endsWithClose;
    }

    public int StatusCode { get; }

    /// <summary>The reason phrase of the status line.</summary>
    public string Message { get; }

    /// <summary>2xx, or 304 (the cached copy is still good).</summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300 or 304;

    /// <summary>The announced body length, or -1 when the server did not announce one.</summary>
    public long ContentLength { get; }

    public HttpContentRange? ContentRange { get; }

    /// <summary>The server said "Accept-Ranges: bytes": a later request may ask for part of this resource.</summary>
    public bool AcceptsRanges { get; }

    /// <summary>
    /// The body had neither a length nor chunked framing, so only the connection's close ended it: a body
    /// cut short by a broken connection looks the same as a whole one.
    /// </summary>
    public bool EndsWithClose { get; }

    /// <summary>The whole body of an answer that was not streamed; null for a streamed one.</summary>
    public byte[]? Data { get; internal set; }

    public override string ToString() => $"{StatusCode} {Message}";
}
