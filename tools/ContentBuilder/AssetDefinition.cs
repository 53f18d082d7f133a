using Platform.Content;

namespace ContentBuilder;

/// <summary>One asset of a bundle in the content manifest.</summary>
public sealed record AssetDefinition(string Key, string File, BundleAssetKind Kind);
