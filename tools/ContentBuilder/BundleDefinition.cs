namespace ContentBuilder;

/// <summary>One bundle in the content manifest.</summary>
public sealed record BundleDefinition(string Name, bool Lzma, bool BuiltIn, IReadOnlyList<string> Labels, IReadOnlyList<AssetDefinition> Assets);
