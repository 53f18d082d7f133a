namespace ContentBuilder;

/// <summary>A bundle file as built, before it is written.</summary>
public sealed record BuiltBundle(BundleDefinition Definition, string FileName, byte[] Bytes, string Sha256);
