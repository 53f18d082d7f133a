/*
 * Connects without blocking and hands the result to a ConnectedCallback. ConnectAsync sends a
 * DnsEndPoint through a name lookup and any other endpoint straight to a single attempt. The
 * lookup path keeps its progress in a DnsConnectState, carried as the UserToken of one
 * SocketAsyncEventArgs that is reused for every address. StartAttempt launches a connect,
 * AttemptFinished judges it and either reports or supplies the next address. The callback may run
 * on the caller's thread before ConnectAsync returns, or later on another thread.
 */
using System.Net.Sockets;
using System.Net;
using Platform.Core.Logging;
using Platform.Core;

namespace Zarnik;

/// <summary>
/// Opens a TCP socket to an address, or to the addresses of a host name one after another, and reports
/// the outcome exactly once. Sockets that end up unused are closed.
/// </summary>
public static class ConnectAsyncExtension
{
    public sealed class ConnectToken
    {
        public object? State { get; init; }

        public required ConnectedCallback Callback { get; init; }
    }

    public sealed class DnsConnectState
    {
        public IPAddress[] Addresses { get; set; } = [];

        /// <summary>
        /// Index of the first address not yet looked at; addresses that were skipped count as
        /// looked at.
        /// </summary>
        public int NextAddressIndex { get; set; }

        public int Port { get; init; }

        public Socket? Socket4 { get; set; }

        /// <summary>
        /// Stays null when the system lacks IPv6, which makes TakeNextAddress skip IPv6 addresses.
        /// </summary>
        public Socket? Socket6 { get; set; }

        public object? State { get; init; }

        public required ConnectedCallback Callback { get; init; }
    }

    /// <summary>Starts a connect and returns at once; <paramref name="callback"/> receives the outcome.</summary>
    public static void ConnectAsync(this EndPoint remoteEndPoint, ConnectedCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(remoteEndPoint);
        ArgumentNullException.ThrowIfNull(callback);
        PlatformLog.Info("网络连接开始了");
        if (remoteEndPoint is DnsEndPoint dns)
        {
            ResolveAndConnect(dns, callback, state);
            return;
        }
        ConnectDirect(remoteEndPoint, callback, state);
    }

    static void ConnectDirect(EndPoint remoteEndPoint, ConnectedCallback callback, object? state)
    {
        // Declared outside the try so that the catch can release whichever of the two had been
        // created when the failure came.
        Socket? socket = null;
        SocketAsyncEventArgs? e = null;
        bool pending;
        try
        {
            socket = new Socket(remoteEndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            e = new SocketAsyncEventArgs { RemoteEndPoint = remoteEndPoint };
            e.UserToken = new ConnectToken { State = state, Callback = callback };
            e.Completed += TokenCompleted;
            pending = socket.ConnectAsync(e);
        }
        catch (Exception failure)
        {
            PlatformLog.Info("网络连接异常:" + failure);
            socket?.Close();
            e?.Dispose();
            callback(null, state, null);
            return;
        }
        PlatformLog.Info("网络连接结束:" + (pending ? "True" : "False"));
        // A false return means the connect finished synchronously and Completed will not be
        // raised, so the handler is called by hand.
        if (!pending)
            TokenCompleted(socket, e);
    }

    static void TokenCompleted(object? sender, SocketAsyncEventArgs e)
    {
        // The handler and token come off before the callback, because the callback receives e and
        // could use it for further operations, whose completions must not land here.
        e.Completed -= TokenCompleted;
        var token = (ConnectToken)e.UserToken!;
        e.UserToken = null;
        var socket = (Socket)sender!;
        if (e.SocketError == SocketError.Success)
        {
            token.Callback(socket, token.State, e);
            return;
        }
        socket.Close();
        token.Callback(null, token.State, e);
    }

    static void ResolveAndConnect(DnsEndPoint dns, ConnectedCallback callback, object? state)
    {
        var connect = new DnsConnectState { Port = dns.Port, State = state, Callback = callback };
        Task<IPAddress[]> lookup;
        try
        {
            // An unacceptable host name can throw here, before there is a task; a failure during
            // the lookup shows up in the task instead and is handled by LookupCompleted.
            lookup = Dns.GetHostAddressesAsync(dns.Host);
        }
        catch (Exception failure) when (failure is SocketException or ArgumentException)
        {
            callback(null, state, null);
            return;
        }
        if (lookup.IsCompleted)
        {
            LookupCompleted(lookup, connect);
            return;
        }
        // No completion filter is set, so the continuation also runs for a failed lookup and the
        // callback still hears of it. The state goes in as an argument, which lets the lambda be
        // static and capture nothing.
        lookup.ContinueWith(static (done, token) => LookupCompleted(done, (DnsConnectState)token!), connect, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void LookupCompleted(Task<IPAddress[]> lookup, DnsConnectState connect)
    {
        // Success is tested first, since reading Result of a failed task would throw.
        if (!lookup.IsCompletedSuccessfully || lookup.Result.Length == 0)
        {
            connect.Callback(null, connect.State, null);
            return;
        }
        ConnectToAddresses(lookup.Result, connect);
    }

    /// <summary>Tries <paramref name="addresses"/> in order, as a resolved host name's list is tried.</summary>
    internal static DnsConnectState ConnectToAddresses(IPAddress[] addresses, int port, ConnectedCallback callback, object? state)
    {
        // The callback may already have run by the time this state is returned.
        var connect = new DnsConnectState { Port = port, State = state, Callback = callback };
        ConnectToAddresses(addresses, connect);
        return connect;
    }

    static void ConnectToAddresses(IPAddress[] addresses, DnsConnectState connect)
    {
        connect.Addresses = addresses;
        if (Socket.OSSupportsIPv6)
            connect.Socket6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
        connect.Socket4 = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Both sockets must be set up before this call, because an address is chosen only if its
        // family has a socket.
        var address = TakeNextAddress(connect);
        if (address is null)
        {
            CloseAttemptSockets(connect, null);
            connect.Callback(null, connect.State, null);
            return;
        }
        var e = new SocketAsyncEventArgs { RemoteEndPoint = new IPEndPoint(address, connect.Port), UserToken = connect };
        e.Completed += AttemptCompleted;
        StartAttempt(e, connect, address);
    }

    static void StartAttempt(SocketAsyncEventArgs e, DnsConnectState connect, IPAddress address)
    {
        // Loops instead of recursing, so a long list of addresses that fail synchronously does not
        // deepen the stack.
        while (true)
        {
            var socket = SocketFor(connect, address.AddressFamily)!;
            bool pending;
            try
            {
                pending = socket.ConnectAsync(e);
            }
            catch (Exception failure)
            {
                PlatformLog.Info("网络连接异常:" + failure);
                Detach(e);
                e.Dispose();
                CloseAttemptSockets(connect, null);
                connect.Callback(null, connect.State, null);
                return;
            }
            // From here AttemptCompleted owns e and connect and may already be running on another
            // thread, so neither is touched again.
            if (pending)
                return;
            var next = AttemptFinished(e, connect);
            if (next is null)
                return;
            address = next;
        }
    }

    static void AttemptCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var connect = (DnsConnectState)e.UserToken!;
        var next = AttemptFinished(e, connect);
        if (next is not null)
            StartAttempt(e, connect, next);
    }

    /// <summary>Reports the outcome, or returns the next address to try with the context pointed at it.</summary>
    static IPAddress? AttemptFinished(SocketAsyncEventArgs e, DnsConnectState connect)
    {
        // RemoteEndPoint still names the address just tried, which tells which of the two sockets
        // was used.
        var family = ((IPEndPoint)e.RemoteEndPoint!).AddressFamily;
        var error = e.SocketError;
        if (error == SocketError.Success)
        {
            var connected = SocketFor(connect, family)!;
            // Detached before the callback takes over e, so later operations on it do not come
            // back to AttemptCompleted.
            Detach(e);
            CloseAttemptSockets(connect, connected);
            connect.Callback(connected, connect.State, e);
            return null;
        }
        // Only a refused connection or an unreachable host moves on to the next address. Any other
        // error, such as TimedOut, ends the whole connect even if addresses remain.
        if (error is not (SocketError.ConnectionRefused or SocketError.HostUnreachable))
        {
            Detach(e);
            CloseAttemptSockets(connect, null);
            connect.Callback(null, connect.State, e);
            return null;
        }
        // A socket whose connect failed cannot connect again on every platform, so its family gets a fresh one.
        ReplaceAttemptSocket(connect, family);
        var next = TakeNextAddress(connect);
        if (next is null)
        {
            Detach(e);
            CloseAttemptSockets(connect, null);
            // Running out of addresses is reported as HostUnreachable whatever the last attempt
            // gave: if the final address answers ConnectionRefused, the callback still sees
            // HostUnreachable.
            e.SocketError = SocketError.HostUnreachable;
            connect.Callback(null, connect.State, e);
            return null;
        }
        // The context is pointed at the new address while its handler and token stay attached,
        // ready for the next pass of StartAttempt.
        e.RemoteEndPoint = new IPEndPoint(next, connect.Port);
        return next;
    }

    static IPAddress? TakeNextAddress(DnsConnectState connect)
    {
        var addresses = connect.Addresses;
        // Without IPv6, a list of one IPv6 and two IPv4 addresses goes like this: the first call
        // skips index 0, returns index 1 and stores 2; the second returns index 2 and stores 3;
        // the third returns null.
        for (var i = connect.NextAddressIndex; i < addresses.Length; i++)
        {
            var family = addresses[i].AddressFamily;
            if ((family == AddressFamily.InterNetworkV6 && connect.Socket6 is not null) || (family == AddressFamily.InterNetwork && connect.Socket4 is not null))
            {
                connect.NextAddressIndex = i + 1;
                return addresses[i];
            }
        }
        return null;
    }

    static Socket? SocketFor(DnsConnectState connect, AddressFamily family) =>
        family == AddressFamily.InterNetworkV6 ? connect.Socket6 : connect.Socket4;

    static void ReplaceAttemptSocket(DnsConnectState connect, AddressFamily family)
    {
        if (family == AddressFamily.InterNetworkV6)
        {
            connect.Socket6?.Close();
            connect.Socket6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
        }
        else
        {
            connect.Socket4?.Close();
            connect.Socket4 = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        }
    }

    /// <summary>
    /// Closes both sockets when keep is null; on success keep is the connected one, and only the
    /// other family's socket is closed.
    /// </summary>
    static void CloseAttemptSockets(DnsConnectState connect, Socket? keep)
    {
        if (!ReferenceEquals(connect.Socket4, keep))
            connect.Socket4?.Close();
        if (!ReferenceEquals(connect.Socket6, keep))
            connect.Socket6?.Close();
    }

    /// <summary>
    /// Must run after the last read of UserToken, which AttemptCompleted needs to find the connect
    /// state.
    /// </summary>
    static void Detach(SocketAsyncEventArgs e)
    {
        e.Completed -= AttemptCompleted;
        e.UserToken = null;
    }
}
