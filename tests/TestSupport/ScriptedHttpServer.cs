using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// An HTTP/1.1 server on loopback whose every answer is written by the test, byte for byte: cut
/// connections, wrong ranges, stalls. Each request is recorded; the handler gets the request's number
/// (from 0) and writes whatever it wants.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<ScriptedExchange, Task> handler;
    readonly CancellationTokenSource stopping = new();
    readonly ConcurrentQueue<ScriptedExchange> requests = new();
    readonly ConcurrentBag<TcpClient> clients = [];
    readonly Task acceptLoop;
    int count;

    public ScriptedHttpServer(Func<ScriptedExchange, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    public Uri BaseUri => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    public Uri UriOf(string path) => new(BaseUri, path);

    public IReadOnlyList<ScriptedExchange> Requests => [.. requests];

    public CancellationToken Stopping => stopping.Token;

    async Task AcceptAsync()
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stopping.Token);
                clients.Add(client);
                _ = ServeAsync(client);
            }
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                while (!stopping.IsCancellationRequested)
                {
                    var head = await ReadHeadAsync(stream);
                    if (head is null)
                        return;
                    var exchange = new ScriptedExchange(Interlocked.Increment(ref count) - 1, head, stream, stopping.Token);
                    requests.Enqueue(exchange);
                    await handler(exchange);
                    await stream.FlushAsync();
                    if (exchange.CloseConnection)
                        return;
                }
            }
        }
        catch (Exception)
        {
            // A client that went away, or the server stopping; the test sees the effect on its side.
        }
    }

    async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (head.Length < 65536)
        {
            if (await stream.ReadAsync(one, stopping.Token) == 0)
                return null;
            head.Append((char)one[0]);
            if (head.Length >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
                return head.ToString();
        }
        return null;
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        foreach (var client in clients)
            client.Dispose();
        acceptLoop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>One request as the scripted server saw it, and the connection to answer it on.</summary>
public sealed class ScriptedExchange
{
    readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    internal ScriptedExchange(int index, string head, NetworkStream stream, CancellationToken stopping)
    {
        Index = index;
        Stream = stream;
        Stopping = stopping;
        var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        Method = requestLine[0];
        Path = requestLine.Length > 1 ? requestLine[1] : "";
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
    }

    public int Index { get; }

    public string Method { get; }

    public string Path { get; }

    public NetworkStream Stream { get; }

    public CancellationToken Stopping { get; }

    /// <summary>Set by the handler to close the connection after its answer.</summary>
    public bool CloseConnection { get; set; }

    public string? Header(string name) => headers.TryGetValue(name, out var value) ? value : null;

    public string? Range => Header("Range");

    /// <summary>The first byte of an open-ended "bytes=N-" range, or null without a range.</summary>
    public long? RangeFrom => Range is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
        ? long.Parse(range[6..^1], System.Globalization.CultureInfo.InvariantCulture)
        : null;

    /// <summary>
    /// Writes a status line, the headers and <paramref name="body"/>; with <paramref name="bodyBytesToSend"/>
    /// only that many body bytes go out and the connection closes.
    /// </summary>
    public async Task AnswerAsync(int status, string reason, byte[] body, long? contentLength = -1, string? contentRange = null, int bodyBytesToSend = -1)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        var length = contentLength == -1 ? body.Length : contentLength;
        if (length is { } announced)
            head.Append($"Content-Length: {announced}\r\n");
        else
            CloseConnection = true;
        if (contentRange is not null)
            head.Append($"Content-Range: {contentRange}\r\n");
        head.Append("\r\n");
        await Stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), Stopping);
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

    /// <summary>Holds the connection open without writing, until <paramref name="release"/> completes or the server stops.</summary>
    public async Task StallAsync(Task? release = null)
    {
        try
        {
            await (release ?? Task.Delay(Timeout.Infinite, Stopping)).WaitAsync(TimeSpan.FromSeconds(30), Stopping);
        }
        catch (Exception)
        {
        }
    }
}
