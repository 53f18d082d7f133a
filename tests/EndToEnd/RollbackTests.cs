using System.Text.Json.Nodes;
using Demo;
using Servers;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The shipped client offered an older publication that is signed just as well as the newer one it
/// trusts: served after an update, served below the package's own catalog, or planted in the cache
/// while the catalog cannot be fetched. The newer code runs, the older code's marker never appears,
/// and the refusal is one error line that names both sequences.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class RollbackTests(SampleContentFixture content) : IDisposable
{
    const string OlderMarker = "OLDER:";
    const long OlderSequence = 2;

    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string Data => folder.PathOf("data");

    string Patch => folder.PathOf("patch");

    long Newer => Publication.SequenceOf(Path.Combine(content.PatchFolder, "Android", Publication.CatalogFile));

    string OlderRefusal => $"its sequence {OlderSequence} is below {Newer}";

    /// <summary>The older publication's catalog, hash and signature, made in a folder of their own.</summary>
    string OlderPublication()
    {
        var older = folder.PathOf("older");
        Publication.CopyFolder(content.PatchFolder, older);
        Publication.Write(older, OlderMarker, OlderSequence, Signing.WithThePackagesKey, content.SigningKeyPath);
        return older;
    }

    /// <summary>Serves the older publication in the patch folder beside the newer one's bundles.</summary>
    void ServeOlder() => Publication.CopyFolder(OlderPublication(), Patch);

    void AssertNewerCodeRan(ClientProcess run, ServerSet servers, int logins, string refused)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(DemoRun.ReadyLine, run.Output);
        Assert.Equal(logins, servers.Game.LoginsAccepted);
        Assert.DoesNotContain(OlderMarker, run.Output + run.Errors);
        Assert.DoesNotContain(servers.Patch.RequestedPaths, p => p.EndsWith(Publication.MarkedBundleName(OlderMarker), StringComparison.Ordinal));
        var line = Assert.Single(run.Errors.Split('\n'), l => l.Contains("is refused", StringComparison.Ordinal));
        Assert.StartsWith(refused, line, StringComparison.Ordinal);
        Assert.Contains(OlderRefusal, line, StringComparison.Ordinal);
        Assert.DoesNotContain(TrustedClient.NetworkTip, run.Output);
    }

    [Fact]
    public async Task AClientUpdatedToANewerPublicationRefusesTheOlderOneServedAgain()
    {
        // A package older than both publications, so that only what the client accepted stands in the way.
        var package = folder.PathOf("package");
        Publication.CopyFolder(content.PackageFolder, package);
        var builtIn = Path.Combine(package, "aa", "catalog.json");
        var catalog = JsonNode.Parse(File.ReadAllBytes(builtIn))!;
        catalog["sequence"] = 1;
        File.WriteAllText(builtIn, catalog.ToJsonString());
        Publication.CopyFolder(content.PatchFolder, Patch);
        await using var servers = await ServerSet.StartAsync(Patch, TrustedClient.Tag);
        var updated = ClientProcess.Run(TrustedClient.Args(servers, Data, package, DemoRun.ReadyLine));
        Assert.True(updated.ExitCode == 0, updated.ToString());
        Assert.True(File.Exists(Path.Combine(TrustedClient.CatalogCache(Data), "catalog_remote.json")));

        ServeOlder();
        var run = ClientProcess.Run(TrustedClient.Args(servers, Data, package, DemoRun.ReadyLine));

        AssertNewerCodeRan(run, servers, 2, "The remote catalog ");
    }

    [Fact]
    public async Task APackageRefusesAPublicationOlderThanItsOwnCatalog()
    {
        Publication.CopyFolder(content.PatchFolder, Patch);
        ServeOlder();
        await using var servers = await ServerSet.StartAsync(Patch, TrustedClient.Tag);

        var run = ClientProcess.Run(TrustedClient.Args(servers, Data, content.PackageFolder, DemoRun.ReadyLine));

        AssertNewerCodeRan(run, servers, 1, "The remote catalog ");
    }

    [Fact]
    public async Task AnOlderCatalogPlantedInTheCacheIsNotPreferredToThePackagesWhenTheCatalogCannotBeFetched()
    {
        var older = Path.Combine(OlderPublication(), "Android");
        var cache = TrustedClient.CatalogCache(Data);
        Directory.CreateDirectory(cache);
        File.Copy(Path.Combine(older, Publication.CatalogFile), Path.Combine(cache, "catalog_remote.json"));
        File.Copy(Path.Combine(older, Publication.HashFile), Path.Combine(cache, "catalog_remote.hash"));
        File.Copy(Path.Combine(older, Publication.SignatureFile), Path.Combine(cache, "catalog_remote.sig"));
        // The server names the older catalog's hash and serves its code, but the catalog itself cannot be had.
        Publication.CopyFolder(content.PatchFolder, Patch);
        File.Copy(Path.Combine(older, Publication.MarkedBundleName(OlderMarker)), Path.Combine(Patch, "Android", Publication.MarkedBundleName(OlderMarker)));
        File.Copy(Path.Combine(older, Publication.HashFile), Path.Combine(Patch, "Android", Publication.HashFile), overwrite: true);
        File.Delete(Path.Combine(Patch, "Android", Publication.CatalogFile));
        await using var servers = await ServerSet.StartAsync(Patch, TrustedClient.Tag);

        var run = ClientProcess.Run(TrustedClient.Args(servers, Data, content.PackageFolder, DemoRun.ReadyLine));

        AssertNewerCodeRan(run, servers, 1, "The cached catalog ");
        Assert.False(File.Exists(Path.Combine(cache, "catalog_remote.json")));
    }
}
