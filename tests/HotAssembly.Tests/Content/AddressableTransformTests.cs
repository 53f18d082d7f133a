/*
 * Checks how AddressableTransform turns a resource location into the address it is loaded from.
 * Catalog and hash locations become patch server URLs built from hot_patch_url and catalog_name. A
 * bundle resolves to a file in persistent data, then to the packaged copy, then to the patch
 * server, and a location that fits no rule keeps its InternalId. The constructor points the
 * settings at known values and clears the static answers before each test.
 */
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;

namespace HotAssembly.Tests.Content;

public sealed class AddressableTransformTests : ContentTestBase
{
    const string Patch = "http://127.0.0.1:9/patch/";

    public AddressableTransformTests()
    {
        Application.PackagePath = Folder.PathOf("package");
        // Local answers are kept in static state, so without the reset a path found by one test
        // could be returned in another.
        AddressableTransform.ResetForTests();
        InfoServer.hot_patch_url = Patch;
        InfoServer.catalog_name = "N";
    }

    /// <summary>
    /// The built address differs from the patch address, so a result that still names built.example
    /// was left untransformed.
    /// </summary>
    static ResourceLocation Bundle(string key) =>
        new(key, "http://built.example/Android/" + key, "Model.RemoteBundleProvider", ResourceKind.Bundle, data: new BundleRequestOptions());

    static string Persistent(string key) => Path.Combine(Application.PersistentDataPath, "Android", key);

    static string Packaged(string key) => Path.Combine(ContentPaths.RuntimePath, "Android", key);

    static void Place(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "bundle");
    }

    /// <summary>
    /// A null expectation means the id stays as built. A catalog is rewritten only when its key is
    /// a web address ending in .json, and the file name in that key is dropped: catalog_1.json
    /// becomes build_N.json from catalog_name "N". The hash is recognised by RemoteCatalogHashKey
    /// itself, so another key ending in .hash is left alone.
    /// </summary>
    [Theory]
    [InlineData(ResourceKind.Catalog, "http://built.example/Android/catalog_1.json", "http://127.0.0.1:9/patch/Android/build_N.json")]
    [InlineData(ResourceKind.Catalog, "https://built.example/x.json", "http://127.0.0.1:9/patch/Android/build_N.json")]
    [InlineData(ResourceKind.CatalogHash, ContentSystem.RemoteCatalogHashKey, "http://127.0.0.1:9/patch/Android/build_N.hash")]
    [InlineData(ResourceKind.Catalog, "http://built.example/catalog.hash", null)]
    [InlineData(ResourceKind.Catalog, "catalog.json", null)]
    [InlineData(ResourceKind.CatalogHash, "http://built.example/catalog.hash", null)]
    [InlineData(ResourceKind.TextAsset, "http://built.example/x.json", null)]
    public void CatalogAndHashLocationsPointAtThePatchServer(ResourceKind kind, string key, string? expected)
    {
        var location = new ResourceLocation(key, "built-id", "provider", kind);

        Assert.Equal(expected ?? "built-id", AddressableTransform.InternalIdTransformFunc(location));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void WithoutACatalogNameTheCatalogKeepsItsIdAndSaysSo(string? name)
    {
        InfoServer.catalog_name = name;

        Assert.Equal("built-json", AddressableTransform.InternalIdTransformFunc(new ResourceLocation("http://x/c.json", "built-json", "p", ResourceKind.Catalog)));
        Assert.Equal("built-hash", AddressableTransform.InternalIdTransformFunc(new ResourceLocation(ContentSystem.RemoteCatalogHashKey, "built-hash", "p", ResourceKind.CatalogHash)));
        // The notice is written at each look-up, so the catalog and the hash give one line each.
        Assert.Equal(2, Log.LinesOf(LogChannel.Info).Count(l => l == "没有配置版本, 用默认的catalog_main"));
    }

    /// <summary>
    /// Both forms must give exactly one slash before "Android".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/patch/")]
    [InlineData("http://127.0.0.1:9/patch")]
    public void ThePatchUrlJoinsWithOrWithoutATrailingSlash(string patchUrl)
    {
        InfoServer.hot_patch_url = patchUrl;

        Assert.Equal("http://127.0.0.1:9/patch/Android/b.bundle", AddressableTransform.InternalIdTransformFunc(Bundle("b.bundle")));
        Assert.Equal("http://127.0.0.1:9/patch/Android/build_N.json", AddressableTransform.InternalIdTransformFunc(new ResourceLocation("http://x/c.json", "id", "p", ResourceKind.Catalog)));
    }

    [Fact]
    public void ABundleResolvesToPersistentDataThenThePackageThenThePatchServer()
    {
        const string key = "b_0123.bundle";
        // Neither local copy exists yet, so the look-up falls through to the patch server.
        Assert.Equal(Patch + "Android/" + key, AddressableTransform.InternalIdTransformFunc(Bundle(key)));

        Place(Packaged(key));
        // A remote answer is not kept: the next look-up finds the packaged copy.
        Assert.Equal(Packaged(key), AddressableTransform.InternalIdTransformFunc(Bundle(key)));

        const string both = "both.bundle";
        Place(Packaged(both));
        Place(Persistent(both));
        Assert.Equal(Persistent(both), AddressableTransform.InternalIdTransformFunc(Bundle(both)));
        // Downloads are saved at the very path the look-up tries first, so a downloaded bundle
        // takes precedence over the packaged one.
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "Android", both), AddressableTransform.DownloadFileSavePath(Bundle(both)));
    }

    [Fact]
    public void ALocalAnswerIsKeptForTheProcessEvenWhenTheFileGoes()
    {
        const string key = "kept.bundle";
        Place(Persistent(key));
        Assert.Equal(Persistent(key), AddressableTransform.InternalIdTransformFunc(Bundle(key)));

        File.Delete(Persistent(key));

        // A kept answer is returned without looking at the disk again, so a caller can be given
        // the path of a file that has since been deleted.
        Assert.Equal(Persistent(key), AddressableTransform.InternalIdTransformFunc(Bundle(key)));
    }

    /// <summary>
    /// The third key starts with an ordinary folder but reduces to "../outside.bundle", so looking
    /// at the first segment alone would not be enough. The fourth is rooted, and the last holds a
    /// null character, which no path may contain.
    /// </summary>
    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("../../outside.bundle")]
    [InlineData("a/../../outside.bundle")]
    [InlineData("/tmp/outside.bundle")]
    [InlineData("bad\0.bundle")]
    public void AKeyThatIsNotAPlainRelativeNameIsLeftUnresolved(string key)
    {
        var outside = Folder.PathOf("data/outside.bundle");
        // A real file is put there so that a look-up which followed the key could find something;
        // the final check shows its content is untouched.
        Place(outside);
        var location = Bundle(key);

        // The two entry points refuse such a key differently: the transform returns the built id
        // unchanged, while DownloadFileSavePath throws.
        Assert.Equal(location.InternalId, AddressableTransform.InternalIdTransformFunc(location));
        Assert.Throws<ArgumentException>(() => AddressableTransform.DownloadFileSavePath(location));
        Assert.Equal("bundle", File.ReadAllText(outside));
    }
}
