using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Content;

/// <summary>
/// Our bundle file. Little-endian layout:
/// <code>
///  0  magic "GCBN"
///  4  u16 format version (2; version 1 files are still read)
///  6  u8  compression (<see cref="BundleCompression"/>)
///  7  u8  reserved, 0
///  8  u32 entry count
/// 12  u32 table-of-contents length in bytes
/// 16  u32 payload length, uncompressed
/// 20  u32 stored payload length
/// 24  32 bytes SHA-256 of the header's first 24 bytes, the table of contents and the stored payload
///     (version 1: of the table of contents and the stored payload only)
/// 56  table of contents: per entry u8 kind, u32 offset, u32 length, u16 name length, UTF-8 name
///     stored payload
/// </code>
/// The checksum is tested before anything is unpacked, so a damaged or tampered file never reaches a
/// decoder; the payload length must also be the end of the last entry, since version 1 left it unchecked.
/// </summary>
public static class BundleFile
{
    public const int Version = 2;
    public const int HeaderLength = 56;

    /// <summary>The format whose checksum leaves the header out.</summary>
    const int UncheckedHeaderVersion = 1;

    /// <summary>The header bytes that the checksum covers: everything before the checksum itself.</summary>
    const int CheckedHeaderLength = 24;

    /// <summary>The longest asset name, in UTF-8 bytes.</summary>
    public const int MaxNameLength = 1024;

    /// <summary>Upper bound of an unpacked payload; a header that claims more is refused before allocating.</summary>
    public const int MaxPayloadLength = 1 << 30;

    const int MaxEntries = 1 << 20;
    const int EntryFixedLength = 11;

    static ReadOnlySpan<byte> Magic => "GCBN"u8;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The complete file for these assets.</summary>
    public static byte[] Encode(IReadOnlyList<BundleAsset> assets, BundleCompression compression)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var names = new HashSet<string>(StringComparer.Ordinal);
        long payloadLength = 0;
        foreach (var asset in assets)
        {
            if (string.IsNullOrEmpty(asset.Name) || StrictUtf8.GetByteCount(asset.Name) > MaxNameLength)
                throw new ArgumentException($"The asset name '{asset.Name}' is empty or longer than {MaxNameLength} bytes.", nameof(assets));
            if (!names.Add(asset.Name))
                throw new ArgumentException($"The asset name '{asset.Name}' appears twice in one bundle.", nameof(assets));
            payloadLength += asset.Data.Length;
        }
        if (payloadLength > MaxPayloadLength)
            throw new ArgumentException($"The assets hold {payloadLength} bytes; a bundle holds at most {MaxPayloadLength}.", nameof(assets));

        var payload = new byte[payloadLength];
        var entries = new List<BundleEntry>(assets.Count);
        var offset = 0;
        foreach (var asset in assets)
        {
            asset.Data.CopyTo(payload, offset);
            entries.Add(new BundleEntry(asset.Name, asset.Kind, offset, asset.Data.Length));
            offset += asset.Data.Length;
        }
        return Assemble(entries, payload, compression);
    }

    /// <summary>The file of an already read bundle in another compression, its payload used as it is.</summary>
    public static byte[] Encode(BundleContents contents, BundleCompression compression)
    {
        ArgumentNullException.ThrowIfNull(contents);
        return Assemble(contents.Entries, contents.Payload, compression);
    }

    /// <summary>Writes the file under a temporary name beside <paramref name="path"/> and moves it into place.</summary>
    public static void Write(string path, IReadOnlyList<BundleAsset> assets, BundleCompression compression) =>
        WriteAtomically(path, Encode(assets, compression));

    /// <summary>Writes an already read bundle in another compression, through a temporary file and a move.</summary>
    public static void Write(string path, BundleContents contents, BundleCompression compression) =>
        WriteAtomically(path, Encode(contents, compression));

    /// <summary>Reads and checks a bundle file; null with the reason when it is not a sound bundle.</summary>
    public static BundleContents? TryRead(string path, out string? problem)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            return TryRead(stream, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the file cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Reads and checks a bundle from the stream's current position to its end.</summary>
    public static BundleContents? TryRead(Stream stream, out string? problem)
    {
        Span<byte> header = stackalloc byte[HeaderLength];
        if (!TryReadHeader(stream, header, out var fields, out problem))
            return null;

        var toc = ReadBytes(stream, fields.TocLength);
        var stored = toc is null ? null : ReadBytes(stream, fields.StoredLength);
        if (toc is null || stored is null)
            return Refuse("the file is truncated", out problem);
        if (!stream.CanSeek && stream.ReadByte() >= 0)
            return Refuse("the file has bytes after its payload", out problem);

        Span<byte> expected = stackalloc byte[32];
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            AppendCheckedHeader(hash, header, fields.Version);
            hash.AppendData(toc);
            hash.AppendData(stored);
            hash.GetHashAndReset(expected);
        }
        if (!ChecksumMatches(expected, header))
            return Refuse("the payload checksum does not match", out problem);

        var entries = ReadEntries(toc, fields.Count, fields.PayloadLength, out problem);
        if (entries is null)
            return null;
        var payload = PayloadCodec.Decode(stored, fields.Compression, fields.PayloadLength, out problem);
        return payload is null ? null : new BundleContents(fields.Compression, entries, payload);
    }

    /// <summary>
    /// Reads and checks the header at the stream's position; false with the reason when it is not a bundle
    /// header, or when a stream with a length does not hold exactly the table of contents and stored payload after it.
    /// </summary>
    internal static bool TryReadHeader(Stream stream, Span<byte> header, out BundleHeader fields, out string? problem)
    {
        fields = default;
        if (stream.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false) < HeaderLength)
            return Refused("the file is shorter than the bundle header", out problem);
        if (!header[..4].SequenceEqual(Magic))
            return Refused("the file does not start with the bundle magic", out problem);
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version is not (Version or UncheckedHeaderVersion))
            return Refused($"the bundle format version {version} is not supported", out problem);
        var compression = (BundleCompression)header[6];
        if (compression is not (BundleCompression.None or BundleCompression.Lz4 or BundleCompression.Lzma))
            return Refused($"the compression kind {header[6]} is unknown", out problem);
        var count = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        var tocLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        var payloadLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        var storedLength = BinaryPrimitives.ReadInt32LittleEndian(header[20..]);
        if (count < 0 || count > MaxEntries || tocLength < 0 || payloadLength < 0 || payloadLength > MaxPayloadLength || storedLength < 0)
            return Refused("the header holds impossible lengths", out problem);
        if (stream.CanSeek && stream.Length - stream.Position != (long)tocLength + storedLength)
            return Refused(stream.Length - stream.Position < (long)tocLength + storedLength ? "the file is truncated" : "the file has bytes after its payload", out problem);
        fields = new BundleHeader(version, compression, count, tocLength, payloadLength, storedLength);
        problem = null;
        return true;
    }

    /// <summary>Adds the header bytes that the checksum covers: the first 24 in version 2, none in version 1.</summary>
    internal static void AppendCheckedHeader(IncrementalHash hash, ReadOnlySpan<byte> header, int version)
    {
        if (version != UncheckedHeaderVersion)
            hash.AppendData(header[..CheckedHeaderLength]);
    }

    internal static bool ChecksumMatches(ReadOnlySpan<byte> computed, ReadOnlySpan<byte> header) =>
        CryptographicOperations.FixedTimeEquals(computed, header.Slice(CheckedHeaderLength, 32));

    /// <summary>The first 24 header bytes of a version 2 file; the checksum after them is left for the caller.</summary>
    internal static void WriteHeaderStart(Span<byte> header, BundleCompression compression, int count, int tocLength, int payloadLength, int storedLength)
    {
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        header[6] = (byte)compression;
        header[7] = 0;
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], count);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], tocLength);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], payloadLength);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], storedLength);
    }

    static bool Refused(string reason, out string? problem)
    {
        problem = reason;
        return false;
    }

    static byte[] Assemble(IReadOnlyList<BundleEntry> entries, byte[] payload, BundleCompression compression)
    {
        using var toc = new MemoryStream();
        Span<byte> fixedPart = stackalloc byte[EntryFixedLength];
        foreach (var entry in entries)
        {
            var name = StrictUtf8.GetBytes(entry.Name);
            fixedPart[0] = (byte)entry.Kind;
            BinaryPrimitives.WriteInt32LittleEndian(fixedPart[1..], entry.Offset);
            BinaryPrimitives.WriteInt32LittleEndian(fixedPart[5..], entry.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(fixedPart[9..], (ushort)name.Length);
            toc.Write(fixedPart);
            toc.Write(name);
        }
        var stored = compression == BundleCompression.None ? payload : PayloadCodec.Encode(payload, compression);
        var tocBytes = toc.ToArray();

        var file = new byte[HeaderLength + tocBytes.Length + stored.Length];
        WriteHeaderStart(file, compression, entries.Count, tocBytes.Length, payload.Length, stored.Length);
        tocBytes.CopyTo(file, HeaderLength);
        stored.CopyTo(file, HeaderLength + tocBytes.Length);
        Seal(file);
        return file;
    }

    /// <summary>Writes the checksum of a complete version 2 file into its header.</summary>
    internal static void Seal(byte[] file)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(file, 0, CheckedHeaderLength);
        hash.AppendData(file, HeaderLength, file.Length - HeaderLength);
        hash.GetHashAndReset(file.AsSpan(CheckedHeaderLength, 32));
    }

    /// <summary>
    /// Exactly <paramref name="length"/> bytes, or null when the stream ends first. A stream without a
    /// length has not confirmed the header's lengths, so its buffer grows only with the bytes that arrive.
    /// </summary>
    static byte[]? ReadBytes(Stream stream, int length)
    {
        if (stream.CanSeek)
        {
            var exact = new byte[length];
            return stream.ReadAtLeast(exact, length, throwOnEndOfStream: false) < length ? null : exact;
        }
        const int Step = 1 << 20;
        var buffer = new byte[Math.Min(length, Step)];
        var filled = 0;
        while (filled < length)
        {
            if (filled == buffer.Length)
                Array.Resize(ref buffer, (int)Math.Min(length, 2L * buffer.Length));
            var read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
                return null;
            filled += read;
        }
        return buffer;
    }

    internal static void WriteAtomically(string path, ReadOnlySpan<byte> bytes) => WriteAtomically(path, bytes, [], []);

    /// <summary>Writes the parts one after the other to a temporary file beside <paramref name="path"/>, then moves it into place.</summary>
    internal static void WriteAtomically(string path, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second, ReadOnlySpan<byte> third)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(first);
                stream.Write(second);
                stream.Write(third);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    internal static List<BundleEntry>? ReadEntries(byte[] toc, int count, int payloadLength, out string? problem)
    {
        problem = null;
        var entries = new List<BundleEntry>(Math.Min(count, 4096));
        var names = new HashSet<string>(StringComparer.Ordinal);
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (toc.Length - at < EntryFixedLength)
                return RefuseEntries("the table of contents is truncated", out problem);
            var kind = (BundleAssetKind)toc[at];
            var offset = BinaryPrimitives.ReadInt32LittleEndian(toc.AsSpan(at + 1));
            var length = BinaryPrimitives.ReadInt32LittleEndian(toc.AsSpan(at + 5));
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(toc.AsSpan(at + 9));
            at += EntryFixedLength;
            if (kind is not (BundleAssetKind.Bytes or BundleAssetKind.Scene))
                return RefuseEntries($"entry {i} has the unknown kind {(int)kind}", out problem);
            if (offset < 0 || length < 0 || (long)offset + length > payloadLength)
                return RefuseEntries($"entry {i} lies outside the payload", out problem);
            if (nameLength == 0 || nameLength > MaxNameLength || toc.Length - at < nameLength)
                return RefuseEntries($"entry {i} has a bad name length", out problem);
            string name;
            try
            {
                name = StrictUtf8.GetString(toc, at, nameLength);
            }
            catch (DecoderFallbackException)
            {
                return RefuseEntries($"entry {i} has a name that is not UTF-8", out problem);
            }
            at += nameLength;
            if (!names.Add(name))
                return RefuseEntries($"the asset name '{name}' appears twice", out problem);
            entries.Add(new BundleEntry(name, kind, offset, length));
        }
        if (at != toc.Length)
            return RefuseEntries("the table of contents has bytes after its last entry", out problem);
        var end = 0L;
        foreach (var entry in entries)
            end = Math.Max(end, (long)entry.Offset + entry.Length);
        if (end != payloadLength)
            return RefuseEntries($"the header's payload length {payloadLength} differs from the end of the last entry, {end}", out problem);
        return entries;
    }

    static BundleContents? Refuse(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    static List<BundleEntry>? RefuseEntries(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }
}
