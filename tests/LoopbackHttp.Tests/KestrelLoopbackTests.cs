/*
 * Checks the life of a Kestrel server on the loopback address: it answers until disposed, uses a
 * given port, and fails to start on a taken port or after a time-out. The tests judge from
 * outside, by HTTP requests and raw connections to its port.
 */
using System.Net;
using System.Net.Sockets;
using LoopbackHttp.Kestrel;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LoopbackHttp.Tests;

public sealed class KestrelLoopbackTests
{
    static void MapHello(WebApplication app) => app.MapGet("/hello", () => "hi");

    [Fact]
    public async Task ItServesOnLoopbackUntilDisposedAndThenThePortIsClosed()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var web = await KestrelLoopback.StartAsync(MapHello);

        Assert.Equal("127.0.0.1", web.BaseUri.Host);
        Assert.Equal("hi", await http.GetStringAsync(new Uri(web.BaseUri, "hello")));

        // Disposed by hand and not by await using, because the closed port is checked afterwards.
        await web.DisposeAsync();
        using var client = new TcpClient();
        var refused = await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, web.BaseUri.Port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public async Task AGivenPortIsUsedAndATakenOneFailsTheStart()
    {
        int port;
        using (var probe = new Socket(SocketType.Stream, ProtocolType.Tcp))
        {
            // Port 0 lets the system pick a free one. The probe closes at the end of the block, so
            // the server can bind that port.
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        await using var web = await KestrelLoopback.StartAsync(MapHello, port);

        Assert.Equal(port, web.BaseUri.Port);
        await Assert.ThrowsAsync<IOException>(() => KestrelLoopback.StartAsync(MapHello, port));
    }

    [Fact]
    public async Task AStartThatDoesNotFinishInTimeIsAnErrorAndLeavesNoServer()
    {
        using var release = new ManualResetEventSlim();
        var port = 0;
        var start = KestrelLoopback.StartAsync(app =>
        {
            MapHello(app);
            // Blocks the start after Kestrel listens, so the time-out is what ends the wait.
            app.Lifetime.ApplicationStarted.Register(() =>
            {
                // The port is noted from inside the blocked start, since a failed start returns no
                // server to ask.
                port = new Uri(app.Urls.First()).Port;
                release.Wait(TimeSpan.FromSeconds(30));
            });
        }, startTimeout: TimeSpan.FromMilliseconds(200));

        var late = await Assert.ThrowsAsync<TimeoutException>(() => start);
        // Lets the blocked callback return at once and not after its 30 seconds.
        release.Set();

        Assert.Contains("did not start within 0.2 s", late.Message, StringComparison.Ordinal);
        using var client = new TcpClient();
        // A refused connection shows that the listener opened during the start is gone.
        await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, port));
    }
}
