using System.Net.Sockets;
using LoopbackHttp;

namespace TestSupport;

/// <summary>One request as the scripted server saw it, and the connection to answer it on.</summary>
public sealed class ScriptedExchange
{
    readonly HttpExchange exchange;

    internal ScriptedExchange(HttpExchange exchange) => this.exchange = exchange;

    public int Index => exchange.Index;

    public string Method => exchange.Request.Method;

    /// <summary>The request target as sent, query included.</summary>
    public string Path => exchange.Request.Target;

    public NetworkStream Stream => exchange.Stream;

    public CancellationToken Stopping => exchange.Stopping;

    /// <summary>Set by the handler to close the connection after its answer.</summary>
    public bool CloseConnection
    {
        get => exchange.CloseConnection;
        set => exchange.CloseConnection = value;
    }

    public string? Header(string name) => exchange.Request.Header(name);

    public string? Range => Header("Range");

    /// <summary>The first byte of an open-ended "bytes=N-" range, or null without one.</summary>
    public long? RangeFrom => RangeHeader.TryParse(Range, out var range) && range.IsOpenEnded ? range.First : null;

    /// <summary>
    /// Writes a status line, the headers and <paramref name="body"/>; with <paramref name="bodyBytesToSend"/>
    /// only that many body bytes go out and the connection closes. A null <paramref name="contentLength"/>
    /// announces none, and the connection closes to end the body.
    /// </summary>
    public async Task AnswerAsync(int status, string reason, byte[] body, long? contentLength = -1, string? contentRange = null, int bodyBytesToSend = -1)
    {
        var head = new ResponseHead(status, reason);
        var length = contentLength == -1 ? body.Length : contentLength;
        if (length is { } announced)
            head.With("Content-Length", announced);
        else
            CloseConnection = true;
        if (contentRange is not null)
            head.With("Content-Range", contentRange);
        await exchange.WriteHeadAsync(head);
        var send = bodyBytesToSend >= 0 ? Math.Min(bodyBytesToSend, body.Length) : body.Length;
        await Stream.WriteAsync(body.AsMemory(0, send), Stopping);
        if (bodyBytesToSend >= 0)
            CloseConnection = true;
    }

    /// <summary>Answers a ranged request with 206 and the rest of <paramref name="file"/>, a plain one with 200 and all of it.</summary>
    public Task AnswerFileAsync(byte[] file, int bodyBytesToSend = -1)
    {
        if (RangeFrom is not { } from)
            return AnswerAsync(200, "OK", file, bodyBytesToSend: bodyBytesToSend);
        var part = file[(int)from..];
        return AnswerAsync(206, "Partial Content", part, contentRange: $"bytes {from}-{file.Length - 1}/{file.Length}", bodyBytesToSend: bodyBytesToSend);
    }

    /// <summary>Holds the connection open without writing, until <paramref name="release"/> completes, 30 s pass or the server stops.</summary>
    public async Task StallAsync(Task? release = null)
    {
        try
        {
            await (release ?? Task.Delay(Timeout.Infinite, Stopping)).WaitAsync(TimeSpan.FromSeconds(30), Stopping);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            // Either way the stall is over; what the client did meanwhile is the test's to check.
        }
    }
}
