using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Platform.Core.Host;

namespace Bench;

/// <summary>
/// The first download of a whole content set, headless, as the client runs it: every bundle a resumable
/// download with its size and SHA-256, recompressed from LZMA once placed, the frame loop at 30 frames a
/// second through the app's pacer, the files served by nginx in its own process. Prints the total time and
/// the processor time it took (the latter less dependent on what else the machine runs), the frame rate
/// (overall and the worst second), the peak resident memory and the most threads seen.
/// Usage: first-download [bundles] [assets] [payload MiB] [--no-recompression]; the default is the realistic
/// set (202 bundles, 2,006 assets, 200 MiB unpacked, about 109 MB as LZMA).
/// </summary>
static class FirstDownloadRun
{
    public static int Run(string[] args)
    {
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        var bundles = numbers.Length > 0 ? numbers[0] : 202;
        var assets = numbers.Length > 1 ? numbers[1] : 2006;
        var payloadMiB = numbers.Length > 2 ? numbers[2] : 200;
        if (args.Contains("--build-only"))
        {
            ContentSet.Ensure(bundles, assets, payloadMiB * 1024L * 1024);
            return 0;
        }
        BuildInChildProcess(bundles, assets, payloadMiB);
        var set = ContentSet.Ensure(bundles, assets, payloadMiB * 1024L * 1024);
        var folder = Path.GetDirectoryName(set[0].Path)!;
        using var server = new NginxServer(folder);
        var root = DownloadSetup.Start();
        try
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            ResetPeakMemory();
            var startMiB = PeakMemoryMiB();
            var allocatedBefore = GC.GetTotalAllocatedBytes();
            var fullCollectionsBefore = GC.CollectionCount(2);
            var processorBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            var downloads = set.Select(f => new ResumableDownload(server.UriOf(f.Name), Path.Combine(Application.PersistentDataPath, "bundles", f.Name),
                convertToUncompressed: !args.Contains("--no-recompression"), expectedSize: f.Size, expectedSha256: f.Sha256)).ToList();
            var mostThreads = 0;
            long mostHeap = 0;
            var worstSecond = int.MaxValue;
            var framesThisSecond = 0;
            var second = TimeSpan.FromSeconds(1);
            var starts = DownloadSetup.RunToEnd(downloads, 30, () =>
            {
                mostThreads = Math.Max(mostThreads, Process.GetCurrentProcess().Threads.Count);
                mostHeap = Math.Max(mostHeap, GC.GetTotalMemory(false));
                framesThisSecond++;
                if (watch.Elapsed >= second)
                {
                    worstSecond = Math.Min(worstSecond, framesThisSecond);
                    framesThisSecond = 0;
                    second += TimeSpan.FromSeconds(1);
                }
            });
            var elapsed = watch.Elapsed;
            var processor = Process.GetCurrentProcess().TotalProcessorTime - processorBefore;
            var lzmaBytes = set.Sum(f => f.Size);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{set.Count} bundles, {assets} assets, {lzmaBytes / 1e6:0.0} MB LZMA: {elapsed.TotalSeconds:0.00} s ({processor.TotalSeconds:0.00} s of processor time), {starts}, worst second {(worstSecond == int.MaxValue ? "(under a second)" : worstSecond + " frames")}, peak memory {PeakMemoryMiB():0.0} MiB (resident at the start {startMiB:0.0} MiB), at most {mostThreads} threads, managed heap at most {mostHeap / 1048576.0:0.0} MiB, {(GC.GetTotalAllocatedBytes() - allocatedBefore) / 1048576.0:0} MiB allocated, {GC.CollectionCount(2) - fullCollectionsBefore} full collections"));
            return 0;
        }
        finally
        {
            DownloadSetup.Stop(root);
        }
    }

    /// <summary>Builds a missing set in another process, so that the memory it took stays out of this one's figures.</summary>
    static void BuildInChildProcess(int bundles, int assets, int payloadMiB)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        foreach (var argument in (string[])[typeof(FirstDownloadRun).Assembly.Location, "first-download",
                     bundles.ToString(CultureInfo.InvariantCulture), assets.ToString(CultureInfo.InvariantCulture), payloadMiB.ToString(CultureInfo.InvariantCulture), "--build-only"])
            start.ArgumentList.Add(argument);
        using var child = Process.Start(start)!;
        child.WaitForExit();
        if (child.ExitCode != 0)
            throw new InvalidOperationException($"Building the content set ended with {child.ExitCode}.");
    }

    /// <summary>Starts the kernel's peak resident size again from the current one, so that building the set does not count.</summary>
    static void ResetPeakMemory() => File.WriteAllText("/proc/self/clear_refs", "5");

    static double PeakMemoryMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        return double.NaN;
    }
}
