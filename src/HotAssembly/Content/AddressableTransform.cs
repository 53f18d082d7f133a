using System.Diagnostics.CodeAnalysis;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;

/// <summary>
/// The content system's location-id transform: points the remote catalog and its hash at the patch
/// server, and resolves each bundle to its first existing copy (persistent data, then the app package,
/// then the patch server). Main thread only.
/// </summary>
public static class AddressableTransform
{
    static readonly Dictionary<string, string> _existsCache = new(StringComparer.Ordinal);
    static readonly string _buildTarget = "Android";
    static readonly bool _isAndroidPlatform = Application.Platform == DevicePlatform.Android;
    static readonly string REMOTE_CATALOG_PRIMARY_KEY = ContentSystem.RemoteCatalogHashKey;

    public static string InternalIdTransformFunc(ResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (location.ResourceKind != ResourceKind.Bundle)
            return TransformCatalog(location);
        if (_existsCache.TryGetValue(location.InternalId, out var cached))
            return cached;
        // A key that is not a plain relative path never becomes a file path or a URL; the provider refuses it.
        if (!IsSafeKey(location.PrimaryKey))
            return location.InternalId;
        var path = Path.Combine(Application.PersistentDataPath, Path.Combine(_buildTarget, location.PrimaryKey));
        if (BundleCache.HoldsBundle(path))
        {
            _existsCache[location.InternalId] = path;
            return path;
        }
        var rel = Path.Combine(_buildTarget, location.PrimaryKey);
        path = Path.Combine(ContentPaths.RuntimePath, rel);
        if (File.Exists(path) || (_isAndroidPlatform && PackageReader.Exists(ContentPaths.PackageContentFolder + "/" + _buildTarget + "/" + location.PrimaryKey)))
        {
            _existsCache[location.InternalId] = path;
            return path;
        }
        return Path.Combine(InfoServer.hot_patch_url, rel);
    }

    /// <summary>Where a downloaded bundle is stored: persistent data, "Android", then the primary key.</summary>
    /// <exception cref="ArgumentException">The primary key is not a relative path inside that folder.</exception>
    public static string DownloadFileSavePath(ResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (TryGetDownloadFileSavePath(location, out var path, out var problem))
            return path;
        throw new ArgumentException($"The bundle key '{ConfinedPath.Printable(location.PrimaryKey)}' is refused as a file name: {problem}.", nameof(location));
    }

    internal static bool TryGetDownloadFileSavePath(ResourceLocation location, [NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? problem)
    {
        path = null;
        if (!ConfinedPath.TryResolve(Path.Combine(Application.PersistentDataPath, _buildTarget), location.PrimaryKey, out _, out problem))
            return false;
        path = Path.Combine(Application.PersistentDataPath, Path.Combine(_buildTarget, location.PrimaryKey));
        return true;
    }

    /// <summary>Forgets where a bundle was found, so that the next transform looks again (its cached copy has been deleted).</summary>
    internal static void Forget(ResourceLocation location) => _existsCache.Remove(location.InternalId);

    internal static void ResetForTests() => _existsCache.Clear();

    // The shape check keeps a key from becoming a path or URL elsewhere; whatever the id then names is
    // confined again, links included, by the provider before it reads or writes a file.
    static bool IsSafeKey(string key) => ConfinedPath.ShapeProblem(key) is null;

    static string TransformCatalog(ResourceLocation location)
    {
        string extension;
        if (location.ResourceKind == ResourceKind.Catalog
            && location.PrimaryKey.StartsWith("http", StringComparison.Ordinal)
            && location.PrimaryKey.EndsWith(".json", StringComparison.Ordinal))
            extension = ".json";
        else if (location.PrimaryKey == REMOTE_CATALOG_PRIMARY_KEY)
            extension = ".hash";
        else
            return location.InternalId;
        if (string.IsNullOrEmpty(InfoServer.catalog_name))
        {
            PlatformLog.Info("没有配置版本, 用默认的catalog_main");
            return location.InternalId;
        }
        return Path.Combine(InfoServer.hot_patch_url, _buildTarget, "build_" + InfoServer.catalog_name + extension);
    }
}
