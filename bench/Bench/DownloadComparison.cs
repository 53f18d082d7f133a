using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// A loopback server with one file of random bytes, an HttpClient for the baseline copies and an engine
/// for the resumable downloads, set up once per benchmark class.
/// </summary>
public abstract class DownloadComparison(int fileSize, int seed)
{
    protected HttpBenchServer Server { get; private set; } = null!;

    protected HttpClient Client { get; private set; } = null!;

    protected string Root { get; private set; } = "";

    protected int FileSize => fileSize;

    /// <summary>The file's SHA-256 in lower-case hex, as the catalog gives it to every download.</summary>
    protected string FileSha256 { get; private set; } = "";

    /// <summary>The server's sending rate, the same for every client; 0 for as fast as loopback goes.</summary>
    protected virtual long LinkBytesPerSecond => 0;

    [GlobalSetup]
    public void Setup()
    {
        var file = new byte[fileSize];
        new Random(seed).NextBytes(file);
        FileSha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
        Server = new HttpBenchServer(file, LinkBytesPerSecond);
        Client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None });
        Root = DownloadSetup.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Server.Dispose();
        Client.Dispose();
        DownloadSetup.Stop(Root);
    }
}
