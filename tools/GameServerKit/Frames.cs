using System.Buffers.Binary;
using Google.Protobuf;

namespace GameServerKit;

/// <summary>Builds and reads game-server frames: body length, message id, body.</summary>
public static class Frames
{
    public const int HeaderSize = 8;

    public static byte[] Build(int id, ReadOnlySpan<byte> body) => BuildRaw(body.Length, id, body);

    public static byte[] Build(int id, IMessage message) => Build(id, message.ToByteArray());

    /// <summary>A frame whose header may lie about the body length.</summary>
    public static byte[] BuildRaw(int announcedLength, int id, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderSize + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, announcedLength);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), id);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    public static byte[] Concat(IEnumerable<byte[]> frames) => frames.SelectMany(f => f).ToArray();
}
