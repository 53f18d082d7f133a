using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Platform.Core;

namespace Bench;

/// <summary>
/// A 16 MiB download cut at half its size and resumed, against an uncut one; after the run the bytes the
/// server sent for the resumed download are printed against the file size, and the main thread's time per
/// fragment of the uncut one (frames that delivered fragments, divided by the fragments).
/// </summary>
[MemoryDiagnoser]
public class DownloadResumeBenchmarks
{
    const int FileSize = 16 * 1024 * 1024;
    HttpBenchServer server = null!;
    string root = "";
    long resumedBytesSent;
    double mainThreadSeconds;
    long fragments;

    [GlobalSetup]
    public void Setup()
    {
        var file = new byte[FileSize];
        new Random(3).NextBytes(file);
        server = new HttpBenchServer(file);
        root = DownloadSetup.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Each benchmark runs in a process of its own, so each reports only the figures it measured.
        if (resumedBytesSent > 0)
            Console.WriteLine($"// resumed at 50%: {resumedBytesSent} body bytes sent for a file of {FileSize} (+{(resumedBytesSent - FileSize) / 1024.0:0.#} KiB)");
        if (fragments > 0)
            Console.WriteLine($"// main thread per fragment: {mainThreadSeconds / fragments * 1e6:0.0} µs over {fragments} fragments");
        server.Dispose();
        DownloadSetup.Stop(root);
    }

    [Benchmark(Baseline = true)]
    public void Uncut()
    {
        var path = Path.Combine(root, "uncut.bin");
        var download = new ResumableDownload(server.FileUri, path, skipDownloadProgress: true);
        // Only frames that delivered something count, so that the idle spinning of the loop is left out.
        while (!download.IsDone)
        {
            var before = download.DownloadedBytes;
            var start = Stopwatch.GetTimestamp();
            Runtime.RunFrame();
            var elapsed = Stopwatch.GetElapsedTime(start);
            var delivered = download.DownloadedBytes - before;
            if (delivered <= 0)
                continue;
            mainThreadSeconds += elapsed.TotalSeconds;
            fragments += (delivered + ResumableDownload.ChunkSize - 1) / ResumableDownload.ChunkSize;
        }
        File.Delete(path);
    }

    [Benchmark]
    public void CutAtHalfAndResumed()
    {
        var path = Path.Combine(root, "resumed.bin");
        server.CutNextAfter(FileSize / 2);
        DownloadSetup.RunToEnd([new ResumableDownload(server.FileUri, path, skipDownloadProgress: true)]);
        resumedBytesSent = server.BodyBytesSent;
        File.Delete(path);
    }
}
