using Demo;
using Platform.Content;
using Platform.Core.Logging;
using Servers;

namespace EndToEnd;

/// <summary>
/// The sample content as the platform's content system sees it, without the launcher's screens: the
/// catalog and bundles come from the patch server that the info server names, the code modules load
/// from the bundles' bytes, and the game's first scene logs in to the game server.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class SampleGameTests(SampleContentFixture content)
{
    [Fact]
    public async Task TheServedContentCarriesAGameThatLogsIn()
    {
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, "InProcess");
        using var game = new InProcessGame(content, servers);
        Assert.True(game.Finished(ContentSystem.GetDownloadSizeAsync(["local"]), "the download size") > 0);
        game.DownloadAndStart();

        game.RunUntil(() => game.Log.Lines.Any(l => l.Line.StartsWith(DemoRun.LoggedInLine, StringComparison.Ordinal)), "the game's login");
        Assert.Equal(1, servers.Game.LoginsAccepted);
        Assert.Contains(game.Log.LinesOf(LogChannel.Info), line => line.StartsWith(DemoRun.LoggedInLine + ": welcome, guest", StringComparison.Ordinal));
        Assert.Empty(game.Log.LinesOf(LogChannel.Error));
    }
}
