using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Content;

/// <summary>
/// The app package's content settings, "aa/settings.json": the built-in catalog's file inside "aa/",
/// and optionally the remote catalog with its hash file.
/// <code>{ "version": 1, "catalog": "catalog.json", "catalogId": "main",
///   "remoteCatalog": "http://patch/Android/build_main.json", "remoteHash": "http://patch/Android/build_main.hash" }</code>
/// </summary>
public sealed record ContentSettings(string Catalog, string CatalogId, string? RemoteCatalog, string? RemoteHash)
{
    public const string PackagePath = "aa/settings.json";

    public static ContentSettings Parse(ReadOnlySpan<byte> json, string source)
    {
        try
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw Bad(source, "the top level is not an object");
            if (root["version"]?.GetValue<int>() != 1)
                throw Bad(source, "the format version is not 1");
            var catalog = root["catalog"]?.GetValue<string>();
            var problem = catalog is null ? null : Core.ConfinedPath.ShapeProblem(catalog);
            if (catalog is null || problem is not null)
                throw Bad(source, $"\"catalog\" must be a relative path inside \"aa/\" ({problem ?? "it is missing"})");
            var remote = root["remoteCatalog"]?.GetValue<string>();
            var hash = root["remoteHash"]?.GetValue<string>();
            if ((remote is null) != (hash is null))
                throw Bad(source, "\"remoteCatalog\" and \"remoteHash\" go together");
            var id = root["catalogId"]?.GetValue<string>() is { Length: > 0 } given ? given : "main";
            return new ContentSettings(catalog, id, remote, hash);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw Bad(source, e.Message);
        }
    }

    public byte[] ToJson()
    {
        var root = new JsonObject { ["version"] = 1, ["catalog"] = Catalog, ["catalogId"] = CatalogId };
        if (RemoteCatalog is not null)
        {
            root["remoteCatalog"] = RemoteCatalog;
            root["remoteHash"] = RemoteHash;
        }
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    static ContentFormatException Bad(string source, string reason) => new($"The content settings '{source}' cannot be used: {reason}.");
}
