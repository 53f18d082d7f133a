using System.Net;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;

namespace Zarnik;

/// <summary>
/// The network module: the main and the room connection, each fed to its policy, and the policies
/// ticked once per frame on the main thread.
/// </summary>
public class NetworkSystem : Singleton<NetworkSystem>, ISystem
{
    /// <summary>Ticked first; no connection feeds it.</summary>
    public INetworkPolicy? policy;

    /// <summary>The policy of the main connection.</summary>
    public INetworkPolicy? async_policy;

    /// <summary>The policy of the room connection.</summary>
    public INetworkPolicy? room_policy;

    protected AsyncTcpSession? async_client;
    protected AsyncTcpSession? room_client;
    protected bool isShutDown;

    /// <summary>For game code; the module never reads it.</summary>
    public bool CanReconnect;

    /// <summary>While set, policies dispatch no message; received messages wait in arrival order.</summary>
    public volatile bool ResourcesLoading;

    public NetworkSystem()
    {
        instance = this;
    }

    public virtual void Init(EventArgs? args)
    {
    }

    public virtual void Tick(float time)
    {
        policy?.Tick();
        async_policy?.Tick();
        room_policy?.Tick();
    }

    /// <summary>
    /// Shuts both connections down and lets go of their sessions whatever their state: a connect still
    /// under way ends with its socket closed instead of reaching a policy.
    /// </summary>
    public virtual void Release()
    {
        ShutdownAll();
        if (async_client is { } main)
            DetachAsync(main);
        if (room_client is { } room)
            DetachRoom(room);
        async_client = null;
        room_client = null;
    }

    public void ShutdownAll()
    {
        async_client?.Close();
        room_client?.Close();
        isShutDown = true;
    }

    public bool IsShutDown() => isShutDown;

    public void ShutdownAsync() => async_client?.Close();

    public void AsyncDisconnect() => async_client?.Close();

    public void ShutdownRoom() => room_client?.Close();

    public void RoomDisconnect() => room_client?.Close();

    public bool IsAsyncConnected() => async_client is { IsConnected: true };

    public INetworkPolicy? GetAsyncPolicy() => async_policy;

    public INetworkPolicy? GetRoomPolicy() => room_policy;

    public AsyncTcpSession? GetAsyncClient() => async_client;

    public void ClearAsyncConnectAttach() => async_policy?.ClearAttachObj();

    public static T CreateDispatcher<T>()
        where T : MessageDispatcher, new() => new();

    /// <summary>Creates a policy and initialises it with a new dispatcher of type <typeparamref name="TDispatcher"/>.</summary>
    public static TPolicy CreatePolicy<TPolicy, TDispatcher>()
        where TPolicy : INetworkPolicy, new()
        where TDispatcher : MessageDispatcher, new()
    {
        var created = new TPolicy();
        created.Init(CreateDispatcher<TDispatcher>());
        return created;
    }

    public void InitAsyncClient()
    {
        if (async_policy is null)
            return;
        var session = new AsyncTcpSession();
        async_client = session;
        session.Connected += OnAsyncConnected;
        session.DataReceived += OnAsyncData;
        session.Closed += OnAsyncClose;
        session.Error += OnAsyncError;
    }

    public void InitRoomClient()
    {
        if (room_policy is null)
            return;
        var session = new AsyncTcpSession();
        room_client = session;
        session.Connected += OnRoomConnected;
        session.DataReceived += OnRoomData;
        session.Closed += OnRoomClose;
        session.Error += OnRoomError;
    }

    /// <summary>
    /// Connects the main connection to the address text <paramref name="host"/>, or to what
    /// <paramref name="domain"/> resolves to when one is given. The current main connection is closed
    /// first (its policy sees the disconnect) and then let go, so nothing it does later reaches a policy.
    /// </summary>
    public void AsyncConnect(string host, int port, string? domain)
    {
        if (async_policy is null)
            return;
        var previous = async_client;
        if (previous is not null)
        {
            previous.Close();
            DetachAsync(previous);
        }
        InitAsyncClient();
        var address = GetLoginIP(host, domain);
        var endPoint = NetworkHelper.GetEndPoint(address, port, Application.Platform);
        async_client!.SetRemoteEndPoint(endPoint!);
        async_client.Connect();
    }

    /// <summary>Connects the room connection to the address text <paramref name="host"/>; the main connection is left alone.</summary>
    public void RoomConnect(string host, int port)
    {
        if (room_policy is null)
            return;
        var previous = room_client;
        if (previous is not null)
        {
            previous.Close();
            DetachRoom(previous);
        }
        InitRoomClient();
        var endPoint = NetworkHelper.GetEndPoint(host, port, Application.Platform);
        room_client!.SetRemoteEndPoint(endPoint!);
        room_client.Connect();
    }

    public string GetLoginIP(string host, string? domain)
    {
        if (string.IsNullOrEmpty(domain))
            return host;
        return ResolveDomain(domain, out var ip) ? ip : host;
    }

    /// <summary>Blocks for the lookup of <paramref name="domain"/>; true with its first address as text.</summary>
    public bool ResolveDomain(string? domain, out string ip)
    {
        ip = string.Empty;
        if (string.IsNullOrEmpty(domain))
            return false;
        try
        {
            var entry = Dns.GetHostEntry(domain);
            if (entry.AddressList is not { Length: > 0 } addresses)
                return false;
            var text = addresses[0].ToString();
            if (text.Length == 0)
                return false;
            ip = text;
            return true;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            PlatformLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Analysis error", domain));
            return false;
        }
    }

    public bool AsyncSend(byte[] data) => async_client is { } session && session.Send(data, 0, data.Length);

    public bool RoomSend(byte[] data) => room_client is { } session && session.Send(data, 0, data.Length);

    protected virtual void OnAsyncConnected(object? sender, EventArgs e) => async_policy?.OnConnect(sender, e);

    protected virtual void OnAsyncData(object? sender, DataEventArgs e) => async_policy?.OnData(sender, e.Data, e.Length);

    protected virtual void OnAsyncClose(object? sender, EventArgs e) => async_policy?.OnDisconnect(sender, e);

    protected virtual void OnAsyncError(object? sender, ErrorEventArgs e)
    {
        LogSystem.Error("{0}", e.Exception.Message);
        async_policy?.OnConnectErr(sender, e);
    }

    protected virtual void OnRoomConnected(object? sender, EventArgs e) => room_policy?.OnConnect(null, null);

    protected virtual void OnRoomData(object? sender, DataEventArgs e) => room_policy?.OnData(sender, e.Data, e.Length);

    protected virtual void OnRoomClose(object? sender, EventArgs e) => room_policy?.OnDisconnect(null, null);

    protected virtual void OnRoomError(object? sender, ErrorEventArgs e)
    {
    }

    /// <summary>Abandons first, so that a connect completing meanwhile is still heard closing, then stops listening.</summary>
    void DetachAsync(AsyncTcpSession session)
    {
        session.Abandon();
        session.Connected -= OnAsyncConnected;
        session.DataReceived -= OnAsyncData;
        session.Closed -= OnAsyncClose;
        session.Error -= OnAsyncError;
    }

    /// <summary>Abandons first, so that a connect completing meanwhile is still heard closing, then stops listening.</summary>
    void DetachRoom(AsyncTcpSession session)
    {
        session.Abandon();
        session.Connected -= OnRoomConnected;
        session.DataReceived -= OnRoomData;
        session.Closed -= OnRoomClose;
        session.Error -= OnRoomError;
    }
}
