using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Http;

namespace Bench;

/// <summary>
/// One 256 MiB download at the shipped 30 frames per second through the app's frame pacer, with the size and
/// SHA-256 that the launcher passes, against `curl -o` from the same server (HttpClient copying into a file
/// where curl is not installed): over plain loopback, and through a link of 50 MiB/s (the server sends no
/// faster, to either client). The download fails the run when more fragments wait for the main thread than
/// the contract allows, and prints how late its frames started.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadFrameRateBenchmarks() : DownloadComparison(256 * 1024 * 1024, 3)
{
    const int MaxWaitingFragments = 2;

    [Params(0, 50)]
    public int LinkMiBps { get; set; }

    protected override long LinkBytesPerSecond => LinkMiBps * 1024L * 1024;

    static readonly string? Curl = FindCurl();

    [Benchmark(Baseline = true)]
    public async Task CurlOrHttpClientIntoFile()
    {
        var path = Path.Combine(Root, "copy.bin");
        if (Curl is not null)
            RunCurl(path);
        else
        {
            using var response = await Client.GetAsync(Server.FileUri, HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            await body.CopyToAsync(file, ResumableDownload.ChunkSize);
        }
        File.Delete(path);
    }

    [Benchmark]
    public void ResumableDownloadAt30Fps()
    {
        var path = Path.Combine(Root, "download.bin");
        var download = new ResumableDownload(Server.FileUri, path, skipDownloadProgress: true, expectedSize: FileSize, expectedSha256: FileSha256);
        var starts = DownloadSetup.RunToEnd([download], 30, CheckWaitingFragments);
        Console.WriteLine($"// Frame starts: {starts}");
        File.Delete(path);
    }

    static void CheckWaitingFragments()
    {
        if (HttpManager.PendingEvents > MaxWaitingFragments + 1)
            throw new InvalidOperationException($"{HttpManager.PendingEvents} events wait for the main thread; one download may hold at most {MaxWaitingFragments} fragments and its end.");
    }

    void RunCurl(string path)
    {
        var start = new ProcessStartInfo(Curl!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in (string[])["-s", "-S", "--fail", "-o", path, Server.FileUri.ToString()])
            start.ArgumentList.Add(argument);
        using var curl = Process.Start(start)!;
        var errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException($"curl ended with {curl.ExitCode}: {errors}");
    }

    static string? FindCurl()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, "curl");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
