using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using GameServerKit;
using GameServerKit.Messages;
using Google.Protobuf;
using Zarnik;

namespace Bench;

/// <summary>
/// 64 MiB of frames of one size, handed over in blocks as receives would (1 KiB, the session's own receive
/// size, and 64 KiB): the frame parser with
/// and without the codec's decode, fed through its queue and read in place (as the policy does), against
/// a span-based parser over the same bytes and a plain copy. The span parser with copies hands each body
/// over as its own exact-size array, as the frame parser must: no parser with that delivery does less.
/// </summary>
[MemoryDiagnoser]
public class NetworkReceiveBenchmarks
{
    const int StreamBytes = 64 * 1024 * 1024;
    const int MessageId = 1002;

    byte[] stream = [];
    byte[] copyTarget = [];
    EventParser framingParser = new();
    EventParser inPlaceParser = new();
    EventParser decodingParser = new();
    long sink;

    [Params(16, 200, 4096, 65536)]
    public int FrameSize { get; set; }

    [Params(1024, 65536)]
    public int BlockSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        MessageSerializer.RegisterGameEvent(MessageId, typeof(Numbered));
        copyTarget = new byte[BlockSize];
        var body = BodyOf(FrameSize - Frames.HeaderSize);
        var frame = Frames.Build(MessageId, body);
        var count = StreamBytes / frame.Length;
        stream = new byte[count * frame.Length];
        for (var i = 0; i < count; i++)
            frame.CopyTo(stream, i * frame.Length);
        framingParser = new EventParser { callback = (_, id, _, _, length) => sink += id + length };
        inPlaceParser = new EventParser { callback = (_, id, _, _, length) => sink += id + length };
        decodingParser = new EventParser { callback = (_, id, data, offset, length) => sink += MessageSerializer.Decode(data, length, offset, id) is null ? 0 : 1 };
    }

    /// <summary>The Protocol Buffers body of a numbered message whose encoding is as close to <paramref name="size"/> bytes as it gets.</summary>
    static byte[] BodyOf(int size)
    {
        for (var payload = size; payload >= 0; payload--)
        {
            var message = new Numbered { Stream = 1, Seq = 7, Payload = ByteString.CopyFrom(new byte[payload]) };
            if (message.CalculateSize() <= size)
                return message.ToByteArray();
        }
        return [];
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy()
    {
        for (var offset = 0; offset < stream.Length; offset += BlockSize)
            Buffer.BlockCopy(stream, offset, copyTarget, 0, Math.Min(BlockSize, stream.Length - offset));
    }

    [Benchmark]
    public long SpanFraming() => SpanParse(decode: false);

    [Benchmark]
    public long SpanFramingWithCopies() => SpanParse(decode: false, copy: true);

    [Benchmark]
    public long SpanFramingAndDecode() => SpanParse(decode: true);

    [Benchmark]
    public long EventParserFraming() => Feed(framingParser);

    [Benchmark]
    public long EventParserInPlaceFraming()
    {
        for (var offset = 0; offset < stream.Length; offset += BlockSize)
            inPlaceParser.ParseAll(null, stream, offset, Math.Min(BlockSize, stream.Length - offset));
        return sink;
    }

    [Benchmark]
    public long EventParserAndDecode() => Feed(decodingParser);

    long Feed(EventParser parser)
    {
        for (var offset = 0; offset < stream.Length; offset += BlockSize)
        {
            parser.CopyBuffer(stream, offset, Math.Min(BlockSize, stream.Length - offset));
            while (parser.Parse(null) == EventParser.Result.ReadAll)
            {
            }
        }
        return sink;
    }

    /// <summary>A span-based parser: frames are read in place and only a partial frame is carried to the next block.</summary>
    long SpanParse(bool decode, bool copy = false)
    {
        var carry = new byte[FrameSize];
        var carried = 0;
        long frames = 0;
        for (var offset = 0; offset < stream.Length; offset += BlockSize)
        {
            ReadOnlySpan<byte> block = stream.AsSpan(offset, Math.Min(BlockSize, stream.Length - offset));
            if (carried > 0)
            {
                if (carried < Frames.HeaderSize)
                {
                    var headerPart = Math.Min(Frames.HeaderSize - carried, block.Length);
                    block[..headerPart].CopyTo(carry.AsSpan(carried));
                    carried += headerPart;
                    block = block[headerPart..];
                    if (carried < Frames.HeaderSize)
                        continue;
                }
                var frameLength = Frames.HeaderSize + BinaryPrimitives.ReadInt32LittleEndian(carry);
                var bodyPart = Math.Min(frameLength - carried, block.Length);
                block[..bodyPart].CopyTo(carry.AsSpan(carried));
                carried += bodyPart;
                block = block[bodyPart..];
                if (carried < frameLength)
                    continue;
                frames += Consume(carry.AsSpan(0, frameLength), decode, copy);
                carried = 0;
            }
            while (block.Length >= Frames.HeaderSize)
            {
                var size = BinaryPrimitives.ReadInt32LittleEndian(block);
                if (block.Length < Frames.HeaderSize + size)
                    break;
                frames += Consume(block[..(Frames.HeaderSize + size)], decode, copy);
                block = block[(Frames.HeaderSize + size)..];
            }
            block.CopyTo(carry);
            carried = block.Length;
        }
        return frames;
    }

    static long Consume(ReadOnlySpan<byte> frame, bool decode, bool copy)
    {
        if (copy)
            return frame[Frames.HeaderSize..].ToArray().Length + BinaryPrimitives.ReadInt32LittleEndian(frame[4..]);
        if (!decode)
            return BinaryPrimitives.ReadInt32LittleEndian(frame[4..]);
        return Numbered.Parser.ParseFrom(frame[Frames.HeaderSize..]).Seq;
    }
}
