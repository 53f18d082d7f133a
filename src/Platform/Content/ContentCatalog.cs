using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Content;

/// <summary>
/// A content catalog: resource locations found by primary key or label. Its JSON form:
/// <code>
/// { "version": 1, "id": "main", "sequence": 1767225600, "locations": [
///   { "key": "ui_3f2a.bundle", "id": "Android/ui_3f2a.bundle", "provider": "Model.RemoteBundleProvider",
///     "kind": "Bundle", "labels": ["local"],
///     "bundle": { "size": 1234, "sha256": "…", "isLZMA": true, "timeout": 0, "bundleName": "ui", "loadMode": "RequestedAssetAndDependencies" } },
///   { "key": "launcher_scenes", "id": "launcher_scenes", "provider": "Platform.Content.BundledAssetProvider",
///     "kind": "Scene", "dependencies": ["ui_3f2a.bundle"], "sha256": "…" } ] }
/// </code>
/// Providers are named by id only; dependencies name bundle locations of the same catalog by key. An
/// asset's optional "sha256" is the digest of its own bytes, which stays valid whatever compression
/// its bundle is stored in. The optional "sequence" orders the publications of one catalog id: a
/// later build carries a higher one, and a catalog without it counts as 0.
/// </summary>
public sealed class ContentCatalog
{
    /// <summary>
    /// ToJson writes this number and Read accepts no other, so raising it makes Parse refuse
    /// catalogs written with the old one.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Primary keys and labels share this one index, compared by exact case. If one location has
    /// the key "ui" and another the label "ui", Locate("ui") returns both.
    /// </summary>
    readonly Dictionary<string, List<ResourceLocation>> byKey = new(StringComparer.Ordinal);

    public ContentCatalog(string id, IEnumerable<ResourceLocation> locations, long sequence = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Id = id;
        Sequence = sequence;
        Locations = [.. locations];
        // A location listed twice is found once, at its first place; its keys were indexed then.
        var indexed = new HashSet<ResourceLocation>(ReferenceEqualityComparer.Instance);
        foreach (var location in Locations)
        {
            if (!indexed.Add(location))
                continue;
            Add(location.PrimaryKey, location);
            foreach (var label in location.Labels)
                Add(label, location);
        }
    }

    public string Id { get; }

    /// <summary>The publication's place in the order of its id's publications; 0 when the catalog carries none.</summary>
    public long Sequence { get; }

    public IReadOnlyList<ResourceLocation> Locations { get; }

    /// <summary>The locations whose primary key or one of whose labels is <paramref name="key"/>, in catalog order.</summary>
    public IReadOnlyList<ResourceLocation> Locate(string key) => byKey.TryGetValue(key, out var found) ? found : [];

    /// <summary>Reads a catalog; <see cref="ContentFormatException"/> says what is wrong with which entry.</summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> json, string source)
    {
        JsonNode? root;
        try
        {
            // Deeper nesting than 16 fails here as a JsonException. The format itself needs 4
            // levels: root object, locations list, entry, then its labels, dependencies or bundle
            // options.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new ContentFormatException($"The catalog '{source}' is not valid JSON: {e.Message}");
        }
        // GetValue throws InvalidOperationException for the wrong JSON type, such as text for a
        // size, and FormatException for a number that does not fit, such as 1.5 for an int. Both
        // are reworded below. The exceptions made by Bad do not match that filter, so their more
        // exact reason reaches the caller.
        try
        {
            return Read(root as JsonObject ?? throw Bad(source, "the top level is not an object"), source);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            throw Bad(source, $"a value has the wrong type ({e.Message})");
        }
    }

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public byte[] ToJson()
    {
        var locations = new JsonArray();
        foreach (var location in Locations)
        {
            var entry = new JsonObject
            {
                ["key"] = location.PrimaryKey,
                ["id"] = location.InternalId,
                ["provider"] = location.ProviderId,
                ["kind"] = location.ResourceKind.ToString(),
            };
            if (location.Labels.Count > 0)
                entry["labels"] = new JsonArray([.. location.Labels.Select(l => (JsonNode)l)]);
            if (location.Dependencies.Count > 0)
                entry["dependencies"] = new JsonArray([.. location.Dependencies.Select(d => (JsonNode)d.PrimaryKey)]);
            if (location.Sha256 is not null)
                entry["sha256"] = location.Sha256;
            if (location.Data is BundleRequestOptions options)
            {
                entry["bundle"] = new JsonObject
                {
                    ["size"] = options.Size,
                    ["sha256"] = options.Sha256,
                    ["isLZMA"] = options.IsLZMA,
                    ["timeout"] = options.Timeout,
                    ["bundleName"] = options.BundleName,
                    ["loadMode"] = options.AssetLoadMode.ToString(),
                };
            }
            locations.Add(entry);
        }
        var root = new JsonObject { ["version"] = FormatVersion, ["id"] = Id };
        if (Sequence != 0)
            root["sequence"] = Sequence;
        root["locations"] = locations;
        return JsonSerializer.SerializeToUtf8Bytes(root, Indented);
    }

    static ContentCatalog Read(JsonObject root, string source)
    {
        var version = root["version"]?.GetValue<int>();
        if (version != FormatVersion)
            throw Bad(source, $"the format version is {version?.ToString(CultureInfo.InvariantCulture) ?? "missing"}, expected {FormatVersion}");
        var id = Text(root, "id", source, "the catalog");
        var sequence = root["sequence"] is { } given ? given.GetValue<long>() : 0;
        var entries = root["locations"] as JsonArray ?? throw Bad(source, "\"locations\" is missing or not a list");

        // Bundles first, so that dependencies can refer to them wherever they stand.
        var bundles = new Dictionary<string, ResourceLocation>(StringComparer.Ordinal);
        var pending = new List<(JsonObject Entry, int Index)>();
        var locations = new ResourceLocation?[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i] as JsonObject ?? throw Bad(source, $"location {i} is not an object");
            var kindText = Text(entry, "kind", source, $"location {i}");
            if (!Enum.TryParse<ResourceKind>(kindText, ignoreCase: false, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
                throw Bad(source, $"location {i} has the unknown kind '{kindText}'");
            if (kind != ResourceKind.Bundle)
            {
                pending.Add((entry, i));
                continue;
            }
            if (entry["dependencies"] is JsonArray { Count: > 0 })
                throw Bad(source, $"bundle location {i} has dependencies; bundles stand alone");
            var location = Location(entry, i, kind, [], ReadOptions(entry, i, source), source);
            if (!bundles.TryAdd(location.PrimaryKey, location))
                throw Bad(source, $"the bundle key '{location.PrimaryKey}' appears twice");
            locations[i] = location;
        }
        foreach (var (entry, i) in pending)
        {
            var dependencies = new List<ResourceLocation>();
            if (entry["dependencies"] is JsonArray list)
            {
                foreach (var node in list)
                {
                    var key = node?.GetValue<string>() ?? throw Bad(source, $"location {i} has an empty dependency");
                    dependencies.Add(bundles.TryGetValue(key, out var bundle) ? bundle : throw Bad(source, $"location {i} depends on '{key}', which is no bundle of this catalog"));
                }
            }
            else if (entry["dependencies"] is not null)
            {
                throw Bad(source, $"\"dependencies\" of location {i} is not a list");
            }
            locations[i] = Location(entry, i, Enum.Parse<ResourceKind>(entry["kind"]!.GetValue<string>()), dependencies, null, source);
        }
        return new ContentCatalog(id, locations!, sequence);
    }

    /// <summary>
    /// Serves both passes: bundles come with their options as data and no dependencies, other kinds
    /// with dependencies and null data.
    /// </summary>
    static ResourceLocation Location(JsonObject entry, int index, ResourceKind kind, IReadOnlyList<ResourceLocation> dependencies, object? data, string source)
    {
        var what = $"location {index}";
        var labels = new List<string>();
        if (entry["labels"] is JsonArray list)
        {
            foreach (var node in list)
                labels.Add(node?.GetValue<string>() is { Length: > 0 } label ? label : throw Bad(source, $"{what} has an empty label"));
        }
        else if (entry["labels"] is not null)
        {
            throw Bad(source, $"\"labels\" of {what} is not a list");
        }
        // Unlike "key" and "provider", which go through Text, an "id" may be an empty string.
        var internalId = entry["id"]?.GetValue<string>() ?? throw Bad(source, $"{what} has no \"id\"");
        string? sha256 = null;
        if (entry["sha256"] is { } digest)
        {
            if (kind == ResourceKind.Bundle)
                throw Bad(source, $"{what} is a bundle; its SHA-256 belongs in its \"bundle\" options");
            sha256 = digest.GetValue<string>();
            // ContentHash.Parse trims and lower-cases its input, so a digest with capitals or
            // surrounding spaces comes back changed and is refused, as is one that yields null.
            // What is stored can thus be compared directly with a computed hash.
            if (ContentHash.Parse(System.Text.Encoding.UTF8.GetBytes(sha256)) != sha256)
                throw Bad(source, $"{what} has the SHA-256 '{sha256}', which is not 64 lower-case hex digits");
        }
        return new ResourceLocation(Text(entry, "key", source, what), internalId, Text(entry, "provider", source, what), kind, dependencies, data, labels, sha256);
    }

    static BundleRequestOptions ReadOptions(JsonObject entry, int index, string source)
    {
        var what = $"bundle location {index}";
        var bundle = entry["bundle"] as JsonObject ?? throw Bad(source, $"{what} has no \"bundle\" options");
        // Size and digest are required, and a size of 0 is accepted. The remaining options fall
        // back to defaults when absent.
        var size = bundle["size"]?.GetValue<long>() ?? throw Bad(source, $"{what} has no size");
        if (size < 0)
            throw Bad(source, string.Create(CultureInfo.InvariantCulture, $"{what} has the negative size {size}"));
        var sha256 = bundle["sha256"]?.GetValue<string>() ?? throw Bad(source, $"{what} has no SHA-256");
        if (ContentHash.Parse(System.Text.Encoding.UTF8.GetBytes(sha256)) is not { } hash || hash != sha256)
            throw Bad(source, $"{what} has the SHA-256 '{sha256}', which is not 64 lower-case hex digits");
        var timeout = bundle["timeout"]?.GetValue<int>() ?? 0;
        if (timeout < 0)
            throw Bad(source, string.Create(CultureInfo.InvariantCulture, $"{what} has the negative time-out {timeout}"));
        var loadModeText = bundle["loadMode"]?.GetValue<string>();
        var loadMode = AssetLoadMode.RequestedAssetAndDependencies;
        // The default above stands only when no mode is given. Numbers are refused as for the
        // kind; an empty text already fails TryParse, so its first character is never read.
        if (loadModeText is not null && (!Enum.TryParse(loadModeText, false, out loadMode) || !Enum.IsDefined(loadMode) || char.IsDigit(loadModeText[0])))
            throw Bad(source, $"{what} has the unknown load mode '{loadModeText}'");
        return new BundleRequestOptions
        {
            Size = size,
            Sha256 = sha256,
            IsLZMA = bundle["isLZMA"]?.GetValue<bool>() ?? false,
            Timeout = timeout,
            BundleName = bundle["bundleName"]?.GetValue<string>() ?? "",
            AssetLoadMode = loadMode,
        };
    }

    /// <summary>
    /// Missing, null and empty values give the same message. A value of another type makes GetValue
    /// throw, which Parse rewords.
    /// </summary>
    static string Text(JsonObject entry, string name, string source, string what) =>
        entry[name]?.GetValue<string>() is { Length: > 0 } text ? text : throw Bad(source, $"{what} has no \"{name}\"");

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Bad(…)"
    /// inside an expression. The reason is passed without its full stop, which is added here.
    /// </summary>
    static ContentFormatException Bad(string source, string reason) => new($"The catalog '{source}' cannot be used: {reason}.");

    /// <summary>
    /// Each location's keys are added together, so a location already under <paramref name="key"/> is the
    /// last one there (a label repeated, or equal to the primary key): no search of the list is needed.
    /// </summary>
    void Add(string key, ResourceLocation location)
    {
        if (!byKey.TryGetValue(key, out var list))
            byKey[key] = list = [];
        // With the key "ui" and the labels "ui", "local", "local", the location ends up once under
        // "ui" and once under "local".
        if (list.Count == 0 || !ReferenceEquals(list[^1], location))
            list.Add(location);
    }
}
