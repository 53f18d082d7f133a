namespace Platform.Content;

/// <summary>The fields of a bundle file's header that were read and checked; the checksum stays in the raw header bytes.</summary>
readonly record struct BundleHeader(int Version, BundleCompression Compression, int Count, int TocLength, int PayloadLength, int StoredLength);
