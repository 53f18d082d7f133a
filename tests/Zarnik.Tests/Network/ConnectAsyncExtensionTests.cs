/*
 * Checks the ConnectAsync helpers, which connect to an address, an address list or a host name and
 * report through a callback with socket, state and context. Each test starts one attempt with
 * Outcomes.Callback and reads the result through Outcomes.Single. An attempt ends with a connected
 * socket, with no socket but an error in the context, or with neither when there was no address to
 * try.
 */
using System.Net.Sockets;
using System.Net;
using GameServerKit;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Zarnik.Tests.Network;

public sealed class ConnectAsyncExtensionTests : IDisposable
{
    /// <summary>
    /// The end line carries a flag whose value the test leaves open, so both forms are accepted.
    /// </summary>
    static readonly string[] EndLines = ["网络连接结束:True", "网络连接结束:False"];

    readonly ScriptedGameServer server = ScriptedGameServer.Start();
    readonly CaptureLogSink platformLog = new();
    readonly Outcomes outcomes = new();

    public ConnectAsyncExtensionTests() => PlatformLog.AddSink(platformLog);

    public void Dispose()
    {
        PlatformLog.RemoveSink(platformLog);
        outcomes.Dispose();
        server.Dispose();
    }

    [Fact]
    public void AnAcceptingAddressConnectsAndLogsStartAndEnd()
    {
        server.EndPoint.ConnectAsync(outcomes.Callback, "state");

        var (socket, state, context) = outcomes.Single();
        Assert.NotNull(socket);
        Assert.True(socket.Connected);
        Assert.Equal("state", state);
        Assert.Equal(SocketError.Success, context!.SocketError);
        // The caller's state comes back as a callback argument, and the context's own token is
        // already cleared by then.
        Assert.Null(context.UserToken);
        var lines = platformLog.LinesOf(LogChannel.Info);
        Assert.Equal("网络连接开始了", lines[0]);
        Assert.Contains(lines[1], EndLines);
    }

    [Fact]
    public void ARefusingAddressEndsWithTheRefusalInTheContext()
    {
        new IPEndPoint(IPAddress.Loopback, ScriptedGameServer.FreePort()).ConnectAsync(outcomes.Callback, null);

        var (socket, _, context) = outcomes.Single();
        Assert.Null(socket);
        Assert.Equal(SocketError.ConnectionRefused, context!.SocketError);
    }

    [Fact]
    public void ARefusingAddressIsSkippedForTheNextOneOfTheList()
    {
        var refused = new IPAddress[] { IPAddress.IPv6Loopback, IPAddress.Loopback };
        var state = ConnectAsyncExtension.ConnectToAddresses(refused, server.Port, outcomes.Callback, "s");

        var (socket, _, context) = outcomes.Single();
        Assert.NotNull(socket);
        Assert.Equal(AddressFamily.InterNetwork, socket.AddressFamily);
        Assert.Equal(SocketError.Success, context!.SocketError);
        // An index of 2 shows that both entries were used up: the IPv6 attempt failed and the IPv4
        // one connected.
        Assert.Equal(2, state.NextAddressIndex);
        // If an IPv6 socket was created for the failed attempt it must be closed, or each fallback
        // would leak a handle.
        if (state.Socket6 is { } unused)
            Assert.True(unused.SafeHandle.IsClosed);
    }

    [Fact]
    public void WhenEveryAddressRefusesTheOutcomeIsHostUnreachable()
    {
        var port = ScriptedGameServer.FreePort();
        ConnectAsyncExtension.ConnectToAddresses([IPAddress.Loopback, IPAddress.Loopback, IPAddress.IPv6Loopback], port, outcomes.Callback, null);

        var (socket, _, context) = outcomes.Single();
        Assert.Null(socket);
        // A list reports HostUnreachable once its addresses are exhausted, whereas a single
        // refusing endpoint passes on ConnectionRefused.
        Assert.Equal(SocketError.HostUnreachable, context!.SocketError);
    }

    [Fact]
    public void AnAddressListWithNothingUsableEndsWithNeitherSocketNorContext()
    {
        // With no address there is no socket operation and hence no context, but the callback
        // still runs and returns the state.
        ConnectAsyncExtension.ConnectToAddresses([], server.Port, outcomes.Callback, "s");
        Assert.Equal((null, "s", null), outcomes.Single());
    }

    [Fact]
    public void ANameThatDoesNotResolveEndsWithNeitherSocketNorContext()
    {
        new DnsEndPoint("no-such-host.invalid", server.Port).ConnectAsync(outcomes.Callback, "s");
        Assert.Equal((null, "s", null), outcomes.Single());
        // When the name does not resolve, the start line is logged without an end line.
        Assert.Equal(["网络连接开始了"], platformLog.LinesOf(LogChannel.Info));
    }

    [Fact]
    public void AResolvingNameConnects()
    {
        new DnsEndPoint("localhost", server.Port).ConnectAsync(outcomes.Callback, null);
        Assert.True(outcomes.Single().Socket?.Connected);
    }

    /// <summary>Collects outcomes and checks that exactly one arrives.</summary>
    sealed class Outcomes : IDisposable
    {
        readonly List<(Socket? Socket, object? State, SocketAsyncEventArgs? Context)> seen = [];

        public void Callback(Socket? socket, object? state, SocketAsyncEventArgs? e)
        {
            // Callbacks can arrive on another thread while the test reads the list, so each access
            // takes this lock.
            lock (seen)
                seen.Add((socket, state, e));
        }

        public (Socket? Socket, object? State, SocketAsyncEventArgs? Context) Single()
        {
            Wait.Until(() => Count > 0, "the connect outcome");
            // Waiting on after the first outcome lets a second one arrive, which Assert.Single
            // then reports as a failure.
            Wait.Settle();
            lock (seen)
                return Assert.Single(seen);
        }

        int Count
        {
            get
            {
                lock (seen)
                    return seen.Count;
            }
        }

        public void Dispose()
        {
            lock (seen)
            {
                // The collected sockets and contexts are released here, not by the tests; either
                // may be null after a failed attempt.
                foreach (var outcome in seen)
                {
                    outcome.Socket?.Dispose();
                    outcome.Context?.Dispose();
                }
            }
        }
    }
}
