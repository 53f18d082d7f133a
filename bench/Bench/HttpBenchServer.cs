using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bench;

/// <summary>
/// A plain HTTP/1.1 file server on loopback for the download benchmarks: one file from memory, open-ended
/// ranges, keep-alive, an optional cut of the first answer after N body bytes, and a count of body bytes sent.
/// </summary>
public sealed class HttpBenchServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stopping = new();
    readonly byte[] file;
    long bodyBytesSent;
    int cutFirstAfter;

    public HttpBenchServer(byte[] file)
    {
        this.file = file;
        listener.Start();
        _ = AcceptAsync();
    }

    public Uri FileUri => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/Android/file.bin");

    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    /// <summary>The next answer stops after this many body bytes and closes its connection.</summary>
    public void CutNextAfter(int bytes)
    {
        Interlocked.Exchange(ref bodyBytesSent, 0);
        Volatile.Write(ref cutFirstAfter, bytes);
    }

    async Task AcceptAsync()
    {
        try
        {
            while (true)
                _ = ServeAsync(await listener.AcceptTcpClientAsync(stopping.Token));
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var buffer = new byte[8192];
            try
            {
                while (true)
                {
                    var head = await ReadHeadAsync(stream, buffer);
                    if (head is null)
                        return;
                    long from = 0;
                    var rangeAt = head.IndexOf("Range: bytes=", StringComparison.OrdinalIgnoreCase);
                    if (rangeAt >= 0)
                    {
                        var start = rangeAt + "Range: bytes=".Length;
                        from = long.Parse(head.AsSpan(start, head.IndexOf('-', start) - start));
                    }
                    var length = file.Length - from;
                    var status = rangeAt >= 0 ? $"206 Partial Content\r\nContent-Range: bytes {from}-{file.Length - 1}/{file.Length}" : "200 OK";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {length}\r\n\r\n"), stopping.Token);
                    var cut = Interlocked.Exchange(ref cutFirstAfter, 0);
                    var send = cut > 0 ? Math.Min(cut, length) : length;
                    await stream.WriteAsync(file.AsMemory((int)from, (int)send), stopping.Token);
                    Interlocked.Add(ref bodyBytesSent, send);
                    if (cut > 0)
                        return;
                }
            }
            catch (Exception)
            {
            }
        }
    }

    async Task<string?> ReadHeadAsync(NetworkStream stream, byte[] buffer)
    {
        var head = new StringBuilder();
        while (true)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(0, 1), stopping.Token);
            if (read == 0)
                return null;
            head.Append((char)buffer[0]);
            if (head.Length >= 4 && head[^1] == '\n' && head[^3] == '\n' && head[^2] == '\r')
                return head.ToString();
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
    }
}
