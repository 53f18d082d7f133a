namespace Platform.Content;

/// <summary>How the payload of a bundle file is stored; the numbers are written in the file.</summary>
public enum BundleCompression : byte
{
    None = 0,
    Lz4 = 1,
    Lzma = 2,
}
