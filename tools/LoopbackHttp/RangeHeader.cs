using System.Globalization;

namespace LoopbackHttp;

/// <summary>
/// A Range header asking for one range of bytes: "bytes=first-", "bytes=first-last" or "bytes=-suffix".
/// Anything else (another unit, several ranges, malformed numbers) is not a range these servers
/// serve, and the whole file is sent instead, as a server that ignores Range would.
/// </summary>
public readonly record struct RangeHeader
{
    RangeHeader(long? first, long? last)
    {
        First = first;
        Last = last;
    }

    /// <summary>The first byte asked for; null for a suffix range.</summary>
    public long? First { get; }

    /// <summary>The last byte asked for, or the suffix length when <see cref="First"/> is null; null when open-ended.</summary>
    public long? Last { get; }

    public bool IsOpenEnded => First is not null && Last is null;

    public static bool TryParse(string? value, out RangeHeader range)
    {
        range = default;
        if (value is null || !value.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return false;
        var rangeSet = value.AsSpan("bytes=".Length).Trim();
        var dash = rangeSet.IndexOf('-');
        if (dash < 0 || rangeSet.Contains(','))
            return false;
        var firstText = rangeSet[..dash].Trim();
        var lastText = rangeSet[(dash + 1)..].Trim();
        if (firstText.IsEmpty)
        {
            if (!TryNumber(lastText, out var suffix))
                return false;
            range = new RangeHeader(null, suffix);
            return true;
        }
        if (!TryNumber(firstText, out var first))
            return false;
        if (lastText.IsEmpty)
        {
            range = new RangeHeader(first, null);
            return true;
        }
        if (!TryNumber(lastText, out var last) || last < first)
            return false;
        range = new RangeHeader(first, last);
        return true;
    }

    /// <summary>
    /// The bytes this range takes from a file of <paramref name="total"/> bytes, the last byte clamped to
    /// the file's end; null when none of them exist (a 416).
    /// </summary>
    public ByteRange? Resolve(long total)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(total);
        if (First is not { } first)
        {
            var suffix = Last!.Value;
            return suffix == 0 || total == 0 ? null : new ByteRange(Math.Max(0, total - suffix), total - 1, total);
        }
        if (first >= total)
            return null;
        return new ByteRange(first, Math.Min(Last ?? long.MaxValue, total - 1), total);
    }

    static bool TryNumber(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
