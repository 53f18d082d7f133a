using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>Eight 16 MiB downloads at once over loopback: eight HttpClient copies into files, against eight resumable downloads on an unthrottled frame loop.</summary>
[MemoryDiagnoser]
public class DownloadParallelBenchmarks
{
    const int FileSize = 16 * 1024 * 1024;
    const int Count = 8;
    HttpBenchServer server = null!;
    HttpClient client = null!;
    string root = "";

    [GlobalSetup]
    public void Setup()
    {
        var file = new byte[FileSize];
        new Random(2).NextBytes(file);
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
    public async Task EightHttpClientCopies()
    {
        await Task.WhenAll(Enumerable.Range(0, Count).Select(async i =>
        {
            var path = Path.Combine(root, $"copy{i}.bin");
            using var response = await client.GetAsync(server.FileUri, HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0))
                await body.CopyToAsync(file, ResumableDownload.ChunkSize);
            File.Delete(path);
        }));
    }

    [Benchmark]
    public void EightResumableDownloads()
    {
        var downloads = Enumerable.Range(0, Count)
            .Select(i => new ResumableDownload(server.FileUri, Path.Combine(root, $"download{i}.bin"), skipDownloadProgress: true))
            .ToList();
        DownloadSetup.RunToEnd(downloads);
        for (var i = 0; i < Count; i++)
            File.Delete(Path.Combine(root, $"download{i}.bin"));
    }
}
