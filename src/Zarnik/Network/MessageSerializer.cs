using System.Globalization;
using Google.Protobuf;

namespace Zarnik;

/// <summary>
/// The process-wide codec of game-server frames: an 8-byte header (body length, message id, both
/// 32-bit little-endian) followed by the Protocol Buffers body, and the registry that maps ids to
/// message types.
/// </summary>
public static class MessageSerializer
{
    /// <summary>Id to message type. Replaced as a whole on every registration, so socket threads always read a complete map.</summary>
    static volatile Dictionary<int, MessageFactory> factories = [];

    static Dictionary<int, Type> dicIdMsg = [];
    static Dictionary<Type, int> dicMsgId = [];
    static readonly Dictionary<int, string> dicIdMsgString = [];
    static readonly Dictionary<string, int> dicMsgIdString = [];

    /// <summary>Serialises registrations; a leaf: nothing else is taken while holding it.</summary>
    static readonly Lock registrationLock = new();

    /// <summary>Reused by every encode; only the returned frame is allocated per call.</summary>
    static readonly MemoryStream DataStreamEncode = new(4096);
    static readonly BinaryWriter Writer = new(DataStreamEncode);

    /// <summary>
    /// Guards the encode stream; a leaf. It may be taken under a policy's parser lock (a reply sent while a
    /// frame is handled on its socket thread), never the other way round.
    /// </summary>
    static readonly Lock encodeLock = new();

    /// <summary>
    /// Held while a message is created and filled; a leaf, taken on socket threads inside their policy's
    /// parser lock. Lock order of the network layer: a policy's parser lock, then this lock or the policy's
    /// hand-over lock, one at a time; the main thread takes the hand-over lock alone.
    /// </summary>
    static readonly Lock decodeLock = new();

    const int HeaderSize = 8;

    /// <summary>
    /// The decode error lines let through: the first five in each second, then one count of the rest, so
    /// that a server sending undecodable frames cannot flood the log.
    /// </summary>
    internal static RepeatedLineLimit DecodeErrorLines { get; set; } = new(TimeProvider.System, 5, TimeSpan.FromSeconds(1));

    public static bool Inited { get; private set; }

    public static IReadOnlyDictionary<int, Type> DicIDMsg => dicIdMsg;

    public static IReadOnlyDictionary<Type, int> DicMsgID => dicMsgId;

    public static IReadOnlyDictionary<int, string> DicIDMsgString => dicIdMsgString;

    public static IReadOnlyDictionary<string, int> DicMsgIDString => dicMsgIdString;

    /// <summary>
    /// Runs both registries once per process. The flag is set first, so a registry that fails is not
    /// run again by a later call.
    /// </summary>
    public static bool Init<SerializerType, SerializerEvent>()
        where SerializerType : MessageSerializerRegister, new()
        where SerializerEvent : MessageSerializerRegister, new()
    {
        if (Inited)
            return true;
        Inited = true;
        new SerializerType().Register();
        new SerializerEvent().Register();
        return true;
    }

    /// <summary>Maps <paramref name="id"/> to <paramref name="type"/> and back; the last registration of an id or a type wins.</summary>
    public static void RegisterGameEvent(object id, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var value = MessageId.From(id, nameof(id));
        var factory = MessageFactory.For(type);
        lock (registrationLock)
        {
            var nextFactories = new Dictionary<int, MessageFactory>(factories) { [value] = factory };
            var nextIdMsg = new Dictionary<int, Type>(dicIdMsg) { [value] = type };
            var nextMsgId = new Dictionary<Type, int>(dicMsgId) { [type] = value };
            dicIdMsg = nextIdMsg;
            dicMsgId = nextMsgId;
            factories = nextFactories;
        }
    }

    public static void RegisterGameEvent(int id, string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (registrationLock)
        {
            dicIdMsgString[id] = type;
            dicMsgIdString[type] = id;
        }
    }

    /// <summary>One whole frame holding <paramref name="msg"/>'s encoding. <paramref name="sequence"/> does not reach the frame.</summary>
    public static byte[] Encode(object msg, int id, int sequence)
    {
        lock (encodeLock)
        {
            try
            {
                if (msg is not IMessage message)
                    throw new ArgumentException($"Only Protocol Buffers messages can be encoded, not {msg?.GetType().FullName ?? "null"}.", nameof(msg));
                var size = message.CalculateSize();
                DataStreamEncode.SetLength(HeaderSize + size);
                message.WriteTo(DataStreamEncode.GetBuffer().AsSpan(HeaderSize, size));
                return FinishFrame(id);
            }
            catch (Exception e)
            {
                LogSystem.Error("ecode message error:id({0}) {1}\n{2}\n", id, e.Message, e.StackTrace);
                throw;
            }
        }
    }

    /// <summary>One whole frame whose body is <paramref name="msg"/> unchanged.</summary>
    public static byte[] EncodeBytes(byte[] msg, int id, int sequence)
    {
        lock (encodeLock)
        {
            try
            {
                ArgumentNullException.ThrowIfNull(msg);
                DataStreamEncode.SetLength(HeaderSize);
                DataStreamEncode.Position = HeaderSize;
                DataStreamEncode.Write(msg, 0, msg.Length);
                return FinishFrame(id);
            }
            catch (Exception e)
            {
                LogSystem.Error("ecode message error:id({0}) {1}\n{2}\n", id, e.Message, e.StackTrace);
                throw;
            }
        }
    }

    static byte[] FinishFrame(int id)
    {
        Writer.Seek(0, SeekOrigin.Begin);
        Writer.Write((uint)(DataStreamEncode.Length - HeaderSize));
        Writer.Write(id);
        return DataStreamEncode.ToArray();
    }

    /// <summary>
    /// The message registered for <paramref name="id"/>, filled from <paramref name="size"/> bytes of
    /// <paramref name="buffer"/> at <paramref name="offset"/>; null for an unknown id or a body that does
    /// not decode. Never throws.
    /// </summary>
    public static object? Decode(byte[] buffer, int size, int offset, int id)
    {
        if (id < 0)
        {
            DecodeError("decode message error:id({0}) len({1}) error !!!", id.ToString(CultureInfo.InvariantCulture), size.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        if (!factories.TryGetValue(id, out var factory))
            return null;
        try
        {
            lock (decodeLock)
            {
                var message = factory.CreateMessage();
                message.MergeFrom(new ReadOnlySpan<byte>(buffer, offset, size));
                return message;
            }
        }
        catch (Exception e)
        {
            DecodeError("decode message error:id({0}) len({1}) {2}\n{3}\nData:{4}\n", id.ToString(CultureInfo.InvariantCulture), size.ToString(CultureInfo.InvariantCulture), e.Message, e.StackTrace, buffer);
            return null;
        }
    }

    static void DecodeError(string format, params object?[] args)
    {
        if (!DecodeErrorLines.TryAdmit(out var heldBefore, out var heldFor))
            return;
        if (heldBefore > 0)
            LogSystem.Error("decode message error: repeated {0} times in {1} s", heldBefore.ToString(CultureInfo.InvariantCulture), heldFor.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture));
        LogSystem.Error(format, args);
    }
}
