using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HotAssembly.Tests;

/// <summary>An ordinary web server on loopback that serves files from memory, with ranges, under "/files/{name}".</summary>
public sealed class KestrelFileServer : IDisposable
{
    readonly WebApplication app;
    readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    int requests;

    public KestrelFileServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.MapGet("/files/{name}", (string name) =>
        {
            Interlocked.Increment(ref requests);
            lock (files)
            {
                return files.TryGetValue(name, out var bytes)
                    ? Results.File(bytes, "application/octet-stream", enableRangeProcessing: true)
                    : Results.NotFound();
            }
        });
        app.StartAsync().Wait(TimeSpan.FromSeconds(10));
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUri = new Uri(address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal) + "/");
    }

    public Uri BaseUri { get; }

    public int Requests => Volatile.Read(ref requests);

    public Uri Put(string name, byte[] bytes)
    {
        lock (files)
            files[name] = bytes;
        return new Uri(BaseUri, "files/" + name);
    }

    public void Dispose()
    {
        app.StopAsync().Wait(TimeSpan.FromSeconds(10));
        ((IDisposable)app).Dispose();
    }
}
