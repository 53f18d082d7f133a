/*
 * Publishes byte arrays from a dictionary over real HTTP on loopback. Put stores the bytes and
 * returns their address; the handler looks them up for each request on the server's threads, so
 * both sides lock the dictionary.
 */
using LoopbackHttp.Kestrel;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace HotAssembly.Tests;

/// <summary>An ordinary web server on loopback that serves files from memory, with ranges, under "/files/{name}".</summary>
public sealed class KestrelFileServer : IDisposable
{
    readonly KestrelLoopback web;
    readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    int requests;

    public KestrelFileServer() => web = KestrelLoopback.Start(app => app.MapGet("/files/{name}", (string name) =>
    {
        // Counted before the lookup, so a request that ends in 404 adds one too, as does each
        // range request.
        Interlocked.Increment(ref requests);
        lock (files)
        {
            return files.TryGetValue(name, out var bytes)
                ? Results.File(bytes, "application/octet-stream", enableRangeProcessing: true)
                : Results.NotFound();
        }
    }));

    public Uri BaseUri => web.BaseUri;

    public int Requests => Volatile.Read(ref requests);

    public Uri Put(string name, byte[] bytes)
    {
        lock (files)
            files[name] = bytes;
        return new Uri(BaseUri, "files/" + name);
    }

    public void Dispose() => web.Dispose();
}
