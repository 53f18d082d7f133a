using System.Buffers.Binary;

namespace Platform.UI;

/// <summary>
/// Font file bytes as Raylib can read them. Raylib reads a single font at offset 0, so the first font of
/// a collection (.ttc) is moved to the front: its table directory is copied to offset 0 while the tables
/// stay where they are, their offsets counting from the start of the file in both forms. The character
/// map tells which code points the font has a glyph for.
/// </summary>
static class FontData
{
    static readonly Dictionary<string, byte[]> Cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, CharacterMap> Maps = new(StringComparer.Ordinal);

    public static bool IsCollection(string file) => file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    public static byte[] Read(string file)
    {
        if (!Cache.TryGetValue(file, out var data))
        {
            data = FirstFont(File.ReadAllBytes(file), file);
            Cache[file] = data;
        }
        return data;
    }

    /// <summary>True when the font file maps the code point to a glyph of its own (not the missing-glyph shape).</summary>
    public static bool HasGlyph(string file, int codepoint)
    {
        if (!Maps.TryGetValue(file, out var map))
        {
            map = CharacterMap.Find(Read(file), file);
            Maps[file] = map;
        }
        return map.HasGlyph(codepoint);
    }

    internal static byte[] FirstFont(byte[] data, string origin)
    {
        if (data.Length < 16 || !data.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            return data;
        var directory = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (directory < 12 || directory > data.Length - 12)
            throw new InvalidDataException($"The font collection '{origin}' names its first font at {directory}, outside the file.");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(directory + 4));
        var length = 12 + 16 * tables;
        if (directory + length > data.Length)
            throw new InvalidDataException($"The font collection '{origin}' has a truncated table directory.");
        for (var i = 0; i < tables; i++)
        {
            var offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(directory + 12 + 16 * i + 8));
            if (offset < length)
                throw new InvalidDataException($"The font collection '{origin}' keeps a table where its first font's directory must go.");
        }
        var single = (byte[])data.Clone();
        data.AsSpan(directory, length).CopyTo(single);
        return single;
    }
}
