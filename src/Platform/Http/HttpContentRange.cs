/*
 * Reads the value of a Content-Range header by checking it step by step, so that a range returned
 * by Parse has 0 <= First <= Last and a Total that is either -1 or above Last.
 */
using System.Globalization;

namespace Platform.Http;

/// <summary>A "Content-Range: bytes first-last/total" header; <see cref="Total"/> is -1 when the server wrote "*".</summary>
public readonly record struct HttpContentRange(long First, long Last, long Total)
{
    /// <summary>
    /// Both ends are inclusive: "bytes 100-199/500" has a length of 100.
    /// </summary>
    public long Length => Last - First + 1;

    /// <summary>Reads the header's value; null for anything but a well-formed byte range.</summary>
    public static HttpContentRange? Parse(string? value)
    {
        if (value is null)
            return null;
        var text = value.AsSpan().Trim();
        if (!text.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return null;
        text = text[6..].Trim();
        var dash = text.IndexOf('-');
        var slash = text.IndexOf('/');
        if (dash <= 0 || slash <= dash + 1)
            return null;
        if (!TryNumber(text[..dash], out var first) || !TryNumber(text[(dash + 1)..slash], out var last) || last < first)
            return null;
        var totalText = text[(slash + 1)..];
        long total = -1;
        if (!totalText.SequenceEqual("*") && (!TryNumber(totalText, out total) || total <= last))
            return null;
        return new HttpContentRange(first, last, total);
    }

    /// <summary>
    /// NumberStyles.None refuses signs and inner spaces; a number too large for long gives false.
    /// </summary>
    static bool TryNumber(ReadOnlySpan<char> text, out long number) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);
}
