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
    /// <paramref name="payload"/>; LZMA is decoded as it is read, the other forms need their stored bytes whole
    /// in <paramref name="scratch"/>, which grows when it is too short. False with the reason when they do not unpack.
    /// </summary>
    public static bool DecodeInto(Stream stored, int storedLength, BundleCompression compression, ArraySegment<byte> payload, ref byte[] scratch, out string? problem)
    {
        if (compression == BundleCompression.Lzma)
            return DecodeLzmaInto(stored, storedLength, payload, out problem);
        if (scratch.Length < storedLength)
            scratch = GC.AllocateUninitializedArray<byte>(storedLength);
        stored.ReadExactly(scratch, 0, storedLength);
        problem = null;
        switch (compression)
        {
            case BundleCompression.None:
                if (storedLength == payload.Count)
                {
                    scratch.AsSpan(0, storedLength).CopyTo(payload);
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
                if (LZ4Codec.Decode(scratch.AsSpan(0, storedLength), payload) == payload.Count)
                    return true;
                problem = "the LZ4 payload does not unpack to the payload length";
                return false;
            default:
                problem = $"the compression kind {(int)compression} is unknown";
                return false;
        }
    }

    /// <summary>LZ4 of <paramref name="payload"/> into <paramref name="target"/>, which grows when too short; the stored length.</summary>
    public static int EncodeLz4Into(ReadOnlySpan<byte> payload, ref byte[] target)
    {
        var most = LZ4Codec.MaximumOutputSize(payload.Length);
        if (target.Length < most)
            target = GC.AllocateUninitializedArray<byte>(most);
        return LZ4Codec.Encode(payload, target, LZ4Level.L00_FAST);
    }

    static bool DecodeLzmaInto(Stream stored, int storedLength, ArraySegment<byte> payload, out string? problem)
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
            using var decoder = LzmaStream.Create(properties, stored, storedLength - LzmaPropertiesLength, payload.Count, leaveOpen: true);
            var filled = 0;
            while (filled < payload.Count)
            {
                // The array form: the decoder would copy through a rented buffer for a span.
                var read = decoder.Read(payload.Array!, payload.Offset + filled, payload.Count - filled);
                if (read == 0)
                {
                    problem = $"the LZMA payload is corrupt (it ends after {filled} of {payload.Count} bytes)";
                    return false;
                }
                filled += read;
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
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
