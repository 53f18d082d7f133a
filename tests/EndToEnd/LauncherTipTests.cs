using Demo;
using Servers;
using TestSupport;

namespace EndToEnd;

/// <summary>The shipped client against an info server that fails it: it stops on the network tip.</summary>
public sealed class LauncherTipTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>, IDisposable
{
    const string Tag = "EndToEnd";

    /// <summary>What the launcher logs when the info server has no settings for it, just before it shows the network tip.</summary>
    const string InfoQueryFailedLine = "信息服请求失败";

    readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public async Task AnInfoServerThatDoesNotKnowTheTagLeavesTheClientOnTheNetworkTip()
    {
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, "SomeOtherTag");

        // The run ends in the frame that queues the network tip: from there nothing moves without the player.
        var client = ClientProcess.Run(
        [
            "--headless", "--frames", "450", "--until", InfoQueryFailedLine, "--log-console",
            "--info-url", servers.Info.QueryBase, "--server-tag", Tag,
            "--package", content.PackageFolder, "--data", data.Path,
        ]);

        Assert.True(client.ExitCode == 0, client.ToString());
        Assert.Contains(InfoQueryFailedLine + " 404", client.Errors);
        Assert.DoesNotContain(DemoRun.LoggedInLine, client.Output);
        Assert.Equal(0, servers.Game.LoginsAccepted);
        Assert.Equal(0, servers.Patch.Requests);
    }
}
