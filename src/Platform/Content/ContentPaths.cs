using System.Diagnostics.CodeAnalysis;
using Platform.Core.Host;
using Platform.Core;

namespace Platform.Content;

/// <summary>Where content lives on this device, and which ids are remote.</summary>
public static class ContentPaths
{
    /// <summary>The folder of the app package that holds built-in content.</summary>
    public const string PackageContentFolder = "aa";

    /// <summary>The folder in persistent data where updated catalogs are cached under fixed names.</summary>
    public const string CatalogCacheFolder = "ContentCatalogs";

    public const string CachedCatalogFileName = "catalog_remote.json";

    public const string CachedHashFileName = "catalog_remote.hash";

    public const string CachedSignatureFileName = "catalog_remote.sig";

    /// <summary>The highest catalog sequence this client has accepted, with the SHA-256 of that catalog.</summary>
    public const string CatalogFloorFileName = "catalog_floor.txt";

    /// <summary>The full path of built-in content: the app package's "aa" folder.</summary>
    public static string RuntimePath => Path.Combine(Application.PackagePath, PackageContentFolder);

    public static string CachedCatalogPath => Path.Combine(Application.PersistentDataPath, CatalogCacheFolder, CachedCatalogFileName);

    public static string CachedHashPath => Path.Combine(Application.PersistentDataPath, CatalogCacheFolder, CachedHashFileName);

    public static string CachedSignaturePath => Path.Combine(Application.PersistentDataPath, CatalogCacheFolder, CachedSignatureFileName);

    public static string CatalogFloorPath => Path.Combine(Application.PersistentDataPath, CatalogCacheFolder, CatalogFloorFileName);

    /// <summary>Only an absolute http or https URL makes a location remote.</summary>
    public static bool IsRemote(string? id) =>
        id is not null
        && Uri.TryCreate(id, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>
    /// True when a segment of the URL's path is "." or "..", written plainly or percent-encoded: the URL
    /// class collapses such segments, so the request would leave the folder the id names.
    /// </summary>
    public static bool HasDotSegment(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var path = url.AsSpan();
        var scheme = path.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            path = path[(scheme + 3)..];
            var authorityEnd = path.IndexOf('/');
            path = authorityEnd < 0 ? [] : path[authorityEnd..];
        }
        var end = path.IndexOfAny('?', '#');
        if (end >= 0)
            path = path[..end];
        foreach (var range in path.Split('/'))
        {
            var segment = path[range];
            if (segment.Length > 6 || segment.IsEmpty)
                continue;
            var decoded = segment.IndexOf('%') < 0 ? segment.ToString() : Uri.UnescapeDataString(segment.ToString());
            if (decoded is "." or "..")
                return true;
        }
        return false;
    }

    /// <summary>
    /// The file of a local id: a relative id lies under <see cref="RuntimePath"/>; a full path is
    /// accepted only inside built-in content or persistent data. Anything else is refused with the reason.
    /// </summary>
    public static bool TryResolveLocal(string id, [NotNullWhen(true)] out string? fullPath, [NotNullWhen(false)] out string? problem)
    {
        fullPath = null;
        if (string.IsNullOrEmpty(id) || id.Contains('\0'))
        {
            problem = "the path is empty or contains a NUL character";
            return false;
        }
        if (!Path.IsPathFullyQualified(id))
            return ConfinedPath.TryResolve(RuntimePath, id, out fullPath, out problem);
        foreach (var root in (ReadOnlySpan<string>)[RuntimePath, Application.PersistentDataPath])
        {
            var relative = Path.GetRelativePath(root, Path.GetFullPath(id));
            if (Path.IsPathRooted(relative) || relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            if (ConfinedPath.TryResolve(root, relative.Replace(Path.DirectorySeparatorChar, '/'), out fullPath, out problem))
                return true;
        }
        problem = "the path lies outside built-in content and persistent data";
        return false;
    }
}
