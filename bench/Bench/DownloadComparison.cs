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

    [GlobalSetup]
    public void Setup()
    {
        var file = new byte[fileSize];
        new Random(seed).NextBytes(file);
        Server = new HttpBenchServer(file);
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
