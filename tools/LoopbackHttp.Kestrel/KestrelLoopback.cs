using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LoopbackHttp.Kestrel;

/// <summary>
/// Kestrel on 127.0.0.1 for the ordinary paths: no logging, no configuration files, a port the system
/// chooses or one given. Starting waits a bounded time and a start that does not finish in it is an
/// error; disposing stops it, abandoning requests still running after a bounded time.
/// </summary>
public sealed class KestrelLoopback : IAsyncDisposable, IDisposable
{
    public static readonly TimeSpan DefaultStartTimeout = TimeSpan.FromSeconds(30);

    static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    readonly WebApplication app;

    KestrelLoopback(WebApplication app, Uri baseUri)
    {
        this.app = app;
        BaseUri = baseUri;
    }

    /// <summary>"http://127.0.0.1:{port}/".</summary>
    public Uri BaseUri { get; }

    /// <param name="map">Maps the endpoints, before the server starts.</param>
    /// <param name="port">The loopback port, or 0 for one the system chooses.</param>
    /// <param name="startTimeout">How long starting may take; <see cref="DefaultStartTimeout"/> when null.</param>
    /// <exception cref="TimeoutException">The server did not start in time; it is stopped again.</exception>
    public static async Task<KestrelLoopback> StartAsync(Action<WebApplication> map, int port = 0, TimeSpan? startTimeout = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // The program that runs the server owns Ctrl+C and SIGTERM; a console lifetime here would take them.
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        try
        {
            map(app);
            var limit = startTimeout ?? DefaultStartTimeout;
            using var startCancel = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            // Started on the pool, so that a start blocked inside its own call still meets the time-out.
            var start = Task.Run(() => app.StartAsync(startCancel.Token), CancellationToken.None);
            try
            {
                await start.WaitAsync(limit, cancel).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                await startCancel.CancelAsync().ConfigureAwait(false);
                throw new TimeoutException($"Kestrel on 127.0.0.1 port {port} did not start within {limit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s.");
            }
            var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            return new KestrelLoopback(app, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await StopAsync(app).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The blocking form of <see cref="StartAsync"/>, for fixtures built in constructors; it never resumes on the caller's context, so it cannot wait on itself.</summary>
    public static KestrelLoopback Start(Action<WebApplication> map, int port = 0, TimeSpan? startTimeout = null) =>
        StartAsync(map, port, startTimeout).GetAwaiter().GetResult();

    static async Task StopAsync(WebApplication app)
    {
        using (var stopCancel = new CancellationTokenSource(StopTimeout))
            await app.StopAsync(stopCancel.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => new(StopAsync(app));

    public void Dispose() => StopAsync(app).GetAwaiter().GetResult();

    sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
