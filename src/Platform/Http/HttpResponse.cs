namespace Platform.Http;

/// <summary>The status line and the headers that matter of one answer, and its body when it was not streamed.</summary>
public sealed class HttpResponse
{
    internal HttpResponse(int statusCode, string message, long contentLength, HttpContentRange? contentRange)
    {
        StatusCode = statusCode;
        Message = message;
        ContentLength = contentLength;
        ContentRange = contentRange;
    }

    public int StatusCode { get; }

    /// <summary>The reason phrase of the status line.</summary>
    public string Message { get; }

    /// <summary>2xx, or 304 (the cached copy is still good).</summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300 or 304;

    /// <summary>The announced body length, or -1 when the server did not announce one.</summary>
    public long ContentLength { get; }

    public HttpContentRange? ContentRange { get; }

    /// <summary>The whole body of an answer that was not streamed; null for a streamed one.</summary>
    public byte[]? Data { get; internal set; }

    public override string ToString() => $"{StatusCode} {Message}";
}
