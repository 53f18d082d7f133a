using LoopbackHttp;

namespace Bench;

/// <summary>
/// A plain HTTP/1.1 file server on loopback for the download benchmarks: one file from memory, open-ended
/// ranges, keep-alive, an optional cut of the first answer after N body bytes, and a count of body bytes sent.
/// </summary>
public sealed class HttpBenchServer : IDisposable
{
    readonly LoopbackHttpServer server;
    readonly byte[] file;
    long bodyBytesSent;
    int cutFirstAfter;

    public HttpBenchServer(byte[] file)
    {
        this.file = file;
        server = new LoopbackHttpServer(ServeAsync);
    }

    public Uri FileUri => new(server.BaseUri, "Android/file.bin");

    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    /// <summary>The next answer stops after this many body bytes and closes its connection.</summary>
    public void CutNextAfter(int bytes)
    {
        Interlocked.Exchange(ref bodyBytesSent, 0);
        Volatile.Write(ref cutFirstAfter, bytes);
    }

    async Task ServeAsync(HttpExchange exchange)
    {
        var range = RangeHeader.TryParse(exchange.Request.Header("Range"), out var asked) && asked.IsOpenEnded
            ? asked.Resolve(file.Length)
            : null;
        var from = range?.First ?? 0;
        var length = file.Length - from;
        var head = range is { } partial
            ? new ResponseHead(206, "Partial Content").With("Content-Range", partial.ContentRange)
            : new ResponseHead(200, "OK");
        await exchange.WriteHeadAsync(head.With("Content-Length", length));
        var cut = Interlocked.Exchange(ref cutFirstAfter, 0);
        var send = cut > 0 ? Math.Min(cut, length) : length;
        await exchange.Stream.WriteAsync(file.AsMemory((int)from, (int)send), exchange.Stopping);
        Interlocked.Add(ref bodyBytesSent, send);
        if (cut > 0)
            exchange.CloseConnection = true;
    }

    public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
