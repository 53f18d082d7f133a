using Servers.Game;
using Servers.Info;
using Servers.Patch;

namespace Servers;

/// <summary>
/// The three servers a client needs, on loopback: the patch server over a built content's "patch"
/// folder, the game server, and the info server that answers <see cref="Tag"/> with both addresses.
/// </summary>
public sealed class ServerSet : IAsyncDisposable
{
    ServerSet(string tag, InfoServerHost info, PatchServerHost patch, GameServerHost game)
    {
        Tag = tag;
        Info = info;
        Patch = patch;
        Game = game;
    }

    public string Tag { get; }

    public InfoServerHost Info { get; }

    public PatchServerHost Patch { get; }

    public GameServerHost Game { get; }

    /// <param name="patchFolder">The folder served as the patch base (a content build's "patch" folder).</param>
    /// <param name="tag">The server tag the info server answers.</param>
    /// <param name="minVersion">The lowest package version the info server lets start.</param>
    public static async Task<ServerSet> StartAsync(string patchFolder, string tag, string? minVersion = "1.0.0", CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        var game = GameServerHost.Start();
        PatchServerHost? patch = null;
        try
        {
            patch = await PatchServerHost.StartAsync(patchFolder, cancel: cancel);
            var info = await InfoServerHost.StartAsync(cancel);
            info.Set(tag, new InfoSettings
            {
                HotPatchUrl = patch.BaseUri.ToString(),
                BackupPatchUrl = patch.BaseUri.ToString(),
                MinVersion = minVersion,
                GameServerHost = game.Host,
                GameServerPort = game.Port,
            });
            return new ServerSet(tag, info, patch, game);
        }
        catch
        {
            if (patch is not null)
                await patch.DisposeAsync();
            await game.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Info.DisposeAsync();
        await Patch.DisposeAsync();
        await Game.DisposeAsync();
    }
}
