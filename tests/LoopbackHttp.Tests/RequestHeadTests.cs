/*
 * Checks the parsing of one request head, given as bytes without its closing blank line, into
 * method, target, path, headers and the keep-alive choice. Heads that break a rule must raise
 * BadRequestException with a message naming the fault, so the refusal tests compare a fragment of
 * that message as well as the type. The limits on header count and total length are tested with
 * heads built from the parser's own constants.
 */
using System.Text;

namespace LoopbackHttp.Tests;

public sealed class RequestHeadTests
{
    /// <summary>
    /// Latin-1 turns each character up to U+00FF into one byte of the same value, so a case can
    /// place a raw byte such as 0xE9 in the head.
    /// </summary>
    static RequestHead Parse(string head) => RequestHead.Parse(Encoding.Latin1.GetBytes(head));

    /// <summary>
    /// Target stays as sent, while Path loses the query and fragment and is percent-decoded:
    /// "/a%20b/%2e%2e?x=1#f" gives "/a b/..", with the dots left unresolved. A bad escape such as
    /// %zz stays as it is. HTTP/1.1 keeps the connection unless "close" is listed, HTTP/1.0 only
    /// when keep-alive is asked for, both in any letter case.
    /// </summary>
    [Theory]
    [InlineData("GET /a/b.bundle HTTP/1.1\r\nHost: x", "GET", "/a/b.bundle", "/a/b.bundle", true)]
    [InlineData("GET /a%20b/%2e%2e?x=1#f HTTP/1.1", "GET", "/a%20b/%2e%2e?x=1#f", "/a b/..", true)]
    [InlineData("GET / HTTP/1.0", "GET", "/", "/", false)]
    [InlineData("GET / HTTP/1.0\r\nConnection: Keep-Alive", "GET", "/", "/", true)]
    [InlineData("GET / HTTP/1.1\r\nConnection: keep-alive, CLOSE", "GET", "/", "/", false)]
    [InlineData("HEAD /%zz HTTP/1.1\r\nContent-Length: 0", "HEAD", "/%zz", "/%zz", true)]
    public void AWellFormedHeadGivesItsRequestLineAndConnectionChoice(string head, string method, string target, string path, bool keepAlive)
    {
        var request = Parse(head);

        Assert.Equal((method, target, path, keepAlive), (request.Method, request.Target, request.Path, request.KeepAlive));
    }

    [Fact]
    public void HeaderValuesAreTrimmedAndFoundInAnyCaseFirstOneWinning()
    {
        var request = Parse("GET / HTTP/1.1\r\nrange:\t bytes=5- \r\nX-Empty:\r\nRANGE: bytes=9-");

        Assert.Equal("bytes=5-", request.Header("Range"));
        Assert.Equal("", request.Header("x-empty"));
        Assert.Null(request.Header("Host"));
        // The repeated Range field is still stored and counted, although a lookup returns just the
        // first.
        Assert.Equal(3, request.Headers.Count);
    }

    /// <summary>
    /// The fragment also fixes which check reports the fault: a doubled space counts against the
    /// target, while a leading space spoils the whole request line. A lone CR or LF does not end a
    /// field, so it is refused as a control character inside the value.
    /// </summary>
    [Theory]
    [InlineData("", "request line")]
    [InlineData("GET", "request line")]
    [InlineData("GET /", "request line")]
    [InlineData(" GET / HTTP/1.1", "request line")]
    [InlineData("GET  / HTTP/1.1", "target")]
    [InlineData("GET / x HTTP/1.1", "target")]
    [InlineData("GET http://other/ HTTP/1.1", "target")]
    [InlineData("GET /\u00e9 HTTP/1.1", "target")]
    [InlineData("G(T / HTTP/1.1", "method")]
    [InlineData("GET / HTTP/2.0", "protocol")]
    [InlineData("GET / http/1.1", "protocol")]
    [InlineData("GET / HTTP/1.1\r\nNo colon here", "not 'name: value'")]
    [InlineData("GET / HTTP/1.1\r\n: empty name", "not 'name: value'")]
    [InlineData("GET / HTTP/1.1\r\nRange : bytes=0-", "not 'name: value'")]
    [InlineData("GET / HTTP/1.1\r\nHost: a\r\n folded", "not 'name: value'")]
    [InlineData("GET / HTTP/1.1\r\nHost: a\nRange: bytes=0-", "control character")]
    [InlineData("GET / HTTP/1.1\r\nHost: a\rb", "control character")]
    [InlineData("GET / HTTP/1.1\r\nHost: a\0b", "control character")]
    [InlineData("GET / HTTP/1.1\r\n\r\nHost: a", "not 'name: value'")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 5", "body")]
    [InlineData("POST / HTTP/1.1\r\nTransfer-Encoding: chunked", "body")]
    public void AMalformedHeadIsRefusedNamingWhatIsWrong(string head, string fault)
    {
        var refused = Assert.Throws<BadRequestException>(() => Parse(head));

        Assert.Contains(fault, refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(RequestHead.MaxHeaderCount, true)]
    [InlineData(RequestHead.MaxHeaderCount + 1, false)]
    public void HeaderFieldsAreCountedUpToTheLimit(int fields, bool accepted)
    {
        var head = "GET / HTTP/1.1" + string.Concat(Enumerable.Range(0, fields).Select(i => $"\r\nX-{i}: v"));

        if (accepted)
            Assert.Equal(fields, Parse(head).Headers.Count);
        else
            Assert.Contains("more than", Assert.Throws<BadRequestException>(() => Parse(head)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AHeadOverTheLengthLimitIsRefused()
    {
        // The fixed text adds 5 + 9 characters to the run of letters, so the head is 14 bytes over
        // the limit.
        var head = "GET /" + new string('a', RequestHead.MaxLength) + " HTTP/1.1";

        Assert.Contains("more than", Assert.Throws<BadRequestException>(() => Parse(head)).Message, StringComparison.Ordinal);
    }
}
