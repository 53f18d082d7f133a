namespace Halvo.Messages;

/// <summary>The ids of the game-server messages on the wire.</summary>
public enum MessageIds
{
    LoginRequest = 1001,
    LoginReply = 1002,
}
