/*
 * Checks the path from a content.json manifest to the files a build writes. Every test gets a
 * temporary folder with a few source files and writes its own manifest into it.
 * ContentManifest.Load must refuse bad input with a BuildException; a good manifest goes on to
 * ContentBuild.Make, which builds in memory, and then to Write. The results are read back with the
 * parsers of Platform.Content, so the tests compare what a reader would get with what the build
 * reports.
 */
using ContentBuilder;
using Platform.Content;
using TestSupport;

namespace ContentBuilder.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    readonly TempFolder folder = new();

    public ContentBuilderTests()
    {
        // No content.json is written here, which the test for a missing manifest needs.
        // broken.json is bad only when it is used as a scene. outside.txt really exists beside the
        // content folder, so the refusal of ../outside.txt is about leaving the folder, not about
        // a missing file.
        folder.Write("content/a.txt", "a");
        folder.Write("content/scene.json", "{ \"objects\": [] }");
        folder.Write("content/broken.json", "{ nope");
        folder.Write("outside.txt", "secret");
    }

    /// <summary>
    /// The extra text lands between two properties, so it must bring its own trailing comma. The
    /// bundle text goes inside the array and may hold several objects separated by commas.
    /// </summary>
    static string Manifest(string bundle, string extra = "") =>
        $$"""{ "catalogName": "main", {{extra}} "bundles": [ {{bundle}} ] }""";

    /// <summary>
    /// Each row pairs a manifest with a part of the expected message. Names 'b' and 'B' clash, so
    /// bundle names are compared without regard to case. The key limit counts UTF-8 bytes, not
    /// characters: 342 characters of 3 bytes make 1026, over the limit of 1024. In the last row,
    /// 'a' and 39 pairs take 79 UTF-16 units, and a cut at 80 would split the 40th pair, so the
    /// head ends at 79.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "{ nope", "is not valid JSON" },
        { """{ "bundles": [] }""", "\"catalogName\" is missing" },
        { """{ "catalogName": "ma in", "bundles": [] }""", "catalog name 'ma in'" },
        { """{ "catalogName": "main", "bundles": [] }""", "\"bundles\" is missing or empty" },
        { Manifest("""{ "name": "b", "assets": [] }"""), "has no assets" },
        { Manifest("""{ "name": "../b", "assets": [ { "key": "k", "file": "a.txt" } ] }"""), "the name may hold only" },
        { Manifest("""{ "name": "b", "assets": [ { "key": "k", "file": "a.txt" } ] }, { "name": "B", "assets": [ { "key": "j", "file": "a.txt" } ] }"""), "'B' appears twice" },
        { Manifest("""{ "name": "b", "assets": [ { "key": "k", "file": "a.txt" }, { "key": "k", "file": "a.txt" } ] }"""), "'k' is used twice" },
        { Manifest("""{ "name": "b", "assets": [ { "key": "../k", "file": "a.txt" } ] }"""), "the asset key '../k' is refused" },
        { Manifest("""{ "name": "b", "assets": [ { "key": "/k", "file": "a.txt" } ] }"""), "the asset key '/k' is refused" },
        { Manifest("""{ "name": "b", "assets": [ { "key": "k", "file": "../outside.txt" } ] }"""), "the file '../outside.txt' of 'k' is refused" },
        { Manifest("""{ "name": "b", "assets": [ { "key": "k", "file": "missing.txt" } ] }"""), "'missing.txt' of 'k' does not exist" },
        { Manifest("""{ "name": "b", "assets": [ { "key": "k", "file": "a.txt", "kind": "model" } ] }"""), "unknown kind 'model'" },
        { Manifest("""{ "name": "b", "assets": [ { "key": "k", "file": "broken.json", "kind": "scene" } ] }"""), "is not valid JSON" },
        { Manifest("""{ "name": "b", "builtIn": false, "assets": [ { "key": "k", "file": "a.txt" } ] }"""), "no \"patchUrl\"" },
        { Manifest("""{ "name": "b", "assets": [ { "key": "k", "file": "a.txt" } ] }""", "\"patchUrl\": \"file:///etc/\","), "not an absolute http or https URL" },
        { Manifest("""{ "name": "b", "labels": [""], "assets": [ { "key": "k", "file": "a.txt" } ] }"""), "empty label" },
        { Manifest("""{ "name": 5, "assets": [] }"""), "wrong type" },
        { Manifest($$"""{ "name": "b", "assets": [ { "key": "{{new string('k', 1025)}}", "file": "a.txt" } ] }"""), "is 1025 bytes long in UTF-8, a bundle holds names of at most 1024" },
        { Manifest($$"""{ "name": "b", "assets": [ { "key": "{{string.Concat(Enumerable.Repeat("名", 342))}}", "file": "a.txt" } ] }"""), "is 1026 bytes long in UTF-8" },
        // The message shows the key's head; a surrogate pair at the cut stays whole.
        { Manifest($$"""{ "name": "b", "assets": [ { "key": "a{{string.Concat(Enumerable.Repeat("\U0001F600", 600))}}", "file": "a.txt" } ] }"""), $"'a{string.Concat(Enumerable.Repeat("\U0001F600", 39))}...' is refused" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void EveryBadInputIsRefusedWithAClearError(string manifest, string expected)
    {
        folder.Write("content/content.json", manifest);
        // Loading alone must find the fault, before any bundle is built.
        var error = Assert.Throws<BuildException>(() => ContentManifest.Load(folder.PathOf("content")));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void AMissingFolderOrManifestIsNamed()
    {
        Assert.Contains("does not exist", Assert.Throws<BuildException>(() => ContentManifest.Load(folder.PathOf("none"))).Message);
        // The constructor created the content folder but no manifest, so this call gets past the
        // folder check and fails on the file.
        Assert.Contains("has no content.json", Assert.Throws<BuildException>(() => ContentManifest.Load(folder.PathOf("content"))).Message);
    }

    [Fact]
    public void TheBuildWritesCheckedBundlesACatalogWithTheirSizesAndHashesAndADryRunWritesNothing()
    {
        // The bundles differ on purpose: "local" is built in, compressed with LZMA and holds a
        // scene, while "far" is not built in and therefore needs the patch URL.
        folder.Write("content/content.json", Manifest("""
            { "name": "local", "lzma": true, "labels": ["local"], "assets": [ { "key": "s", "file": "scene.json", "kind": "scene" } ] },
            { "name": "far", "builtIn": false, "assets": [ { "key": "t", "file": "a.txt" } ] }
            """, "\"patchUrl\": \"http://127.0.0.1:1/cdn\","));
        var build = ContentBuild.Make(ContentManifest.Load(folder.PathOf("content")), TestSigningKey.Create());
        var output = folder.PathOf("out");

        // ToArray runs the listing to its end, so the check below that no folder exists covers all
        // of its work even if it is evaluated lazily.
        var listing = build.Listing(output).ToArray();
        Assert.Contains(listing, l => l.Contains("settings.json"));
        Assert.Contains(listing, l => l.Contains("build_main.hash"));
        Assert.False(Directory.Exists(output));

        build.Write(output);
        var catalog = ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(output, "package/aa/catalog.json")), "catalog");
        foreach (var bundle in build.Bundles)
        {
            // Single also fails when the catalog lists a bundle's file name twice or not at all.
            var location = catalog.Locate(bundle.FileName).Single();
            var options = (BundleRequestOptions)location.Data!;
            // The patch folder holds both bundles, including the built-in one. Size and hash are
            // taken from these stored bytes, so for the LZMA bundle they describe the compressed
            // file.
            var served = File.ReadAllBytes(Path.Combine(output, "patch/Android", bundle.FileName));
            Assert.Equal(served.Length, options.Size);
            Assert.Equal(ContentHash.Of(served), options.Sha256);
            Assert.Equal(bundle.Definition.Lzma, options.IsLZMA);
            // Equality tests both directions: a built-in bundle must be in the package, and any
            // other must be absent from it.
            Assert.Equal(bundle.Definition.BuiltIn, File.Exists(Path.Combine(output, "package/aa/Android", bundle.FileName)));
            Assert.NotNull(BundleFile.TryRead(Path.Combine(output, "patch/Android", bundle.FileName), out _));
        }
        // Bundles keep the manifest's order, so index 1 is "far", which holds asset "t". The
        // asset's first dependency is its bundle, addressed by the patch URL, the platform folder
        // and the file name.
        Assert.Equal("http://127.0.0.1:1/cdn/Android/" + build.Bundles[1].FileName, catalog.Locate("t").Single().Dependencies[0].InternalId);
        // The whole text is compared, so the hash file may hold nothing but the hash, not even a
        // line end.
        Assert.Equal(build.CatalogHash, File.ReadAllText(Path.Combine(output, "patch/Android/build_main.hash")));
        var settings = ContentSettings.Parse(File.ReadAllBytes(Path.Combine(output, "package/aa/settings.json")), "settings");
        Assert.Equal("http://127.0.0.1:1/cdn/Android/build_main.json", settings.RemoteCatalog);
        Assert.Equal("http://127.0.0.1:1/cdn/Android/build_main.hash", settings.RemoteHash);

        // The catalog is signed for the public key in the settings, and every asset carries the digest of its bytes.
        Assert.Equal(CatalogSignature.PublicKeyText(TestSigningKey.Create()), settings.CatalogPublicKey);
        using var publicKey = CatalogSignature.ParsePublicKey(settings.CatalogPublicKey!, out _)!;
        // Check returns null when the signature fits the catalog's exact bytes, so the .json and
        // .sig files must come from the same build.
        Assert.Null(CatalogSignature.Check(File.ReadAllBytes(Path.Combine(output, "patch/Android/build_main.json")), File.ReadAllBytes(Path.Combine(output, "patch/Android/build_main.sig")), publicKey));
        // An asset's digest covers the bytes of its source file, unlike the bundle hash above,
        // which covers the stored bundle.
        Assert.Equal(ContentHash.Of(File.ReadAllBytes(folder.PathOf("content/a.txt"))), catalog.Locate("t").Single().Sha256);
        // Bundle locations are left out because their hash is kept in their request options, which
        // the loop above has checked.
        Assert.All(catalog.Locations.Where(l => l.ResourceKind != ResourceKind.Bundle), l => Assert.NotNull(l.Sha256));
    }

    [Fact]
    public void TheCatalogCarriesTheGivenSequenceAndByDefaultTheBuildTimeInSeconds()
    {
        folder.Write("content/content.json", Manifest("""{ "name": "local", "assets": [ { "key": "t", "file": "a.txt" } ] }"""));
        var manifest = ContentManifest.Load(folder.PathOf("content"));

        var given = ContentBuild.Make(manifest, TestSigningKey.Create(), 42);
        // The clock is read on both sides of Make and the range includes its ends, so the test
        // holds even when a second passes during the build.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var dated = ContentBuild.Make(manifest, TestSigningKey.Create());
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.Equal(42, ContentCatalog.Parse(given.Catalog, "given").Sequence);
        Assert.InRange(ContentCatalog.Parse(dated.Catalog, "dated").Sequence, before, after);
        // The sequence lies inside the signed bytes.
        Assert.Contains("\"sequence\": 42", System.Text.Encoding.UTF8.GetString(given.Catalog));
    }

    public void Dispose() => folder.Dispose();
}
