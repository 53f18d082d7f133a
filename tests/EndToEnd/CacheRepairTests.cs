using Demo;
using Platform.Content;
using Servers;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The shipped client over a data folder in which something other than a regular file stands where
/// the cache keeps a bundle or the catalog: the entry is removed with one error line, never opened and
/// never followed out of the cache, what it stood for is fetched again, and the game logs in.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class CacheRepairTests(SampleContentFixture content) : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string Data => folder.PathOf("data");

    string Kept => folder.PathOf("outside/kept.txt");

    /// <summary>A directory whose contents hold a link to a folder outside the cache, or a FIFO.</summary>
    void Plant(string entry, string path)
    {
        folder.Write("outside/kept.txt", "kept");
        if (entry == "fifo")
        {
            Fifo.Make(path);
            return;
        }
        Directory.CreateDirectory(Path.Combine(path, "inner"));
        File.WriteAllText(Path.Combine(path, "inner", "stale.bin"), "stale");
        Directory.CreateSymbolicLink(Path.Combine(path, "inner", "out"), Path.GetDirectoryName(Kept)!);
    }

    public static TheoryData<string> OddEntries => ["directory", "fifo"];

    [Theory]
    [MemberData(nameof(OddEntries))]
    public async Task AnOddEntryAtACachedBundlesPathIsRemovedOnceAndTheBundleFetchedSoTheGameLogsIn(string entry)
    {
        var name = Publication.CodeBundleName(content.PatchFolder);
        var path = Path.Combine(TrustedClient.Persistent(Data), "Android", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Plant(entry, path);
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, TrustedClient.Tag);

        var run = ClientProcess.Run(TrustedClient.Args(servers, Data, content.PackageFolder, DemoRun.ReadyLine));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, servers.Game.LoginsAccepted);
        var line = Assert.Single(run.Errors.Split('\n'), l => l.Contains("is no regular file", StringComparison.Ordinal));
        Assert.StartsWith($"The cached bundle '{path}'", line, StringComparison.Ordinal);
        Assert.Single(servers.Patch.RequestedPaths, p => p.EndsWith(name, StringComparison.Ordinal));
        Assert.Equal(CacheEntry.Kind.RegularFile, CacheEntry.KindAt(path));
        Assert.Equal("kept", File.ReadAllText(Kept));
        Assert.DoesNotContain(TrustedClient.DownloadFailedTip, run.Output);
    }

    [Fact]
    public async Task AFifoAtTheCachedCatalogsPathIsRemovedWithoutBeingOpenedAndTheGameLogsIn()
    {
        var cache = TrustedClient.CatalogCache(Data);
        Fifo.Make(Path.Combine(cache, "catalog_remote.json"));
        File.WriteAllText(Path.Combine(cache, "catalog_remote.hash"), new string('0', 64));
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, TrustedClient.Tag);

        var run = ClientProcess.Run(TrustedClient.Args(servers, Data, content.PackageFolder, DemoRun.ReadyLine));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, servers.Game.LoginsAccepted);
        var line = Assert.Single(run.Errors.Split('\n'), l => l.Contains("is no regular file", StringComparison.Ordinal));
        Assert.StartsWith("The cached catalog file ", line, StringComparison.Ordinal);
        Assert.Equal(CacheEntry.Kind.Missing, CacheEntry.KindAt(Path.Combine(cache, "catalog_remote.json")));
    }
}
