using LoopbackHttp;

namespace Servers.Patch;

/// <summary>
/// The patch server on loopback: serves the files under one folder by their relative path over HTTP/1.1
/// (GET, keep-alive, single byte ranges), with the faults of <see cref="Faults"/> when armed. It writes
/// to its sockets itself, so a fault cuts or stalls a download after exactly the armed number of body
/// bytes. Paths are confined to the folder.
/// </summary>
public sealed class PatchServerHost : IAsyncDisposable
{
    const int ChunkSize = 16 * 1024;

    readonly LoopbackHttpServer server;
    readonly string root;
    readonly System.Collections.Concurrent.ConcurrentQueue<string> requestedPaths = new();
    long bytesSent;

    PatchServerHost(string root, TimeProvider time, int port)
    {
        this.root = root;
        Rate = new PatchRateLimit(time);
        server = new LoopbackHttpServer(ServeAsync, port);
        BaseUri = server.BaseUri;
    }

    /// <summary>The patch base URL, ending in '/'.</summary>
    public Uri BaseUri { get; }

    public PatchFaults Faults { get; } = new();

    /// <summary>The limit on the body bytes a second over all downloads; none until set.</summary>
    public PatchRateLimit Rate { get; }

    public long Requests => server.RequestsReceived;

    /// <summary>The paths of the GET requests so far, decoded, in order of arrival.</summary>
    public IReadOnlyList<string> RequestedPaths => [.. requestedPaths];

    /// <summary>Body bytes sent so far, over all requests.</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <param name="port">The loopback port, or 0 for one the system chooses.</param>
    public static Task<PatchServerHost> StartAsync(string folder, TimeProvider? time = null, int port = 0, CancellationToken cancel = default)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"The patch folder '{root}' does not exist.");
        cancel.ThrowIfCancellationRequested();
        return Task.FromResult(new PatchServerHost(root, time ?? TimeProvider.System, port));
    }

    /// <summary>Answers one request; a cut or stalled answer ends its connection.</summary>
    async Task ServeAsync(HttpExchange exchange)
    {
        var request = exchange.Request;
        if (request.Method != "GET")
        {
            await WriteHeadAsync(exchange, 405, "Method Not Allowed", 0, null);
            return;
        }
        var path = request.Path[1..];
        requestedPaths.Enqueue(path);
        if (!TryResolve(path, out var file))
        {
            await WriteHeadAsync(exchange, 404, "Not Found", 0, null);
            return;
        }
        var (fault, afterBytes) = Faults.Take(path);
        if (fault == PatchFault.ServerError)
        {
            await WriteHeadAsync(exchange, 500, "Internal Server Error", 0, null);
            return;
        }
        await using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        var length = input.Length;
        ByteRange? range = null;
        if (RangeHeader.TryParse(request.Header("Range"), out var asked))
        {
            range = asked.Resolve(length);
            if (range is null)
            {
                await WriteHeadAsync(exchange, 416, "Range Not Satisfiable", 0, ByteRange.Unsatisfiable(length));
                return;
            }
        }
        var (first, count) = range is { } r ? (r.First, r.Length) : (0L, length);
        if (range is { } partial)
            await WriteHeadAsync(exchange, 206, "Partial Content", count, partial.ContentRange);
        else
            await WriteHeadAsync(exchange, 200, "OK", count, null);
        input.Position = first;
        var limit = fault is PatchFault.Drop or PatchFault.Stall ? Math.Min(afterBytes, count) : count;
        await CopyAsync(input, exchange.Stream, limit);
        if (limit == count)
            return;
        if (fault == PatchFault.Stall)
            await exchange.WaitForClientToLeaveAsync();
        // A clean close after the sent bytes, done by the server; a reset could make the client's system drop bytes it holds.
        exchange.CloseConnection = true;
    }

    async Task CopyAsync(FileStream input, Stream output, long count)
    {
        var buffer = new byte[ChunkSize];
        var sent = 0L;
        while (sent < count)
        {
            var allowed = await Rate.TakeAsync((int)Math.Min(buffer.Length, count - sent), server.Stopping);
            var read = await input.ReadAsync(buffer.AsMemory(0, allowed), server.Stopping);
            if (read == 0)
                throw new IOException("The file became shorter while it was sent.");
            await output.WriteAsync(buffer.AsMemory(0, read), server.Stopping);
            sent += read;
            Interlocked.Add(ref bytesSent, read);
        }
    }

    static Task WriteHeadAsync(HttpExchange exchange, int status, string reason, long contentLength, string? contentRange)
    {
        var head = new ResponseHead(status, reason)
            .With("Content-Length", contentLength)
            .With("Content-Type", "application/octet-stream")
            .With("Accept-Ranges", "bytes");
        if (contentRange is not null)
            head.With("Content-Range", contentRange);
        head.With("Connection", exchange.CloseConnection ? "close" : "keep-alive");
        return exchange.WriteHeadAsync(head);
    }

    /// <summary>A relative path of plain segments whose file lies inside the folder, links resolved.</summary>
    bool TryResolve(string path, out string file)
    {
        file = "";
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\0'))
            return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!IsInside(full) || !File.Exists(full))
            return false;
        var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
        if (target is not null && !IsInside(Path.GetFullPath(target.FullName)))
            return false;
        file = full;
        return true;
    }

    bool IsInside(string full) => full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    public ValueTask DisposeAsync() => server.DisposeAsync();
}
