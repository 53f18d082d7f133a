/*
 * Runs the client as a separate process against a ServerSet on content that was damaged in the
 * cache, forged on the server or built wrongly. Each test prepares the files, starts the servers
 * and then the client with ClientArgs, and judges the run by its output, the paths requested from
 * the patch server and the logins counted by the game server. ForgedGameModule and ForgedBundle
 * make the altered content. The client's data folder lies in the test's own temporary folder, so a
 * second start within a test finds the first one's cache, while another test starts empty.
 */
using System.Text;
using System.Text.Json.Nodes;
using Demo;
using Platform.Content;
using Servers;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The shipped client against the sample servers with damaged and forged content: code reaches the
/// process only after it verified against the signed catalog, from the network or the cache; a cached
/// bundle that fails at load is fetched again through the download-failure tip; a forged catalog is
/// refused. The forged game code logs with <see cref="ForgedMarker"/> where the genuine one writes
/// "game: ", so its line in the output would show that it ran.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class TrustedDeliveryTests(SampleContentFixture content) : IDisposable
{
    /// <summary>
    /// Both the servers and the client's --server-tag must use this tag, or the info server has no
    /// settings to answer with.
    /// </summary>
    const string Tag = "Trusted";
    /// <summary>
    /// As long as "game: ", six characters, so it can be written over the original text without
    /// moving anything else in the module. It must not contain that text, or the replacing loop
    /// would not end.
    /// </summary>
    const string ForgedMarker = "FORGE:";
    const string GameCodeKey = "localui/hotcoderesources/gamecode/assembly-gamecode.dll";
    const string TipPrefix = "Tip: ";
    const string DownloadFailedTip = TipPrefix + "Failed to download assets. Please check the network!";
    const string NetworkTip = TipPrefix + "Poor network connection. It is recommended that you try again later.";

    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string Data => folder.PathOf("data");

    /// <summary>
    /// The frame count bounds a run in which the awaited line never appears. The package defaults
    /// to the fixture's; a test that builds its own content passes the matching one.
    /// </summary>
    string[] ClientArgs(ServerSet servers, string until, string? package = null) =>
    [
        "--headless", "--frames", "2400", "--until", until, "--log-console",
        "--info-url", servers.Info.QueryBase, "--server-tag", Tag,
        "--package", package ?? content.PackageFolder, "--data", Data,
    ];

    /// <summary>
    /// The file is found by pattern because only the start of its name is fixed here. Single throws
    /// unless exactly one code bundle exists.
    /// </summary>
    static string CodeBundleName(string patchFolder) =>
        Path.GetFileName(Directory.GetFiles(Path.Combine(patchFolder, "Android"), "hotcode_*.bundle").Single());

    string CachedCodeBundle => Path.Combine(Data, Platform.Core.Host.Application.PersistentFolderName, "Android", CodeBundleName(content.PatchFolder));

    /// <summary>The game module with its log prefix changed to the marker: valid code that says so when it runs.</summary>
    static byte[] ForgedGameModule(byte[] genuine)
    {
        // A managed module stores its string literals as UTF-16, so the search must use that
        // encoding; each text is 12 bytes long.
        var from = Encoding.Unicode.GetBytes("game: ");
        var to = Encoding.Unicode.GetBytes(ForgedMarker);
        var forged = (byte[])genuine.Clone();
        var replaced = 0;
        // Each pass searches from the start again and ends when no occurrence is left, because the
        // replaced ones no longer match.
        for (var i = forged.AsSpan().IndexOf(from); i >= 0; i = forged.AsSpan().IndexOf(from))
        {
            to.CopyTo(forged, i);
            replaced++;
        }
        // Without this check, a changed log text would leave the module genuine, and the tests
        // would pass without having forged anything.
        Assert.True(replaced > 0, "The game module holds no \"game: \" text to forge.");
        return forged;
    }

    /// <summary>The bundle with the game module forged, its own checksum made to match.</summary>
    static byte[] ForgedBundle(string bundle, BundleCompression compression)
    {
        var contents = BundleFile.TryRead(bundle, out var problem) ?? throw new InvalidOperationException(problem);
        // Names, kinds and order of the entries are kept and just the game module's bytes change,
        // so the bundle remains readable and the forgery shows only in its hashes.
        return BundleFile.Encode(
            [.. contents.Entries.Select(e => new BundleAsset(e.Name, e.Kind, e.Name == GameCodeKey ? ForgedGameModule(contents.DataOf(e).ToArray()) : contents.DataOf(e).ToArray()))],
            compression);
    }

    /// <summary>
    /// Copies over an existing target: files of the same name are replaced, and files found only in
    /// the target stay.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public static TheoryData<string> CacheDamage => ["one byte flipped", "game module forged, checksum recomputed"];

    [Theory]
    [MemberData(nameof(CacheDamage))]
    public async Task ADamagedCachedCodeBundleIsFetchedAgainOnTheNextStartAndTheGameLogsIn(string damage)
    {
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, Tag);
        // The first run fills the cache with the genuine bundle, and its login is the first of the
        // two counted at the end.
        var first = ClientProcess.Run(ClientArgs(servers, DemoRun.ReadyLine));
        Assert.True(first.ExitCode == 0, first.ToString());
        var cached = CachedCodeBundle;
        if (damage == "one byte flipped")
        {
            var bytes = File.ReadAllBytes(cached);
            // Flips the lowest bit of the middle byte; the length stays the same.
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(cached, bytes);
        }
        else
        {
            // This bundle is consistent in itself, so its own checksum cannot reveal the change;
            // only a comparison with the signed catalog can.
            File.WriteAllBytes(cached, ForgedBundle(cached, BundleCompression.Lz4));
        }
        // The first run fetched the same bundle, so only requests after this point can show that
        // the second run fetched it again.
        var requestsBefore = servers.Patch.RequestedPaths.Count;

        using var second = InteractiveClient.Start(ClientArgs(servers, DemoRun.ReadyLine));
        // The tip holds the client until the button is clicked. The deletion and the missing login
        // must be checked in that pause, because the confirmation brings the file back.
        second.WaitForLine(DownloadFailedTip);

        Assert.Contains("is deleted to be fetched again", second.Errors);
        Assert.False(File.Exists(cached));
        Assert.DoesNotContain(DemoRun.LoggedInLine, second.Output);
        second.Click("ConfirmBtn");
        Assert.Equal(0, second.WaitForExit());

        Assert.Contains(DemoRun.ReadyLine, second.Output);
        Assert.Equal(2, servers.Game.LoginsAccepted);
        Assert.Contains(servers.Patch.RequestedPaths.Skip(requestsBefore), p => p.EndsWith(CodeBundleName(content.PatchFolder), StringComparison.Ordinal));
        Assert.True(File.Exists(cached));
        Assert.DoesNotContain(ForgedMarker, second.Output + second.Errors);
    }

    public static TheoryData<string> ServedForgeries => ["old signature kept", "signature removed"];

    [Theory]
    [MemberData(nameof(ServedForgeries))]
    public async Task AServedModuleForgedWithARecomputedCatalogAndHashIsRefusedAndNothingOfItRuns(string forgery)
    {
        var patch = folder.PathOf("patch");
        CopyFolder(content.PatchFolder, patch);
        var android = Path.Combine(patch, "Android");
        var bundleName = CodeBundleName(patch);
        var forgedBundle = ForgedBundle(Path.Combine(android, bundleName), BundleCompression.Lzma);
        File.WriteAllBytes(Path.Combine(android, bundleName), forgedBundle);
        var catalog = JsonNode.Parse(File.ReadAllBytes(Path.Combine(android, "build_catalog_main.json")))!;
        var forgedModule = BundleFile.TryRead(new MemoryStream(forgedBundle), out _)!;
        // Two locations describe the forgery: the bundle's, with its size and hash, and the game
        // module's, with the hash of its unpacked bytes. Both are brought into line, so every hash
        // agrees and the signature is the only thing left that does not.
        foreach (var location in catalog["locations"]!.AsArray())
        {
            if ((string?)location!["key"] == bundleName)
            {
                location["bundle"]!["size"] = forgedBundle.Length;
                location["bundle"]!["sha256"] = ContentHash.Of(forgedBundle);
            }
            if ((string?)location["key"] == GameCodeKey)
            {
                forgedModule.TryGetEntry(GameCodeKey, out var entry);
                location["sha256"] = ContentHash.Of(forgedModule.DataOf(entry));
            }
        }
        var forgedCatalog = Encoding.UTF8.GetBytes(catalog.ToJsonString());
        File.WriteAllBytes(Path.Combine(android, "build_catalog_main.json"), forgedCatalog);
        // The hash is taken from the very bytes written as the catalog, so the pair matches.
        File.WriteAllText(Path.Combine(android, "build_catalog_main.hash"), ContentHash.Of(forgedCatalog));
        if (forgery == "signature removed")
            File.Delete(Path.Combine(android, "build_catalog_main.sig"));
        await using var servers = await ServerSet.StartAsync(patch, Tag);

        using var client = InteractiveClient.Start(ClientArgs(servers, NetworkTip));
        Assert.Equal(0, client.WaitForExit());

        Assert.Single(client.Errors.Split('\n'), l => l.StartsWith("The remote catalog ", StringComparison.Ordinal) && l.Contains("is refused", StringComparison.Ordinal));
        Assert.DoesNotContain(ForgedMarker, client.Output + client.Errors);
        // The refusal comes before any bundle is requested, so the forged code is not even
        // downloaded.
        Assert.DoesNotContain(servers.Patch.RequestedPaths, p => p.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Equal(0, servers.Game.LoginsAccepted);
        // The refused catalog must not be stored either, or a later start could find it in the
        // cache.
        Assert.False(Directory.Exists(Path.Combine(Data, Platform.Core.Host.Application.PersistentFolderName, "ContentCatalogs")));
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
        // Replaces the copied login module before the content is built, so the hashes and the
        // signature cover this text. The failure therefore comes from loading the module, not from
        // verifying it.
        File.WriteAllText(Path.Combine(modules, "HalvoLogin.dll"), "this is no module");
        var broken = folder.PathOf("broken");
        new SampleContent(Path.Combine(AppContext.BaseDirectory, "GameContent"), modules, LauncherLists.MetadataModules(), content.SigningKeyPath, _ => { }).Prepare(broken);
        var patch = folder.PathOf("patch");
        // The server gets a copy, because the test later replaces the served files while the
        // client is running.
        CopyFolder(Path.Combine(broken, SampleContent.PatchFolder), patch);
        await using var servers = await ServerSet.StartAsync(patch, Tag);

        using var client = InteractiveClient.Start(ClientArgs(servers, DemoRun.ReadyLine, Path.Combine(broken, SampleContent.PackageFolder)));
        // The repaired content may be copied only after this tip; earlier, the client could fetch
        // it on its first attempt and never meet the broken module.
        client.WaitForLine(DownloadFailedTip);

        Assert.Contains("The code module 'HalvoLogin.dll' from 'localui/hotcoderesources/halvologin.dll' is not a managed module", client.Errors);
        Assert.DoesNotContain("game: ", client.Output);

        // The studio publishes the repaired build; the confirm finds its catalog and fetches what it names.
        CopyFolder(content.PatchFolder, patch);
        // The same process goes on from here, so one confirmation must be enough to reach the
        // login without a restart.
        client.Click("ConfirmBtn");
        Assert.Equal(0, client.WaitForExit());

        Assert.Contains(DemoRun.LoggedInLine + ": welcome, guest", client.Output);
        Assert.Equal(1, servers.Game.LoginsAccepted);
    }
}
