using LoopbackHttp.Kestrel;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace HotAssembly.Tests.Content;

/// <summary>A patch server on loopback: serves the files of a folder, with ranges, and records every path asked for.</summary>
public sealed class PatchFolderServer : IDisposable
{
    readonly KestrelLoopback web;
    readonly List<string> requested = [];

    public PatchFolderServer(string root)
    {
        var fullRoot = Path.GetFullPath(root);
        web = KestrelLoopback.Start(app => app.MapGet("/{**path}", (string path) =>
        {
            lock (requested)
                requested.Add(path);
            var file = Path.GetFullPath(Path.Combine(fullRoot, path));
            return file.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file)
                ? Results.File(File.ReadAllBytes(file), "application/octet-stream", enableRangeProcessing: true)
                : Results.NotFound();
        }));
    }

    /// <summary>The base URL, ending with a slash.</summary>
    public string Url => web.BaseUri.ToString();

    public IReadOnlyList<string> Requested
    {
        get
        {
            lock (requested)
                return [.. requested];
        }
    }

    public void Dispose() => web.Dispose();
}
