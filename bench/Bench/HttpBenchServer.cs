using LoopbackHttp;

namespace Bench;

/// <summary>
/// A plain HTTP/1.1 file server on loopback for the download benchmarks: one file from memory, open-ended
/// ranges, keep-alive, an optional cut of the first answer after N body bytes, an optional sending rate
/// per answer (a slower link, the same for every client), and a count of body bytes sent.
/// </summary>
public sealed class HttpBenchServer : IDisposable
{
    /// <summary>The piece written between two checks of the sending rate.</summary>
    const int RatePiece = 64 * 1024;

    readonly LoopbackHttpServer server;
    readonly byte[] file;
    readonly long bytesPerSecond;
    long bodyBytesSent;
    int cutFirstAfter;

    /// <param name="bytesPerSecond">The sending rate of each answer; 0 for no limit.</param>
    public HttpBenchServer(byte[] file, long bytesPerSecond = 0)
    {
        this.file = file;
        this.bytesPerSecond = bytesPerSecond;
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
        if (bytesPerSecond <= 0)
            await exchange.Stream.WriteAsync(file.AsMemory((int)from, (int)send), exchange.Stopping);
        else
            await SendAtRateAsync(exchange, (int)from, (int)send);
        Interlocked.Add(ref bodyBytesSent, send);
        if (cut > 0)
            exchange.CloseConnection = true;
    }

    /// <summary>Writes in pieces, each no earlier than the rate allows counted from the answer's start.</summary>
    async Task SendAtRateAsync(HttpExchange exchange, int from, int length)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var sent = 0; sent < length;)
        {
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - System.Diagnostics.Stopwatch.GetElapsedTime(started);
            if (due > TimeSpan.Zero)
                await Task.Delay(due, exchange.Stopping);
            var piece = Math.Min(RatePiece, length - sent);
            await exchange.Stream.WriteAsync(file.AsMemory(from + sent, piece), exchange.Stopping);
            sent += piece;
        }
    }

    public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
