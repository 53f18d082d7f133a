using System.Collections.Concurrent;
using LoopbackHttp.Kestrel;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Servers.Info;

/// <summary>
/// The info server on loopback: GET {base}/{tag} answers the settings of that server tag as JSON, and
/// 404 for a tag it does not know. The client's query base is <see cref="QueryBase"/> (no trailing '/').
/// </summary>
public sealed class InfoServerHost : IAsyncDisposable
{
    public const string PathPrefix = "serverinfo";

    readonly ConcurrentDictionary<string, InfoSettings> byTag = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> askedTags = new();
    KestrelLoopback web = null!;

    InfoServerHost()
    {
    }

    /// <summary>The info-server URL a client is built with.</summary>
    public string QueryBase => web.BaseUri + PathPrefix;

    /// <summary>Every tag asked for so far, in order of arrival.</summary>
    public IReadOnlyList<string> AskedTags => [.. askedTags];

    /// <param name="port">The loopback port, or 0 for one the system chooses.</param>
    public static async Task<InfoServerHost> StartAsync(int port = 0, CancellationToken cancel = default)
    {
        var host = new InfoServerHost();
        // The endpoint needs the host before the server exists; answering does not use the field.
        host.web = await KestrelLoopback.StartAsync(app => app.MapGet("/" + PathPrefix + "/{tag}", (string tag) => host.Answer(tag)), port, cancel: cancel);
        return host;
    }

    /// <summary>Sets (or replaces) the answer for a tag; takes effect for the next query.</summary>
    public void Set(string tag, InfoSettings settings)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(settings);
        byTag[tag] = settings;
    }

    IResult Answer(string tag)
    {
        askedTags.Enqueue(tag);
        return byTag.TryGetValue(tag, out var settings)
            ? Results.Bytes(settings.ToJson(), "application/json")
            : Results.NotFound($"No settings for the server tag '{tag}'.");
    }

    public ValueTask DisposeAsync() => web.DisposeAsync();
}
