/*
 * Answers each request from the folder's current content, so a test can change or delete a file
 * between two requests. Requests are handled asynchronously while the test reads the counts, so
 * both sides lock the dictionary.
 */
using LoopbackHttp;

namespace Platform.Tests.Content;

/// <summary>Serves the files of a folder over plain HTTP on 127.0.0.1; counts the requests per path.</summary>
sealed class PatchServer : IDisposable
{
    readonly LoopbackHttpServer server;
    readonly string root;
    readonly Dictionary<string, int> hits = [];

    public PatchServer(string root)
    {
        this.root = root;
        server = new LoopbackHttpServer(ServeAsync);
    }

    public string Url => server.BaseUri.ToString();

    public int HitsOf(string path)
    {
        lock (hits)
            return hits.GetValueOrDefault(path);
    }

    async Task ServeAsync(HttpExchange exchange)
    {
        // Without its leading slash the path matches what tests pass to HitsOf, and Path.Combine
        // keeps the root; a rooted second argument would replace it.
        var path = exchange.Request.Path.TrimStart('/');
        // Counted before the file is looked up, so requests answered with 404 count too.
        lock (hits)
            hits[path] = hits.GetValueOrDefault(path) + 1;
        var file = Path.Combine(root, path);
        if (path.Contains("..", StringComparison.Ordinal) || !File.Exists(file))
        {
            await exchange.WriteHeadAsync(new ResponseHead(404, "Not Found").With("Content-Length", 0));
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file, exchange.Stopping);
        await exchange.WriteHeadAsync(new ResponseHead(200, "OK").With("Content-Length", bytes.Length));
        await exchange.Stream.WriteAsync(bytes, exchange.Stopping);
    }

    public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
