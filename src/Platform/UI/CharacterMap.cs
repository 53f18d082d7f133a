/*
 * Answers whether a font maps a code point to a glyph other than 0, the missing glyph. Find
 * locates the table, picks a subtable and returns a map that keeps the font array and the
 * subtable's position; HasGlyph then searches that subtable by its format. Nothing is decoded
 * ahead, so the array must stay unchanged while the map is in use. Reads are big-endian and
 * bounds-checked, and fail with InvalidDataException naming the origin.
 */
using System.Buffers.Binary;

namespace Platform.UI;

/// <summary>
/// The Unicode subtable of a font's "cmap" table: segments of 16-bit code points (format 4) or groups
/// of full code points (format 12), read in place from the font's bytes.
/// </summary>
readonly struct CharacterMap
{
    readonly byte[] data;
    readonly int offset;
    readonly int format;
    readonly string origin;

    CharacterMap(byte[] data, int offset, int format, string origin)
    {
        this.data = data;
        this.offset = offset;
        this.format = format;
        this.origin = origin;
    }

    /// <summary>The best Unicode subtable of a single font at offset 0 (full code points before 16-bit ones).</summary>
    public static CharacterMap Find(byte[] font, string origin)
    {
        var cmap = TableOffset(font, "cmap"u8, origin);
        var count = ReadUInt16(font, cmap + 2, origin);
        CharacterMap best = default;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = ReadUInt16(font, record, origin);
            var encoding = ReadUInt16(font, record + 2, origin);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers 16-bit code
            // points and 10 the full range.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
                continue;
            var subtable = cmap + (int)ReadUInt32(font, record + 4, origin);
            var format = ReadUInt16(font, subtable, origin);
            // Format 12 replaces whatever was found before, while format 4 never displaces a
            // format 12; other formats are passed over.
            if (format == 12 || (format == 4 && best.format != 12))
                best = new CharacterMap(font, subtable, format, origin);
        }
        // Format 0 is the default value's, so it means no usable subtable was found.
        if (best.format == 0)
            throw new InvalidDataException($"The font '{origin}' has no Unicode character map.");
        return best;
    }

    public bool HasGlyph(int codepoint) => format == 12 ? InGroups(codepoint) : InSegments(codepoint);

    /// <summary>
    /// Binary search over 12-byte groups of first code point, last code point and first glyph,
    /// which must be in ascending order. For a group 65 to 90 starting at glyph 36, code point 67
    /// gives 36 + 67 - 65 = 38.
    /// </summary>
    bool InGroups(int codepoint)
    {
        var groups = (int)ReadUInt32(data, offset + 12, origin);
        int low = 0, high = groups - 1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            var group = offset + 16 + 12 * middle;
            if (codepoint < ReadUInt32(data, group, origin))
                high = middle - 1;
            else if (codepoint > ReadUInt32(data, group + 4, origin))
                low = middle + 1;
            else
                return ReadUInt32(data, group + 8, origin) + (uint)codepoint - ReadUInt32(data, group, origin) != 0;
        }
        return false;
    }

    bool InSegments(int codepoint)
    {
        if (codepoint > 0xFFFF)
            return false;
        var segments = ReadUInt16(data, offset + 6, origin) / 2;
        var ends = offset + 14;
        // The extra 2 skips a padding word after the end codes. With two segments the arrays start
        // at 14, 20, 24 and 28 bytes into the subtable.
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        // Segments ascend by end code, so the first one whose end reaches the code point decides;
        // if it starts later, the code point lies in a gap.
        for (var i = 0; i < segments; i++)
        {
            if (codepoint > ReadUInt16(data, ends + 2 * i, origin))
                continue;
            var start = ReadUInt16(data, starts + 2 * i, origin);
            if (codepoint < start)
                return false;
            var delta = ReadUInt16(data, deltas + 2 * i, origin);
            var rangeOffset = ReadUInt16(data, rangeOffsets + 2 * i, origin);
            // Without a range offset the glyph is the sum modulo 65536: code point 65 with delta
            // 65500 gives 29.
            if (rangeOffset == 0)
                return ((codepoint + delta) & 0xFFFF) != 0;
            // The range offset counts in bytes from the position of its own entry, not from the
            // start of the subtable. A stored 0 means no glyph, and the delta is not applied to
            // it.
            var glyph = ReadUInt16(data, rangeOffsets + 2 * i + rangeOffset + 2 * (codepoint - start), origin);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    static int TableOffset(byte[] font, ReadOnlySpan<byte> tag, string origin)
    {
        var tables = ReadUInt16(font, 4, origin);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            // Directory records are 16 bytes after a 12-byte header, with the table's offset at
            // byte 8; a record cut off by the end of the font is not matched.
            if (record + 16 <= font.Length && font.AsSpan(record, 4).SequenceEqual(tag))
                return (int)ReadUInt32(font, record + 8, origin);
        }
        throw new InvalidDataException($"The font '{origin}' has no '{System.Text.Encoding.ASCII.GetString(tag)}' table.");
    }

    /// <summary>
    /// The lower bound matters too, since a large 32-bit offset cast to int can turn negative.
    /// </summary>
    static int ReadUInt16(byte[] data, int at, string origin) =>
        at >= 0 && at <= data.Length - 2 ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : throw Truncated(origin);

    static uint ReadUInt32(byte[] data, int at, string origin) =>
        at >= 0 && at <= data.Length - 4 ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : throw Truncated(origin);

    static InvalidDataException Truncated(string origin) =>
        new($"The font '{origin}' ends inside its character map.");
}
