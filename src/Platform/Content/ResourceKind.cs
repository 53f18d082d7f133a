namespace Platform.Content;

/// <summary>What a location yields; catalogs name these by their names, never by a type to construct.</summary>
public enum ResourceKind
{
    /// <summary>A bundle file; its provider's result implements <see cref="IAssetBundleResource"/>.</summary>
    Bundle,

    /// <summary>A bytes asset inside a bundle; the result is a <see cref="Core.TextAsset"/>.</summary>
    TextAsset,

    /// <summary>A scene inside a bundle; the provider's result is its object document text.</summary>
    Scene,

    /// <summary>A content catalog (JSON bytes).</summary>
    Catalog,

    /// <summary>The hash file of a catalog (text).</summary>
    CatalogHash,

    /// <summary>The detached signature of a catalog (text, <see cref="CatalogSignature"/>).</summary>
    CatalogSignature,
}
