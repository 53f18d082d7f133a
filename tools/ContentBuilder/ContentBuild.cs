using System.Security.Cryptography;
using System.Text;
using Platform.Content;

namespace ContentBuilder;

/// <summary>
/// Everything one build writes, made in memory first so that a dry run lists exactly what a real run
/// writes. Layout of the output folder:
/// <code>
/// package/aa/settings.json          the app-package settings
/// package/aa/catalog.json           the built-in catalog
/// package/aa/Android/*.bundle       built-in bundles
/// patch/Android/*.bundle            every bundle, as the patch server serves them
/// patch/Android/build_NAME.json     the remote catalog (the same bytes as the built-in one)
/// patch/Android/build_NAME.hash     its SHA-256
/// patch/Android/build_NAME.sig      its signature, made with the build's private key
/// </code>
/// The settings carry the public half of that key; every asset's location carries the SHA-256 of its
/// bytes, so a client checks each asset against the signed catalog whenever it loads it.
/// </summary>
public sealed class ContentBuild
{
    public const string Folder = "Android";

    ContentBuild(ContentManifest manifest, IReadOnlyList<BuiltBundle> bundles, byte[] catalog, byte[] signature, byte[] settings)
    {
        Manifest = manifest;
        Bundles = bundles;
        Catalog = catalog;
        CatalogHash = ContentHash.Of(catalog);
        CatalogSignature = signature;
        Settings = settings;
    }

    public ContentManifest Manifest { get; }

    public IReadOnlyList<BuiltBundle> Bundles { get; }

    public byte[] Catalog { get; }

    public string CatalogHash { get; }

    /// <summary>The catalog's detached signature file.</summary>
    public byte[] CatalogSignature { get; }

    public byte[] Settings { get; }

    public string RemoteCatalogName => $"build_{Manifest.CatalogName}.json";

    public string RemoteHashName => $"build_{Manifest.CatalogName}.hash";

    public string RemoteSignatureName => $"build_{Manifest.CatalogName}{Platform.Content.CatalogSignature.FileExtension}";

    /// <summary>
    /// Builds everything in memory, the catalog signed with <paramref name="signingKey"/> (a P-256 private
    /// key). Its sequence is <paramref name="sequence"/>, by default the build time in seconds, so that
    /// each build outranks the ones before it and clients refuse to go back to an older one.
    /// </summary>
    public static ContentBuild Make(ContentManifest manifest, ECDsa signingKey, long? sequence = null)
    {
        ArgumentNullException.ThrowIfNull(signingKey);
        var bundles = new List<BuiltBundle>();
        var locations = new List<ResourceLocation>();
        foreach (var entry in manifest.Bundles)
        {
            var assets = entry.Assets.Select(a => new BundleAsset(a.Key, a.Kind, ReadAsset(a))).ToArray();
            var bytes = BundleFile.Encode(assets, entry.Lzma ? BundleCompression.Lzma : BundleCompression.Lz4);
            var sha = ContentHash.Of(bytes);
            // The hash in the name makes a changed bundle a new file, so no stale download is ever reused.
            var fileName = $"{entry.Name}_{sha[..16]}.bundle";
            bundles.Add(new BuiltBundle(entry, fileName, bytes, sha));

            var internalId = entry.BuiltIn ? $"{Folder}/{fileName}" : $"{manifest.PatchUrl}{Folder}/{fileName}";
            var options = new BundleRequestOptions { Size = bytes.Length, Sha256 = sha, IsLZMA = entry.Lzma, BundleName = entry.Name };
            var bundle = new ResourceLocation(fileName, internalId, manifest.BundleProvider, ResourceKind.Bundle, data: options, labels: entry.Labels);
            locations.Add(bundle);
            foreach (var asset in assets)
            {
                var kind = asset.Kind == BundleAssetKind.Scene ? ResourceKind.Scene : ResourceKind.TextAsset;
                locations.Add(new ResourceLocation(asset.Name, asset.Name, BundledAssetProvider.Id, kind, [bundle], labels: entry.Labels, sha256: ContentHash.Of(asset.Data)));
            }
        }
        var catalog = new ContentCatalog(manifest.CatalogName, locations, sequence ?? TimeProvider.System.GetUtcNow().ToUnixTimeSeconds()).ToJson();
        var remote = manifest.PatchUrl is { } url ? $"{url}{Folder}/build_{manifest.CatalogName}" : null;
        var signature = Platform.Content.CatalogSignature.Sign(catalog, signingKey);
        var settings = new ContentSettings("catalog.json", manifest.CatalogName, remote is null ? null : remote + ".json", remote is null ? null : remote + ".hash")
        {
            CatalogPublicKey = Platform.Content.CatalogSignature.PublicKeyText(signingKey),
        }.ToJson();
        return new ContentBuild(manifest, bundles, catalog, signature, settings);
    }

    /// <summary>What <see cref="Write"/> would write, one line per file.</summary>
    public IEnumerable<string> Listing(string output)
    {
        foreach (var (path, bytes) in Files(output))
            yield return $"{bytes.Length,12}  {path}";
        foreach (var bundle in Bundles)
            yield return $"bundle {bundle.Definition.Name}: {bundle.FileName}, {(bundle.Definition.Lzma ? "LZMA" : "LZ4")}, {(bundle.Definition.BuiltIn ? "built in" : "remote")}, {bundle.Definition.Assets.Count} assets, sha256 {bundle.Sha256}";
    }

    /// <summary>Writes every file through a temporary file and a move.</summary>
    public void Write(string output)
    {
        foreach (var (path, bytes) in Files(output))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
    }

    IEnumerable<(string Path, byte[] Bytes)> Files(string output)
    {
        var package = Path.Combine(output, "package", ContentPaths.PackageContentFolder);
        var patch = Path.Combine(output, "patch", Folder);
        yield return (Path.Combine(package, "settings.json"), Settings);
        yield return (Path.Combine(package, "catalog.json"), Catalog);
        foreach (var bundle in Bundles.Where(b => b.Definition.BuiltIn))
            yield return (Path.Combine(package, Folder, bundle.FileName), bundle.Bytes);
        foreach (var bundle in Bundles)
            yield return (Path.Combine(patch, bundle.FileName), bundle.Bytes);
        yield return (Path.Combine(patch, RemoteCatalogName), Catalog);
        yield return (Path.Combine(patch, RemoteHashName), Encoding.ASCII.GetBytes(CatalogHash));
        yield return (Path.Combine(patch, RemoteSignatureName), CatalogSignature);
    }

    static byte[] ReadAsset(AssetDefinition asset)
    {
        try
        {
            return File.ReadAllBytes(asset.File);
        }
        catch (IOException e)
        {
            throw new BuildException($"The file '{asset.File}' of '{asset.Key}' cannot be read: {e.Message}");
        }
    }
}
