using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Platform.Content;
using Platform.Core;

namespace ContentBuilder;

/// <summary>
/// The content folder's "content.json":
/// <code>
/// { "catalogName": "main", "patchUrl": "http://127.0.0.1:8080/", "bundleProvider": "Model.RemoteBundleProvider",
///   "bundles": [ { "name": "launcher", "lzma": false, "builtIn": true, "labels": ["local"],
///     "assets": [ { "key": "launcher_scenes", "file": "scenes/launcher.json", "kind": "scene" },
///                 { "key": "localui/hotcoderesources/a.dll.bytes", "file": "code/a.dll.bytes", "kind": "bytes" } ] } ] }
/// </code>
/// Every file lies inside the content folder; every name, key and URL is checked here, so the build
/// itself meets no bad input.
/// </summary>
public sealed partial class ContentManifest
{
    public const string FileName = "content.json";
    public const string DefaultBundleProvider = "Model.RemoteBundleProvider";

    /// <summary>
    /// Stores its arguments unchecked; Read is the only caller and has checked them by then.
    /// </summary>
    ContentManifest(string folder, string catalogName, string? patchUrl, string bundleProvider, IReadOnlyList<BundleDefinition> bundles)
    {
        Folder = folder;
        CatalogName = catalogName;
        PatchUrl = patchUrl;
        BundleProvider = bundleProvider;
        Bundles = bundles;
    }

    /// <summary>
    /// Absolute, because Load passes it through Path.GetFullPath.
    /// </summary>
    public string Folder { get; }

    public string CatalogName { get; }

    /// <summary>Base URL of the patch server, ending in '/'; null when every bundle is built in.</summary>
    public string? PatchUrl { get; }

    /// <summary>
    /// Becomes the provider id of each bundle location in the catalog; asset locations use
    /// BundledAssetProvider.Id instead.
    /// </summary>
    public string BundleProvider { get; }

    public IReadOnlyList<BundleDefinition> Bundles { get; }

    /// <summary>
    /// Matching names go into output file names, for example "main" into build_main.json, so dots,
    /// slashes and spaces are refused.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PlainName();

    public static ContentManifest Load(string folder)
    {
        if (!Directory.Exists(folder))
            throw new BuildException($"The content folder '{folder}' does not exist.");
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
            throw new BuildException($"The content folder '{folder}' has no {FileName}.");
        JsonObject root;
        try
        {
            // A document that is valid JSON but not an object, such as [] or null, gives null from
            // the cast and is refused here. That BuildException is not a JsonException, so it
            // passes the catch below unchanged.
            root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new BuildException($"{path}: the top level is not an object.");
        }
        catch (JsonException e)
        {
            throw new BuildException($"{path} is not valid JSON: {e.Message}");
        }
        // GetValue throws InvalidOperationException when a value has another type, for example
        // "lzma": "yes". Catching it once here spares Read and ReadAsset a type check per value;
        // their own BuildExceptions don't match the filter and keep their more exact message.
        try
        {
            return Read(Path.GetFullPath(folder), path, root);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new BuildException($"{path}: a value has the wrong type ({e.Message}).");
        }
    }

    static ContentManifest Read(string folder, string path, JsonObject root)
    {
        var catalogName = root["catalogName"]?.GetValue<string>() ?? throw new BuildException($"{path}: \"catalogName\" is missing.");
        if (!PlainName().IsMatch(catalogName))
            throw new BuildException($"{path}: the catalog name '{catalogName}' may hold only letters, digits, '_' and '-' (1 to 64).");
        var patchUrl = root["patchUrl"]?.GetValue<string>();
        if (patchUrl is not null)
        {
            // The build appends folder and file names to this URL, and after a '?' or '#' they
            // would no longer be part of the path.
            if (!ContentPaths.IsRemote(patchUrl) || patchUrl.Contains('?') || patchUrl.Contains('#'))
                throw new BuildException($"{path}: the patch URL '{patchUrl}' is not an absolute http or https URL without query.");
            if (!patchUrl.EndsWith('/'))
                patchUrl += "/";
        }
        var provider = root["bundleProvider"]?.GetValue<string>() ?? DefaultBundleProvider;
        if (provider.Length == 0 || provider.Any(char.IsWhiteSpace))
            throw new BuildException($"{path}: the bundle provider id '{provider}' is empty or holds white space.");
        var list = root["bundles"] as JsonArray;
        if (list is null || list.Count == 0)
            throw new BuildException($"{path}: \"bundles\" is missing or empty.");

        // Names differing only in case, such as "Main" and "main", count as duplicates, because
        // bundle names start file names and some file systems ignore case. Asset keys are compared
        // exactly, so "A" and "a" may both exist.
        var bundleNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var bundles = new List<BundleDefinition>();
        for (var i = 0; i < list.Count; i++)
        {
            // Until the name is read, messages identify the bundle by its index, which counts from
            // 0.
            var entry = list[i] as JsonObject ?? throw new BuildException($"{path}: bundle {i} is not an object.");
            var name = entry["name"]?.GetValue<string>() ?? throw new BuildException($"{path}: bundle {i} has no \"name\".");
            var what = $"{path}: bundle '{name}'";
            if (!PlainName().IsMatch(name))
                throw new BuildException($"{what}: the name may hold only letters, digits, '_' and '-' (1 to 64).");
            if (!bundleNames.Add(name))
                throw new BuildException($"{what} appears twice.");
            // A bundle without "builtIn" is built in; only an explicit false makes it remote and
            // so requires the patch URL, which is why that is read before the loop.
            var builtIn = entry["builtIn"]?.GetValue<bool>() ?? true;
            if (!builtIn && patchUrl is null)
                throw new BuildException($"{what} is not built in, but no \"patchUrl\" says where it is served.");
            var labels = new List<string>();
            foreach (var node in entry["labels"] as JsonArray ?? [])
            {
                // A null element yields a null label and is refused together with blank ones; a
                // missing "labels" just leaves the list empty.
                var label = node?.GetValue<string>();
                if (string.IsNullOrWhiteSpace(label))
                    throw new BuildException($"{what} has an empty label.");
                labels.Add(label);
            }
            var assets = new List<AssetDefinition>();
            var assetList = entry["assets"] as JsonArray;
            if (assetList is null || assetList.Count == 0)
                throw new BuildException($"{what} has no assets.");
            foreach (var node in assetList)
                assets.Add(ReadAsset(folder, what, node as JsonObject ?? throw new BuildException($"{what}: an asset is not an object."), keys));
            // Without "lzma" the value is false, which makes ContentBuild compress with LZ4.
            bundles.Add(new BundleDefinition(name, entry["lzma"]?.GetValue<bool>() ?? false, builtIn, labels, assets));
        }
        return new ContentManifest(folder, catalogName, patchUrl, provider, bundles);
    }

    /// <summary>The first <paramref name="count"/> characters as a reader sees them: a surrogate pair or a combined character is never cut.</summary>
    static string Head(string text, int count)
    {
        var elements = new System.Globalization.StringInfo(text);
        return elements.LengthInTextElements <= count ? text : elements.SubstringByTextElements(0, count);
    }

    static AssetDefinition ReadAsset(string folder, string what, JsonObject entry, HashSet<string> keys)
    {
        var key = entry["key"]?.GetValue<string>() ?? throw new BuildException($"{what}: an asset has no \"key\".");
        if (ConfinedPath.ShapeProblem(key) is { } keyProblem)
            throw new BuildException($"{what}: the asset key '{ConfinedPath.Printable(key)}' is refused: {keyProblem}.");
        if (System.Text.Encoding.UTF8.GetByteCount(key) > BundleFile.MaxNameLength)
            throw new BuildException($"{what}: the asset key '{ConfinedPath.Printable(Head(key, 40))}...' is refused: it is {System.Text.Encoding.UTF8.GetByteCount(key)} bytes long in UTF-8, a bundle holds names of at most {BundleFile.MaxNameLength}.");
        if (!keys.Add(key))
            throw new BuildException($"{what}: the asset key '{key}' is used twice.");
        var file = entry["file"]?.GetValue<string>() ?? throw new BuildException($"{what}: the asset '{key}' has no \"file\".");
        if (!ConfinedPath.TryResolve(folder, file, out var full, out var problem))
            throw new BuildException($"{what}: the file '{ConfinedPath.Printable(file)}' of '{key}' is refused: {problem}.");
        if (!File.Exists(full))
            throw new BuildException($"{what}: the file '{file}' of '{key}' does not exist.");
        var kindText = entry["kind"]?.GetValue<string>() ?? "bytes";
        var kind = kindText switch
        {
            "bytes" => BundleAssetKind.Bytes,
            "scene" => BundleAssetKind.Scene,
            _ => throw new BuildException($"{what}: the asset '{key}' has the unknown kind '{kindText}' (bytes or scene)."),
        };
        if (kind == BundleAssetKind.Scene)
        {
            try
            {
                using var _ = JsonDocument.Parse(File.ReadAllBytes(full));
            }
            catch (JsonException e)
            {
                throw new BuildException($"{what}: the scene '{key}' in '{file}' is not valid JSON: {e.Message}");
            }
        }
        return new AssetDefinition(key, full, kind);
    }
}
