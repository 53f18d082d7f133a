namespace Platform.Content;

/// <summary>Where one resource comes from and which registered provider brings it.</summary>
public sealed class ResourceLocation
{
    public ResourceLocation(string primaryKey, string internalId, string providerId, ResourceKind resourceKind,
        IReadOnlyList<ResourceLocation>? dependencies = null, object? data = null, IReadOnlyList<string>? labels = null, string? sha256 = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(primaryKey);
        ArgumentNullException.ThrowIfNull(internalId);
        ArgumentException.ThrowIfNullOrEmpty(providerId);
        PrimaryKey = primaryKey;
        InternalId = internalId;
        ProviderId = providerId;
        ResourceKind = resourceKind;
        Dependencies = dependencies ?? [];
        Data = data;
        Labels = labels ?? [];
        Sha256 = sha256;
    }

    /// <summary>The content's key; for a bundle, its file name.</summary>
    public string PrimaryKey { get; }

    /// <summary>Where to load from, before the transform hook.</summary>
    public string InternalId { get; }

    public string ProviderId { get; }

    public ResourceKind ResourceKind { get; }

    /// <summary>Locations provided before this one; their results reach its provider.</summary>
    public IReadOnlyList<ResourceLocation> Dependencies { get; }

    /// <summary>Provider data; <see cref="BundleRequestOptions"/> for a bundle.</summary>
    public object? Data { get; }

    public IReadOnlyList<string> Labels { get; }

    /// <summary>
    /// SHA-256 (lower-case hex) of the asset's own bytes, for an asset inside a bundle; what is provided
    /// for the location must match it, each time it is provided. Null when the catalog gives none.
    /// </summary>
    public string? Sha256 { get; }

    public override string ToString() => PrimaryKey;
}
