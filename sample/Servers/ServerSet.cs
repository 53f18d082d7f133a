using System.Globalization;
using System.Net.Sockets;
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
    /// <param name="ports">The ports to listen on; by default ones the system chooses.</param>
    /// <exception cref="ServerPortException">A server cannot listen on its given port; none is left running.</exception>
    public static async Task<ServerSet> StartAsync(string patchFolder, string tag, string? minVersion = "1.0.0", ServerPorts? ports = null, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ports ??= ServerPorts.Any;
        var game = await ListenAsync("game", ports.Game, () => Task.FromResult(GameServerHost.Start(ports.Game)));
        PatchServerHost? patch = null;
        try
        {
            patch = await ListenAsync("patch", ports.Patch, () => PatchServerHost.StartAsync(patchFolder, port: ports.Patch, cancel: cancel));
            var info = await ListenAsync("info", ports.Info, () => InfoServerHost.StartAsync(ports.Info, cancel));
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

    /// <summary>Starts one server; a given port it cannot listen on becomes a <see cref="ServerPortException"/> naming the server and the port.</summary>
    static async Task<T> ListenAsync<T>(string server, int port, Func<Task<T>> start)
    {
        try
        {
            return await start();
        }
        catch (Exception e) when (port != 0 && FindSocketException(e) is { } socket)
        {
            var why = socket.SocketErrorCode == SocketError.AddressAlreadyInUse ? "another program has taken it" : socket.Message;
            throw new ServerPortException(string.Create(CultureInfo.InvariantCulture, $"The {server} server cannot listen on 127.0.0.1 port {port}: {why}."), e);
        }
    }

    /// <summary>The socket error that failed a start, also where the server wraps it in its own exceptions.</summary>
    static SocketException? FindSocketException(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is SocketException socket)
                return socket;
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        await Info.DisposeAsync();
        await Patch.DisposeAsync();
        await Game.DisposeAsync();
    }
}
