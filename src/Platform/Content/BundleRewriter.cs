using System.Security.Cryptography;

namespace Platform.Content;

/// <summary>
/// Rewrites bundle files in another compression, file to file: the input's checksum is tested while it is
/// read in pieces, the stored payload is then decoded as it is read (LZMA) and the output is written through
/// a temporary file that is moved into place. The payload and its new form live in a buffer rented from
/// <see cref="RecompressionMemory"/>, which bounds them over all workers. One instance per worker.
/// </summary>
sealed class BundleRewriter
{
    const int ReadPiece = 256 * 1024;

    readonly byte[] piece = new byte[ReadPiece];

    /// <summary>Null when the output is in place, otherwise what was wrong with the input.</summary>
    public string? Rewrite(string inputPath, string outputPath, BundleCompression compression)
    {
        Span<byte> header = stackalloc byte[BundleFile.HeaderLength];
        FileStream input;
        try
        {
            // Buffered, since the LZMA decoder reads its input in small steps.
            input = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the file cannot be read: {e.Message}";
        }
        using (input)
        {
            byte[] toc;
            BundleHeader fields;
            try
            {
                if (CheckInput(input, header, out fields, out toc) is { } refused)
                    return refused;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the file cannot be read: {e.Message}";
            }

            // The payload, then room for the stored form of either side: the input's when it is read whole, the output's.
            var storedRoom = Math.Max(fields.StoredLength, PayloadCodec.Lz4Bound(fields.PayloadLength));
            var bytes = (long)fields.PayloadLength + storedRoom;
            using var lease = RecompressionMemory.Rent(bytes);
            var payload = new ArraySegment<byte>(lease.Buffer, 0, fields.PayloadLength);
            var stored = lease.Buffer.AsSpan(fields.PayloadLength, storedRoom);
            string? problem;
            try
            {
                if (!PayloadCodec.DecodeInto(input, fields.StoredLength, fields.Compression, payload, stored, out problem))
                    return problem;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the file cannot be read: {e.Message}";
            }
            ReadOnlySpan<byte> packed = compression switch
            {
                BundleCompression.Lz4 => stored[..PayloadCodec.EncodeLz4Into(payload, stored)],
                BundleCompression.None => payload,
                _ => PayloadCodec.Encode(payload, compression),
            };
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
    }

    /// <summary>Reads the header and table of contents and tests the checksum; leaves the stream at the stored payload.</summary>
    string? CheckInput(FileStream input, Span<byte> header, out BundleHeader fields, out byte[] toc)
    {
        toc = [];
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
        return null;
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
