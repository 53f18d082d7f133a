/*
 * Runs one GET over a connection pool shared by all requests and reports to the main thread
 * through events posted to HttpManager. RunAsync gets the answer by way of
 * SendFollowingRedirectsAsync, then either collects the body whole or posts it in fragments, and
 * turns an exception on that path into a final state. A TransferWatch is armed before each wait
 * for the network and acts through the request's one cancellation source. ConnectAsync is called
 * by the handler and knows the request only through the options NewMessage put on the message.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Platform.Core;

namespace Platform.Http;

/// <summary>One attempt of one request on the thread pool, from connecting to the last body byte.</summary>
static class HttpTransfer
{
    static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("Platform.Http.ConnectTimeout");
    /// <summary>
    /// Set by ConnectAsync on a message's first connect. Each redirect hop has a new message, so
    /// each hop may open one connection.
    /// </summary>
    static readonly HttpRequestOptionsKey<bool> ConnectedKey = new("Platform.Http.Connected");

    /// <summary>Redirects one request may follow, as many as the platform's handler follows by default.</summary>
    const int MaxRedirects = 50;

    /// <summary>
    /// With decompression off, received counts, announced lengths and range offsets all refer to
    /// the same bytes, those the server sent.
    /// </summary>
    static readonly HttpMessageInvoker Invoker = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        UseProxy = false,
        // Redirects are followed here, so that a target of another scheme ends the attempt with a clear reason.
        AllowAutoRedirect = false,
        MaxConnectionsPerServer = 256,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        ConnectCallback = ConnectAsync,
    }, disposeHandler: true);

    public static async Task RunAsync(HttpRequest request)
    {
        var cancellation = request.Cancellation;
        // The overall deadline counts from here, so connecting, redirects and the body share one
        // allowance.
        var watch = new TransferWatch(request);
        HttpResponse? response = null;
        // The fragment being filled. This method owns the buffer until it is posted; null means
        // there is nothing to post or return.
        byte[]? pending = null;
        var pendingLength = 0;
        long received = 0;
        long total = -1;
        var finalState = HttpRequestState.Finished;
        Exception? error = null;
        try
        {
            using var answer = await SendFollowingRedirectsAsync(request, watch).ConfigureAwait(false);
            var contentRange = HttpContentRange.Parse(answer.Content.Headers.TryGetValues("Content-Range", out var values) ? values.FirstOrDefault() : null);
            var contentLength = answer.Content.Headers.ContentLength ?? -1;
            var acceptsRanges = answer.Headers.AcceptRanges.Contains("bytes", StringComparer.OrdinalIgnoreCase);
            // Without a length or chunked framing, a cut connection can't be told from the body's
            // end, so the response carries that fact to the caller.
            var endsWithClose = contentLength < 0 && answer.Headers.TransferEncodingChunked != true;
            response = new HttpResponse((int)answer.StatusCode, answer.ReasonPhrase ?? "", contentLength, contentRange, acceptsRanges, endsWithClose);
            total = contentLength >= 0 ? contentLength : contentRange?.Length ?? -1;
            request.AnnouncedTotal = total;
            await using var body = await answer.Content.ReadAsStreamAsync(cancellation.Token).ConfigureAwait(false);

            // A 404 or 304 is collected whole even when streaming was asked for, so its body never
            // reaches the caller as fragments of the wanted resource.
            var streamed = request.StreamFragmentSize > 0 && answer.IsSuccessStatusCode;
            if (!streamed)
            {
                response.Data = await ReadWholeAsync(request, body, contentLength, watch, cancellation.Token).ConfigureAwait(false);
                received = response.Data.Length;
                return;
            }

            var size = request.StreamFragmentSize;
            while (true)
            {
                // The buffer stays across short reads: with a size of 1000, reads of 600 and 400
                // bytes make one fragment. Reads are bounded by the size, not by the length of the
                // rented array.
                pending ??= HttpBufferPool.Rent(size);
                watch.Arm();
                var read = await body.ReadAsync(pending.AsMemory(pendingLength, size - pendingLength), cancellation.Token).ConfigureAwait(false);
                // The end of the body. A last, shorter fragment is still in the buffer and is
                // posted in the finally block.
                if (read == 0)
                    break;
                watch.Count(read);
                pendingLength += read;
                received += read;
                HttpManager.NoteReceived(request, received);
                if (pendingLength < size)
                    continue;
                // Time spent waiting for the main thread must not count as idle or slow, so the
                // timer stops here. The overall deadline keeps running and is checked again by the
                // next Arm.
                watch.Disarm();
                // Back-pressure: the transfer waits while the main thread has not taken the queued fragments.
                await request.FragmentSpace!.WaitAsync(cancellation.Token).ConfigureAwait(false);
                HttpManager.Post(new HttpEvent(request, HttpEventKind.Fragment, pending, pendingLength, received, total, true, default, null, response));
                // The buffer now belongs to the event. Keeping the reference would let the finally
                // block post or return it a second time.
                pending = null;
                pendingLength = 0;
            }
            // Catches a body that ended early without an exception, such as 700 of 1000 bytes; it
            // then ends as an error instead of as finished.
            if (total >= 0 && received < total)
                throw new HttpIOException(HttpRequestError.ResponseEnded, $"The answer of {request.Uri} ended after {received} of {total} bytes.");
        }
        catch (Exception e)
        {
            (finalState, error) = Classify(request, watch, e);
        }
        finally
        {
            // Reached after success too: a body of 2500 bytes in fragments of 1000 leaves 500
            // here. There is no wait for fragment space, because the token may already be
            // cancelled and the wait would throw.
            if (pending is not null)
            {
                // Bytes that arrived before the transfer broke still count, so that a resumed attempt need not fetch them again.
                if (pendingLength > 0 && !request.Aborted)
                    HttpManager.Post(new HttpEvent(request, HttpEventKind.Fragment, pending, pendingLength, received, total, false, default, null, response));
                else
                    HttpBufferPool.Return(pending);
            }
            watch.Disarm();
            HttpManager.TransferEnded(request);
            // Posted last, after any remaining fragment, because the finished callback must follow
            // all data.
            HttpManager.Post(new HttpEvent(request, HttpEventKind.Finished, null, 0, received, total, false, finalState, error, response));
        }
    }

    /// <summary>The answer to the request, after the redirects it met; only http and https targets are followed.</summary>
    static async Task<HttpResponseMessage> SendFollowingRedirectsAsync(HttpRequest request, TransferWatch watch)
    {
        var target = request.Uri;
        // The count is checked after a redirect arrives, so 50 are followed and the 51st fails.
        for (var redirects = 0; ; redirects++)
        {
            using var message = NewMessage(request, target);
            // Each hop gets a fresh idle time-out, while the overall deadline runs on.
            watch.Arm();
            var answer = await Invoker.SendAsync(message, request.Cancellation.Token).ConfigureAwait(false);
            // A redirect status without a Location is handed back as an ordinary answer. The
            // caller disposes what is returned; answers that are followed are disposed here.
            if (!IsRedirect(answer.StatusCode) || answer.Headers.Location is not { } location)
                return answer;
            answer.Dispose();
            // A relative location is resolved against the current hop, not the first URL: '/b'
            // keeps that hop's scheme, host and port.
            var next = location.IsAbsoluteUri ? location : new Uri(target, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                throw new HttpRequestException($"{target} redirected to '{location.OriginalString}', which is not followed: only http and https redirects are.");
            if (target.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                throw new HttpRequestException($"{target} redirected to '{location.OriginalString}', which is not followed: an https request is not redirected to http.");
            if (redirects == MaxRedirects)
                // No target named: a loop that makes up a new one each time would make every retry line differ.
                throw new HttpRequestException($"{request.Uri} was redirected more than {MaxRedirects} times.");
            target = next;
        }
    }

    static HttpRequestMessage NewMessage(HttpRequest request, Uri target)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, target)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        message.Headers.ConnectionClose = !request.IsKeepAlive;
        if (request.DisableCache)
            message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        // The unset value is -1, so 0 does send a range, "bytes=0-".
        if (request.RangeFrom >= 0)
            message.Headers.Range = new RangeHeaderValue(request.RangeFrom, null);
        message.Options.Set(ConnectTimeoutKey, request.ConnectTimeout);
        return message;
    }

    static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect or HttpStatusCode.MultipleChoices;

    /// <summary>
    /// The order decides the result. An abort and a time-out end the same cancellation source, so
    /// the abort is asked about first; otherwise it would be reported as a time-out.
    /// </summary>
    static (HttpRequestState, Exception?) Classify(HttpRequest request, TransferWatch watch, Exception e)
    {
        if (request.Aborted)
            return (HttpRequestState.Aborted, null);
        if (FindConnectTimeout(e) is not null)
            return (HttpRequestState.ConnectionTimedOut, null);
        if (e is OperationCanceledException && request.Cancellation.IsCancellationRequested)
            return (HttpRequestState.TimedOut, null);
        // Covers the TimeoutException that Arm throws without cancelling, and other failures that
        // surface once the deadline has passed.
        if (watch.Expired)
            return (HttpRequestState.TimedOut, null);
        return (HttpRequestState.Error, e);
    }

    /// <summary>
    /// The handler wraps what ConnectAsync throws in its own exception, so the whole chain of inner
    /// exceptions is searched.
    /// </summary>
    static HttpConnectTimeoutException? FindConnectTimeout(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is HttpConnectTimeoutException timeout)
                return timeout;
        }
        return null;
    }

    static async Task<byte[]> ReadWholeAsync(HttpRequest request, Stream body, long contentLength, TransferWatch watch, CancellationToken token)
    {
        var limit = HttpManager.Settings.MaxBufferedBodyBytes;
        // Checked before the array is allocated, so an announced length can't claim more memory
        // than the limit.
        if (contentLength > limit)
            throw new HttpIOException(HttpRequestError.ConfigurationLimitExceeded, $"The body of {contentLength} bytes is larger than the limit of {limit} bytes.");
        // A known length is read straight into an array of that size. Length 0 skips the loop and
        // gives an empty array; -1 falls through to the growing stream.
        if (contentLength >= 0)
        {
            var exact = new byte[contentLength];
            var filled = 0;
            while (filled < exact.Length)
            {
                watch.Arm();
                var read = await body.ReadAsync(exact.AsMemory(filled), token).ConfigureAwait(false);
                if (read == 0)
                    throw new HttpIOException(HttpRequestError.ResponseEnded, $"The body ended after {filled} of {contentLength} bytes.");
                watch.Count(read);
                filled += read;
                HttpManager.NoteReceived(request, filled);
            }
            return exact;
        }
        using var collected = new MemoryStream();
        var chunk = HttpBufferPool.Rent(65536);
        try
        {
            while (true)
            {
                watch.Arm();
                var read = await body.ReadAsync(chunk.AsMemory(0, 65536), token).ConfigureAwait(false);
                if (read == 0)
                    return collected.ToArray();
                watch.Count(read);
                // Tested before the write, so the collected bytes never exceed the limit.
                if (collected.Length + read > limit)
                    throw new HttpIOException(HttpRequestError.ConfigurationLimitExceeded, $"The body is larger than the limit of {limit} bytes.");
                collected.Write(chunk, 0, read);
                HttpManager.NoteReceived(request, collected.Length);
            }
        }
        finally
        {
            HttpBufferPool.Return(chunk);
        }
    }

    /// <summary>
    /// Runs only when the handler opens a new connection; a request on a pooled one skips it. For
    /// https the handler negotiates TLS on the returned stream afterwards, outside this connect
    /// time-out but still under the watch's limits.
    /// </summary>
    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        // The handler repeats a request on a new connection when the first one closed without an answer;
        // this client reports that failure instead, so that the caller decides what comes next.
        var options = context.InitialRequestMessage.Options;
        if (options.TryGetValue(ConnectedKey, out var connectedBefore) && connectedBefore)
            throw new HttpRequestException(HttpRequestError.ResponseEnded, $"{context.InitialRequestMessage.RequestUri} closed the connection without an answer.");
        options.Set(ConnectedKey, true);
        // A zero or negative time-out on the request falls back to the client-wide setting.
        var timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var value) && value > TimeSpan.Zero
            ? value
            : HttpManager.Settings.ConnectTimeout;
        // The connect time-out counts on the engine's time provider, like every other limit of a transfer.
        using var timer = new CancellationTokenSource(timeout, Time.Provider);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token, timer.Token);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            // The stream owns the socket from here, so the socket is disposed by hand only on the
            // failure paths below.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            // The request's own token was not cancelled, so the connect timer ended the wait. This
            // exception type is what Classify looks for to report ConnectionTimedOut.
            throw new HttpConnectTimeoutException($"{context.DnsEndPoint.Host}:{context.DnsEndPoint.Port}", timeout);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
