using System.Collections;
using Zarnik;

namespace Halvo.Messages;

/// <summary>The game-server messages with their ids, for the framework's codec.</summary>
public sealed class GameMessages : MessageSerializerRegister
{
    protected override IEnumerator GetEnumerator()
    {
        yield return ((object)MessageIds.LoginRequest, typeof(LoginRequest));
        yield return ((object)MessageIds.LoginReply, typeof(LoginReply));
    }
}
