using Platform.Content;

namespace ContentBuilder;

/// <summary>One asset of a bundle in the content manifest.</summary>
public sealed record AssetSpec(string Key, string File, BundleAssetKind Kind);
