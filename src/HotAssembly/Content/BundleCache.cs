using Platform.Content;
using Platform.Core.Logging;
using Platform.Core;

/// <summary>
/// The downloaded bundles in persistent data. A bundle that fails a check when something is loaded from
/// it is evicted: its file is deleted and the location transform forgets it, so the next size check
/// counts it as missing and the next download fetches it again. Only a regular file at a bundle's path
/// counts as its copy: anything else there (a directory, a FIFO, a link) is removed so that the bundle
/// is fetched again, and is never opened. Copies in the app package are never touched. Main thread only.
/// </summary>
public static class BundleCache
{
    /// <summary>True when a regular file stands at a bundle's path in the cache; anything else there is removed with one error line.</summary>
    public static bool HoldsBundle(string path) => CacheEntry.HoldsFile(path, "The cached bundle");

    /// <summary>Evicts the downloaded bundles that the locations of <paramref name="key"/> come from; the file names evicted.</summary>
    public static IReadOnlyList<string> EvictBundlesOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var evicted = new List<string>();
        foreach (var location in ContentSystem.Catalog?.Locate(key) ?? [])
        {
            IReadOnlyList<ResourceLocation> bundles = location.ResourceKind == ResourceKind.Bundle ? [location] : location.Dependencies;
            foreach (var bundle in bundles)
            {
                if (!evicted.Contains(bundle.PrimaryKey) && Evict(bundle))
                    evicted.Add(bundle.PrimaryKey);
            }
        }
        return evicted;
    }

    static bool Evict(ResourceLocation bundle)
    {
        AddressableTransform.Forget(bundle);
        if (!AddressableTransform.TryGetDownloadFileSavePath(bundle, out var path, out _) || CacheEntry.KindAt(path) == CacheEntry.Kind.Missing)
            return false;
        try
        {
            CacheEntry.Remove(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"The damaged bundle '{path}' could not be deleted: {e.Message}");
            return false;
        }
    }
}
