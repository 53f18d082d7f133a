namespace Platform.Content;

/// <summary>What an asset in a bundle is; the numbers are written in the file's table of contents.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>Raw bytes, loaded as a text asset.</summary>
    Bytes = 0,

    /// <summary>A scene as an object document (UTF-8 JSON).</summary>
    Scene = 1,
}
