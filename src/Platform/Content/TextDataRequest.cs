/*
 * Downloads a whole response body into memory. The constructor starts the work at once on the
 * thread pool; the task stores Bytes or a handled failure's Error, then calls Finish, which queues
 * completion for the main thread. Read both properties only after Wait has returned or Completed
 * has fired.
 */
using System.Globalization;
using System.Net;
using Platform.Core;

namespace Platform.Content;

/// <summary>The GET of a small remote file (a catalog or hash file) on the thread pool; completes on the main thread.</summary>
sealed class TextDataRequest : AsyncOperation
{
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes (64 MiB). A larger body makes GetAsync throw
    /// HttpRequestException, which ends up in Error.
    /// </summary>
    const int MaxBodyBytes = 64 << 20;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
        MaxResponseContentBufferSize = MaxBodyBytes,
        DefaultRequestVersion = HttpVersion.Version11,
    };

    readonly Task task;

    public TextDataRequest(string url, TimeSpan timeout)
    {
        Url = url;
        task = Task.Run(async () =>
        {
            try
            {
                // One timer covers connecting, headers and body together.
                using var cancel = new CancellationTokenSource(timeout);
                // GetAsync buffers the full body before it returns, so the size limit applies here
                // and the read below takes from memory.
                using var response = await Client.GetAsync(url, cancel.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    Error = $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}";
                else
                    Bytes = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Error = string.Create(CultureInfo.InvariantCulture, $"no answer within {timeout.TotalSeconds:0} s");
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                Error = e.Message;
            }
            finally
            {
                // Runs last, so completion callbacks see the stored values, and in a finally, so
                // the operation ends even after an exception not caught above.
                Finish();
            }
        });
    }

    public string Url { get; }

    public byte[]? Bytes { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Blocks until the request has ended (its time-out bounds the wait).</summary>
    public void Wait() => task.Wait();
}
