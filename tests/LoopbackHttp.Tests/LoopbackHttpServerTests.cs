/*
 * Tests the loopback HTTP server at byte level: cut answers, kept-alive connections, malformed and
 * oversized requests, stopping, failing handlers and port choice. ExchangeAsync sends raw text and
 * collects the bytes until the server closes, so a test using it needs something that ends the
 * connection: a short answer, a "Connection: close" header, a 400 or a failing handler.
 * AnswerBodyAsync is the usual handler, and Head and Body are the bytes its full answer consists
 * of.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LoopbackHttp.Tests;

public sealed class LoopbackHttpServerTests
{
    /// <summary>
    /// The pattern repeats every 251 bytes, so bytes that are lost or shifted by other than a
    /// multiple of 251 show up in a comparison.
    /// </summary>
    static readonly byte[] Body = [.. Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7 % 251))];

    /// <summary>A raw client: sends bytes as given and reads everything until the server closes.</summary>
    static async Task<byte[]> ExchangeAsync(LoopbackHttpServer server, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.EndPoint.Port);
        var stream = client.GetStream();
        // Latin-1 turns each character up to U+00FF into one byte, so control characters reach the
        // server unchanged.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        // A server that keeps the connection open makes the read fail after ten seconds and not
        // hang.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var received = new MemoryStream();
        await stream.CopyToAsync(received, cancel.Token);
        return received.ToArray();
    }

    /// <summary>Announces the whole body and sends <paramref name="send"/> bytes of it, closing the connection when that is short.</summary>
    static async Task AnswerBodyAsync(HttpExchange exchange, int send)
    {
        // Or-assignment keeps a close that was already decided. A short body must end the
        // connection, or the client would wait for the announced rest.
        exchange.CloseConnection |= send < Body.Length;
        await exchange.WriteHeadAsync(new ResponseHead(200, "OK").With("Content-Length", Body.Length));
        await exchange.Stream.WriteAsync(Body.AsMemory(0, send), exchange.Stopping);
    }

    /// <summary>
    /// Must stay below Body: static initializers run in textual order, and this one reads its
    /// length.
    /// </summary>
    static readonly string Head = $"HTTP/1.1 200 OK\r\nContent-Length: {Body.Length}\r\n\r\n";

    /// <summary>
    /// The cuts cover no body at all, a single byte, a cut in the middle and one byte short of the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16_384)]
    [InlineData(49_999)]
    public async Task ACutAnswerReachesTheClientExactlyToTheCutAndThenEnds(int cut)
    {
        await using var server = new LoopbackHttpServer(x => AnswerBodyAsync(x, cut));

        var received = await ExchangeAsync(server, "GET /f HTTP/1.1\r\nHost: h\r\n\r\n");

        Assert.Equal([.. Encoding.ASCII.GetBytes(Head), .. Body.AsSpan(0, cut)], received);
    }

    [Fact]
    public async Task KeptAliveRequestsAreAnsweredInOrderOnOneConnection()
    {
        var paths = new List<string>();
        await using var server = new LoopbackHttpServer(x =>
        {
            // The handler runs on the server's side and not in the test's flow, so the list is
            // guarded.
            lock (paths)
                paths.Add($"{x.Index}{x.Request.Path}");
            return AnswerBodyAsync(x, Body.Length);
        });

        // All three requests are sent in one go. The second asks to close, so /c is neither
        // answered nor counted.
        var received = await ExchangeAsync(server, "GET /a HTTP/1.1\r\n\r\nGET /b HTTP/1.1\r\nConnection: close\r\n\r\nGET /c HTTP/1.1\r\n\r\n");

        Assert.Equal(["0/a", "1/b"], paths);
        Assert.Equal(2 * (Head.Length + Body.Length), received.Length);
        Assert.Equal(2, server.RequestsReceived);
    }

    /// <summary>
    /// The rows are an unsupported version, a header line without a colon, a request with a body
    /// and a control character in the path.
    /// </summary>
    [Theory]
    [InlineData("GET / HTTP/2.0\r\n\r\n")]
    [InlineData("GET / HTTP/1.1\r\nBad header\r\n\r\n")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 4\r\n\r\nbody")]
    [InlineData("GET /\u0001 HTTP/1.1\r\n\r\n")]
    public async Task AMalformedRequestIsAnswered400AndTheConnectionClosedWithoutTheHandler(string request)
    {
        var handled = 0;
        await using var server = new LoopbackHttpServer(x =>
        {
            Interlocked.Increment(ref handled);
            return AnswerBodyAsync(x, Body.Length);
        });

        // The valid request appended here must stay unanswered, which shows that the connection is
        // given up after the 400.
        var received = await ExchangeAsync(server, request + "GET / HTTP/1.1\r\n\r\n");

        Assert.Equal("HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", Encoding.ASCII.GetString(received));
        Assert.Equal(0, handled);
    }

    [Fact]
    public async Task AnOversizedHeadIsAnswered400WhileTheClientIsStillSending()
    {
        await using var server = new LoopbackHttpServer(x => AnswerBodyAsync(x, Body.Length));
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.EndPoint.Port);
        var stream = client.GetStream();
        // The filler alone has the maximum length, so the head exceeds it, and no blank line ends
        // it. The server has to answer without waiting for the end of the head.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nX: " + new string('a', RequestHead.MaxLength)));

        using var reader = new StreamReader(stream, Encoding.ASCII);
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        Assert.Equal("HTTP/1.1 400 Bad Request", await reader.ReadLineAsync(cancel.Token));
    }

    [Fact]
    public async Task StoppingEndsAHandlerThatHoldsItsConnection()
    {
        var held = new TaskCompletionSource();
        var server = new LoopbackHttpServer(async x =>
        {
            // Signals that the handler is running; stopping any earlier would not test a held
            // connection.
            held.SetResult();
            await Task.Delay(Timeout.Infinite, x.Stopping);
        });
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.EndPoint.Port);
        await client.GetStream().WriteAsync("GET / HTTP/1.1\r\n\r\n"u8.ToArray());
        await held.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // The handler waits without limit, so the stop can finish only by cancelling Stopping.
        await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // A read of 0 bytes means the connection was closed without an answer.
        Assert.Equal(0, await client.GetStream().ReadAsync(new byte[1], cancel.Token));
    }

    [Fact]
    public async Task AHandlerThatFailsOtherwiseThanByItsClientLeavingFailsTheServersStop()
    {
        var server = new LoopbackHttpServer(_ => throw new InvalidOperationException("script broken"));

        var received = await ExchangeAsync(server, "GET / HTTP/1.1\r\n\r\n");

        Assert.Empty(received);
        // The handler's exception is kept until the server is disposed and comes out there inside
        // an AggregateException. That is why the server is not declared with await using.
        var failure = await Assert.ThrowsAsync<AggregateException>(() => server.DisposeAsync().AsTask());
        Assert.Equal("script broken", Assert.Single(failure.InnerExceptions).Message);
    }

    [Fact]
    public async Task AGivenPortIsUsedAndATakenOneIsAnError()
    {
        await using var first = new LoopbackHttpServer(x => AnswerBodyAsync(x, Body.Length));
        await using var second = new LoopbackHttpServer(x => AnswerBodyAsync(x, Body.Length), FreePort());

        Assert.Equal($"http://127.0.0.1:{second.EndPoint.Port}/", second.BaseUri.ToString());
        // The taken port fails in the constructor itself, so no asynchronous assertion is needed.
        Assert.Throws<SocketException>(() => new LoopbackHttpServer(x => AnswerBodyAsync(x, 0), first.EndPoint.Port));
    }

    static int FreePort()
    {
        using var probe = new Socket(SocketType.Stream, ProtocolType.Tcp);
        // Port 0 asks the system for a free port; the probe is closed on return, so the caller can
        // bind it.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
