/*
 * Starts a full server set on fixed loopback ports, over an empty patch folder, to check that each
 * server takes its given port and that a taken port fails the whole start. Ports come from the
 * system by briefly binding port 0.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Servers;
using TestSupport;

namespace EndToEnd.Servers;

public sealed class ServerSetPortTests : IDisposable
{
    readonly TempFolder folder = new();

    [Fact]
    public async Task EachServerListensOnThePortItIsGiven()
    {
        var ports = new ServerPorts(FreePort(), FreePort(), FreePort());

        await using var servers = await ServerSet.StartAsync(PatchFolder(), "Fixed", ports: ports);

        Assert.Equal(ports.Info, new Uri(servers.Info.QueryBase).Port);
        Assert.Equal(ports.Patch, servers.Patch.BaseUri.Port);
        Assert.Equal(ports.Game, servers.Game.Port);
    }

    [Theory]
    [InlineData("info")]
    [InlineData("patch")]
    [InlineData("game")]
    public async Task APortAnotherListenerHoldsIsNamedAndNoServerIsLeftRunning(string server)
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var held = ((IPEndPoint)holder.LocalEndpoint).Port;
        // The theory's string picks which server gets the taken port and is also the name expected
        // in the message: "patch" gives ports.Patch == held and two free ports.
        var ports = new ServerPorts(
            server == "info" ? held : FreePort(),
            server == "patch" ? held : FreePort(),
            server == "game" ? held : FreePort());

        var refused = await Assert.ThrowsAsync<ServerPortException>(() => ServerSet.StartAsync(PatchFolder(), "Fixed", ports: ports));

        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"The {server} server cannot listen on 127.0.0.1 port {held}: another program has taken it."), refused.Message);
        // The servers started before the refused one are stopped again: their ports can be taken at once.
        foreach (var port in new[] { ports.Info, ports.Patch, ports.Game }.Where(port => port != held))
        {
            // No assertion is needed: Start throws a SocketException if a server still listens on
            // the port. The held port is skipped because holder keeps it until the method ends.
            using var again = new TcpListener(IPAddress.Loopback, port);
            again.Start();
        }
    }

    string PatchFolder() => Directory.CreateDirectory(folder.PathOf("patch")).FullName;

    static int FreePort()
    {
        // Port 0 lets the system choose; disposing the probe on return releases the port for the
        // caller to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose() => folder.Dispose();
}
