/*
 * Runs AssetBundle.RecompressAsync on real files in a temporary folder and compares the output,
 * the error and the untouched input with what BundleFile reads and writes itself. An operation
 * counts as finished once ContentSandbox.RunUntil has run enough frames for IsDone, so the
 * constructor first resets the static Runtime. The concurrency test swaps bundles for the named
 * pipes of HeldInputs, which hold each worker inside its input so that the running ones can be
 * counted.
 */
using Microsoft.Extensions.Time.Testing;
using System.Text;
using Platform.Content;
using Platform.Core;
using TestSupport;

namespace Platform.Tests.Content;

public sealed class RecompressionTests : IDisposable
{
    readonly TempFolder folder = new();

    public RecompressionTests() => Runtime.Reset(new FakeTimeProvider());

    /// <summary>
    /// The seed sets both the scene's object name and the byte pattern, so bundles of different
    /// seeds differ. With seed 1 the blob runs 0, 1, … 96 and starts again at 0.
    /// </summary>
    static BundleAsset[] Assets(int seed) =>
    [
        new("scene", BundleAssetKind.Scene, Encoding.UTF8.GetBytes($$"""{ "objects": [ { "name": "n{{seed}}" } ] }""")),
        new("blob", BundleAssetKind.Bytes, [.. Enumerable.Range(0, 200_000).Select(i => (byte)((i * seed) % 97))]),
    ];

    [Fact]
    public void LzmaBundlesBecomeLz4WithIdenticalAssetsAndTheirInputsKept()
    {
        var operations = new List<BundleRecompressOperation>();
        var inputs = new List<(string Path, byte[] Bytes)>();
        for (var i = 1; i <= 3; i++)
        {
            var input = folder.PathOf($"in{i}.bundle");
            BundleFile.Write(input, Assets(i), BundleCompression.Lzma);
            inputs.Add((input, File.ReadAllBytes(input)));
            operations.Add(AssetBundle.RecompressAsync(input, folder.PathOf($"out/out{i}.bundle")));
        }
        var completedOnMainThread = 0;
        // Handlers go on before RunUntil runs any frame. One called off the main thread adds 0, so
        // a total of 3 means that all three ran, and ran there.
        foreach (var operation in operations)
            operation.Completed += _ => completedOnMainThread += Runtime.IsMainThread ? 1 : 0;

        ContentSandbox.RunUntil(() => operations.All(o => o.IsDone));

        Assert.Equal(3, completedOnMainThread);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(operations[i].Success, operations[i].Error);
            Assert.Equal(inputs[i].Bytes, File.ReadAllBytes(inputs[i].Path));
            var output = BundleFile.TryRead(operations[i].OutputPath, out var problem);
            Assert.NotNull(output);
            Assert.Equal(BundleCompression.Lz4, output.Compression);
            var original = BundleFile.TryRead(inputs[i].Path, out _)!;
            Assert.Equal(original.Entries, output.Entries);
            Assert.Equal(original.Entries.Select(e => original.DataOf(e).ToArray()), output.Entries.Select(e => output.DataOf(e).ToArray()));
        }
        // A temporary file left beside the outputs would raise this count above three.
        Assert.Equal(3, Directory.GetFiles(folder.PathOf("out")).Length);
    }

    [Fact]
    public void ACorruptInputFailsNamingItAndLeavesNoOutputAndTheInputInPlace()
    {
        var input = folder.PathOf("in.bundle");
        BundleFile.Write(input, Assets(1), BundleCompression.Lzma);
        var bytes = File.ReadAllBytes(input);
        // XOR with a nonzero value is bound to change the tenth byte from the end, while the
        // length stays as it was. The failure must therefore come from the checksum and not from a
        // short file.
        bytes[^10] ^= 0x55;
        File.WriteAllBytes(input, bytes);
        var output = folder.PathOf("out/out.bundle");

        var operation = AssetBundle.RecompressAsync(input, output);
        ContentSandbox.RunUntil(() => operation.IsDone);

        Assert.False(operation.Success);
        Assert.Contains("in.bundle", operation.Error);
        Assert.Contains("checksum", operation.Error);
        // Holds both when the folder was never made and when it is empty; the check for existence
        // comes first because GetFiles throws on a missing folder.
        Assert.False(Directory.Exists(folder.PathOf("out")) && Directory.GetFiles(folder.PathOf("out")).Length > 0);
        Assert.Equal(bytes, File.ReadAllBytes(input));
    }

    [Fact]
    public void ARecompressionOntoItsOwnInputIsRefused()
    {
        var input = folder.PathOf("in.bundle");
        BundleFile.Write(input, Assets(1), BundleCompression.Lzma);
        // The refusal is thrown by the call itself, not reported through an operation's Error.
        Assert.Throws<ArgumentException>(() => AssetBundle.RecompressAsync(input, folder.PathOf("./in.bundle")));
    }

    [Theory]
    [InlineData(BundleCompression.Lzma)]
    [InlineData(BundleCompression.Lz4)]
    [InlineData(BundleCompression.None)]
    public void TheOutputIsTheFileThatTheWholeBundleWouldGive(BundleCompression from)
    {
        var input = folder.PathOf("in.bundle");
        BundleFile.Write(input, Assets(5), from);
        var output = folder.PathOf("out.bundle");

        var operation = AssetBundle.RecompressAsync(input, output);
        ContentSandbox.RunUntil(() => operation.IsDone);

        Assert.True(operation.Success, operation.Error);
        // The comparison is byte for byte with an LZ4 encoding of the bundle read whole, whatever
        // compression the input had.
        Assert.Equal(BundleFile.Encode(BundleFile.TryRead(input, out _)!, BundleCompression.Lz4), File.ReadAllBytes(output));
    }

    [Fact]
    public void NoMoreRecompressionsRunAtOnceThanOneLessThanTheCores()
    {
        // With 8 cores the limit is 7, and with one core it is still 1. The three inputs beyond
        // the limit have to queue.
        var limit = Math.Max(1, Environment.ProcessorCount - 1);
        using var inputs = new HeldInputs([.. Enumerable.Range(0, limit + 3).Select(i => folder.PathOf($"held{i}.bundle"))]);
        var operations = inputs.Paths.Select(p => AssetBundle.RecompressAsync(p, p + ".out")).ToList();

        var running = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (running < limit && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            running += inputs.TakeNewlyOpened();
            Thread.Sleep(5);
        }
        Assert.Equal(limit, running);
        // Every worker now waits inside its input; one more open input would be one worker too many.
        for (var look = 0; look < 40; look++)
        {
            Assert.Equal(0, inputs.TakeNewlyOpened());
            Thread.Sleep(5);
        }
        // Each input that ends frees its worker for the next one, never more.
        for (var done = 0; done < operations.Count; done++)
        {
            Assert.True(inputs.ReleaseOne());
            // One worker was just freed, so open starts at limit - 1. With limit 7 and 10 inputs,
            // the first three releases expect 7 again; from the fourth on, only 6 or fewer inputs
            // are left and there is nothing to wait for.
            var expected = Math.Min(limit, operations.Count - done - 1);
            watch.Restart();
            var open = limit - 1;
            while (open < expected && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                open += inputs.TakeNewlyOpened();
                Thread.Sleep(2);
            }
            Assert.True(open <= limit, $"{open} recompressions ran at once");
        }

        ContentSandbox.RunUntil(() => operations.All(o => o.IsDone));
        // No pipe ever carried a byte, so each worker read an empty file and failed on the header.
        Assert.All(operations, o => Assert.Contains("shorter than the bundle header", o.Error, StringComparison.Ordinal));
    }

    public void Dispose() => folder.Dispose();
}
