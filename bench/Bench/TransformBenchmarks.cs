/*
 * Times AddressableTransform.InternalIdTransformFunc on bundle locations whose files lie in a
 * temporary directory tree. Setup points the application paths into that tree and creates empty
 * files for two thirds of the bundles, and Cleanup deletes the tree. Each benchmark walks the same
 * locations and adds up the path lengths, so the results are used, and times are reported per
 * location.
 */
using BenchmarkDotNet.Attributes;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core;

namespace Bench;

/// <summary>
/// The location-id transform over 2,000 bundle locations (a third downloaded, a third built in, a third
/// remote): uncached, as on the first look-up of each, and cached, as on every later one. The baseline
/// does the uncached look-up's own work by hand: the same joins and the same file checks, in the same order.
/// </summary>
[MemoryDiagnoser]
public class TransformBenchmarks
{
    const int BundleCount = 2000;

    string root = "";
    ResourceLocation[] locations = [];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        // A new GUID gives each run its own directory, so files of another run cannot change which
        // checks succeed and the recursive delete removes only this tree.
        root = Path.Combine(Path.GetTempPath(), "bench-transform-" + Guid.NewGuid().ToString("N"));
        Application.DataRoot = Path.Combine(root, "data");
        Application.PackagePath = Path.Combine(root, "package");
        var persistent = Path.Combine(Application.PersistentDataPath, "Android");
        var builtIn = Path.Combine(ContentPaths.RuntimePath, "Android");
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(builtIn);
        InfoServer.hot_patch_url = "http://127.0.0.1:9/patch/";
        locations = new ResourceLocation[BundleCount];
        for (var i = 0; i < BundleCount; i++)
        {
            var key = $"bundle_{i:x8}.bundle";
            // The remainder decides the place: bundle 1 is downloaded, bundle 2 built in, and
            // bundle 0 has no file and falls through to the remote URL. Empty files suffice, as
            // only existence is checked.
            if (i % 3 == 1)
                File.WriteAllBytes(Path.Combine(persistent, key), []);
            if (i % 3 == 2)
                File.WriteAllBytes(Path.Combine(builtIn, key), []);
            locations[i] = new ResourceLocation(key, "Android/" + key, "Model.RemoteBundleProvider", ResourceKind.Bundle, data: new BundleRequestOptions());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true, OperationsPerInvoke = BundleCount)]
    public int SameFileChecks()
    {
        var persistent = Application.PersistentDataPath;
        var builtIn = ContentPaths.RuntimePath;
        var length = 0;
        foreach (var location in locations)
        {
            var rel = Path.Combine("Android", location.PrimaryKey);
            var path = Path.Combine(persistent, rel);
            // A downloaded bundle costs one file check; a built-in or remote one costs two, and
            // the remote path is a plain string join without any request.
            if (!File.Exists(path))
            {
                path = Path.Combine(builtIn, rel);
                if (!File.Exists(path))
                    path = Path.Combine(InfoServer.hot_patch_url, rel);
            }
            length += path.Length;
        }
        return length;
    }

    [Benchmark(OperationsPerInvoke = BundleCount)]
    public int Uncached()
    {
        // Makes every look-up in the loop a first one again; the cost of the reset itself is
        // spread over the 2000 locations.
        AddressableTransform.ResetForTests();
        var length = 0;
        foreach (var location in locations)
            length += AddressableTransform.InternalIdTransformFunc(location).Length;
        return length;
    }

    [Benchmark(OperationsPerInvoke = BundleCount)]
    public int Cached()
    {
        // No reset here, so look-ups repeat those of earlier invocations; only the first pass
        // after a reset has to resolve the paths.
        var length = 0;
        foreach (var location in locations)
            length += AddressableTransform.InternalIdTransformFunc(location).Length;
        return length;
    }
}
