using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>One 64 MiB download over loopback into a file: HttpClient copying the response, against the resumable download with the frame loop unthrottled and at 30 frames per second.</summary>
[MemoryDiagnoser]
public class DownloadThroughputBenchmarks
{
    const int FileSize = 64 * 1024 * 1024;
    HttpBenchServer server = null!;
    HttpClient client = null!;
    string root = "";

    [GlobalSetup]
    public void Setup()
    {
        var file = new byte[FileSize];
        new Random(1).NextBytes(file);
        server = new HttpBenchServer(file);
        client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None });
        root = DownloadSetup.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Dispose();
        client.Dispose();
        DownloadSetup.Stop(root);
    }

    [Benchmark(Baseline = true)]
    public async Task HttpClientIntoFile()
    {
        var path = Path.Combine(root, "copy.bin");
        using var response = await client.GetAsync(server.FileUri, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            await body.CopyToAsync(file, ResumableDownload.ChunkSize);
        File.Delete(path);
    }

    [Benchmark]
    public void ResumableDownloadUnthrottled() => Download(0);

    [Benchmark]
    public void ResumableDownloadAt30Fps() => Download(30);

    void Download(int framesPerSecond)
    {
        var path = Path.Combine(root, "download.bin");
        DownloadSetup.RunToEnd([new ResumableDownload(server.FileUri, path, skipDownloadProgress: true)], framesPerSecond);
        File.Delete(path);
    }
}
