/*
 * Runs the client as a separate process against in-test servers and judges it from outside, by
 * exit code, output and error lines, files in its data folder and the requests and logins the
 * servers counted. The fixture supplies the genuine package, patch folder and signing key. Tests
 * that alter a publication first copy it into the test's own temporary folder, so the fixture
 * stays as it was for the other tests of the collection. Runs that should go straight through use
 * ClientProcess; those that stop at a tip use InteractiveClient, which waits for the line, checks
 * the state there and then clicks on.
 */
using Demo;
using Platform.Content;
using Servers;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The shipped client against the sample servers with damaged and forged content: code reaches the
/// process only after it verified against the signed catalog, from the network or the cache; a cached
/// bundle that fails at load is fetched again through the download-failure tip; a forged, foreign or
/// older catalog is refused with one line and the game runs on the trusted one. The forged game code
/// logs with <see cref="ForgedMarker"/> where the genuine one writes "game: ", so its line in the
/// output would show that it ran.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class TrustedDeliveryTests(SampleContentFixture content) : IDisposable
{
    const string Tag = TrustedClient.Tag;
    const string ForgedMarker = "FORGE:";
    const string DownloadFailedTip = TrustedClient.DownloadFailedTip;
    const string NetworkTip = TrustedClient.NetworkTip;

    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The same path for each client a test starts, so a second start meets the cache the first one
    /// left. xUnit makes a new instance per case, so cases do not share it.
    /// </summary>
    string Data => folder.PathOf("data");

    string[] ClientArgs(ServerSet servers, string until, string? package = null) => TrustedClient.Args(servers, Data, package ?? content.PackageFolder, until);

    /// <summary>
    /// The name comes from the fixture's patch folder, so this path fits only runs served from that
    /// folder.
    /// </summary>
    string CachedCodeBundle => Path.Combine(TrustedClient.Persistent(Data), "Android", Publication.CodeBundleName(content.PatchFolder));

    /// <summary>
    /// The test compares the first string literally and takes the forging branch for anything else;
    /// renamed only here, both cases would forge.
    /// </summary>
    public static TheoryData<string> CacheDamage => ["one byte flipped", "game module forged, checksum recomputed"];

    [Theory]
    [MemberData(nameof(CacheDamage))]
    public async Task ADamagedCachedCodeBundleIsFetchedAgainOnTheNextStartAndTheGameLogsIn(string damage)
    {
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, Tag);
        // This run fills the cache; without its clean exit there might be no bundle to damage.
        var first = ClientProcess.Run(ClientArgs(servers, DemoRun.ReadyLine));
        Assert.True(first.ExitCode == 0, first.ToString());
        var cached = CachedCodeBundle;
        if (damage == "one byte flipped")
        {
            var bytes = File.ReadAllBytes(cached);
            // Flips the lowest bit of the middle byte, so the file keeps its length and name and
            // differs in content alone.
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(cached, bytes);
        }
        else
        {
            File.WriteAllBytes(cached, Publication.MarkedBundle(cached, ForgedMarker, BundleCompression.Lz4));
        }
        // The first run's requests are already in the list; skipping this many below leaves only
        // those of the second start.
        var requestsBefore = servers.Patch.RequestedPaths.Count;

        using var second = InteractiveClient.Start(ClientArgs(servers, DemoRun.ReadyLine));
        // The client stands at the tip until the click, so the asserts before it see the state in
        // between: the damaged file gone and nobody logged in.
        second.WaitForLine(DownloadFailedTip);

        Assert.Contains("is deleted to be fetched again", second.Errors);
        Assert.False(File.Exists(cached));
        Assert.DoesNotContain(DemoRun.LoggedInLine, second.Output);
        second.Click("ConfirmBtn");
        Assert.Equal(0, second.WaitForExit());

        Assert.Contains(DemoRun.ReadyLine, second.Output);
        // One login from the first run and one from the second after its confirm.
        Assert.Equal(2, servers.Game.LoginsAccepted);
        Assert.Contains(servers.Patch.RequestedPaths.Skip(requestsBefore), p => p.EndsWith(Publication.CodeBundleName(content.PatchFolder), StringComparison.Ordinal));
        Assert.True(File.Exists(cached));
        Assert.DoesNotContain(ForgedMarker, second.Output + second.Errors);
    }

    /// <summary>
    /// Each row pairs a case name with a fragment of its refusal line. The switch in the test names
    /// the first four; "older sequence" falls to its default arm, and so would a new row without an
    /// arm of its own.
    /// </summary>
    public static TheoryData<string, string> RefusedPublications => new()
    {
        { "old signature kept", "the signature does not verify" },
        { "signature removed", "its signature could not be fetched" },
        { "another channel's id", "its id 'beta' is not the package's catalog id 'catalog_main'" },
        { "module without digest", "carries no \"sha256\"" },
        { "older sequence", "its sequence 1 is below" },
    };

    [Theory]
    [MemberData(nameof(RefusedPublications))]
    public async Task ARefusedPublicationIsLoggedOnceAndTheGameLogsInOnTheTrustedCatalogWithoutItsCode(string publication, string refusal)
    {
        var patch = folder.PathOf("patch");
        Publication.CopyFolder(content.PatchFolder, patch);
        // Well above the genuine sequence, for example 5 becomes 1005, so the first four cases are
        // refused for their own defect and not for their age.
        var newer = Publication.SequenceOf(Path.Combine(patch, "Android", Publication.CatalogFile)) + 1000;
        var key = content.SigningKeyPath;
        // The switch is used for its writes into the copied folder; the discard only makes the
        // expression a statement. The servers start afterwards, on the finished publication.
        _ = publication switch
        {
            "old signature kept" => Publication.Write(patch, ForgedMarker, newer, Signing.OldSignatureKept, key),
            "signature removed" => Publication.Write(patch, ForgedMarker, newer, Signing.SignatureRemoved, key),
            "another channel's id" => Publication.Write(patch, ForgedMarker, newer, Signing.WithThePackagesKey, key, id: "beta"),
            "module without digest" => Publication.Write(patch, ForgedMarker, newer, Signing.WithThePackagesKey, key, digests: false),
            _ => Publication.Write(patch, ForgedMarker, 1, Signing.WithThePackagesKey, key),
        };
        await using var servers = await ServerSet.StartAsync(patch, Tag);

        var run = ClientProcess.Run(ClientArgs(servers, DemoRun.ReadyLine));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Fails on no match as well as on two, which is what holds the refusal to one line.
        var line = Assert.Single(run.Errors.Split('\n'), l => l.Contains("is refused", StringComparison.Ordinal));
        Assert.StartsWith("The remote catalog ", line, StringComparison.Ordinal);
        Assert.Contains(refusal, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Updating catalogs failed", run.Output + run.Errors);
        Assert.DoesNotContain(NetworkTip, run.Output);
        Assert.DoesNotContain(ForgedMarker, run.Output + run.Errors);
        // The marked bundle was not even requested, so the refusal came before any download of
        // what the catalog names.
        Assert.DoesNotContain(servers.Patch.RequestedPaths, p => p.EndsWith(Publication.MarkedBundleName(ForgedMarker), StringComparison.Ordinal));
        Assert.Equal(1, servers.Game.LoginsAccepted);
        // The data folder was new for this run, so a cache folder here could only hold what this
        // run stored.
        Assert.False(Directory.Exists(TrustedClient.CatalogCache(Data)));
    }

    [Fact]
    public async Task AModuleThatIsNoModuleEndsOnTheTipAndRepairedContentLeadsToTheLogin()
    {
        // A build of the studio's that went wrong: text where a module belongs, signed like any other.
        var modules = folder.PathOf("modules");
        foreach (var name in (ReadOnlySpan<string>)["HalvoCommon.dll", "HalvoLogin.dll", "MessageAssembly.dll", "Assembly-GameCode.dll"])
        {
            Directory.CreateDirectory(modules);
            File.Copy(Path.Combine(AppContext.BaseDirectory, name), Path.Combine(modules, name));
        }
        // Has to follow the loop: File.Copy without overwrite throws when its target already
        // exists.
        File.WriteAllText(Path.Combine(modules, "HalvoLogin.dll"), "this is no module");
        var broken = folder.PathOf("broken");
        // Package and patch folder both come from this build, so the client finds the broken
        // module in whichever it reads.
        new SampleContent(Path.Combine(AppContext.BaseDirectory, "GameContent"), modules, LauncherLists.MetadataModules(), content.SigningKeyPath, _ => { }).Prepare(broken);
        var patch = folder.PathOf("patch");
        // The servers get a copy, so the repaired content can be laid over it while the client's
        // package stays the broken build's.
        Publication.CopyFolder(Path.Combine(broken, SampleContent.PatchFolder), patch);
        await using var servers = await ServerSet.StartAsync(patch, Tag);

        using var client = InteractiveClient.Start(ClientArgs(servers, DemoRun.ReadyLine, Path.Combine(broken, SampleContent.PackageFolder)));
        client.WaitForLine(DownloadFailedTip);

        Assert.Contains("The code module 'HalvoLogin.dll' from 'localui/hotcoderesources/halvologin.dll' is not a managed module", client.Errors);
        Assert.DoesNotContain("game: ", client.Output);

        // The studio publishes the repaired build, built later; the confirm finds its catalog and fetches what it names.
        Publication.CopyFolder(content.PatchFolder, patch);
        // Comes after the copy, which brings its own catalog along. One above the sequence of the
        // client's package, for example 8 over 7, keeps the repaired catalog from being refused as
        // older.
        Publication.Resign(patch, Publication.SequenceOf(Path.Combine(broken, SampleContent.PackageFolder, "aa", "catalog.json")) + 1, content.SigningKeyPath);
        client.Click("ConfirmBtn");
        Assert.Equal(0, client.WaitForExit());

        Assert.Contains(DemoRun.LoggedInLine + ": welcome, guest", client.Output);
        Assert.Equal(1, servers.Game.LoginsAccepted);
    }
}
