using System.Text;
using Platform.Core.Logging;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// A loaded bundle. Its assets are addressed by name: a bytes asset loads as a shared
/// <see cref="TextAsset"/>, a scene gives its object document. Unloading can destroy the assets
/// loaded from it.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    readonly BundleContents contents;
    readonly Dictionary<string, TextAsset> loaded = new(StringComparer.Ordinal);

    internal AssetBundle(string path, BundleContents contents)
    {
        Path = path;
        this.contents = contents;
        Name = System.IO.Path.GetFileName(path);
    }

    /// <summary>The file the bundle was loaded from.</summary>
    public string Path { get; }

    public BundleCompression Compression => contents.Compression;

    public IEnumerable<string> AssetNames => contents.Entries.Select(e => e.Name);

    public bool Contains(string name) => contents.TryGetEntry(name, out _);

    public bool IsScene(string name) => contents.TryGetEntry(name, out var entry) && entry.Kind == BundleAssetKind.Scene;

    /// <summary>The SHA-256 (lower-case hex) of the asset's own bytes; null when the bundle has no asset of this name.</summary>
    public string? Sha256Of(string name)
    {
        CheckLoaded();
        return contents.TryGetEntry(name, out var entry) ? ContentHash.Of(contents.DataOf(entry)) : null;
    }

    /// <summary>Loads a bundle from a file now; null (with a warning) when the file is not a sound bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var contents = BundleFile.TryRead(path, out var problem);
        if (contents is not null)
            return new AssetBundle(path, contents);
        PlatformLog.Warning($"Bundle '{ConfinedPath.Printable(path)}' not loaded: {problem}.");
        return null;
    }

    /// <summary>Loads a bundle from a file on a worker thread.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new BundleLoadRequest(path);
    }

    /// <summary>
    /// Rewrites a bundle file in another compression on a worker thread of the given priority: the
    /// result goes to a temporary file that is moved onto <paramref name="outputPath"/> on success. The
    /// input is never changed or deleted.
    /// </summary>
    public static BundleRecompressOperation RecompressAsync(string inputPath, string outputPath, BundleCompression compression = BundleCompression.Lz4, ThreadPriority priority = ThreadPriority.BelowNormal) =>
        new(inputPath, outputPath, compression, priority);

    /// <summary>The bytes asset of this name (loaded once and shared), or null when there is none.</summary>
    public TextAsset? LoadAsset(string name)
    {
        CheckLoaded();
        if (loaded.TryGetValue(name, out var asset) && IsAlive(asset))
            return asset;
        if (!contents.TryGetEntry(name, out var entry) || entry.Kind != BundleAssetKind.Bytes)
            return null;
        asset = new TextAsset(contents.DataOf(entry)) { Name = name };
        loaded[name] = asset;
        return asset;
    }

    /// <summary>The object document of the scene of this name, or null when there is none.</summary>
    public string? ReadSceneDocument(string name)
    {
        CheckLoaded();
        if (!contents.TryGetEntry(name, out var entry) || entry.Kind != BundleAssetKind.Scene)
            return null;
        return Encoding.UTF8.GetString(contents.DataOf(entry));
    }

    /// <summary>Loads every bytes asset; completes in the next services phase.</summary>
    public BundleAssetsRequest LoadAllAssetsAsync()
    {
        CheckLoaded();
        var assets = new List<TextAsset>();
        foreach (var entry in contents.Entries)
        {
            if (entry.Kind == BundleAssetKind.Bytes && LoadAsset(entry.Name) is { } asset)
                assets.Add(asset);
        }
        return new BundleAssetsRequest(assets);
    }

    /// <summary>Forgets the bundle; with <paramref name="unloadAllLoadedObjects"/> its loaded assets are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive(this))
            return;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded.Values)
                DestroyImmediate(asset);
        }
        loaded.Clear();
        DestroyImmediate(this);
    }

    void CheckLoaded()
    {
        if (!IsAlive(this))
            throw new InvalidOperationException($"The bundle '{Name}' has been unloaded.");
    }
}
