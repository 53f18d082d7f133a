using System.Globalization;
using System.Text;
using Platform.Core.Logging;

namespace Platform.Content;

/// <summary>
/// The rollback floor: the highest catalog sequence among the built-in catalog and every catalog this
/// client has accepted, with the SHA-256 of the catalog that carried it. A catalog below the floor, or
/// at it with other bytes, is an older or a rival publication and is refused. The accepted part is
/// kept in persistent data as "SEQUENCE SHA256".
/// </summary>
internal sealed record CatalogFloor(long Sequence, string Hash)
{
    /// <summary>The floor of a start: the built-in catalog's, raised by the stored one.</summary>
    public static CatalogFloor At(ContentCatalog builtIn, string builtInHash)
    {
        var floor = new CatalogFloor(builtIn.Sequence, builtInHash);
        return Stored() is { } stored ? floor.Raise(stored.Sequence, stored.Hash) : floor;
    }

    /// <summary>The floor once a catalog of <paramref name="sequence"/> is accepted.</summary>
    public CatalogFloor Raise(long sequence, string hash) => sequence > Sequence ? new CatalogFloor(sequence, hash) : this;

    /// <summary>Null when a catalog of this sequence and hash is at least as new as the floor; else why not.</summary>
    public string? Problem(ContentCatalog catalog, string hash)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (catalog.Sequence < Sequence)
            return string.Create(CultureInfo.InvariantCulture, $"its sequence {catalog.Sequence} is below {Sequence}, the highest this client trusts (an older publication)");
        if (catalog.Sequence == Sequence && hash != Hash)
            return string.Create(CultureInfo.InvariantCulture, $"its sequence {catalog.Sequence} equals {Sequence}, the highest this client trusts, which belongs to other catalog bytes");
        return null;
    }

    /// <summary>Keeps the floor in persistent data, unless a stored one is as high already.</summary>
    public void Store()
    {
        if (Stored() is { } stored && stored.Sequence >= Sequence)
            return;
        BundleFile.WriteAtomically(ContentPaths.CatalogFloorPath, Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Sequence} {Hash}")));
    }

    static CatalogFloor? Stored()
    {
        var path = ContentPaths.CatalogFloorPath;
        if (!CacheEntry.HoldsFile(path, "The catalog floor"))
            return null;
        string[] parts;
        try
        {
            parts = File.ReadAllText(path, Encoding.ASCII).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"The catalog floor '{path}' cannot be read ({e.Message}); the built-in catalog's sequence is the floor.");
            return null;
        }
        if (parts.Length == 2
            && long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sequence)
            && ContentHash.Parse(Encoding.ASCII.GetBytes(parts[1])) is { } hash)
            return new CatalogFloor(sequence, hash);
        PlatformLog.Warning($"The catalog floor '{path}' does not hold a sequence and a SHA-256; the built-in catalog's sequence is the floor.");
        return null;
    }
}
