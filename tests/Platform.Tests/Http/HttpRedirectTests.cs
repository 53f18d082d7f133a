/*
 * Checks which redirect targets the HTTP client follows. RedirectingServer answers with whatever
 * target the test put in the query, and each test pumps the client until its finished callback
 * stores the request. The requests the server recorded then show whether the client came back for
 * the target.
 */
using LoopbackHttp;
using Platform.Http;
using TestSupport;

namespace Platform.Tests.Http;

public sealed class HttpRedirectTests : HttpTestBase
{
    static readonly byte[] File = "the file"u8.ToArray();

    /// <summary>"/file.bin" is the file; any other path redirects to the target named by its query.</summary>
    ScriptedHttpServer RedirectingServer() => Serve(async x =>
    {
        if (x.Path == "/file.bin")
        {
            await x.AnswerAsync(200, "OK", File);
            return;
        }
        // The path still holds its query here: "/moved?%2Ffile.bin" is cut after the question mark
        // and unescaped to "/file.bin".
        var target = Uri.UnescapeDataString(x.Path[(x.Path.IndexOf('?', StringComparison.Ordinal) + 1)..]);
        await x.Stream.WriteAsync(new ResponseHead(302, "Found").With("Location", target).With("Content-Length", 0).ToBytes(), x.Stopping);
    });

    [Theory]
    [InlineData("file:///etc/passwd", "file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/file.bin", "ftp://127.0.0.1/file.bin")]
    [InlineData("gopher://127.0.0.1:70/x", "gopher://127.0.0.1:70/x")]
    public void ARedirectToAnotherSchemeFailsTheAttemptWithItsReason(string target, string named)
    {
        var server = RedirectingServer();
        HttpRequest? finished = null;
        // Escaping keeps the target's own colons and slashes inside the query until the server
        // unescapes them.
        new HttpRequest(server.UriOf("moved?" + Uri.EscapeDataString(target)), (r, _) => finished = r).Send();

        PumpUntil(() => finished is not null, "the finished callback");
        Assert.Equal(HttpRequestState.Error, finished!.State);
        var message = finished.Exception!.Message;
        Assert.Contains(named, message, StringComparison.Ordinal);
        Assert.Contains("only http and https redirects are", message, StringComparison.Ordinal);
        // Only the first request reached the server, so the refused target was not fetched from
        // it, even where it names the same host.
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData("/file.bin")]
    [InlineData("file.bin")]
    [InlineData("http://127.0.0.1:{port}/file.bin")]
    public void ARedirectToHttpIsFollowed(string target)
    {
        var server = RedirectingServer();
        // The port is known only once the server exists, so the attribute carries a placeholder
        // that is filled in here.
        target = target.Replace("{port}", server.BaseUri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        HttpRequest? finished = null;
        new HttpRequest(server.UriOf("moved?" + Uri.EscapeDataString(target)), (r, _) => finished = r).Send();

        PumpUntil(() => finished is not null, "the finished callback");
        Assert.Equal(HttpRequestState.Finished, finished!.State);
        Assert.Equal(File, finished.Response!.Data);
        // Recorded paths keep their escapes, and all three spellings of the target must end in the
        // same second request.
        Assert.Equal(["/moved?" + Uri.EscapeDataString(target), "/file.bin"], server.Requests.Select(r => r.Path));
    }
}
