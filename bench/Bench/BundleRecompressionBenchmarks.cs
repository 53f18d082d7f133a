/*
 * Times turning LZMA bundles into LZ4 ones, one or four in parallel, beside the same two codecs
 * working on memory buffers. Setup writes one LZMA bundle file per job and also compresses a
 * single payload to a raw LZMA stream with its properties. The baseline decodes that shared stream
 * in each job, while the other benchmark reads and rewrites a different file per job, so the gap
 * between them is the cost of file access and the bundle format.
 */
using BenchmarkDotNet.Attributes;
using K4os.Compression.LZ4;
using Platform.Content;
using SharpCompress.Compressors.LZMA;

namespace Bench;

/// <summary>
/// LZMA to LZ4 recompression of an 8 MiB bundle, file to file with every check, against the bare
/// codecs doing the same in memory; and side by side over several bundles, as during the first load.
/// MB/s = 8 × Bundles / mean seconds.
/// </summary>
[MemoryDiagnoser]
public class BundleRecompressionBenchmarks
{
    /// <summary>
    /// 8 × 1,048,576 = 8,388,608 bytes. The baseline passes this to the decoder as the output size,
    /// so it must equal what Setup encoded.
    /// </summary>
    const int PayloadLength = 8 << 20;

    string folder = "";
    string[] inputs = [];
    byte[] lzmaProperties = [];
    byte[] lzmaStream = [];

    [Params(1, 4)]
    public int Bundles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-recompress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        inputs = new string[Bundles];
        for (var i = 0; i < Bundles; i++)
        {
            inputs[i] = Path.Combine(folder, $"in{i}.bundle");
            BundleFile.Write(inputs[i], [new BundleAsset("blob", BundleAssetKind.Bytes, BundlePayload.Make(PayloadLength, i))], BundleCompression.Lzma);
        }
        using var output = new MemoryStream();
        using (var encoder = LzmaStream.Create(LzmaEncoderProperties.Default, false, output))
        {
            encoder.Write(BundlePayload.Make(PayloadLength, 0));
            lzmaProperties = encoder.Properties;
        }
        // Read only once the encoder is disposed, because closing it flushes the last compressed
        // bytes. ToArray also works on a closed MemoryStream.
        lzmaStream = output.ToArray();
    }

    [Benchmark(Baseline = true)]
    public void BareCodecsInMemory() => Parallel.For(0, Bundles, _ =>
    {
        var payload = new byte[PayloadLength];
        using (var decoder = LzmaStream.Create(lzmaProperties, new MemoryStream(lzmaStream), lzmaStream.Length, PayloadLength, leaveOpen: false))
            decoder.ReadExactly(payload);
        // LZ4 can enlarge data that does not compress, so the target takes the worst-case size.
        var target = new byte[LZ4Codec.MaximumOutputSize(PayloadLength)];
        LZ4Codec.Encode(payload, target, LZ4Level.L00_FAST);
    });

    [Benchmark]
    public void RecompressBundleFiles() => Parallel.For(0, Bundles, i =>
    {
        var contents = BundleFile.TryRead(inputs[i], out var problem) ?? throw new InvalidOperationException(problem);
        BundleFile.Write(Path.Combine(folder, $"out{i}.bundle"), contents, BundleCompression.Lz4);
    });

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);
}
