/*
 * Publishes correctly signed and hashed catalogs on the sandbox's patch server and checks which of
 * them the content system takes into use. Publish alters the package's built catalog and writes it
 * with matching hash and signature files, Update runs a catalog update to its end, and Restart
 * begins again over the same folders. Content must be built before Publish, which reads the
 * package's catalog. Whether a publication is in use is seen from its extra asset key, and the
 * cached files show what lasts across starts.
 */
using System.Text;
using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>
/// Which validly signed catalogs the content system still refuses: one older than the floor (the highest
/// of the built-in catalog's sequence and every sequence it accepted), one at the floor with other bytes,
/// one of another id, and one whose assets lack their digests. Each is refused like a bad signature.
/// </summary>
public sealed class CatalogRollbackTests : IDisposable
{
    /// <summary>
    /// Sequence given to the first package build; the numbers in the expected messages, such as 99,
    /// 103 and 105, are offsets from it.
    /// </summary>
    const long Shipped = 100;

    readonly ContentSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    string Served(string name) => Path.Combine(sandbox.PatchFolder, "Android", name);

    /// <summary>Serves a catalog signed with the package's key: the built one with an extra asset, the given sequence and id.</summary>
    byte[] Publish(long? sequence, string id = "main", bool digests = true, string extra = "data/extra")
    {
        // Starting from the real built catalog keeps its other assets, so a refusal comes from the
        // one property a test changes.
        var catalog = JsonNode.Parse(File.ReadAllBytes(Path.Combine(sandbox.OutputFolder, "package", "aa", "catalog.json")))!.AsObject();
        // With a null sequence the property stays absent, which the content system reports as
        // sequence 0.
        catalog.Remove("sequence");
        if (sequence is { } value)
            catalog["sequence"] = value;
        catalog["id"] = id;
        // The extra location is a marker: Locate finds its key only while this publication is the
        // catalog in use. It also makes the bytes differ from the built catalog's, even under an
        // equal sequence.
        catalog["locations"]!.AsArray().Add(new JsonObject
        {
            ["key"] = extra, ["id"] = extra, ["provider"] = BundledAssetProvider.Id, ["kind"] = "TextAsset", ["sha256"] = ContentHash.Of(Encoding.UTF8.GetBytes(extra)),
        });
        // Digests are stripped after the marker is added, so no location keeps one.
        if (!digests)
        {
            foreach (var location in catalog["locations"]!.AsArray())
                location!.AsObject().Remove("sha256");
        }
        // The hash and the signature are both made from these exact bytes, so neither check can be
        // what refuses the catalog.
        var bytes = Encoding.UTF8.GetBytes(catalog.ToJsonString());
        File.WriteAllBytes(Served("build_main.json"), bytes);
        File.WriteAllText(Served("build_main.hash"), ContentHash.Of(bytes));
        using (var key = TestSigningKey.Create())
            File.WriteAllBytes(Served("build_main.sig"), CatalogSignature.Sign(bytes, key));
        return bytes;
    }

    static ContentOperation<IReadOnlyList<ContentCatalog>> Update()
    {
        // Without automatic release the handle's status and exception can still be read after
        // completion, so the caller has to release it.
        var update = ContentSystem.UpdateCatalogs(autoReleaseHandle: false);
        ContentSandbox.RunUntil(() => update.IsDone);
        return update;
    }

    void Restart()
    {
        ContentSystem.Reset();
        sandbox.Start();
    }

    /// <summary>
    /// The last column is a part of the expected refusal message, or null where the catalog must be
    /// accepted. The fourth row reuses sequence 100 with other bytes; the last two have the
    /// acceptable sequence 101, so only the id or the digests can be at fault.
    /// </summary>
    public static TheoryData<long?, string, bool, string?> Publications => new()
    {
        { Shipped + 1, "main", true, null },
        { Shipped - 1, "main", true, "its sequence 99 is below 100" },
        { null, "main", true, "its sequence 0 is below 100" },
        { Shipped, "main", true, "its sequence 100 equals 100" },
        { Shipped + 1, "beta", true, "its id 'beta' is not the package's catalog id 'main'" },
        { Shipped + 1, "main", false, "carries no \"sha256\"" },
    };

    [Theory]
    [MemberData(nameof(Publications))]
    public void ASignedCatalogIsUsedOnlyWhenItIsNoOlderThanTheBuiltInOneOfThePackagesIdAndWithDigests(long? sequence, string id, bool digests, string? refusal)
    {
        sandbox.BuildStandardContent(sequence: Shipped);
        sandbox.Start();
        // Kept to show by reference that a refused update leaves the very same catalog object in
        // use.
        var before = ContentSystem.Catalog;
        Publish(sequence, id, digests);

        var update = Update();

        if (refusal is null)
        {
            Assert.Equal(OperationStatus.Succeeded, update.Status);
            Assert.Single(ContentSystem.Catalog!.Locate("data/extra"));
            Assert.Empty(sandbox.Log.LinesOf(LogChannel.Error));
        }
        else
        {
            var refused = Assert.IsType<CatalogSignatureException>(update.OperationException);
            Assert.Contains(refusal, refused.Message);
            // The refusal is logged once, as an error with the exception's own text, and not a
            // second time as a warning.
            Assert.Equal([refused.Message], sandbox.Log.LinesOf(LogChannel.Error));
            Assert.DoesNotContain(sandbox.Log.LinesOf(LogChannel.Warning), l => l.Contains("is refused", StringComparison.Ordinal));
            Assert.Same(before, ContentSystem.Catalog);
            Assert.False(File.Exists(ContentPaths.CachedCatalogPath));
            // A refused catalog must not leave a floor behind, or its sequence could shut out
            // later valid ones.
            Assert.False(File.Exists(ContentPaths.CatalogFloorPath));
        }
        update.Release();
    }

    [Fact]
    public void AnAcceptedSequenceStaysTheFloorAcrossStarts()
    {
        sandbox.BuildStandardContent(sequence: Shipped);
        sandbox.Start();
        // Accepting sequence 105 raises the floor from 100 to 105; the restart then shows that the
        // floor does not live in memory alone.
        var accepted = Publish(Shipped + 5);
        Update().Release();
        Restart();

        // An older publication, signed just as well, is served again.
        Publish(Shipped + 3, extra: "data/older");
        // 103 is above the built-in 100, so only the remembered 105 can refuse it.
        var older = Update();
        Assert.Contains("its sequence 103 is below 105", older.OperationException!.Message);
        Assert.Empty(ContentSystem.Catalog!.Locate("data/older"));
        older.Release();

        // A rival publication under the accepted sequence.
        Publish(Shipped + 5, extra: "data/rival");
        var rival = Update();
        Assert.Contains("its sequence 105 equals 105", rival.OperationException!.Message);
        rival.Release();

        // Neither refused publication replaced the cached file, which still holds the first
        // accepted bytes.
        Assert.Equal(accepted, File.ReadAllBytes(ContentPaths.CachedCatalogPath));
        Assert.Single(ContentSystem.Catalog!.Locate("data/extra"));
    }

    [Fact]
    public void ACachedCatalogOlderThanANewPackagesBuiltInOneIsDeletedAndTheBuiltInOneIsUsed()
    {
        sandbox.BuildStandardContent(sequence: Shipped);
        sandbox.Start();
        Publish(Shipped + 5);
        Update().Release();
        Assert.True(File.Exists(ContentPaths.CachedCatalogPath));

        // The player installs a newer package, built after that publication.
        sandbox.BuildStandardContent(sequence: Shipped + 10);
        // The new built-in sequence 110 now exceeds the cached 105, so this start has to drop the
        // cached catalog.
        Restart();

        Assert.Empty(ContentSystem.Catalog!.Locate("data/extra"));
        Assert.Equal(Shipped + 10, ContentSystem.Catalog.Sequence);
        var error = Assert.Single(sandbox.Log.LinesOf(LogChannel.Error));
        Assert.Contains("its sequence 105 is below 110", error);
        Assert.False(File.Exists(ContentPaths.CachedCatalogPath));
    }

    [Fact]
    public void ACachedCatalogIsCheckedForItsIdAtStart()
    {
        sandbox.BuildStandardContent(sequence: Shipped);
        // Sequence 101 passes the floor of 100, which leaves the id as the only ground for
        // refusal.
        var bytes = Publish(Shipped + 1, id: "beta");
        // The three files are put in the cache by hand, since an update would refuse this id
        // before caching it. The folder is created first because the content system has not
        // started yet.
        Directory.CreateDirectory(Path.GetDirectoryName(ContentPaths.CachedCatalogPath)!);
        File.Copy(Served("build_main.json"), ContentPaths.CachedCatalogPath);
        File.Copy(Served("build_main.hash"), ContentPaths.CachedHashPath);
        File.Copy(Served("build_main.sig"), ContentPaths.CachedSignaturePath);

        sandbox.Start();

        Assert.Empty(ContentSystem.Catalog!.Locate("data/extra"));
        Assert.Contains("its id 'beta' is not the package's catalog id 'main'", Assert.Single(sandbox.Log.LinesOf(LogChannel.Error)));
        Assert.False(File.Exists(ContentPaths.CachedCatalogPath));
        Assert.NotEmpty(bytes);
    }
}
