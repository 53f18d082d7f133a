/*
 * Drives ContentSystem through a ContentSandbox: a test builds the standard content, alters the
 * served files, the cache or the built-in package, and checks which catalog and assets are then in
 * use. ForgeServedCatalog leaves the served signature alone, so a test that wants its catalog
 * accepted must sign the returned bytes afterwards. Update runs frames until the operation is done
 * and leaves its release to the caller. ContentSystem is static, so each test works on a new
 * sandbox, which resets it at both ends.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text;
using Platform.Content;
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>
/// What the content system trusts: a remote catalog only when its signature verifies with the
/// package's public key, a cached one only when it verifies again at start, and an asset only when
/// its bytes match the digest the catalog gives for it, each time it is loaded.
/// </summary>
public sealed class TrustedContentTests : IDisposable
{
    /// <summary>
    /// Must equal the key that the sandbox's manifest gives to code/game.dll.bytes, or the lookups
    /// in the catalog find nothing.
    /// </summary>
    const string GameCodeKey = "localui/hotcoderesources/gamecode/assembly-gamecode.dll.bytes";

    readonly ContentSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    string Served(string name) => Path.Combine(sandbox.PatchFolder, "Android", name);

    /// <summary>
    /// Read anew on each use, since every sandbox points Application.DataRoot at its own temporary
    /// folder.
    /// </summary>
    static string[] CachedFiles => [ContentPaths.CachedCatalogPath, ContentPaths.CachedHashPath, ContentPaths.CachedSignaturePath];

    /// <summary>Changes the served catalog as an attacker would: new bytes, a later sequence and a hash file that matches them.</summary>
    byte[] ForgeServedCatalog()
    {
        var catalog = JsonNode.Parse(File.ReadAllBytes(Served("build_main.json")))!;
        // A later sequence keeps age from being a reason to turn the catalog away, so a refusal
        // comes down to the signature.
        catalog["sequence"] = (long)catalog["sequence"]! + 1;
        // The added key serves as a marker: the built catalog lacks it, so finding data/forged
        // shows that this catalog is in use.
        catalog["locations"]!.AsArray().Add(new JsonObject
        {
            ["key"] = "data/forged", ["id"] = "data/forged", ["provider"] = BundledAssetProvider.Id, ["kind"] = "TextAsset", ["sha256"] = ContentHash.Of("forged"u8),
        });
        // The same array is written, hashed and returned, because a signature made by the caller
        // only fits these exact bytes.
        var bytes = Encoding.UTF8.GetBytes(catalog.ToJsonString());
        File.WriteAllBytes(Served("build_main.json"), bytes);
        File.WriteAllText(Served("build_main.hash"), ContentHash.Of(bytes));
        return bytes;
    }

    static ContentOperation<IReadOnlyList<ContentCatalog>> Update()
    {
        // Without automatic release the status, result and exception can still be read once the
        // operation is done. The caller must call Release.
        var update = ContentSystem.UpdateCatalogs(autoReleaseHandle: false);
        ContentSandbox.RunUntil(() => update.IsDone);
        return update;
    }

    public static TheoryData<string> Forgeries => ["no signature", "signed with another key", "the signature of the old catalog", "not a signature"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void ARemoteCatalogWithoutAGoodSignatureIsRefusedWithOneLineAndNothingOfItIsUsedOrCached(string forgery)
    {
        sandbox.BuildStandardContent();
        sandbox.Start();
        var before = ContentSystem.Catalog;
        var forged = ForgeServedCatalog();
        using (var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            // "the signature of the old catalog" needs no case: build_main.sig still holds the
            // signature of the catalog as built, which does not fit the new bytes.
            switch (forgery)
            {
                case "no signature":
                    File.Delete(Served("build_main.sig"));
                    break;
                case "signed with another key":
                    // The signature is well formed and covers the right bytes; the key alone is
                    // wrong.
                    File.WriteAllBytes(Served("build_main.sig"), CatalogSignature.Sign(forged, otherKey));
                    break;
                case "not a signature":
                    File.WriteAllText(Served("build_main.sig"), "trust me");
                    break;
            }
        }

        var update = Update();

        Assert.Equal(OperationStatus.Failed, update.Status);
        var refusal = Assert.IsType<CatalogSignatureException>(update.OperationException);
        Assert.Contains("build_main.json", refusal.Message);
        // Compares the whole list of error lines, so a second line about the same refusal would
        // fail the test too.
        Assert.Equal([refusal.Message], sandbox.Log.LinesOf(LogChannel.Error));
        Assert.Same(before, ContentSystem.Catalog);
        Assert.Empty(ContentSystem.Catalog!.Locate("data/forged"));
        Assert.All(CachedFiles, path => Assert.False(File.Exists(path), $"{path} was written"));
        update.Release();
    }

    [Fact]
    public void ACatalogSignedWithThePackagesKeyIsUsedAndCachedWithItsSignature()
    {
        sandbox.BuildStandardContent();
        sandbox.Start();
        var forged = ForgeServedCatalog();
        // The sandbox signs its build with a key from TestSigningKey.Create as well, so this
        // signature verifies with the public key in the package.
        using (var key = TestSigningKey.Create())
            File.WriteAllBytes(Served("build_main.sig"), CatalogSignature.Sign(forged, key));

        var update = Update();

        Assert.Equal(OperationStatus.Succeeded, update.Status);
        Assert.Single(ContentSystem.Catalog!.Locate("data/forged"));
        Assert.Equal(File.ReadAllBytes(Served("build_main.sig")), File.ReadAllBytes(ContentPaths.CachedSignaturePath));
        update.Release();
    }

    [Fact]
    public void APackageWithoutAPublicKeyTakesNoRemoteCatalog()
    {
        sandbox.BuildStandardContent();
        var settingsPath = Path.Combine(ContentPaths.RuntimePath, "settings.json");
        var settings = ContentSettings.Parse(File.ReadAllBytes(settingsPath), settingsPath);
        // The settings must be rewritten after the build has made them and before Start
        // initialises the system from the package. The served catalog is then signed properly,
        // which leaves the missing key as the only cause of the refusal.
        File.WriteAllBytes(settingsPath, (settings with { CatalogPublicKey = null }).ToJson());
        sandbox.Start();
        var forged = ForgeServedCatalog();
        using (var key = TestSigningKey.Create())
            File.WriteAllBytes(Served("build_main.sig"), CatalogSignature.Sign(forged, key));

        var update = Update();

        Assert.IsType<CatalogSignatureException>(update.OperationException);
        Assert.Contains("no catalog public key", update.OperationException!.Message);
        Assert.False(File.Exists(ContentPaths.CachedCatalogPath));
        update.Release();
    }

    [Fact]
    public void ACachedCatalogIsCheckedAgainAtEachStartAndAnEditedOneIsDroppedForTheBuiltInOne()
    {
        sandbox.BuildStandardContent();
        sandbox.Start();
        var newer = ForgeServedCatalog();
        using (var key = TestSigningKey.Create())
            File.WriteAllBytes(Served("build_main.sig"), CatalogSignature.Sign(newer, key));
        Update().Release();
        // Reset and Start stand for a restart over the same folders. No update runs after them, so
        // data/forged can only come from the cached catalog.
        ContentSystem.Reset();
        sandbox.Start();
        Assert.Single(ContentSystem.Catalog!.Locate("data/forged"));

        // Whoever can edit the cache can also recompute its hash file, but not its signature.
        var edited = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(File.ReadAllBytes(ContentPaths.CachedCatalogPath)).Replace("data/forged", "data/edited"));
        File.WriteAllBytes(ContentPaths.CachedCatalogPath, edited);
        File.WriteAllText(ContentPaths.CachedHashPath, ContentHash.Of(edited));
        ContentSystem.Reset();
        sandbox.Start();

        Assert.Empty(ContentSystem.Catalog!.Locate("data/edited"));
        // This key is in the built-in catalog, so finding it shows that the system fell back to
        // that one and did not end up with none.
        Assert.NotEmpty(ContentSystem.Catalog.Locate("launcher_scenes"));
        Assert.Contains(sandbox.Log.LinesOf(LogChannel.Error), l => l.Contains("is refused: the signature does not verify", StringComparison.Ordinal));
        Assert.All(CachedFiles, path => Assert.False(File.Exists(path), $"{path} was kept"));
    }

    /// <summary>
    /// The three cases are a plain .json name, whose ending becomes .sig; one with a query, which
    /// is kept after the new ending; and a name without .json, which gets .sig added.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/Android/build_main.json", "http://127.0.0.1:9/Android/build_main.sig")]
    [InlineData("http://127.0.0.1:9/Android/build_main.json?v=7", "http://127.0.0.1:9/Android/build_main.sig?v=7")]
    [InlineData("http://127.0.0.1:9/catalog", "http://127.0.0.1:9/catalog.sig")]
    public void TheSignatureIsLookedForBesideItsCatalog(string catalog, string signature) =>
        Assert.Equal(signature, ContentSystem.SignatureIdBeside(catalog));

    /// <summary>
    /// Each key fails at a different point: it is absent, it can't be decoded, it is an elliptic
    /// curve key on another curve, or it is a key of another algorithm. "missing" is only a marker,
    /// which the test turns into null.
    /// </summary>
    public static TheoryData<string, string> BadPublicKeys => new()
    {
        { "missing", "is missing" },
        { "not base64!", "not base64" },
        { Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfo()), "P-256" },
        { Convert.ToBase64String(RSA.Create(2048).ExportSubjectPublicKeyInfo()), "not a public key" },
    };

    [Theory]
    [MemberData(nameof(BadPublicKeys))]
    public void APackageWhoseKeyCannotCheckCatalogsSaysSoOnceAndRunsOnItsBuiltInCatalog(string key, string reason)
    {
        sandbox.BuildStandardContent();
        var settingsPath = Path.Combine(ContentPaths.RuntimePath, "settings.json");
        var settings = ContentSettings.Parse(File.ReadAllBytes(settingsPath), settingsPath);
        File.WriteAllBytes(settingsPath, (settings with { CatalogPublicKey = key == "missing" ? null : key }).ToJson());
        sandbox.Start();
        ForgeServedCatalog();

        var check = ContentSystem.CheckForCatalogUpdates(autoReleaseHandle: false);
        ContentSandbox.RunUntil(() => check.IsDone);
        // A second initialisation, so that the single error line asserted below also covers
        // repeated calls.
        ContentSystem.InitializeAsync();

        Assert.Equal(OperationStatus.Succeeded, check.Status);
        // The served catalog is one sequence later, yet no update is offered and the check still
        // succeeds, since there is no key to verify it with.
        Assert.Empty(check.Result!);
        var error = Assert.Single(sandbox.Log.LinesOf(LogChannel.Error));
        Assert.Contains("\"catalogPublicKey\"", error);
        Assert.Contains(reason, error);
        Assert.NotEmpty(ContentSystem.Catalog!.Locate("launcher_scenes"));
        Assert.Empty(sandbox.Log.LinesOf(LogChannel.Warning));
        check.Release();
    }

    /// <summary>Writes the built-in bundle holding <paramref name="key"/> again with one asset's bytes changed, its own checksum made to match.</summary>
    void ReencodeBuiltInBundle(string key, byte[] newBytes)
    {
        // Needs Start to have run, because the path comes from the loaded catalog. The asset's
        // only dependency is its bundle, whose id is relative to the package's aa folder; Single
        // throws if there is more than one of either.
        var bundle = sandbox.Folder.PathOf("out/package/aa/" + ContentSystem.Catalog!.Locate(key).Single().Dependencies.Single().InternalId);
        var contents = BundleFile.TryRead(bundle, out var problem) ?? throw new InvalidOperationException(problem);
        // Entries carry the asset's key as their name. The others keep their bytes, so only the
        // chosen asset departs from the catalog.
        var assets = contents.Entries.Select(e => new BundleAsset(e.Name, e.Kind, e.Name == key ? newBytes : contents.DataOf(e).ToArray())).ToArray();
        BundleFile.Write(bundle, assets, BundleCompression.Lz4);
    }

    [Fact]
    public void ATextAssetOrSceneWhoseBytesDifferFromTheCatalogIsNotLoaded()
    {
        sandbox.BuildStandardContent();
        sandbox.Start();
        ReencodeBuiltInBundle(GameCodeKey, "other code"u8.ToArray());
        // Both keys live in the launcher bundle, so this call reads the file that the previous one
        // wrote and keeps its changed game code.
        ReencodeBuiltInBundle("launcher_scenes", """{ "objects": [ { "name": "ForgedRoot" } ] }"""u8.ToArray());

        var text = ContentSystem.LoadTextAssetAsync(GameCodeKey);
        var scene = ContentSystem.LoadSceneAsync("launcher_scenes");
        ContentSandbox.RunUntil(() => text.IsDone && scene.IsDone);

        Assert.Equal(OperationStatus.Failed, text.Status);
        Assert.Contains("does not match its catalog", text.OperationException!.Message);
        Assert.Contains(GameCodeKey, text.OperationException.Message);
        Assert.Null(text.Result);
        Assert.Equal(OperationStatus.Failed, scene.Status);
        Assert.Contains("does not match its catalog", scene.OperationException!.Message);
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == "launcher_scenes");
        text.Release();
        scene.Release();
    }

    [Fact]
    public void AssetDigestsStillHoldOnceALzmaBundleIsRecompressedToLz4()
    {
        sandbox.BuildStandardContent();
        sandbox.Start();
        var bundle = sandbox.Folder.PathOf("out/package/aa/" + ContentSystem.Catalog!.Locate("data/big").Single().Dependencies.Single().InternalId);
        var contents = BundleFile.TryRead(bundle, out _)!;
        // Makes sure that the rewrite below really changes the compression; on a bundle already in
        // LZ4 the test would prove nothing.
        Assert.Equal(BundleCompression.Lzma, contents.Compression);
        // The file's bytes change while the unpacked asset stays the same, so the load can only
        // succeed if the digest is taken over the asset and not over the compressed file.
        BundleFile.Write(bundle, contents, BundleCompression.Lz4);

        var text = ContentSystem.LoadTextAssetAsync("data/big");
        ContentSandbox.RunUntil(() => text.IsDone);

        Assert.Equal(OperationStatus.Succeeded, text.Status);
        Assert.Equal(50_000, text.Result!.Bytes.Length);
        text.Release();
    }
}
