/*
 * Follows a catalog update from the check of the remote hash, through the download, to the cached
 * copy that the next start reads. Each test builds content into a sandbox with its own patch
 * server, starts the content system, and changes the served or cached files to force one outcome.
 * Operations are driven by RunUntil until they are done, and those started without automatic
 * release are released by the test after their results are read. Refusals are checked by the
 * message, the catalog in use and the files left in the cache.
 */
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Platform.Tests.Content;

public sealed class CatalogUpdateTests : IDisposable
{
    readonly ContentSandbox sandbox = new();

    [Fact]
    public void AnUnchangedRemoteHashFindsNoUpdate()
    {
        sandbox.BuildStandardContent();
        sandbox.Start();

        var check = ContentSystem.CheckForCatalogUpdates(autoReleaseHandle: false);
        ContentSandbox.RunUntil(() => check.IsDone);

        Assert.Equal(OperationStatus.Succeeded, check.Status);
        Assert.Empty(check.Result!);
        // One request for the hash and none for the catalog shows that an equal hash settles the
        // check without downloading the catalog.
        Assert.Equal(1, sandbox.Server.HitsOf("Android/build_main.hash"));
        Assert.Equal(0, sandbox.Server.HitsOf("Android/build_main.json"));
        check.Release();
        Assert.False(File.Exists(ContentPaths.CachedCatalogPath));
    }

    [Fact]
    public void AChangedRemoteCatalogIsFoundFetchedCachedUnderFixedNamesAndUsedFromThenOn()
    {
        sandbox.BuildStandardContent();
        // Read before the second build, which writes the package folder as well as the patch
        // folder.
        var packageCatalog = File.ReadAllBytes(Path.Combine(ContentPaths.RuntimePath, "catalog.json"));
        sandbox.Start();
        // A new build on the patch server only: the app package keeps its catalog.
        var newer = sandbox.BuildStandardContent(""", { "name": "extra", "builtIn": false, "assets": [ { "key": "data/extra", "file": "data/remote.txt" } ] }""");
        // With the newer catalog left in the package, the restart below would find "data/extra"
        // there even if the cache were ignored.
        File.WriteAllBytes(Path.Combine(ContentPaths.RuntimePath, "catalog.json"), packageCatalog);

        var check = ContentSystem.CheckForCatalogUpdates(autoReleaseHandle: false);
        ContentSandbox.RunUntil(() => check.IsDone);
        Assert.Equal(["main"], check.Result);
        // The check only names the catalogs that changed; the one in use stays until
        // UpdateCatalogs has run.
        Assert.Empty(ContentSystem.Catalog!.Locate("data/extra"));

        var update = ContentSystem.UpdateCatalogs(check.Result, autoReleaseHandle: false);
        ContentSandbox.RunUntil(() => update.IsDone);
        Assert.Equal(OperationStatus.Succeeded, update.Status);
        update.Release();
        // Released only now because the update was given the check's result.
        check.Release();

        Assert.Single(ContentSystem.Catalog!.Locate("data/extra"));
        // The served files are named build_main, while the cached copies have fixed names, so a
        // later update overwrites them instead of adding more.
        Assert.Equal(newer.Catalog, File.ReadAllBytes(Path.Combine(Application.PersistentDataPath, "ContentCatalogs", "catalog_remote.json")));
        Assert.Equal(newer.CatalogHash, File.ReadAllText(Path.Combine(Application.PersistentDataPath, "ContentCatalogs", "catalog_remote.hash")));

        // The next start uses the cached catalog and sees nothing more to update.
        ContentSystem.Reset();
        sandbox.Start();
        Assert.Single(ContentSystem.Catalog!.Locate("data/extra"));
        var again = ContentSystem.CheckForCatalogUpdates();
        ContentSandbox.RunUntil(() => again.IsDone);
        // The check now compares the served hash with the cached catalog's, not with the older
        // package's, so it finds no difference.
        Assert.Empty(again.Result!);
    }

    [Fact]
    public void ARemoteCatalogThatDoesNotMatchItsHashIsRefusedAndNothingIsCached()
    {
        sandbox.BuildStandardContent();
        sandbox.Start();
        var before = ContentSystem.Catalog;
        // The hash has the usual length of 64 characters but differs from the current catalog's,
        // so the update goes on to fetch the catalog and compares the two.
        File.WriteAllText(Path.Combine(sandbox.PatchFolder, "Android", "build_main.hash"), new string('a', 64));
        var served = Path.Combine(sandbox.PatchFolder, "Android", "build_main.json");
        // A trailing space changes the bytes but leaves the JSON valid, so parsing cannot be what
        // fails.
        File.AppendAllText(served, " ");
        // Signed as the build would sign it, so that only the hash file disagrees.
        using (var key = TestSigningKey.Create())
            File.WriteAllBytes(Path.Combine(sandbox.PatchFolder, "Android", "build_main.sig"), CatalogSignature.Sign(File.ReadAllBytes(served), key));

        var update = ContentSystem.UpdateCatalogs(autoReleaseHandle: false);
        ContentSandbox.RunUntil(() => update.IsDone);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("does not match its hash file", update.OperationException!.Message);
        Assert.Same(before, ContentSystem.Catalog);
        // A catalog written to the cache before its hash was compared would be picked up by the
        // next start.
        Assert.False(File.Exists(ContentPaths.CachedCatalogPath));
        update.Release();
    }

    [Fact]
    public void AnUnreachableHashFailsTheCheckNamingTheUrl()
    {
        sandbox.BuildStandardContent();
        sandbox.Start();
        // With the file gone the server answers 404, and the failure must carry both that status
        // and the requested file name.
        File.Delete(Path.Combine(sandbox.PatchFolder, "Android", "build_main.hash"));

        var check = ContentSystem.CheckForCatalogUpdates(autoReleaseHandle: false);
        ContentSandbox.RunUntil(() => check.IsDone);

        Assert.Equal(OperationStatus.Failed, check.Status);
        Assert.Contains("build_main.hash", check.OperationException!.Message);
        Assert.Contains("404", check.OperationException.Message);
        check.Release();
    }

    [Fact]
    public void ACachedCatalogThatDoesNotMatchItsHashFileIsDeletedAtStart()
    {
        sandbox.BuildStandardContent();
        // Nothing has started yet, so the test creates the cache folder itself before planting
        // files there.
        Directory.CreateDirectory(Path.GetDirectoryName(ContentPaths.CachedCatalogPath)!);
        // Well-formed and with the package's id, but without locations: if it were used,
        // "launcher_scenes" could not be found below.
        var tampered = """{ "version": 1, "id": "main", "locations": [] }"""u8.ToArray();
        File.WriteAllBytes(ContentPaths.CachedCatalogPath, tampered);
        File.WriteAllText(ContentPaths.CachedHashPath, new string('0', 64));
        // A valid signature over the planted bytes leaves the hash file as the part that
        // disagrees.
        using (var key = TestSigningKey.Create())
            File.WriteAllBytes(ContentPaths.CachedSignaturePath, CatalogSignature.Sign(tampered, key));

        sandbox.Start();

        Assert.NotEmpty(ContentSystem.Catalog!.Locate("launcher_scenes"));
        Assert.Contains("does not match its hash file", Assert.Single(sandbox.Log.LinesOf(LogChannel.Error)));
        // The catalog, hash and signature are removed together, so no leftover can be paired with
        // a later download.
        Assert.All((string[])[ContentPaths.CachedCatalogPath, ContentPaths.CachedHashPath, ContentPaths.CachedSignaturePath], path => Assert.False(File.Exists(path), $"{path} was kept"));
    }

    public void Dispose() => sandbox.Dispose();
}
