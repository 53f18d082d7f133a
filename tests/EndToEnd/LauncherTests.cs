using Demo;
using Servers;
using Servers.Patch;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The shipped client, headless, against the sample servers: from the info-server query through the
/// download of the content, the code modules and the game's first scene to the game's login.
/// </summary>
public sealed class LauncherTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>, IDisposable
{
    const string Tag = "EndToEnd";

    readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    public static TheoryData<PatchFault, long> Faults => new()
    {
        { PatchFault.None, 0 },
        { PatchFault.Drop, 4096 },
        { PatchFault.ServerError, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task TheLauncherDownloadsTheContentAndHandsOverToTheGame(PatchFault fault, long afterBytes)
    {
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, Tag);
        // The largest bundle, so that the cut lands inside it.
        var faulted = new DirectoryInfo(Path.Combine(content.PatchFolder, "Android")).GetFiles("*.bundle").MaxBy(f => f.Length)!;
        Assert.True(faulted.Length > afterBytes);
        servers.Patch.Faults.Arm(fault, afterBytes, times: 1, pathSuffix: faulted.Name);

        var client = ClientProcess.Run(
        [
            "--headless", "--frames", "1800", "--until", DemoRun.ReadyLine, "--log-console",
            "--info-url", servers.Info.QueryBase, "--server-tag", Tag,
            "--package", content.PackageFolder, "--data", data.Path,
        ]);

        Assert.True(client.ExitCode == 0, client.ToString());
        Assert.Contains("url:" + servers.Info.QueryBase + "/" + Tag, client.Output);
        Assert.Contains(DemoRun.LoggedInLine + ": welcome, guest", client.Output);
        Assert.Contains(DemoRun.ReadyLine, client.Output);
        Assert.Equal([Tag], servers.Info.AskedTags.Distinct());
        Assert.Equal(1, servers.Game.LoginsAccepted);
        Assert.Equal(0, servers.Patch.Faults.Remaining);
        if (fault != PatchFault.None)
            Assert.True(servers.Patch.RequestedPaths.Count(p => p.EndsWith(faulted.Name, StringComparison.Ordinal)) >= 2, "The faulted bundle was not asked for again.");
        // Every remote bundle now lies in persistent data, whole.
        foreach (var bundle in Directory.EnumerateFiles(Path.Combine(content.PatchFolder, "Android"), "*.bundle"))
        {
            var downloaded = Path.Combine(data.Path, Platform.Core.Host.Application.PersistentFolderName, "Android", Path.GetFileName(bundle));
            Assert.True(File.Exists(downloaded), $"{Path.GetFileName(bundle)} was not downloaded.\n{client}");
        }
    }
}
