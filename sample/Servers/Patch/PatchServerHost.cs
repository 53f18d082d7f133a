using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Servers.Patch;

/// <summary>
/// The patch server on loopback: serves the files under one folder by their relative path, with single
/// byte ranges, and with the faults of <see cref="Faults"/> when armed. Paths are confined to the folder.
/// </summary>
public sealed class PatchServerHost : IAsyncDisposable
{
    const int ChunkSize = 16 * 1024;

    readonly WebApplication app;
    readonly string root;
    long requests;
    long bytesSent;

    PatchServerHost(WebApplication app, string root, Uri baseUri)
    {
        this.app = app;
        this.root = root;
        BaseUri = baseUri;
    }

    /// <summary>The patch base URL, ending in '/'.</summary>
    public Uri BaseUri { get; }

    public PatchFaults Faults { get; } = new();

    public long Requests => Interlocked.Read(ref requests);

    public long BytesSent => Interlocked.Read(ref bytesSent);

    public static async Task<PatchServerHost> StartAsync(string folder, CancellationToken cancel = default)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"The patch folder '{root}' does not exist.");
        PatchServerHost? host = null;
        var app = LoopbackWeb.Create(web => web.MapGet("/{**path}", (HttpContext context, string? path) => host!.ServeAsync(context, path ?? "")));
        var baseUri = await LoopbackWeb.StartAsync(app, cancel);
        host = new PatchServerHost(app, root, baseUri);
        return host;
    }

    async Task ServeAsync(HttpContext context, string path)
    {
        Interlocked.Increment(ref requests);
        var response = context.Response;
        if (!TryResolve(path, out var file))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var (fault, afterBytes) = Faults.Take(path);
        if (fault == PatchFault.ServerError)
        {
            response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        var length = stream.Length;
        var range = ByteRange.Parse(context.Request.Headers.Range, length, out var satisfiable);
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = "application/octet-stream";
        if (!satisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = $"bytes */{length}";
            return;
        }
        var (first, count) = range is { } r ? (r.First, r.Length) : (0L, length);
        if (range is not null)
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {first}-{first + count - 1}/{length}";
        }
        response.ContentLength = count;
        stream.Position = first;
        await SendAsync(context, stream, count, fault, afterBytes);
    }

    async Task SendAsync(HttpContext context, FileStream stream, long count, PatchFault fault, long afterBytes)
    {
        var cancel = context.RequestAborted;
        var buffer = new byte[ChunkSize];
        var sent = 0L;
        while (sent < count)
        {
            var want = (int)Math.Min(buffer.Length, count - sent);
            if (fault is PatchFault.Drop or PatchFault.Stall)
                want = (int)Math.Min(want, afterBytes - sent);
            if (want <= 0)
                break;
            var read = await stream.ReadAsync(buffer.AsMemory(0, want), cancel);
            if (read == 0)
                break;
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), cancel);
            sent += read;
            Interlocked.Add(ref bytesSent, read);
        }
        if (sent >= count || fault == PatchFault.None)
            return;
        await context.Response.Body.FlushAsync(cancel);
        if (fault == PatchFault.Stall)
        {
            // Hold the connection open without sending until the client gives up or the server stops.
            var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, stopping);
            try
            {
                await Task.Delay(Timeout.Infinite, either.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        context.Abort();
    }

    /// <summary>A relative path of plain segments whose file lies inside the folder.</summary>
    bool TryResolve(string path, out string file)
    {
        file = "";
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\0') || path.StartsWith('/'))
            return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return false;
        // A link inside the folder must not lead out of it.
        var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
        if (target is not null && !Path.GetFullPath(target.FullName).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return false;
        file = full;
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
