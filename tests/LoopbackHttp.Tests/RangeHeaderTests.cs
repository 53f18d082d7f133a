/*
 * Pins how a Range header becomes a byte span in two steps: TryParse decides whether the header
 * counts as a range, then Resolve fits it to a file length or gives null. The main table runs both
 * steps together, because an unparsed header means the whole file while a parsed but unreachable
 * range means 416. Two smaller tests cover open-endedness and the Content-Range text.
 */
namespace LoopbackHttp.Tests;

public sealed class RangeHeaderTests
{
    /// <summary>
    /// A suffix counts back from the end: -5 of 100 starts at 100 - 5 = 95, and -500 is clamped to
    /// 0. A last byte past the end is cut to 99, but a first byte of 100 is already outside, hence
    /// 416. The largest long still parses, while a number too big for long makes the header no
    /// range.
    /// </summary>
    public static TheoryData<string?, long, string> Cases => new()
    {
        // header, file length, outcome: "whole" (not a range), "416", or "first-last"
        { null, 100, "whole" },
        { "", 100, "whole" },
        { "bytes=40-", 100, "40-99" },
        { "BYTES= 40 - ", 100, "40-99" },
        { "bytes=10-19", 100, "10-19" },
        { "bytes=90-1000", 100, "90-99" },
        { "bytes=0-0", 100, "0-0" },
        { "bytes=-5", 100, "95-99" },
        { "bytes=-500", 100, "0-99" },
        { "bytes=-0", 100, "416" },
        { "bytes=-5", 0, "416" },
        { "bytes=100-", 100, "416" },
        { "bytes=0-", 0, "416" },
        { "bytes=20-10", 100, "whole" },
        { "bytes=0-1,5-6", 100, "whole" },
        { "items=0-5", 100, "whole" },
        { "bytes=", 100, "whole" },
        { "bytes=-", 100, "whole" },
        { "bytes=5", 100, "whole" },
        { "bytes=+5-", 100, "whole" },
        { "bytes=-+5", 100, "whole" },
        { "bytes=0x10-", 100, "whole" },
        { "bytes=1-2-3", 100, "whole" },
        { "bytes=99999999999999999999-", 100, "whole" },
        { "bytes=9223372036854775807-", 100, "416" },
        { "bytes=0-9223372036854775807", 100, "0-99" },
        { "bytes=\u0661-", 100, "whole" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARangeHeaderResolvesAgainstTheFileLength(string? header, long total, string outcome)
    {
        string actual;
        if (!RangeHeader.TryParse(header, out var range))
            actual = "whole";
        else if (range.Resolve(total) is { } bytes)
            actual = $"{bytes.First}-{bytes.Last}";
        else
            actual = "416";

        Assert.Equal(outcome, actual);
    }

    [Theory]
    [InlineData("bytes=40-", true)]
    [InlineData("bytes=40-50", false)]
    [InlineData("bytes=-40", false)]
    public void OnlyAFirstByteWithoutALastIsOpenEnded(string header, bool openEnded)
    {
        Assert.True(RangeHeader.TryParse(header, out var range));

        Assert.Equal(openEnded, range.IsOpenEnded);
    }

    [Fact]
    public void ContentRangesNameTheBytesAndTheTotal()
    {
        Assert.Equal("bytes 10-19/100", new ByteRange(10, 19, 100).ContentRange);
        Assert.Equal("bytes */100", ByteRange.Unsatisfiable(100));
    }
}
