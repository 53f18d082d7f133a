using System.Net;
using System.Net.Sockets;

namespace Platform.Tests.Content;

/// <summary>Serves the files of a folder over plain HTTP on 127.0.0.1; counts the requests per path.</summary>
sealed class PatchServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly string root;
    readonly Task loop;
    readonly Dictionary<string, int> hits = [];

    public PatchServer(string root)
    {
        this.root = root;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string Url { get; }

    public int HitsOf(string path)
    {
        lock (hits)
            return hits.GetValueOrDefault(path);
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var path = context.Request.Url!.AbsolutePath.TrimStart('/');
            lock (hits)
                hits[path] = hits.GetValueOrDefault(path) + 1;
            var file = Path.Combine(root, path);
            using var response = context.Response;
            if (path.Contains("..") || !File.Exists(file))
            {
                response.StatusCode = 404;
                continue;
            }
            var bytes = await File.ReadAllBytesAsync(file);
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
