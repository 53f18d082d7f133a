using System.Globalization;
using System.Net.Sockets;
using System.Text;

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

    readonly LoopbackTcpServer server = new();
    readonly string root;
    readonly System.Collections.Concurrent.ConcurrentQueue<string> requestedPaths = new();
    long requests;
    long bytesSent;

    PatchServerHost(string root, TimeProvider time)
    {
        this.root = root;
        Rate = new PatchRateLimit(time);
        BaseUri = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{server.EndPoint.Port}/"));
        server.Accept(ServeConnectionAsync);
    }

    /// <summary>The patch base URL, ending in '/'.</summary>
    public Uri BaseUri { get; }

    public PatchFaults Faults { get; } = new();

    /// <summary>The limit on the body bytes a second over all downloads; none until set.</summary>
    public PatchRateLimit Rate { get; }

    public long Requests => Interlocked.Read(ref requests);

    /// <summary>The paths of the GET requests so far, decoded, in order of arrival.</summary>
    public IReadOnlyList<string> RequestedPaths => [.. requestedPaths];

    /// <summary>Body bytes sent so far, over all requests.</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    public static Task<PatchServerHost> StartAsync(string folder, CancellationToken cancel = default, TimeProvider? time = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"The patch folder '{root}' does not exist.");
        cancel.ThrowIfCancellationRequested();
        return Task.FromResult(new PatchServerHost(root, time ?? TimeProvider.System));
    }

    async Task ServeConnectionAsync(TcpClient client)
    {
        using var _ = client;
        client.NoDelay = true;
        var stream = client.GetStream();
        try
        {
            while (!server.Stopping.IsCancellationRequested)
            {
                var head = await PatchRequest.ReadHeadAsync(stream, server.Stopping);
                if (head is null)
                    return;
                Interlocked.Increment(ref requests);
                var request = PatchRequest.Parse(head);
                if (request is null)
                {
                    await WriteHeadAsync(stream, 400, "Bad Request", 0, null, keepAlive: false);
                    return;
                }
                if (!await ServeAsync(client, stream, request) || !request.KeepAlive)
                    return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException or InvalidDataException)
        {
            // The client left, sent something that is not a request, or the server stops: the connection is over.
        }
    }

    /// <summary>Answers one request; false when the connection must end after it.</summary>
    async Task<bool> ServeAsync(TcpClient client, NetworkStream stream, PatchRequest request)
    {
        if (request.Method != "GET")
        {
            await WriteHeadAsync(stream, 405, "Method Not Allowed", 0, null, request.KeepAlive);
            return true;
        }
        requestedPaths.Enqueue(request.Path);
        if (!TryResolve(request.Path, out var file))
        {
            await WriteHeadAsync(stream, 404, "Not Found", 0, null, request.KeepAlive);
            return true;
        }
        var (fault, afterBytes) = Faults.Take(request.Path);
        if (fault == PatchFault.ServerError)
        {
            await WriteHeadAsync(stream, 500, "Internal Server Error", 0, null, request.KeepAlive);
            return true;
        }
        await using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        var length = input.Length;
        var range = ByteRange.Parse(request.Range, length, out var satisfiable);
        if (!satisfiable)
        {
            await WriteHeadAsync(stream, 416, "Range Not Satisfiable", 0, string.Create(CultureInfo.InvariantCulture, $"bytes */{length}"), request.KeepAlive);
            return true;
        }
        var (first, count) = range is { } r ? (r.First, r.Length) : (0L, length);
        if (range is null)
            await WriteHeadAsync(stream, 200, "OK", count, null, request.KeepAlive);
        else
            await WriteHeadAsync(stream, 206, "Partial Content", count, string.Create(CultureInfo.InvariantCulture, $"bytes {first}-{first + count - 1}/{length}"), request.KeepAlive);
        input.Position = first;
        var limit = fault is PatchFault.Drop or PatchFault.Stall ? Math.Min(afterBytes, count) : count;
        await CopyAsync(input, stream, limit);
        if (limit == count)
            return true;
        await stream.FlushAsync(server.Stopping);
        if (fault == PatchFault.Drop)
        {
            // A clean close after the sent bytes; a reset could make the client's system drop bytes it holds.
            client.Client.Shutdown(SocketShutdown.Send);
        }
        await WaitForClientToLeaveAsync(stream);
        return false;
    }

    async Task CopyAsync(FileStream input, NetworkStream output, long count)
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

    /// <summary>Reads and drops whatever the client still sends until it closes its side or the server stops.</summary>
    async Task WaitForClientToLeaveAsync(NetworkStream stream)
    {
        var sink = new byte[256];
        while (await stream.ReadAsync(sink, server.Stopping) > 0)
        {
        }
    }

    static async Task WriteHeadAsync(NetworkStream stream, int status, string reason, long contentLength, string? contentRange, bool keepAlive)
    {
        var head = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Length: {contentLength}\r\n")
            .Append("Content-Type: application/octet-stream\r\n")
            .Append("Accept-Ranges: bytes\r\n");
        if (contentRange is not null)
            head.Append("Content-Range: ").Append(contentRange).Append("\r\n");
        head.Append(keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n").Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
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
