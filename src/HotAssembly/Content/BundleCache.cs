using Platform.Content;
using Platform.Core.Logging;
using Platform.Core;

/// <summary>
/// The downloaded bundles in persistent data. A bundle that fails a check when something is loaded from
/// it is evicted: its file is deleted and the location transform forgets it, so the next size check
/// counts it as missing and the next download fetches it again. Copies in the app package are never
/// touched. Main thread only.
/// </summary>
public static class BundleCache
{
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
        if (!AddressableTransform.TryGetDownloadFileSavePath(bundle, out var path, out _) || !File.Exists(path))
            return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"The damaged bundle '{path}' could not be deleted: {e.Message}");
            return false;
        }
    }
}
