using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>One 64 MiB download over loopback into a file: HttpClient copying the response, against the resumable download with the frame loop unthrottled and at 30 frames per second.</summary>
[MemoryDiagnoser]
public class DownloadThroughputBenchmarks() : DownloadComparison(64 * 1024 * 1024, 1)
{
    [Benchmark(Baseline = true)]
    public async Task HttpClientIntoFile()
    {
        var path = Path.Combine(Root, "copy.bin");
        using var response = await Client.GetAsync(Server.FileUri, HttpCompletionOption.ResponseHeadersRead);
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
        var path = Path.Combine(Root, "download.bin");
        DownloadSetup.RunToEnd([new ResumableDownload(Server.FileUri, path, skipDownloadProgress: true)], framesPerSecond);
        File.Delete(path);
    }
}
