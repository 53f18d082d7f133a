using System.Runtime.Loader;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Platform.Content;
using Platform.Core;

namespace Bench;

/// <summary>
/// Loading the sample game's code bundle, in its cached LZ4 form, with and without checking each
/// module's bytes against the digest its catalog gives (what the content system does before it hands
/// out an asset). "Assets": the bundle read and checked, and each module's bytes taken from it.
/// "Modules": the same, then each module loaded into a load context, as start-up does.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodeBundleDigestBenchmarks
{
    static readonly string[] ModuleFiles = ["HalvoCommon.dll", "HalvoLogin.dll", "MessageAssembly.dll", "Assembly-GameCode.dll"];

    string folder = "";
    string path = "";
    string[] digests = [];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        folder = Path.Combine(Path.GetTempPath(), "bench-code-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "hotcode.bundle");
        var assets = ModuleFiles.Select(f => new BundleAsset(f, BundleAssetKind.Bytes, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, f)))).ToArray();
        digests = [.. assets.Select(a => ContentHash.Of(a.Data))];
        BundleFile.Write(path, assets, BundleCompression.Lz4);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Assets")]
    public int LoadAssets() => Load(checkDigests: false, loadModules: false);

    [Benchmark, BenchmarkCategory("Assets")]
    public int LoadAssetsCheckingDigests() => Load(checkDigests: true, loadModules: false);

    [Benchmark(Baseline = true), BenchmarkCategory("Modules")]
    public int LoadModules() => Load(checkDigests: false, loadModules: true);

    [Benchmark, BenchmarkCategory("Modules")]
    public int LoadModulesCheckingDigests() => Load(checkDigests: true, loadModules: true);

    int Load(bool checkDigests, bool loadModules)
    {
        var bundle = AssetBundle.LoadFromFile(path)!;
        var context = loadModules ? new AssemblyLoadContext("bench", isCollectible: true) : null;
        var bytes = 0;
        for (var i = 0; i < ModuleFiles.Length; i++)
        {
            if (checkDigests && bundle.Sha256Of(ModuleFiles[i]) != digests[i])
                throw new InvalidOperationException($"The module '{ModuleFiles[i]}' does not match its digest.");
            var image = bundle.LoadAsset(ModuleFiles[i])!.Bytes;
            bytes += image.Length;
            if (context is not null)
            {
                using var stream = new MemoryStream(image, writable: false);
                bytes += context.LoadFromStream(stream).GetName().Name!.Length;
            }
        }
        context?.Unload();
        bundle.Unload(true);
        return bytes;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);
}
