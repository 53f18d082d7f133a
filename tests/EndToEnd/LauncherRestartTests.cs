/*
 * Runs the client twice with the same arguments against one set of servers, so the only thing
 * carried from run to run is the data folder. The patch server's request list keeps growing across
 * both runs, and its length after the first separates the two.
 */
using Demo;
using Servers;
using TestSupport;

namespace EndToEnd;

/// <summary>The shipped client started twice on the same data: the second start downloads nothing.</summary>
public sealed class LauncherRestartTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>, IDisposable
{
    const string Tag = "EndToEnd";

    readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public async Task ASecondStartFindsEverythingDownloadedAndFetchesNoBundle()
    {
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, Tag);
        string[] args =
        [
            "--headless", "--frames", "1800", "--until", DemoRun.ReadyLine, "--log-console",
            "--info-url", servers.Info.QueryBase, "--server-tag", Tag,
            "--package", content.PackageFolder, "--data", data.Path,
        ];
        var first = ClientProcess.Run(args);
        Assert.True(first.ExitCode == 0, first.ToString());
        var requestsAfterFirst = servers.Patch.RequestedPaths.Count;
        // Without a bundle request in the first run, the final check would prove nothing.
        Assert.Contains(servers.Patch.RequestedPaths, p => p.EndsWith(".bundle", StringComparison.Ordinal));

        var second = ClientProcess.Run(args);

        Assert.True(second.ExitCode == 0, second.ToString());
        // One login per run: the second start also got as far as the game.
        Assert.Equal(2, servers.Game.LoginsAccepted);
        Assert.DoesNotContain(servers.Patch.RequestedPaths.Skip(requestsAfterFirst), p => p.EndsWith(".bundle", StringComparison.Ordinal));
    }
}
