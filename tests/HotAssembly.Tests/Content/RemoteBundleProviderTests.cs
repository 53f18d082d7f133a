/*
 * Exercises bundle loading end to end: a test builds and starts the content system with
 * BuildAndStart, loads an asset whose bundle must come from the package or a patch server, and
 * then checks three things. These are the operation's status and message, the paths the servers
 * were asked for, and what lies in the persistent bundle folder. Changes to served files, patch
 * URLs or the id transform come after BuildAndStart, so the catalogs are already built when the
 * fault appears. Two tests skip that setup and call the provider directly.
 */
using System.Globalization;
using Model;
using Platform.Content;
using Platform.Core.Logging;
using Platform.Core;

namespace HotAssembly.Tests.Content;

public sealed class RemoteBundleProviderTests : ProviderTestBase
{
    /// <summary>
    /// Must match the address quoted in the download failure text, so it is put together from the
    /// primary server's base URL, the platform folder and the bundle's file name.
    /// </summary>
    string Remote(string name) => Primary.Url + "Android/" + Bundle(name).FileName;

    string Saved(string name) => Path.Combine(PersistentBundles, Bundle(name).FileName);

    /// <summary>
    /// Keeps only paths ending in .bundle, so catalog or other traffic never disturbs the counts.
    /// The query is evaluated on every use, and it lists the primary's requests before the backup's
    /// whatever order they arrived in.
    /// </summary>
    IEnumerable<string> BundleRequests => Primary.Requested.Concat(Backup.Requested).Where(p => p.EndsWith(".bundle", StringComparison.Ordinal));

    /// <summary>
    /// Returns a bundle location and a text asset that depends on it. Loading assetKey therefore
    /// forces the bundle through the provider, with a key and internal id that the normal build
    /// would not produce.
    /// </summary>
    static List<ResourceLocation> BundleWithAsset(string key, string internalId, string assetKey)
    {
        var bundle = new ResourceLocation(key, internalId, "Model.RemoteBundleProvider", ResourceKind.Bundle, data: new BundleRequestOptions { Size = 10, Sha256 = new string('0', 64) });
        return [bundle, new ResourceLocation(assetKey, assetKey, BundledAssetProvider.Id, ResourceKind.TextAsset, [bundle])];
    }

    /// <summary>
    /// The literal id is repeated here on purpose: catalogs refer to the provider by this string,
    /// so renaming the type or its namespace must not change it.
    /// </summary>
    [Fact]
    public void TheProviderIsFoundByTheIdTheCatalogsCarry()
    {
        var provider = new RemoteBundleProvider();

        Assert.Equal("Model.RemoteBundleProvider", provider.ProviderId);
        Assert.Equal(typeof(IAssetBundleResource), provider.GetDefaultType(new ResourceLocation("k", "i", "p", ResourceKind.Bundle)));
    }

    [Fact]
    public void ABuiltInBundleLoadsFromThePackageWithoutARequest()
    {
        BuildAndStart();

        var load = LoadText("data/builtin");

        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Assert.Equal("built in", load.Result!.Text);
        Assert.Empty(BundleRequests);
    }

    [Fact]
    public void ARemoteBundleIsDownloadedIntoPersistentDataAndThenFoundThere()
    {
        BuildAndStart();

        var load = LoadText("data/remote");

        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Assert.Equal("remote", load.Result!.Text);
        // The saved file must equal the built bundle byte for byte, and a single request must have
        // fetched it.
        Assert.Equal(Bundle("remote").Bytes, File.ReadAllBytes(Saved("remote")));
        Assert.Equal(["Android/" + Bundle("remote").FileName], BundleRequests);
        // With the file in place, the transform now answers with the local path instead of a URL,
        // which is how later loads find the bundle without the network.
        Assert.Equal(Saved("remote"), AddressableTransform.InternalIdTransformFunc(BundleLocation(Bundle("remote").FileName)));
    }

    /// <summary>
    /// The served bundle is recompressed while being stored. Reading a second asset, packed2, from
    /// the saved file shows that the whole bundle was converted and not just the requested asset,
    /// and the intermediate .lzma file must be gone.
    /// </summary>
    [Fact]
    public void AnLzmaBundleIsStoredInTheRuntimeFormatWithIdenticalAssets()
    {
        BuildAndStart();

        var load = LoadText("data/packed");

        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Assert.Equal(Pattern(300_000), load.Result!.Bytes);
        var stored = AssetBundle.LoadFromFile(Saved("packed"))!;
        Assert.Equal(BundleCompression.Lz4, stored.Compression);
        Assert.Equal("packed text", stored.LoadAsset("data/packed2")!.Text);
        Assert.False(File.Exists(Saved("packed") + ".lzma"));
    }

    [Fact]
    public void AMissingBundleFailsWithItsTexts()
    {
        BuildAndStart();
        // Deleting after BuildAndStart leaves the bundle listed in the catalog while the server
        // can no longer deliver it.
        File.Delete(Path.Combine(Folder.PathOf("out/patch/Android"), Bundle("remote").FileName));

        var load = LoadText("data/remote");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("下载失败: " + Remote("remote"), load.OperationException!.Message);
        Assert.Contains("下载失败: " + Remote("remote"), Errors);
        Assert.False(File.Exists(Saved("remote")));
    }

    [Fact]
    public void ATamperedBundleIsNeitherPlacedNorLoaded()
    {
        BuildAndStart();
        var served = Path.Combine(Folder.PathOf("out/patch/Android"), Bundle("remote").FileName);
        var bytes = File.ReadAllBytes(served);
        // Flipping the last byte keeps the length unchanged, so a size comparison alone would
        // accept this file; the content has to be checked.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(served, bytes);

        var load = LoadText("data/remote");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("下载失败: " + Remote("remote"), load.OperationException!.Message);
        Assert.False(File.Exists(Saved("remote")));
        // The folder may never have been created, and GetFiles would throw on a missing one, hence
        // the empty fallback. No partial or temporary file may remain either.
        Assert.Empty(Directory.Exists(PersistentBundles) ? Directory.GetFiles(PersistentBundles) : []);
    }

    [Fact]
    public void DownloadsSwitchToTheBackupPatchServer()
    {
        BuildAndStart();
        // WriteBytes creates an empty file and supplies its path as the copy target, which is why
        // overwrite must be true.
        File.Copy(Path.Combine(Folder.PathOf("out/patch/Android"), Bundle("remote").FileName), Folder.WriteBytes("backup/Android/" + Bundle("remote").FileName, []), overwrite: true);
        InfoServer.backup_patch_url = Backup.Url;
        // At a rate of 100 the test expects no bundle request to reach the primary at all.
        InfoServerSettings.Instance = new InfoServerSettings { backup_patch_url_use_rate = 100 };

        var load = LoadText("data/remote");

        Assert.Equal("remote", load.Result!.Text);
        Assert.Contains("Android/" + Bundle("remote").FileName, Backup.Requested);
        Assert.DoesNotContain(Primary.Requested, p => p.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void ASynchronousWaitDownloadsAndCompletesOnce()
    {
        BuildAndStart();

        var load = ContentSystem.LoadTextAssetAsync("data/remote");
        Assert.True(load.WaitForCompletion());

        Assert.Equal("remote", load.Result!.Text);
        // Extra frames let a late asynchronous callback run. If it completed the operation a
        // second time, the "more than once" warning would appear.
        for (var i = 0; i < 10; i++)
            Frame();
        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Assert.DoesNotContain(Log.LinesOf(LogChannel.Warning), l => l.Contains("more than once", StringComparison.Ordinal));
        Assert.Single(BundleRequests);
    }

    [Fact]
    public void ADownloadThatEndsAfterItsOperationWasReleasedIsIgnored()
    {
        BuildAndStart();

        var load = ContentSystem.DownloadDependenciesAsync(["data/remote"]);
        // Releasing before any frame has run leaves the transfer going: the file is still placed,
        // but its end must not complete the released operation or log an error.
        ContentSystem.Release(load);
        RunUntil(() => File.Exists(Saved("remote")), "the file to be placed");
        for (var i = 0; i < 10; i++)
            Frame();

        Assert.False(load.IsValid);
        Assert.Empty(Errors);
        Assert.DoesNotContain(Log.LinesOf(LogChannel.Warning), l => l.Contains("more than once", StringComparison.Ordinal));
    }

    [Fact]
    public void ADownloadedBundleReportsItsSizeAndDone()
    {
        BuildAndStart();

        var download = ContentSystem.DownloadDependenciesAsync(["data/remote"]);
        RunUntil(() => download.IsDone, "the download");

        Assert.Equal(OperationStatus.Succeeded, download.Status);
        var status = download.GetDownloadStatus();
        Assert.True(status.IsDone);
        // The result holds one resource per bundle, here a single one, and its bundle is read
        // before the release at the end gives it up.
        var resource = Assert.IsType<AssetBundleResource>(Assert.Single(download.Result!));
        Assert.Equal("remote", resource.GetAssetBundle()!.LoadAsset("data/remote")!.Text);
        ContentSystem.Release(download);
    }

    /// <summary>
    /// The keys climb out directly, climb out after entering a subfolder (a/.. cancels, the next ..
    /// leaves), name a rooted path, and contain a NUL character.
    /// </summary>
    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("a/../../outside.bundle")]
    [InlineData("/tmp/outside.bundle")]
    [InlineData("a\0b.bundle")]
    public void ARefusedKeyFailsWithTheInvalidPathTextAndTouchesNoFile(string key)
    {
        // The key is refused before any request, so nothing has to listen at this address.
        var internalId = "http://127.0.0.1:9/Android/" + key;
        BuildAndStart(BundleWithAsset(key, internalId, "data/evil"));
        var outside = Folder.WriteBytes("data/outside.bundle", [1, 2, 3]);

        var load = LoadText("data/evil");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, "Invalid path in AssetBundleProvider: '{0}'.", ConfinedPath.Printable(internalId)), load.OperationException!.Message);
        // The NUL must be made printable in the outer message and in the inner exception's message
        // alike.
        Assert.DoesNotContain('\0', load.OperationException.Message);
        Assert.DoesNotContain('\0', load.OperationException.InnerException!.Message);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(outside));
        Assert.False(Directory.Exists(PersistentBundles));
        Assert.Empty(BundleRequests);
    }

    /// <summary>
    /// %2e is an escaped dot, so Android/a/%2e%2e/%2e%2e/outside.bundle means
    /// Android/a/../../outside.bundle, which resolves to outside.bundle above the Android folder.
    /// Mixed case and half-escaped forms must be caught too.
    /// </summary>
    [Theory]
    [InlineData("a/%2e%2e/%2e%2e/outside.bundle")]
    [InlineData("a/%2E./%2e%2E/outside.bundle")]
    [InlineData("a/../../outside.bundle")]
    public void AUrlWithADotSegmentNeverLeavesThePatchFolder(string path)
    {
        // The key is a plain file name here; only the id the catalog carries holds the dots.
        var internalId = Primary.Url + "Android/" + path;
        BuildAndStart(BundleWithAsset("a/x.bundle", internalId, "data/evil"));
        // Passes the crafted id through untouched for this one key; other locations keep the usual
        // transform, so the rest of the content still loads normally.
        ContentSystem.InternalIdTransformFunc = location =>
            location.PrimaryKey == "a/x.bundle" ? location.InternalId : AddressableTransform.InternalIdTransformFunc(location);

        var load = LoadText("data/evil");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, "Invalid path in AssetBundleProvider: '{0}'.", internalId), load.OperationException!.Message);
        Assert.DoesNotContain(Primary.Requested, p => !p.StartsWith("Android/", StringComparison.Ordinal) || p.Contains("outside", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the usual transform builds the URL from the relative id. The escaped dots must survive
    /// into the quoted address, and the refusal must still come before a request.
    /// </summary>
    [Fact]
    public void AKeyWithEscapedDotsIsRefusedThroughTheTransform()
    {
        const string key = "a/%2e%2e/%2e%2e/outside.bundle";
        BuildAndStart(BundleWithAsset(key, "Android/" + key, "data/evil"));

        var load = LoadText("data/evil");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, "Invalid path in AssetBundleProvider: '{0}'.", Primary.Url + "Android/" + key), load.OperationException!.Message);
        Assert.DoesNotContain(Primary.Requested, p => p.Contains("outside", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are an empty string, a text that begins with http but has no scheme, and two
    /// absolute URLs with other schemes. A check for the prefix "http" alone would let the second
    /// one through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("httpfoo/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///tmp/")]
    public void OnlyAnAbsoluteHttpPatchUrlMakesABundleRemote(string patchUrl)
    {
        BuildAndStart();
        InfoServer.hot_patch_url = patchUrl;

        var load = LoadText("data/remote");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("Invalid path in AssetBundleProvider: '", load.OperationException!.Message);
        Assert.Empty(BundleRequests);
        Assert.False(Directory.Exists(PersistentBundles));
    }

    [Fact]
    public void ATransformedIdWithBackslashesDownloadsFromForwardSlashes()
    {
        BuildAndStart();
        // Puts a backslash between folder and file name; the server must still be asked for
        // Android/ with a forward slash.
        ContentSystem.InternalIdTransformFunc = location =>
            location.ResourceKind == ResourceKind.Bundle && location.PrimaryKey == Bundle("remote").FileName
                ? Primary.Url + "Android\\" + location.PrimaryKey
                : AddressableTransform.InternalIdTransformFunc(location);

        var load = LoadText("data/remote");

        Assert.Equal("remote", load.Result!.Text);
        Assert.Equal(["Android/" + Bundle("remote").FileName], BundleRequests);
    }

    [Fact]
    public void APackageFileThatIsNotABundleFailsWithTheInvalidPathText()
    {
        BuildAndStart();
        var file = Path.Combine(PackageBundles, Bundle("builtin").FileName);
        // The file exists under its right name, so the lookup succeeds and the failure comes from
        // opening its four bytes as a bundle.
        File.WriteAllBytes(file, [1, 2, 3, 4]);

        var load = LoadText("data/builtin");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, "Invalid path in AssetBundleProvider: '{0}'.", file), load.OperationException!.Message);
    }

    [Fact]
    public void ReleasingAnAbsentAssetWarnsAndAnAbsentLocationIsRefused()
    {
        var provider = new RemoteBundleProvider();
        var location = new ResourceLocation("gone.bundle", "Android/gone.bundle", "Model.RemoteBundleProvider", ResourceKind.Bundle);

        // A null asset is what a failed load leaves behind, so releasing it warns and does not
        // throw, whereas a null location is a caller's error and throws.
        provider.Release(location, null);

        Assert.Contains("Releasing null asset bundle from location gone.bundle.  This is an indication that the bundle failed to load.", Log.LinesOf(LogChannel.Warning));
        Assert.Equal("location", Assert.Throws<ArgumentNullException>(() => provider.Release(null!, null)).ParamName);
    }
}
