/*
 * Times asking the content system for the download size of one label, beside a loop that makes the
 * same file checks by hand. Setup points the application at a temporary root, creates empty files
 * for two thirds of the bundles, writes a catalog and settings, and initialises the content system
 * from them. Transform and the baseline look in the same two folders in the same order, so both
 * sides do comparable file work.
 */
using BenchmarkDotNet.Attributes;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core;

namespace Bench;

/// <summary>
/// Download size of a label over 2,000 bundles, a third of them downloaded, a third built in, with a
/// transform that checks the files per location, against the same file checks in a plain loop.
/// </summary>
[MemoryDiagnoser]
public class ContentDownloadSizeBenchmarks
{
    const int BundleCount = 2000;

    string root = "";
    string[] keys = [];
    string persistent = "";
    string builtIn = "";

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        ContentSystem.Reset();
        root = Path.Combine(Path.GetTempPath(), "bench-size-" + Guid.NewGuid().ToString("N"));
        Application.DataRoot = Path.Combine(root, "data");
        Application.PackagePath = Path.Combine(root, "package");
        // Derived from the application's paths, so it has to come after DataRoot and PackagePath
        // are set.
        persistent = Path.Combine(Application.PersistentDataPath, "Android");
        builtIn = Path.Combine(ContentPaths.RuntimePath, "Android");
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(builtIn);

        var locations = new List<ResourceLocation>();
        keys = new string[BundleCount];
        for (var i = 0; i < BundleCount; i++)
        {
            keys[i] = $"bundle_{i:x8}.bundle";
            // The remainder picks the bundle's state: 1 is saved, 2 is built in and 0 has no file.
            // Bundles 0, 3, 6 and so on are therefore the ones left to download, 667 of the 2,000.
            if (i % 3 == 1)
                File.WriteAllBytes(Path.Combine(persistent, keys[i]), []);
            if (i % 3 == 2)
                File.WriteAllBytes(Path.Combine(builtIn, keys[i]), []);
            // PlainFileChecks repeats the formula 1000 + i, so change both together.
            var options = new BundleRequestOptions { Size = 1000 + i, Sha256 = new string('0', 64) };
            locations.Add(new ResourceLocation(keys[i], "Android/" + keys[i], "Model.RemoteBundleProvider", ResourceKind.Bundle, data: options, labels: ["local"]));
        }
        File.WriteAllBytes(Path.Combine(ContentPaths.RuntimePath, "catalog.json"), new ContentCatalog("main", locations).ToJson());
        File.WriteAllBytes(Path.Combine(ContentPaths.RuntimePath, "settings.json"), new ContentSettings("catalog.json", "main", null, null).ToJson());
        ContentSystem.InternalIdTransformFunc = Transform;
        // The status is read straight after the call with no frame run between, so initialisation
        // has to be complete when the call returns.
        if (ContentSystem.InitializeAsync().Status != OperationStatus.Succeeded)
            throw new InvalidOperationException("The benchmark's content did not initialise.");
    }

    /// <summary>
    /// A saved copy wins over a packaged one, and the remote form is returned only when neither
    /// file exists. One lookup costs one or two file checks.
    /// </summary>
    string Transform(ResourceLocation location)
    {
        var saved = Path.Combine(persistent, location.PrimaryKey);
        if (File.Exists(saved))
            return saved;
        var packaged = Path.Combine(builtIn, location.PrimaryKey);
        if (File.Exists(packaged))
            return packaged;
        return "http://127.0.0.1/Android/" + location.PrimaryKey;
    }

    [Benchmark(Baseline = true)]
    public long PlainFileChecks()
    {
        long size = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            // With the files from Setup the sum is 667 × 1000 + 666,333 = 1,333,333.
            if (!File.Exists(Path.Combine(persistent, keys[i])) && !File.Exists(Path.Combine(builtIn, keys[i])))
                size += 1000 + i;
        }
        return size;
    }

    [Benchmark]
    public long DownloadSizeOfLabel() => ContentSystem.GetDownloadSizeAsync(["local"]).Result;

    [GlobalCleanup]
    public void Cleanup()
    {
        ContentSystem.Reset();
        Application.Reset();
        Directory.Delete(root, recursive: true);
    }
}
