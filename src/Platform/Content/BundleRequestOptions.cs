namespace Platform.Content;

/// <summary>The per-bundle data of a bundle location, as the content builder wrote it into the catalog.</summary>
public sealed class BundleRequestOptions
{
    /// <summary>The bundle file's size in bytes.</summary>
    public long Size { get; init; }

    /// <summary>SHA-256 of the bundle file, lower-case hex.</summary>
    public string Sha256 { get; init; } = "";

    /// <summary>The file is stored LZMA-compressed and is recompressed to LZ4 after download.</summary>
    public bool IsLZMA { get; init; }

    /// <summary>
    /// Seconds, as the content builder wrote them into the catalog; kept for the catalog's round trip and
    /// read by nothing. A download has no limit of its own: a stalled attempt ends by the HTTP client's idle
    /// time-out and is resumed.
    /// </summary>
    public int Timeout { get; init; }

    public string BundleName { get; init; } = "";

    public AssetLoadMode AssetLoadMode { get; init; }

    /// <summary>
    /// The bytes still to download for the location: its size when its transformed id is remote, 0 when
    /// it resolves to a local copy.
    /// </summary>
    public long ComputeSize(ResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return ContentPaths.IsRemote(ContentSystem.TransformInternalId(location)) ? Size : 0;
    }
}
