using System.Security.Cryptography;

namespace Platform.Content;

/// <summary>
/// Rewrites bundle files in another compression, one at a time, file to file: the input's checksum is
/// tested while it is read in pieces, the stored payload is then decoded as it is read (LZMA) and the
/// output is written through a temporary file that is moved into place. The buffers are kept from one
/// file to the next and grow only to the largest payload seen, so that a worker's memory is bounded by
/// the largest bundle rather than by the number of bundles. One instance per worker thread.
/// </summary>
sealed class BundleRewriter
{
    const int ReadPiece = 256 * 1024;

    readonly byte[] piece = new byte[ReadPiece];
    byte[] payload = [];
    byte[] stored = [];

    /// <summary>Null when the output is in place, otherwise what was wrong with the input.</summary>
    public string? Rewrite(string inputPath, string outputPath, BundleCompression compression)
    {
        Span<byte> header = stackalloc byte[BundleFile.HeaderLength];
        byte[] toc;
        BundleHeader fields;
        try
        {
            if (ReadInput(inputPath, header, out fields, out toc) is { } problem)
                return problem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the file cannot be read: {e.Message}";
        }

        var unpacked = new ArraySegment<byte>(payload, 0, fields.PayloadLength);
        ReadOnlySpan<byte> packed;
        if (compression == BundleCompression.Lz4)
        {
            // The length first: the call may give the buffer a larger array.
            var length = PayloadCodec.EncodeLz4Into(unpacked, ref stored);
            packed = stored.AsSpan(0, length);
        }
        else
        {
            packed = compression == BundleCompression.None ? unpacked : PayloadCodec.Encode(unpacked, compression);
        }
        BundleFile.WriteHeaderStart(header, compression, fields.Count, toc.Length, fields.PayloadLength, packed.Length);
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            BundleFile.AppendCheckedHeader(hash, header, BundleFile.Version);
            hash.AppendData(toc);
            hash.AppendData(packed);
            hash.GetHashAndReset(header[24..]);
        }
        BundleFile.WriteAtomically(outputPath, header, toc, packed);
        return null;
    }

    /// <summary>Checks the input and unpacks its payload into <see cref="payload"/>; the reason when it is not a sound bundle.</summary>
    string? ReadInput(string inputPath, Span<byte> header, out BundleHeader fields, out byte[] toc)
    {
        toc = [];
        // Buffered, since the LZMA decoder reads its input in small steps.
        using var input = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        if (!BundleFile.TryReadHeader(input, header, out fields, out var problem))
            return problem;
        toc = new byte[fields.TocLength];
        input.ReadExactly(toc);
        var storedStart = input.Position;
        if (!ChecksumMatches(input, header, fields, toc))
            return "the payload checksum does not match";
        if (BundleFile.ReadEntries(toc, fields.Count, fields.PayloadLength, out problem) is null)
            return problem;
        input.Position = storedStart;
        if (payload.Length < fields.PayloadLength)
            payload = GC.AllocateUninitializedArray<byte>(fields.PayloadLength);
        var unpacked = new ArraySegment<byte>(payload, 0, fields.PayloadLength);
        return PayloadCodec.DecodeInto(input, fields.StoredLength, fields.Compression, unpacked, ref stored, out problem) ? null : problem;
    }

    bool ChecksumMatches(FileStream input, ReadOnlySpan<byte> header, in BundleHeader fields, byte[] toc)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        BundleFile.AppendCheckedHeader(hash, header, fields.Version);
        hash.AppendData(toc);
        for (var left = fields.StoredLength; left > 0;)
        {
            var read = input.Read(piece, 0, Math.Min(left, piece.Length));
            if (read == 0)
                return false;
            hash.AppendData(piece, 0, read);
            left -= read;
        }
        Span<byte> computed = stackalloc byte[32];
        hash.GetHashAndReset(computed);
        return BundleFile.ChecksumMatches(computed, header);
    }
}
