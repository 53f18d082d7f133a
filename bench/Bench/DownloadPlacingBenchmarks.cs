using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Core;

namespace Bench;

/// <summary>
/// One 256 MiB download over loopback with the size and SHA-256 that the launcher passes: HttpClient copying
/// into a file, hashing on the way, checking both and moving the file into place, against the resumable
/// download unthrottled, with the size and digest and with the size only. After the run, the placing time
/// of the download with the digest (from the frame that delivered the last byte to the placed file) is
/// printed as min/median/max over the iterations.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class DownloadPlacingBenchmarks() : DownloadComparison(PlacedSize, Seed)
{
    const int PlacedSize = 256 * 1024 * 1024;
    const int Seed = 4;

    readonly List<double> placingMilliseconds = [];
    byte[] sha256 = [];
    string sha256Hex = "";

    [GlobalSetup(Targets = [nameof(ResumableDownloadWithSizeAndDigest), nameof(ResumableDownloadWithSizeOnly), nameof(HttpClientIntoFileWithChecks)])]
    public void SetupDigest()
    {
        Setup();
        var file = new byte[PlacedSize];
        new Random(Seed).NextBytes(file);
        sha256 = SHA256.HashData(file);
        sha256Hex = Convert.ToHexString(sha256);
    }

    [GlobalCleanup(Targets = [nameof(ResumableDownloadWithSizeAndDigest), nameof(ResumableDownloadWithSizeOnly), nameof(HttpClientIntoFileWithChecks)])]
    public void CleanupAndReport()
    {
        if (placingMilliseconds.Count > 0)
        {
            placingMilliseconds.Sort();
            Console.WriteLine($"// placing 256 MiB with the digest: min {placingMilliseconds[0]:0.0} ms, median {placingMilliseconds[placingMilliseconds.Count / 2]:0.0} ms, max {placingMilliseconds[^1]:0.0} ms over {placingMilliseconds.Count} downloads");
        }
        Cleanup();
    }

    [Benchmark(Baseline = true)]
    public async Task HttpClientIntoFileWithChecks()
    {
        var temp = Path.Combine(Root, "copy.tmp");
        var path = Path.Combine(Root, "copy.bin");
        using var response = await Client.GetAsync(Server.FileUri, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[ResumableDownload.ChunkSize];
        long length = 0;
        await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 0))
        {
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
            {
                await file.WriteAsync(buffer.AsMemory(0, read));
                hash.AppendData(buffer, 0, read);
                length += read;
            }
        }
        if (length != PlacedSize || !hash.GetHashAndReset().AsSpan().SequenceEqual(sha256))
            throw new InvalidOperationException("The baseline copy failed its check.");
        File.Move(temp, path, overwrite: true);
        File.Delete(path);
    }

    [Benchmark]
    public void ResumableDownloadWithSizeAndDigest()
    {
        var path = Path.Combine(Root, "digest.bin");
        var download = new ResumableDownload(Server.FileUri, path, true, false, PlacedSize, sha256Hex);
        long lastByte = 0;
        while (!download.IsDone)
        {
            Runtime.RunFrame();
            if (lastByte == 0 && download.DownloadedBytes == PlacedSize)
                lastByte = Stopwatch.GetTimestamp();
        }
        if (!download.IsSuccess)
            throw new InvalidOperationException("The benchmark download failed.");
        if (lastByte != 0)
            placingMilliseconds.Add(Stopwatch.GetElapsedTime(lastByte).TotalMilliseconds);
        File.Delete(path);
    }

    [Benchmark]
    public void ResumableDownloadWithSizeOnly()
    {
        var path = Path.Combine(Root, "size.bin");
        DownloadSetup.RunToEnd([new ResumableDownload(Server.FileUri, path, true, false, PlacedSize)]);
        File.Delete(path);
    }
}
