/*
 * Checks the bundle file format from both ends: what BundleFile writes must load again through
 * AssetBundle, and damaged files must give null with a reason instead of an exception. Damage is
 * made by editing encoded bytes at fixed offsets, and Reseal then renews the checksum where a test
 * needs to reach the checks behind it. Further tests cover the first format, lengths far larger
 * than the file, asynchronous loading and unloading. The log sink is registered globally for each
 * test and removed on dispose, because refused loads are reported there as warnings.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Platform.Content;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Platform.Tests.Content;

public sealed class BundleFileTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly CaptureLogSink log = new();

    public BundleFileTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        PlatformLog.AddSink(log);
    }

    /// <summary>
    /// Order matters, since tests take entry 1 as the large one and rely on the last name to locate
    /// its record. The 40,000 bytes repeat every 13, so they compress well; the others cover empty
    /// data and a name that takes 6 bytes in UTF-8. Each call builds new arrays with equal content.
    /// </summary>
    static BundleAsset[] Assets() =>
    [
        new("scene", BundleAssetKind.Scene, Encoding.UTF8.GetBytes("""{ "objects": [] }""")),
        new("data/table", BundleAssetKind.Bytes, [.. Enumerable.Range(0, 40_000).Select(i => (byte)(i % 13))]),
        new("empty", BundleAssetKind.Bytes, []),
        new("名前", BundleAssetKind.Bytes, [1, 2, 3]),
    ];

    [Theory]
    [InlineData(BundleCompression.None)]
    [InlineData(BundleCompression.Lz4)]
    [InlineData(BundleCompression.Lzma)]
    public void AssetsComeBackByNameInEveryCompression(BundleCompression compression)
    {
        var path = folder.PathOf("a.bundle");
        BundleFile.Write(path, Assets(), compression);

        var bundle = AssetBundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        Assert.Equal(compression, bundle.Compression);
        Assert.Equal(["scene", "data/table", "empty", "名前"], bundle.AssetNames);
        Assert.Equal(Assets()[1].Data, bundle.LoadAsset("data/table")!.Bytes);
        Assert.Empty(bundle.LoadAsset("empty")!.Bytes);
        Assert.Equal("""{ "objects": [] }""", bundle.ReadSceneDocument("scene"));
        // The two kinds are kept apart: a scene is not available as an asset, nor bytes as a scene
        // document, and both give null just like an unknown name.
        Assert.Null(bundle.LoadAsset("scene"));
        Assert.Null(bundle.ReadSceneDocument("data/table"));
        Assert.Null(bundle.LoadAsset("missing"));
        // A second load returns the same object instead of building another.
        Assert.Same(bundle.LoadAsset("名前"), bundle.LoadAsset("名前"));
    }

    /// <summary>
    /// Each damage is paired with part of the reason expected for it, which also fixes the check
    /// that must catch it.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "magic", "magic" },
        { "version", "version" },
        { "truncated", "truncated" },
        { "trailing", "after its payload" },
        { "payload-bit", "checksum" },
        { "toc-bit", "checksum" },
        { "header-only", "truncated" },
        { "short", "shorter than the bundle header" },
        { "huge-claim", "impossible lengths" },
        { "payload-length-bit", "checksum" },
        { "count-bit", "checksum" },
        { "lzma-garbage", "LZMA payload is corrupt" },
        { "entry-outside", "outside the payload" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileGivesNoBundleAndSaysWhy(string damage, string expected)
    {
        var file = BundleFile.Encode(Assets(), damage == "lzma-garbage" ? BundleCompression.Lzma : BundleCompression.Lz4);
        switch (damage)
        {
            case "magic": file[0] ^= 0xFF; break;
            case "version": file[4] = 9; break;
            case "truncated": file = file[..^1]; break;
            case "trailing": file = [.. file, 0]; break;
            case "payload-bit": file[^3] ^= 0x10; break;
            case "toc-bit": file[BundleFile.HeaderLength + 2] ^= 0x01; break;
            case "header-only": file = file[..BundleFile.HeaderLength]; break;
            // 20 bytes end before the checksum, which starts at offset 24, so the header cannot be
            // read whole.
            case "short": file = file[..20]; break;
            // This edit breaks the checksum as well, but the expected reason is the length, so
            // lengths must be judged before the hash.
            case "huge-claim": BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), int.MaxValue); break;
            // Flips a bit in the top byte of the little-endian length at 16, changing it by 0x20
            // shifted left 24 places, or 536,870,912. That still counts as a possible length, so
            // the checksum has to catch it.
            case "payload-length-bit": file[19] ^= 0x20; break;
            case "count-bit": file[8] ^= 0x01; break;
            case "lzma-garbage":
                // A hostile file can carry a correct checksum over garbage: the decoder must still not throw.
                var tocLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12));
                // Leaves the first five payload bytes intact and overwrites the rest, so the
                // failure comes from the compressed data that follows.
                for (var i = BundleFile.HeaderLength + tocLength + 5; i < file.Length; i++)
                    file[i] = (byte)(i * 31);
                Reseal(file);
                break;
            case "entry-outside":
                // Moves the first entry's offset to 536,870,912, far past the payload. Without the
                // new seal the checksum would fail first and the bounds check would not be
                // reached.
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(BundleFile.HeaderLength + 1), 1 << 29);
                Reseal(file);
                break;
        }
        var path = folder.WriteBytes("bad.bundle", file);

        Assert.Null(BundleFile.TryRead(path, out var problem));
        Assert.Contains(expected, problem);
        Assert.Null(AssetBundle.LoadFromFile(path));
        // The warning must name both the file and the reason, as the caller of LoadFromFile
        // receives only null.
        Assert.Contains(log.LinesOf(LogChannel.Warning), l => l.Contains("bad.bundle") && l.Contains(expected));
    }

    [Theory]
    [InlineData(BundleCompression.None)]
    [InlineData(BundleCompression.Lz4)]
    [InlineData(BundleCompression.Lzma)]
    public void AFileOfTheFirstFormatStillLoads(BundleCompression compression)
    {
        var path = folder.WriteBytes("v1.bundle", AsVersion1(BundleFile.Encode(Assets(), compression)));

        var contents = BundleFile.TryRead(path, out var problem);

        // Passing the problem as the message shows why the file was refused if this fails.
        Assert.True(contents is not null, problem);
        Assert.Equal(Assets()[1].Data, contents.DataOf(contents.Entries[1]).ToArray());
    }

    public static TheoryData<string, BundleCompression, string> HugeClaims => new()
    {
        // The first format's checksum leaves the header out, so only the table of contents can refute it.
        { "first format, flipped length", BundleCompression.Lz4, "differs from the end of the last entry" },
        { "first format, flipped length", BundleCompression.Lzma, "differs from the end of the last entry" },
        // A hostile file can be consistent and sealed; its LZ4 input is too short, its LZMA output ends early.
        { "sealed claim", BundleCompression.Lz4, "cannot unpack" },
        { "sealed claim", BundleCompression.Lzma, "LZMA payload is corrupt" },
    };

    [Theory]
    [MemberData(nameof(HugeClaims))]
    public void AHugePayloadClaimIsRefusedWithoutAllocatingIt(string claim, BundleCompression compression, string expected)
    {
        const int OneGiB = 1 << 30;
        var file = BundleFile.Encode(Assets(), compression);
        // Offset 16 holds the unpacked payload length, and offset 20 the length as stored.
        // Changing only the first makes a small file claim to unpack to 1,073,741,824 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), OneGiB);
        if (claim == "sealed claim")
        {
            // The last entry reaches to the claimed end.
            var lastEntryAt = file.Length - BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(20)) - 11 - Encoding.UTF8.GetByteCount("名前");
            // The payload begins right after the last entry, so that entry is found by stepping
            // back over the stored payload and then over its 11 fixed bytes and 6 name bytes. Its
            // length becomes 1 GiB minus its offset, so offset plus length meets the claimed end
            // exactly and the table of contents agrees with the header.
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(lastEntryAt + 5), OneGiB - BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(lastEntryAt + 1)));
            Reseal(file);
        }
        else
            AsVersion1(file);
        var path = folder.WriteBytes("huge.bundle", file);

        // Counts only allocations made on this thread, which works because TryRead is called
        // directly here and is not handed to another one.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(BundleFile.TryRead(path, out var problem));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(expected, problem);
        // 64 << 20 is 67,108,864 bytes: room for ordinary buffers, yet a sixteenth of the claimed
        // size.
        Assert.True(allocated < 64 << 20, $"Reading the file allocated {allocated} bytes.");
    }

    [Fact]
    public void AnAsynchronousLoadCompletesOnTheMainThreadOrAtOnceWhenItsBundleIsAskedFor()
    {
        var path = folder.PathOf("a.bundle");
        BundleFile.Write(path, Assets(), BundleCompression.Lz4);

        var waited = AssetBundle.LoadFromFileAsync(path);
        var ran = 0;
        waited.Completed += _ => ran++;
        // Completion needs the main loop to run, so the test drives it until the request reports
        // that it is done.
        ContentSandbox.RunUntil(() => waited.IsDone);
        Assert.Equal(1, ran);
        Assert.NotNull(waited.AssetBundle);

        var forced = AssetBundle.LoadFromFileAsync(path);
        // Asking for the bundle finishes the load on the spot without running the loop, and asking
        // again gives the same one.
        var bundle = forced.AssetBundle;
        Assert.NotNull(bundle);
        Assert.Same(bundle, forced.AssetBundle);

        var missing = AssetBundle.LoadFromFileAsync(folder.PathOf("none.bundle"));
        // A missing file does not throw; the request ends with a null bundle and the reason in
        // Error.
        Assert.Null(missing.AssetBundle);
        Assert.Contains("cannot be read", missing.Error);
    }

    [Fact]
    public void UnloadingWithItsAssetsDestroysThemAndRefusesFurtherLoads()
    {
        var path = folder.PathOf("a.bundle");
        BundleFile.Write(path, Assets(), BundleCompression.None);
        var bundle = AssetBundle.LoadFromFile(path)!;
        var asset = bundle.LoadAsset("data/table");
        // The same file is loaded a second time as a separate bundle with its own asset objects,
        // so unloading one with its assets must not reach those of the other.
        var kept = AssetBundle.LoadFromFile(path)!;
        var keptAsset = kept.LoadAsset("data/table");

        bundle.Unload(unloadAllLoadedObjects: true);
        kept.Unload(unloadAllLoadedObjects: false);

        Assert.False(EngineObject.IsAlive(bundle));
        Assert.False(EngineObject.IsAlive(asset));
        Assert.True(EngineObject.IsAlive(keptAsset));
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("data/table"));
    }

    /// <summary>
    /// Must follow the last edit, since a later change to the covered bytes would make the checksum
    /// wrong again.
    /// </summary>
    static void Reseal(byte[] file) => BundleFile.Seal(file);

    /// <summary>The same file in the first format, whose checksum leaves the header out.</summary>
    static byte[] AsVersion1(byte[] file)
    {
        // Works in place and returns the same array, so a caller may ignore the result. The hash
        // covers the bytes after the header and goes to offsets 24 to 55. Edits to the header,
        // such as this version number, therefore leave it valid, while edits to the table of
        // contents or payload must come before this call.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        SHA256.HashData(file.AsSpan(BundleFile.HeaderLength), file.AsSpan(24, 32));
        return file;
    }

    public void Dispose()
    {
        PlatformLog.RemoveSink(log);
        folder.Dispose();
    }
}
