using System.Collections;

namespace Zarnik;

/// <summary>The base of the game's message registries: each yields its (id, message type) pairs.</summary>
public class MessageSerializerRegister
{
    public virtual void Register()
    {
        var pairs = GetEnumerator();
        while (pairs.MoveNext())
        {
            var (id, type) = pairs.Current switch
            {
                ValueTuple<object, Type> tuple => tuple,
                KeyValuePair<object, Type> pair => (pair.Key, pair.Value),
                var other => throw new InvalidCastException($"{GetType().FullName} yielded {other?.GetType().FullName ?? "null"}; expected (object id, Type type) pairs."),
            };
            MessageSerializer.RegisterGameEvent(id, type);
        }
    }

    /// <summary>Yields pairs of a boxed id (an int or int-based enum value) and a message type, as tuples <c>(object, Type)</c> or key-value pairs.</summary>
    protected virtual IEnumerator GetEnumerator() => throw new NotImplementedException($"{GetType().FullName} does not enumerate its messages.");
}
