using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HotAssembly.Tests.Content;

/// <summary>A patch server on loopback: serves the files of a folder, with ranges, and records every path asked for.</summary>
public sealed class PatchFolderServer : IDisposable
{
    readonly WebApplication app;
    readonly List<string> requested = [];

    public PatchFolderServer(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        var fullRoot = Path.GetFullPath(root);
        app.MapGet("/{**path}", (string path) =>
        {
            lock (requested)
                requested.Add(path);
            var file = Path.GetFullPath(Path.Combine(fullRoot, path));
            return file.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file)
                ? Results.File(File.ReadAllBytes(file), "application/octet-stream", enableRangeProcessing: true)
                : Results.NotFound();
        });
        app.StartAsync().Wait(TimeSpan.FromSeconds(10));
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal) + "/";
    }

    /// <summary>The base URL, ending with a slash.</summary>
    public string Url { get; }

    public IReadOnlyList<string> Requested
    {
        get
        {
            lock (requested)
                return [.. requested];
        }
    }

    public void Dispose()
    {
        app.StopAsync().Wait(TimeSpan.FromSeconds(10));
        ((IDisposable)app).Dispose();
    }
}
