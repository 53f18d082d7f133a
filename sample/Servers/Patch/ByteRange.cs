using System.Globalization;

namespace Servers.Patch;

/// <summary>One byte range of a file, from a "Range: bytes=first-[last]" or "bytes=-suffix" header.</summary>
readonly record struct ByteRange(long First, long Last)
{
    public long Length => Last - First + 1;

    /// <summary>
    /// The range a header asks for in a file of <paramref name="fileLength"/> bytes. Null when the header
    /// asks for nothing this server handles (no header, another unit, several ranges): the whole file
    /// is sent. <paramref name="satisfiable"/> is false for a range that lies past the end.
    /// </summary>
    public static ByteRange? Parse(string? header, long fileLength, out bool satisfiable)
    {
        satisfiable = true;
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return null;
        var wanted = header["bytes=".Length..].Trim();
        if (wanted.Contains(','))
            return null;
        var dash = wanted.IndexOf('-');
        if (dash < 0)
            return null;
        var firstText = wanted[..dash].Trim();
        var lastText = wanted[(dash + 1)..].Trim();
        if (firstText.Length == 0)
        {
            if (!TryParse(lastText, out var suffix))
                return null;
            if (suffix == 0 || fileLength == 0)
            {
                satisfiable = false;
                return new ByteRange(0, -1);
            }
            return new ByteRange(Math.Max(0, fileLength - suffix), fileLength - 1);
        }
        if (!TryParse(firstText, out var first))
            return null;
        var last = fileLength - 1;
        if (lastText.Length > 0)
        {
            if (!TryParse(lastText, out last) || last < first)
                return null;
            last = Math.Min(last, fileLength - 1);
        }
        if (first >= fileLength)
        {
            satisfiable = false;
            return new ByteRange(first, first - 1);
        }
        return new ByteRange(first, last);
    }

    static bool TryParse(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
