/*
 * Indexes a bundle's entries by name, so that a name leads to an entry and the entry to its slice
 * of the one payload array.
 */
namespace Platform.Content;

/// <summary>A bundle file read and checked: its table of contents and uncompressed payload.</summary>
public sealed class BundleContents
{
    readonly Dictionary<string, BundleEntry> byName;

    internal BundleContents(BundleCompression compression, IReadOnlyList<BundleEntry> entries, byte[] payload)
    {
        Compression = compression;
        Entries = entries;
        Payload = payload;
        // Names compare ordinally, so case matters; Add would throw on a duplicate, which
        // BundleFile.ReadEntries refuses beforehand.
        byName = new Dictionary<string, BundleEntry>(entries.Count, StringComparer.Ordinal);
        foreach (var entry in entries)
            byName.Add(entry.Name, entry);
    }

    public BundleCompression Compression { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    internal byte[] Payload { get; }

    public bool TryGetEntry(string name, out BundleEntry entry) => byName.TryGetValue(name, out entry);

    /// <summary>
    /// A view, not a copy: offset 4 with length 3 gives payload bytes 4 to 6.
    /// </summary>
    public ReadOnlySpan<byte> DataOf(BundleEntry entry) => Payload.AsSpan(entry.Offset, entry.Length);
}
