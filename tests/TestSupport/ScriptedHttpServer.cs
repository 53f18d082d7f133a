using LoopbackHttp;

namespace TestSupport;

/// <summary>
/// An HTTP/1.1 server on loopback whose every answer is written by the test, byte for byte: cut
/// connections, wrong ranges, stalls. Each request is recorded; the handler gets the request's number
/// (from 0) and writes whatever it wants.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    readonly LoopbackHttpServer server;
    readonly System.Collections.Concurrent.ConcurrentQueue<ScriptedExchange> requests = new();

    public ScriptedHttpServer(Func<ScriptedExchange, Task> handler)
    {
        server = new LoopbackHttpServer(exchange =>
        {
            var scripted = new ScriptedExchange(exchange);
            requests.Enqueue(scripted);
            return handler(scripted);
        });
    }

    public Uri BaseUri => server.BaseUri;

    public Uri UriOf(string path) => new(BaseUri, path);

    public IReadOnlyList<ScriptedExchange> Requests => [.. requests];

    public CancellationToken Stopping => server.Stopping;

    public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
