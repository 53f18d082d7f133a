namespace Platform.Content;

/// <summary>An asset handed to the bundle writer.</summary>
public sealed record BundleAsset(string Name, BundleAssetKind Kind, byte[] Data);
