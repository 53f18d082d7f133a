using GameServerKit.Messages;

namespace Zarnik.Tests.Network;

/// <summary>The ids under which the tests register their messages.</summary>
public enum TestMessageIds
{
    Ping = 7,
    Chat = 1001,
    Numbered = 1002,
    Unregistered = 5,
}

static class TestMessages
{
    /// <summary>Registers the test messages; registrations are process-wide and idempotent.</summary>
    public static void Register()
    {
        MessageSerializer.RegisterGameEvent(TestMessageIds.Ping, typeof(Ping));
        MessageSerializer.RegisterGameEvent(TestMessageIds.Chat, typeof(Chat));
        MessageSerializer.RegisterGameEvent((int)TestMessageIds.Numbered, typeof(Numbered));
    }
}
