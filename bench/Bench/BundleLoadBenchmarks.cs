using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Platform.Content;
using Platform.Core;

namespace Bench;

/// <summary>
/// Loading an 8 MiB bundle from its file in each compression, against reading the file's bytes and taking
/// their SHA-256, which a load does before it unpacks anything.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    string folder = "";
    string path = "";

    [Params(BundleCompression.None, BundleCompression.Lz4, BundleCompression.Lzma)]
    public BundleCompression Compression { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        folder = Path.Combine(Path.GetTempPath(), "bench-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "a.bundle");
        BundleFile.Write(path, [new BundleAsset("blob", BundleAssetKind.Bytes, BundlePayload.Make(8 << 20, 1))], Compression);
    }

    [Benchmark(Baseline = true)]
    public byte[] ReadAndHash() => SHA256.HashData(File.ReadAllBytes(path));

    [Benchmark]
    public void LoadBundle() => AssetBundle.LoadFromFile(path)!.Unload(true);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);
}
