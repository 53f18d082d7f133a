using System.Reflection;
using Google.Protobuf;

namespace Zarnik;

/// <summary>
/// Creates empty messages of one registered type without reflection per call. A type that is not a
/// Protocol Buffers message still gets a factory, which fails when used: such a registration is allowed
/// and only its decodes fail.
/// </summary>
sealed class MessageFactory
{
    static readonly MethodInfo CreateTyped = typeof(MessageFactory).GetMethod(nameof(Create), BindingFlags.NonPublic | BindingFlags.Static)!;

    readonly Func<IMessage> create;

    MessageFactory(Type type, Func<IMessage> create)
    {
        Type = type;
        this.create = create;
    }

    public Type Type { get; }

    public IMessage CreateMessage() => create();

    public static MessageFactory For(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (typeof(IMessage).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var typed = (Func<IMessage>)CreateTyped.MakeGenericMethod(type).CreateDelegate<Func<IMessage>>();
            return new MessageFactory(type, typed);
        }
        return new MessageFactory(type, () => throw new InvalidOperationException($"The type {type.FullName} registered as a message is not a Protocol Buffers message with a public default constructor."));
    }

    static IMessage Create<T>()
        where T : IMessage, new() => new T();
}
