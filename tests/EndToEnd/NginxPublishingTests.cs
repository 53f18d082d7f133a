using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Demo;
using Platform.Content;
using Servers.Game;
using Servers.Info;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The shipped client against a content build published as a studio publishes it: nginx serving the
/// patch folder and the info answer as plain files, the sample game server taking the logins. A fresh
/// client updates and logs in; a throttled download cut by a crashed worker resumes; a new build
/// rolled out bundles first and its catalog last is seen only once its catalog is up, and a client that
/// starts in between runs the build it has.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed partial class NginxPublishingTests(SampleContentFixture content) : IAsyncLifetime, IDisposable
{
    const string Tag = "Nginx";

    readonly TempFolder folder = new();
    GameServerHost game = null!;

    string Data => folder.PathOf("data");

    string CachedAndroid => Path.Combine(Data, Platform.Core.Host.Application.PersistentFolderName, "Android");

    public Task InitializeAsync()
    {
        game = GameServerHost.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    public void Dispose() => folder.Dispose();

    /// <summary>nginx over a copy of <paramref name="patchFolder"/>, with the info answer of <see cref="Tag"/> pointing at it.</summary>
    NginxOrigin Publish(string patchFolder, int limitRate = 0)
    {
        var origin = NginxOrigin.Start(folder.PathOf("nginx"), limitRate);
        try
        {
            CopyFiles(patchFolder, origin.PatchRoot, _ => true);
            origin.PublishInfo(Tag, new InfoSettings
            {
                HotPatchUrl = origin.PatchUrl,
                BackupPatchUrl = origin.PatchUrl,
                GameServerHost = game.Host,
                GameServerPort = game.Port,
            });
        }
        catch
        {
            origin.Dispose();
            throw;
        }
        return origin;
    }

    string[] ClientArgs(NginxOrigin origin, int frames = 2400) =>
    [
        "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--until", DemoRun.ReadyLine, "--log-console",
        "--info-url", origin.InfoQueryBase, "--server-tag", Tag,
        "--package", content.PackageFolder, "--data", Data,
    ];

    ClientProcess RunClient(NginxOrigin origin)
    {
        var client = ClientProcess.Run(ClientArgs(origin));
        Assert.True(client.ExitCode == 0, $"{client}\n--- nginx\n{origin.Errors}");
        Assert.Contains(DemoRun.LoggedInLine + ": welcome, guest", client.Output);
        Assert.Contains(DemoRun.ReadyLine, client.Output);
        return client;
    }

    /// <summary>
    /// Every bundle of <paramref name="patchFolder"/> lies in the client's data with the published assets.
    /// An LZMA bundle is stored recompressed for loading, so its assets are compared, not its bytes.
    /// </summary>
    void AssertCachedBundlesMatch(string patchFolder, object run)
    {
        foreach (var bundle in Directory.EnumerateFiles(Path.Combine(patchFolder, "Android"), "*.bundle"))
        {
            var cached = Path.Combine(CachedAndroid, Path.GetFileName(bundle));
            Assert.True(File.Exists(cached), $"{Path.GetFileName(bundle)} was not downloaded.\n{run}");
            var published = BundleFile.TryRead(bundle, out var problem) ?? throw new InvalidOperationException(problem);
            var stored = BundleFile.TryRead(cached, out problem);
            Assert.True(stored is not null, $"The stored {Path.GetFileName(bundle)} does not read: {problem}");
            Assert.Equal(published.Entries.Select(e => e.Name), stored.Entries.Select(e => e.Name));
            foreach (var entry in published.Entries)
            {
                stored.TryGetEntry(entry.Name, out var storedEntry);
                Assert.True(published.DataOf(entry).SequenceEqual(stored.DataOf(storedEntry)), $"{entry.Name} of {Path.GetFileName(bundle)} differs from the published asset.");
            }
        }
    }

    static void CopyFiles(string from, string to, Func<string, bool> which)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Where(which))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    static List<string> RequestsFor(NginxOrigin origin, string fileName) =>
        [.. origin.Requests.Where(line => line.Contains("/" + fileName + " ", StringComparison.Ordinal))];

    [NginxFact]
    public void AFreshClientUpdatesFromNginxAndLogsIn()
    {
        using var origin = Publish(content.PatchFolder);

        var client = RunClient(origin);

        Assert.Contains("url:" + origin.InfoQueryBase + "/" + Tag, client.Output);
        Assert.Equal(1, game.LoginsAccepted);
        AssertCachedBundlesMatch(content.PatchFolder, client);
        Assert.Contains(origin.Requests, line => line.StartsWith($"200 GET /{NginxOrigin.InfoFolder}/{Tag} ", StringComparison.Ordinal));
    }

    [NginxFact]
    public void AThrottledDownloadCutByAKilledWorkerResumesAndPlacesTheFileByteForByte()
    {
        // The sample's own bundles are too small for a cut to land past the resume check's overlap.
        var build = NewBuild(AddFiller);
        var filler = Directory.GetFiles(Path.Combine(build, "Android"), FillerBundle + "_*.bundle").Single();
        // About eight seconds for the filler, so that the cut lands inside it.
        using var origin = Publish(build, limitRate: FillerBytes / 8);
        using var client = InteractiveClient.Start(ClientArgs(origin, frames: 7200));

        var partial = WaitForPartialDownload(client, origin);
        var killed = origin.KillWorker();
        Assert.Equal(0, client.WaitForExit());

        Assert.Contains(DemoRun.ReadyLine, client.Output);
        Assert.Equal(1, game.LoginsAccepted);
        var placed = Path.Combine(CachedAndroid, Path.GetFileName(filler));
        Assert.True(File.Exists(placed), $"{Path.GetFileName(filler)} was not placed.\n{client}");
        Assert.True(File.ReadAllBytes(filler).AsSpan().SequenceEqual(File.ReadAllBytes(placed)), $"{Path.GetFileName(filler)} differs from the published file.");
        // The cut transfer never finished, so nginx logged no line for it; what finished is the range resumed past the start.
        var resumed = RequestsFor(origin, Path.GetFileName(filler));
        Assert.True(resumed.Count == 1 && ResumedRange().Match(resumed[0]) is { Success: true } range && long.Parse(range.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0,
            $"{Path.GetFileName(filler)} was not resumed past its start after worker {killed} was killed with {partial} bytes stored:\n{string.Join('\n', origin.Requests)}\n{client}");
        AssertCachedBundlesMatch(build, client);
    }

    const string FillerBundle = "filler";
    const int FillerBytes = 2 * 1024 * 1024;

    /// <summary>A bundle of incompressible bytes, fetched at start like the others: large enough to be cut part-way.</summary>
    static void AddFiller(string contentFolder)
    {
        var noise = new byte[FillerBytes];
        new Random(23).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(contentFolder, "filler.bytes"), noise);
        var manifestPath = Path.Combine(contentFolder, "content.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        manifest["bundles"]!.AsArray().Add(JsonNode.Parse($$"""
            {
              "name": "{{FillerBundle}}", "lzma": false, "builtIn": false, "labels": ["local"],
              "assets": [ { "key": "filler/noise", "file": "filler.bytes", "kind": "bytes" } ]
            }
            """));
        File.WriteAllText(manifestPath, manifest.ToJsonString());
    }

    /// <summary>A small bundle's temporary file can be placed or discarded between the listing and this look.</summary>
    static long LengthOrZero(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Waits until the client's temporary file of a download under way holds bytes; returns how many.</summary>
    long WaitForPartialDownload(InteractiveClient client, NginxOrigin origin)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromMinutes(1))
        {
            if (Directory.Exists(Data))
            {
                var stored = Directory.EnumerateFiles(Data, "*_tmp", SearchOption.AllDirectories)
                    .Where(path => TemporaryName().IsMatch(Path.GetFileName(path)))
                    .Select(LengthOrZero)
                    .DefaultIfEmpty(0)
                    .Max();
                if (stored > 0)
                    return stored;
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException($"No download stored any bytes within a minute.\n{string.Join('\n', origin.Requests)}\n{client}\n{string.Join('\n', Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories).Select(f => f + " " + new FileInfo(f).Length))}");
    }

    [NginxFact]
    public void ANewBuildUploadedBundlesFirstIsPickedUpOnceItsCatalogIsUpAndAClientInBetweenRunsTheOldOne()
    {
        // One scene changed: its bundle gets a new name.
        var newBuild = NewBuild(contentFolder => File.AppendAllText(Path.Combine(contentFolder, "scenes", "launcher_scenes.json"), "\n"));
        var oldBundles = Directory.GetFiles(Path.Combine(content.PatchFolder, "Android"), "*.bundle").Select(Path.GetFileName).ToHashSet();
        var newBundles = Directory.GetFiles(Path.Combine(newBuild, "Android"), "*.bundle").Select(Path.GetFileName).Where(name => !oldBundles.Contains(name)).ToList();
        Assert.NotEmpty(newBundles);
        using var origin = Publish(content.PatchFolder);
        RunClient(origin);

        // The rollout's first half: the new bundles are up, the catalog, signature and hash are still the old ones.
        CopyFiles(newBuild, origin.PatchRoot, file => file.EndsWith(".bundle", StringComparison.Ordinal));
        var requestsBefore = origin.Requests.Count;
        var between = RunClient(origin);

        Assert.DoesNotContain(origin.Requests.Skip(requestsBefore), line => newBundles.Any(name => line.Contains("/" + name + " ", StringComparison.Ordinal)));
        Assert.DoesNotContain(origin.Requests.Skip(requestsBefore), line => !line.StartsWith("200 ", StringComparison.Ordinal) && !line.StartsWith("206 ", StringComparison.Ordinal));
        AssertCachedBundlesMatch(content.PatchFolder, between);

        // The second half: catalog and signature, the hash file last.
        CopyFiles(newBuild, origin.PatchRoot, file => !file.EndsWith(".bundle", StringComparison.Ordinal) && !file.EndsWith(".hash", StringComparison.Ordinal));
        CopyFiles(newBuild, origin.PatchRoot, file => file.EndsWith(".hash", StringComparison.Ordinal));
        var after = RunClient(origin);

        Assert.Equal(3, game.LoginsAccepted);
        foreach (var name in newBundles)
            Assert.Contains(origin.Requests.Skip(requestsBefore), line => line.StartsWith("200 ", StringComparison.Ordinal) && line.Contains("/" + name + " ", StringComparison.Ordinal));
        AssertCachedBundlesMatch(newBuild, after);
    }

    /// <summary>
    /// The sample content built again after <paramref name="change"/> edits a copy of it, signed with the
    /// same key: a later build. Returns its patch folder.
    /// </summary>
    string NewBuild(Action<string> change)
    {
        var source = folder.PathOf("content-v2");
        CopyFiles(Path.Combine(AppContext.BaseDirectory, "GameContent"), source, _ => true);
        change(source);
        var output = folder.PathOf("build-v2");
        new SampleContent(source, AppContext.BaseDirectory, LauncherLists.MetadataModules(), content.SigningKeyPath, _ => { }).Prepare(output, force: true);
        return Path.Combine(output, SampleContent.PatchFolder);
    }

    [GeneratedRegex("^[0-9]+_[0-9]+_tmp$")]
    private static partial Regex TemporaryName();

    [GeneratedRegex(@"^206 GET \S+ range=bytes=([0-9]+)- ")]
    private static partial Regex ResumedRange();
}
