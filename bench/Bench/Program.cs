using BenchmarkDotNet.Running;

// Pick suites with --filter, for example: dotnet run -c Release --project bench/Bench -- --filter '*EventSystem*'
// The first download of a generated content set: dotnet run -c Release --project bench/Bench -- first-download [bundles assets payloadMiB]
if (args.Length > 0 && args[0] == "first-download")
    return Bench.FirstDownloadRun.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Bench.FrameStarts).Assembly).Run(args);
return 0;
