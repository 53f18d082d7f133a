using Halvo.Messages;
using Zarnik;

namespace Halvo.Login;

/// <summary>
/// The main connection's policy during login. Connection callbacks arrive on socket threads, so they
/// only publish the new state; the request is sent and the reply read on the main thread.
/// </summary>
public sealed class LoginPolicy : NetworkPolicyAsyncBase
{
    volatile LoginState state = LoginState.Idle;

    public LoginState State => state;

    /// <summary>The server's greeting once logged in; main thread.</summary>
    public string Greeting { get; private set; } = "";

    public override void Init(MessageDispatcher dispatcher)
    {
        base.Init(dispatcher);
        dispatcher.RegisterHandler(MessageIds.LoginReply, OnLoginReply);
    }

    public void BeginConnect() => state = LoginState.Connecting;

    public override void OnConnect(object? connection, object? msg)
    {
        base.OnConnect(connection, msg);
        state = LoginState.Connected;
    }

    public override void OnConnectErr(object? connection, object? evtArgs)
    {
        base.OnConnectErr(connection, evtArgs);
        state = LoginState.Failed;
    }

    public override void OnDisconnect(object? connection, object? msg)
    {
        base.OnDisconnect(connection, msg);
        if (state is not LoginState.Failed and not LoginState.Refused)
            state = LoginState.Disconnected;
    }

    /// <summary>Sends the login request on the main connection; main thread, once connected.</summary>
    public bool SendLogin(string player, string clientVersion)
    {
        var request = new LoginRequest { Player = player, ClientVersion = clientVersion };
        return Singleton<NetworkSystem>.Instance.AsyncSend(MessageSerializer.Encode(request, (int)MessageIds.LoginRequest, ++sequenceID));
    }

    void OnLoginReply(object? connection, object? msg, object? attach)
    {
        if (msg is not LoginReply reply)
        {
            state = LoginState.Failed;
            return;
        }
        Greeting = reply.Greeting;
        state = reply.Accepted ? LoginState.LoggedIn : LoginState.Refused;
    }
}
