/*
 * Compares eight simultaneous copies through HttpClient with eight resumable downloads that share
 * one frame loop. The base class supplies the server, client and folder, and each copy or download
 * has a file name of its own, so they do not collide on disk.
 */
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>Eight 16 MiB downloads at once over loopback: eight HttpClient copies into files, against eight resumable downloads on an unthrottled frame loop.</summary>
[MemoryDiagnoser]
public class DownloadParallelBenchmarks() : DownloadComparison(16 * 1024 * 1024, 2)
{
    const int Count = 8;

    [Benchmark(Baseline = true)]
    public async Task EightHttpClientCopies()
    {
        await Task.WhenAll(Enumerable.Range(0, Count).Select(async i =>
        {
            var path = Path.Combine(Root, $"copy{i}.bin");
            using var response = await Client.GetAsync(Server.FileUri, HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            // This using has its own statement so that the file is closed before the delete below.
            await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0))
                await body.CopyToAsync(file, ResumableDownload.ChunkSize);
            File.Delete(path);
        }));
    }

    [Benchmark]
    public void EightResumableDownloads()
    {
        // ToList creates all eight downloads here, before RunToEnd runs its first frame.
        var downloads = Enumerable.Range(0, Count)
            .Select(i => new ResumableDownload(Server.FileUri, Path.Combine(Root, $"download{i}.bin"), skipDownloadProgress: true))
            .ToList();
        DownloadSetup.RunToEnd(downloads);
        for (var i = 0; i < Count; i++)
            File.Delete(Path.Combine(Root, $"download{i}.bin"));
    }
}
