namespace Halvo.Login;

/// <summary>Where the login to the game server stands.</summary>
public enum LoginState
{
    Idle,
    Connecting,
    Connected,
    LoggedIn,
    Refused,
    Failed,
    Disconnected,
}
