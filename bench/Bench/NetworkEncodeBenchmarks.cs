/*
 * Measures MessageSerializer.Encode on a chat message of two text lengths against a hand-written
 * encoder that allocates nothing but the returned array.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using GameServerKit.Messages;
using Google.Protobuf;
using Zarnik;

namespace Bench;

/// <summary>The codec's encode against writing the frame straight into a new array of its exact size.</summary>
[MemoryDiagnoser]
public class NetworkEncodeBenchmarks
{
    Chat message = new();

    [Params(16, 1000)]
    public int TextLength { get; set; }

    [GlobalSetup]
    public void Setup() => message = new Chat { Sender = 12345, Text = new string('m', TextLength) };

    [Benchmark(Baseline = true)]
    public byte[] ExactArray()
    {
        // The size is needed first: it fixes the array length and the first header field, and
        // WriteTo demands a span of exactly that many bytes.
        var size = message.CalculateSize();
        var frame = new byte[8 + size];
        BinaryPrimitives.WriteInt32LittleEndian(frame, size);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), 1001);
        message.WriteTo(frame.AsSpan(8));
        return frame;
    }

    [Benchmark]
    public byte[] Encode() => MessageSerializer.Encode(message, 1001, 0);
}
