namespace Platform.Content;

/// <summary>One asset in a bundle: its name, kind and place in the uncompressed payload.</summary>
public readonly record struct BundleEntry(string Name, BundleAssetKind Kind, int Offset, int Length);
