using K4os.Compression.LZ4;
using SharpCompress.Compressors.LZMA;

namespace Platform.Content;

/// <summary>Packs and unpacks a bundle payload in one of the three stored forms.</summary>
static class PayloadCodec
{
    const int LzmaPropertiesLength = 5;
    const int MaxLz4Ratio = 255;

    /// <summary>The first output buffer of an LZMA payload; it doubles as real output fills it.</summary>
    const int LzmaFirstBuffer = 1 << 20;

    public static byte[] Encode(ReadOnlySpan<byte> payload, BundleCompression compression) => compression switch
    {
        BundleCompression.None => payload.ToArray(),
        BundleCompression.Lz4 => EncodeLz4(payload),
        BundleCompression.Lzma => EncodeLzma(payload),
        _ => throw new ArgumentOutOfRangeException(nameof(compression), compression, "Unknown bundle compression."),
    };

    /// <summary>The payload of <paramref name="payloadLength"/> bytes, or null with the reason it cannot be unpacked.</summary>
    public static byte[]? Decode(byte[] stored, BundleCompression compression, int payloadLength, out string? problem)
    {
        problem = null;
        switch (compression)
        {
            case BundleCompression.None:
                if (stored.Length == payloadLength)
                    return stored;
                problem = "the stored payload length differs from the payload length";
                return null;
            case BundleCompression.Lz4:
                // One LZ4 input byte unpacks to at most 255 bytes: a longer claim is refused before allocating.
                if (payloadLength > (long)stored.Length * MaxLz4Ratio + MaxLz4Ratio)
                {
                    problem = $"the LZ4 payload of {stored.Length} bytes cannot unpack to {payloadLength} bytes";
                    return null;
                }
                var lz4 = new byte[payloadLength];
                if (LZ4Codec.Decode(stored, lz4) == payloadLength)
                    return lz4;
                problem = "the LZ4 payload does not unpack to the payload length";
                return null;
            case BundleCompression.Lzma:
                return DecodeLzma(stored, payloadLength, out problem);
            default:
                problem = $"the compression kind {(int)compression} is unknown";
                return null;
        }
    }

    /// <summary>
    /// Unpacks <paramref name="storedLength"/> stored bytes read from <paramref name="stored"/> into all of
    /// <paramref name="payload"/>. LZMA is decoded as it is read; the other forms are read whole into
    /// <paramref name="scratch"/> (at least <paramref name="storedLength"/> long) first. False with the reason
    /// when they do not unpack.
    /// </summary>
    public static bool DecodeInto(Stream stored, int storedLength, BundleCompression compression, ArraySegment<byte> payload, Span<byte> scratch, out string? problem)
    {
        problem = null;
        switch (compression)
        {
            case BundleCompression.Lzma:
                // A stream of the payload's fixed length: the decoder cannot write past it.
                using (var output = new MemoryStream(payload.Array!, payload.Offset, payload.Count, writable: true))
                    return DecodeLzmaInto(stored, storedLength, output, out problem);
            case BundleCompression.None:
                if (storedLength == payload.Count)
                {
                    stored.ReadExactly(payload);
                    return true;
                }
                problem = "the stored payload length differs from the payload length";
                return false;
            case BundleCompression.Lz4:
                if (payload.Count > (long)storedLength * MaxLz4Ratio + MaxLz4Ratio)
                {
                    problem = $"the LZ4 payload of {storedLength} bytes cannot unpack to {payload.Count} bytes";
                    return false;
                }
                stored.ReadExactly(scratch[..storedLength]);
                if (LZ4Codec.Decode(scratch[..storedLength], payload) == payload.Count)
                    return true;
                problem = "the LZ4 payload does not unpack to the payload length";
                return false;
            default:
                problem = $"the compression kind {(int)compression} is unknown";
                return false;
        }
    }

    /// <summary>The largest LZ4 form of a payload of this length.</summary>
    public static int Lz4Bound(int payloadLength) => LZ4Codec.MaximumOutputSize(payloadLength);

    /// <summary>LZ4 of <paramref name="payload"/> into <paramref name="target"/> (at least <see cref="Lz4Bound"/> long); the stored length.</summary>
    public static int EncodeLz4Into(ReadOnlySpan<byte> payload, Span<byte> target) => LZ4Codec.Encode(payload, target, LZ4Level.L00_FAST);

    static bool DecodeLzmaInto(Stream stored, int storedLength, MemoryStream payload, out string? problem)
    {
        problem = null;
        if (storedLength < LzmaPropertiesLength)
        {
            problem = "the LZMA payload is shorter than its properties";
            return false;
        }
        var properties = new byte[LzmaPropertiesLength];
        stored.ReadExactly(properties);
        try
        {
            using var decoder = new Decoder();
            decoder.SetDecoderProperties(properties);
            decoder.Code(stored, payload, storedLength - LzmaPropertiesLength, payload.Capacity, null);
            if (payload.Position == payload.Capacity)
                return true;
            problem = $"the LZMA payload is corrupt (it ends after {payload.Position} of {payload.Capacity} bytes)";
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws whatever its state machine trips over on damaged input, and the output
            // stream refuses bytes beyond the payload's length.
            problem = $"the LZMA payload is corrupt ({e.GetType().Name}: {e.Message})";
            return false;
        }
    }

    static byte[] EncodeLz4(ReadOnlySpan<byte> payload)
    {
        var target = new byte[LZ4Codec.MaximumOutputSize(payload.Length)];
        var written = LZ4Codec.Encode(payload, target, LZ4Level.L00_FAST);
        return target.AsSpan(0, written).ToArray();
    }

    static byte[] EncodeLzma(ReadOnlySpan<byte> payload)
    {
        using var output = new MemoryStream();
        output.Write(new byte[LzmaPropertiesLength]);
        byte[] properties;
        using (var encoder = LzmaStream.Create(LzmaEncoderProperties.Default, false, output))
        {
            encoder.Write(payload);
            properties = encoder.Properties;
        }
        var bytes = output.ToArray();
        properties.AsSpan(0, LzmaPropertiesLength).CopyTo(bytes);
        return bytes;
    }

    static byte[]? DecodeLzma(byte[] stored, int payloadLength, out string? problem)
    {
        problem = null;
        if (stored.Length < LzmaPropertiesLength)
        {
            problem = "the LZMA payload is shorter than its properties";
            return null;
        }
        // LZMA can unpack a few bytes to very many, so the buffer grows with what the decoder really writes.
        var payload = new byte[Math.Min(payloadLength, LzmaFirstBuffer)];
        try
        {
            using var input = new MemoryStream(stored, LzmaPropertiesLength, stored.Length - LzmaPropertiesLength, writable: false);
            using var decoder = LzmaStream.Create(stored[..LzmaPropertiesLength], input, input.Length, payloadLength, leaveOpen: false);
            var filled = 0;
            while (filled < payloadLength)
            {
                if (filled == payload.Length)
                    Array.Resize(ref payload, (int)Math.Min(payloadLength, 2L * payload.Length));
                var read = decoder.Read(payload, filled, payload.Length - filled);
                if (read == 0)
                {
                    problem = $"the LZMA payload is corrupt (it ends after {filled} of {payloadLength} bytes)";
                    return null;
                }
                filled += read;
            }
            return payload;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws whatever its state machine trips over on damaged input.
            problem = $"the LZMA payload is corrupt ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }
}
