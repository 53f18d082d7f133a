using System.Collections;
using Zarnik;

namespace Halvo.Messages;

/// <summary>The game has no event messages yet; the codec still asks for a second registry.</summary>
public sealed class NoEvents : MessageSerializerRegister
{
    protected override IEnumerator GetEnumerator()
    {
        yield break;
    }
}
