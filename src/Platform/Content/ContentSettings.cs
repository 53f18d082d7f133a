using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Content;

/// <summary>
/// The app package's content settings, "aa/settings.json": the built-in catalog's file inside "aa/",
/// and optionally the remote catalog with its hash file and the public key its signature is checked with.
/// <code>{ "version": 1, "catalog": "catalog.json", "catalogId": "main",
///   "remoteCatalog": "http://patch/Android/build_main.json", "remoteHash": "http://patch/Android/build_main.hash",
///   "catalogPublicKey": "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE…" }</code>
/// The signature of a remote catalog lies beside it, ".sig" in place of ".json" (<see cref="CatalogSignature"/>).
/// </summary>
public sealed record ContentSettings(string Catalog, string CatalogId, string? RemoteCatalog, string? RemoteHash)
{
    public const string PackagePath = "aa/settings.json";

    /// <summary>
    /// The base64 SubjectPublicKeyInfo of the P-256 key that signs remote catalogs. Without it, or with a
    /// text that is no such key, no remote or cached catalog is used: only the built-in one, which is
    /// trusted as shipped.
    /// </summary>
    public string? CatalogPublicKey { get; init; }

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
            // A key that cannot be used is the content system's to report: the built-in catalog still serves.
            var publicKey = root["catalogPublicKey"]?.GetValue<string>();
            return new ContentSettings(catalog, id, remote, hash) { CatalogPublicKey = publicKey };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw Bad(source, e.Message);
        }
    }

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public byte[] ToJson()
    {
        var root = new JsonObject { ["version"] = 1, ["catalog"] = Catalog, ["catalogId"] = CatalogId };
        if (RemoteCatalog is not null)
        {
            root["remoteCatalog"] = RemoteCatalog;
            root["remoteHash"] = RemoteHash;
        }
        if (CatalogPublicKey is not null)
            root["catalogPublicKey"] = CatalogPublicKey;
        return JsonSerializer.SerializeToUtf8Bytes(root, Indented);
    }

    static ContentFormatException Bad(string source, string reason) => new($"The content settings '{source}' cannot be used: {reason}.");
}
