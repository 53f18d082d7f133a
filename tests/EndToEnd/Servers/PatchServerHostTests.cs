/*
 * Tests the patch server over HTTP against a temporary folder: byte ranges, paths that must not
 * resolve to a file, and the faults that can be armed to disturb downloads. Each test gets its own
 * folder, client and server, so an armed fault cannot reach another test. Most requests go through
 * HttpClient by way of Url; RawStatusLineAsync writes the request by hand where the path must
 * arrive unaltered.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Servers.Patch;
using TestSupport;

namespace EndToEnd.Servers;

public sealed class PatchServerHostTests : IAsyncLifetime
{
    /// <summary>
    /// The pattern repeats after 251 bytes, so a slice served from a slightly wrong offset differs
    /// from the expected one.
    /// </summary>
    static readonly byte[] Bundle = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 31 % 251)).ToArray();

    readonly TempFolder folder = new();
    readonly HttpClient http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }) { Timeout = TimeSpan.FromSeconds(20) };
    PatchServerHost patch = null!;

    public async Task InitializeAsync()
    {
        folder.WriteBytes("patch/Android/a.bundle", Bundle);
        folder.Write("patch/Android/build_main.json", "{}");
        // Lies beside the patch folder, so that a path climbing out of it would find a real file
        // and the not-found answer proves something.
        folder.Write("secret.txt", "outside the patch folder");
        patch = await PatchServerHost.StartAsync(folder.PathOf("patch"));
    }

    /// <summary>
    /// The server stops before its folder is deleted, so no request can still be reading from it.
    /// </summary>
    public async Task DisposeAsync()
    {
        http.Dispose();
        await patch.DisposeAsync();
        folder.Dispose();
    }

    Uri Url(string path) => new(patch.BaseUri, path);

    /// <summary>
    /// An end beyond the file is cut to its last byte, 99,999, and "-5" means the last five bytes,
    /// from 100,000 - 5 = 99,995. A start at the file's length cannot be satisfied, and a request
    /// for several ranges is answered with the whole file and no Content-Range.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.OK, 0, 100_000, null)]
    [InlineData("bytes=40000-", HttpStatusCode.PartialContent, 40_000, 60_000, "bytes 40000-99999/100000")]
    [InlineData("bytes=10-19", HttpStatusCode.PartialContent, 10, 10, "bytes 10-19/100000")]
    [InlineData("bytes=99990-200000", HttpStatusCode.PartialContent, 99_990, 10, "bytes 99990-99999/100000")]
    [InlineData("bytes=-5", HttpStatusCode.PartialContent, 99_995, 5, "bytes 99995-99999/100000")]
    [InlineData("bytes=100000-", HttpStatusCode.RequestedRangeNotSatisfiable, 0, 0, "bytes */100000")]
    [InlineData("bytes=0-1,5-6", HttpStatusCode.OK, 0, 100_000, null)]
    public async Task RangesAreServedByteExact(string? range, HttpStatusCode status, int first, int length, string? contentRange)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("Android/a.bundle"));
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);

        using var reply = await http.SendAsync(request);

        Assert.Equal(status, reply.StatusCode);
        Assert.Equal(contentRange, reply.Content.Headers.TryGetValues("Content-Range", out var values) ? values.Single() : null);
        // The body of an unsatisfiable range is an error answer, not bundle bytes, so it is not
        // compared.
        if (status != HttpStatusCode.RequestedRangeNotSatisfiable)
            Assert.Equal(Bundle.AsSpan(first, length).ToArray(), await reply.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// %2e is an encoded dot and %5c an encoded backslash, so the climb is tried plain, encoded and
    /// with the other separator. The last three cases stay inside the folder but name no file as
    /// written: a doubled slash, a missing bundle and a directory.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("%2e%2e/secret.txt")]
    [InlineData("Android/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("Android%5c..%5c..%5csecret.txt")]
    [InlineData("Android//a.bundle")]
    [InlineData("Android/missing.bundle")]
    [InlineData("Android")]
    public async Task PathsOutsideThePatchFolderOrWithoutAFileAreNotFound(string path)
    {
        // Sent as written: an HTTP client would tidy the dot segments away before the server saw them.
        Assert.Equal("HTTP/1.1 404 Not Found", await RawStatusLineAsync("/" + path));
        // Shows that the hand-written request is well formed, so the not-found answer above is due
        // to the path.
        Assert.Equal("HTTP/1.1 200 OK", await RawStatusLineAsync("/Android/a.bundle"));
    }

    /// <summary>
    /// Returns only the first line of the reply, or an empty string when the server closes without
    /// answering, which then fails the comparison in the test.
    /// </summary>
    async Task<string> RawStatusLineAsync(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, patch.BaseUri.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: test\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await reader.ReadLineAsync(cancel.Token) ?? "";
    }

    [Fact]
    public async Task ADroppedDownloadEndsAfterExactlyTheArmedBytesAndTheNextRequestIsWhole()
    {
        patch.Faults.Arm(PatchFault.Drop, afterBytes: 20_000, times: 1);

        // Returning at the headers lets the break surface in the copy below, where the bytes
        // received before it are kept; with a buffered reply GetAsync itself would throw.
        using var faulted = await http.GetAsync(Url("Android/a.bundle"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await faulted.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));

        Assert.Equal(Bundle.AsSpan(0, 20_000).ToArray(), received.ToArray());
        Assert.Equal(Bundle, await http.GetByteArrayAsync(Url("Android/a.bundle")));
    }

    [Fact]
    public async Task AServerErrorHitsOnlyBundlesAndOnlyAsOftenAsArmed()
    {
        patch.Faults.Arm(PatchFault.ServerError, times: 2);

        // The catalog is asked for while both errors are still armed. It must succeed without
        // using one up, since the first two bundle requests afterwards still have to fail.
        using (var catalog = await http.GetAsync(Url("Android/build_main.json")))
            Assert.Equal(HttpStatusCode.OK, catalog.StatusCode);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var reply = await http.GetAsync(Url("Android/a.bundle"));
            statuses.Add(reply.StatusCode);
        }

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
        // Once its count is used up, the fault disarms itself.
        Assert.Equal(PatchFault.None, patch.Faults.Fault);
    }

    [Fact]
    public async Task AStalledDownloadSendsNothingAfterTheArmedBytesUntilTheClientGivesUp()
    {
        patch.Faults.Arm(PatchFault.Stall, afterBytes: 1000, times: 1);

        using var reply = await http.GetAsync(Url("Android/a.bundle"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await reply.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // The client's own timeout ends with the headers here, so this token is what stops the
        // stalled copy.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => body.CopyToAsync(received, giveUp.Token));

        Assert.Equal(1000, received.Length);
    }
}
