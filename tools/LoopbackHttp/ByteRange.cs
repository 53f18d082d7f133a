using System.Globalization;

namespace LoopbackHttp;

/// <summary>The bytes <see cref="First"/> to <see cref="Last"/> (inclusive) of a file of <see cref="Total"/> bytes.</summary>
public readonly record struct ByteRange(long First, long Last, long Total)
{
    public long Length => Last - First + 1;

    /// <summary>The Content-Range value of a 206 answer carrying this range.</summary>
    public string ContentRange => string.Create(CultureInfo.InvariantCulture, $"bytes {First}-{Last}/{Total}");

    /// <summary>The Content-Range value of a 416 answer for a file of <paramref name="total"/> bytes.</summary>
    public static string Unsatisfiable(long total) => string.Create(CultureInfo.InvariantCulture, $"bytes */{total}");
}
