using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// The content system: the app package's settings and catalog, remote catalog updates, registered
/// providers found by id, the transform hook that every location passes before it is provided, and
/// the operations the launcher and game code start. Resources are shared between operations and
/// counted; the last release hands a resource back to its provider. A remote catalog is used, cached
/// or compared only after its signature verifies with the public key of the package settings, its id
/// is the package's catalog id, every asset in it carries a digest and it is at least as new as the
/// rollback floor (<see cref="CatalogFloor"/>); a cached one is checked so again at each start. The
/// built-in catalog is trusted as shipped. Main thread only.
/// </summary>
public static class ContentSystem
{
    /// <summary>The fixed primary key of the remote catalog's hash location.</summary>
    public const string RemoteCatalogHashKey = "RemoteCatalogHash";

    /// <summary>The fixed primary key of the remote catalog's signature location.</summary>
    public const string RemoteCatalogSignatureKey = "RemoteCatalogSignature";

    /// <summary>The priority of content scene loads when none is given.</summary>
    public const int DefaultScenePriority = 100;

    static readonly Dictionary<string, IResourceProvider> Providers = new(StringComparer.Ordinal);
    static readonly Dictionary<(string Provider, string Key, string Id), ProvidedResource> Pooled = [];
    static ContentSettings? settings;
    static string? catalogHash;
    static System.Security.Cryptography.ECDsa? catalogKey;
    static CatalogFloor? floor;
    static string? loggedKeyProblem;

    static ContentSystem() => RegisterBuiltInProviders();

    /// <summary>Rewrites each location's internal id before anything is provided for it.</summary>
    public static Func<ResourceLocation, string>? InternalIdTransformFunc { get; set; }

    /// <summary>The catalog in use once initialised: the cached remote catalog when sound, else the built-in one.</summary>
    public static ContentCatalog? Catalog { get; private set; }

    public static ContentSettings? Settings => settings;

    public static IReadOnlyCollection<IResourceProvider> ResourceProviders => Providers.Values;

    /// <summary>Registers a provider; one registered earlier with the same id is replaced.</summary>
    public static void AddResourceProvider(IResourceProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Runtime.CheckMainThread();
        ArgumentException.ThrowIfNullOrEmpty(provider.ProviderId, nameof(provider));
        Providers[provider.ProviderId] = provider;
    }

    public static IResourceProvider? GetResourceProvider(string providerId) =>
        Providers.TryGetValue(providerId, out var provider) ? provider : null;

    /// <summary>The location's internal id after the transform hook (unchanged without one).</summary>
    public static string TransformInternalId(ResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return InternalIdTransformFunc is { } transform ? transform(location) ?? location.InternalId : location.InternalId;
    }

    /// <summary>Reads the app package's settings and picks the catalog to use. Completes within the call.</summary>
    public static ContentOperation<ContentCatalog> InitializeAsync(bool autoReleaseHandle = true)
    {
        Runtime.CheckMainThread();
        var operation = new ContentOperation<ContentCatalog>("Initialising the content system", autoReleaseHandle);
        try
        {
            var read = ContentSettings.Parse(PackageReader.ReadAllBytes(ContentSettings.PackagePath), ContentSettings.PackagePath);
            var key = PublicKeyOf(read);
            catalogKey?.Dispose();
            catalogKey = key;
            var (catalog, hash) = StartCatalog(read);
            settings = read;
            Catalog = catalog;
            catalogHash = hash;
            operation.Succeed(catalog);
        }
        catch (Exception e) when (e is ContentFormatException or FileNotFoundException or IOException or UnauthorizedAccessException)
        {
            operation.Fail(e);
        }
        return operation;
    }

    /// <summary>The ids of catalogs whose remote hash differs from the catalog in use (none without a remote catalog).</summary>
    public static ContentOperation<IReadOnlyList<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
    {
        Runtime.CheckMainThread();
        var operation = new ContentOperation<IReadOnlyList<string>>("Checking for catalog updates", autoReleaseHandle);
        if (!Initialised(operation, out var current))
            return operation;
        // Without a key no remote catalog could be trusted: the built-in catalog is all there is.
        if (current.RemoteHash is null || catalogKey is null)
        {
            operation.Succeed([]);
            return operation;
        }
        Track(operation, [HashLocation(current)], pooled: false, done =>
        {
            if (RemoteHash(done[0], out var failure) is not { } hash)
                operation.Fail(failure!);
            else
                operation.Succeed(hash == catalogHash ? [] : [current.CatalogId]);
        });
        return operation;
    }

    /// <summary>
    /// Fetches the named catalogs (every remote one when null) with their signatures, checks each
    /// signature and then the hash file, the id, the assets' digests and the rollback floor, caches
    /// catalog, hash and signature in persistent data under fixed names, raises the floor and puts the
    /// catalog in use. A catalog refused by one of these checks fails the operation with a
    /// <see cref="CatalogSignatureException"/> and one error line; the catalog in use stays.
    /// </summary>
    public static ContentOperation<IReadOnlyList<ContentCatalog>> UpdateCatalogs(IEnumerable<string>? catalogIds = null, bool autoReleaseHandle = true)
    {
        Runtime.CheckMainThread();
        var operation = new ContentOperation<IReadOnlyList<ContentCatalog>>("Updating catalogs", autoReleaseHandle);
        if (!Initialised(operation, out var current))
            return operation;
        var ids = catalogIds?.ToArray() ?? (current.RemoteCatalog is null ? [] : [current.CatalogId]);
        foreach (var id in ids)
        {
            if (id != current.CatalogId || current.RemoteCatalog is null)
            {
                operation.Fail(new ContentException($"No remote catalog has the id '{id}'."));
                return operation;
            }
        }
        if (ids.Length == 0)
        {
            operation.Succeed([]);
            return operation;
        }
        var catalogLocation = new ResourceLocation(current.RemoteCatalog!, current.RemoteCatalog!, TextDataProvider.Id, ResourceKind.Catalog);
        // The signature lies beside the catalog wherever the transform hook points the catalog; a hook that
        // fails fails the catalog's own fetch, and the signature is then looked for beside the id as built.
        string catalogId;
        try
        {
            catalogId = TransformInternalId(catalogLocation);
        }
        catch (Exception)
        {
            catalogId = catalogLocation.InternalId;
        }
        var signatureLocation = new ResourceLocation(RemoteCatalogSignatureKey, SignatureIdBeside(catalogId), TextDataProvider.Id, ResourceKind.CatalogSignature);
        Track(operation, [HashLocation(current), catalogLocation, signatureLocation], pooled: false, done =>
        {
            if (done[1].Status != OperationStatus.Succeeded || done[1].Result is not byte[] bytes)
            {
                operation.Fail(new ContentException($"The catalog could not be fetched from '{done[1].TransformedId}': {done[1].Exception?.Message}", done[1].Exception));
                return;
            }
            if (SignatureProblem(bytes, done[2]) is { } problem)
            {
                Refuse(operation, done[1].TransformedId, problem);
                return;
            }
            if (RemoteHash(done[0], out var failure) is not { } hash)
            {
                operation.Fail(failure!);
                return;
            }
            var actual = ContentHash.Of(bytes);
            if (actual != hash)
            {
                operation.Fail(new ContentException($"The catalog from '{done[1].TransformedId}' does not match its hash file: expected {hash}, got {actual}."));
                return;
            }
            try
            {
                var catalog = ContentCatalog.Parse(bytes, done[1].TransformedId);
                if (TrustProblem(catalog, hash, current) is { } untrusted)
                {
                    Refuse(operation, done[1].TransformedId, untrusted);
                    return;
                }
                // A crash between these writes leaves a set whose check fails at the next start, which then falls back to the built-in catalog.
                BundleFile.WriteAtomically(ContentPaths.CachedSignaturePath, (byte[])done[2].Result!);
                BundleFile.WriteAtomically(ContentPaths.CachedCatalogPath, bytes);
                BundleFile.WriteAtomically(ContentPaths.CachedHashPath, System.Text.Encoding.ASCII.GetBytes(hash));
                floor = floor!.Raise(catalog.Sequence, hash);
                floor.Store();
                Catalog = catalog;
                catalogHash = hash;
                operation.Succeed([catalog]);
            }
            catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
            {
                operation.Fail(e);
            }
        });
        return operation;
    }

    /// <summary>The bytes still to download for the bundles the keys (primary keys or labels) need. Completes within the call.</summary>
    public static ContentOperation<long> GetDownloadSizeAsync(IEnumerable<string> keys)
    {
        Runtime.CheckMainThread();
        ArgumentNullException.ThrowIfNull(keys);
        var list = keys.ToArray();
        var operation = new ContentOperation<long>($"Download size of {Describe(list)}", autoRelease: true);
        if (!Initialised(operation, out _) || !TryBundlesOf(list, MergeMode.Union, operation, out var bundles))
            return operation;
        try
        {
            long size = 0;
            foreach (var bundle in bundles)
            {
                if (bundle.Data is BundleRequestOptions options)
                    size += options.ComputeSize(bundle);
            }
            operation.Succeed(size);
        }
        catch (Exception e)
        {
            operation.Fail(new ContentException($"The download size of {Describe(list)} could not be computed: {e.Message}", e));
        }
        return operation;
    }

    /// <summary>Provides every bundle the keys need; the result lists the providers' results in bundle order.</summary>
    public static ContentOperation<IReadOnlyList<object?>> DownloadDependenciesAsync(IEnumerable<string> keys, MergeMode mode = MergeMode.Union, bool autoReleaseHandle = false)
    {
        Runtime.CheckMainThread();
        ArgumentNullException.ThrowIfNull(keys);
        var list = keys.ToArray();
        var operation = new ContentOperation<IReadOnlyList<object?>>($"Downloading the dependencies of {Describe(list)}", autoReleaseHandle);
        if (!Initialised(operation, out _) || !TryBundlesOf(list, mode, operation, out var bundles))
            return operation;
        Track(operation, bundles, pooled: true, done =>
        {
            var failed = done.FirstOrDefault(r => r.Status != OperationStatus.Succeeded);
            if (failed is not null)
                operation.Fail(failed.Exception!);
            else
                operation.Succeed([.. done.Select(r => r.Result)]);
        });
        return operation;
    }

    /// <summary>Loads the text asset at a key from its bundle.</summary>
    public static ContentOperation<TextAsset> LoadTextAssetAsync(string key)
    {
        Runtime.CheckMainThread();
        var operation = new ContentOperation<TextAsset>($"Loading the text asset '{key}'", autoRelease: false);
        if (!TryLocation(key, ResourceKind.TextAsset, operation, out var location))
            return operation;
        Track(operation, [location], pooled: true, done =>
        {
            if (done[0].Result is TextAsset asset && EngineObject.IsAlive(asset))
                operation.Succeed(asset);
            else
                operation.Fail(done[0].Exception ?? new ContentException($"The text asset '{key}' could not be loaded."));
        });
        return operation;
    }

    /// <summary>
    /// Opens the scene at a key in addition to the open scenes, loaded in the services phase by
    /// priority (higher first). Releasing the operation lets its bundles go; the scene stays open.
    /// </summary>
    public static ContentOperation<SceneInstance> LoadSceneAsync(string key, int priority = DefaultScenePriority)
    {
        Runtime.CheckMainThread();
        var operation = new ContentOperation<SceneInstance>($"Loading the scene '{key}'", autoRelease: false);
        if (!TryLocation(key, ResourceKind.Scene, operation, out var location))
            return operation;
        Track(operation, [location], pooled: true, done =>
        {
            if (done[0].Result is not string document)
            {
                operation.Fail(done[0].Exception ?? new ContentException($"The scene '{key}' could not be loaded."));
                return;
            }
            var load = SceneManager.LoadSceneAsync(location.PrimaryKey, () => document, priority);
            load.Completed += _ =>
            {
                if (load.Succeeded && load.Scene is { } scene)
                    operation.Succeed(new SceneInstance(scene));
                else
                    operation.Fail(new ContentException($"The scene '{key}' could not be opened: {load.Error}"));
            };
        });
        return operation;
    }

    public static void Release(ContentOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        operation.Release();
    }

    /// <summary>Forgets catalogs, settings, resources, the hook and registered providers (the built-in ones stay).</summary>
    public static void Reset()
    {
        Providers.Clear();
        Pooled.Clear();
        RegisterBuiltInProviders();
        InternalIdTransformFunc = null;
        Catalog = null;
        settings = null;
        catalogHash = null;
        catalogKey?.Dispose();
        catalogKey = null;
        floor = null;
        loggedKeyProblem = null;
        PackageReader.Reset();
    }

    internal static void CompleteResource(ProvidedResource resource, object? result, bool succeeded, Exception? exception)
    {
        if (!resource.Complete(result, succeeded, exception))
        {
            PlatformLog.Warning($"The provider '{resource.Location.ProviderId}' completed '{resource.Location.PrimaryKey}' more than once; the later completion is ignored.");
            return;
        }
        if (resource.Released)
            HandBack(resource);
    }

    internal static void ReleaseResource(ProvidedResource resource)
    {
        if (--resource.ReferenceCount > 0)
            return;
        resource.Released = true;
        var key = (resource.Location.ProviderId, resource.Location.PrimaryKey, resource.Location.InternalId);
        if (Pooled.TryGetValue(key, out var pooled) && ReferenceEquals(pooled, resource))
            Pooled.Remove(key);
        // A resource still being provided goes back to its provider when its completion arrives.
        if (resource.Status != OperationStatus.Running)
            HandBack(resource);
        foreach (var dependency in resource.Dependencies)
            ReleaseResource(dependency);
    }

    /// <summary>Runs the synchronous waits of a resource and its dependencies; true when something completed.</summary>
    internal static bool WaitFor(ProvidedResource resource)
    {
        if (resource.Status != OperationStatus.Running)
            return false;
        var progressed = false;
        foreach (var dependency in resource.Dependencies)
            progressed |= WaitFor(dependency);
        if (resource.Status == OperationStatus.Running && resource.WaitForCompletion is { } wait)
        {
            try
            {
                wait();
            }
            catch (Exception e)
            {
                Runtime.LogException($"Synchronous wait for '{resource.Location.PrimaryKey}'", e);
            }
            progressed |= resource.Status != OperationStatus.Running;
        }
        return progressed;
    }

    static void RegisterBuiltInProviders()
    {
        foreach (var provider in (ReadOnlySpan<IResourceProvider>)[new LocalBundleProvider(), new BundledAssetProvider(), new TextDataProvider()])
            Providers[provider.ProviderId] = provider;
    }

    /// <summary>
    /// The key that remote catalogs are checked with; null, with one error line naming the setting, when
    /// the package names a remote catalog but carries no usable key: the built-in catalog is then used alone.
    /// </summary>
    static System.Security.Cryptography.ECDsa? PublicKeyOf(ContentSettings read)
    {
        string? problem;
        System.Security.Cryptography.ECDsa? key = null;
        if (read.CatalogPublicKey is not { } text)
            problem = "it is missing";
        else if ((key = CatalogSignature.ParsePublicKey(text, out problem)) is not null)
            return key;
        if (read.RemoteCatalog is null || problem == loggedKeyProblem)
            return null;
        loggedKeyProblem = problem;
        PlatformLog.Error($"The content settings '{ContentSettings.PackagePath}' cannot check remote catalogs: \"catalogPublicKey\" {problem}; only the built-in catalog is used.");
        return null;
    }

    static (ContentCatalog Catalog, string Hash) StartCatalog(ContentSettings read)
    {
        var builtInPath = ContentPaths.PackageContentFolder + "/" + read.Catalog;
        var builtIn = PackageReader.ReadAllBytes(builtInPath);
        var builtInCatalog = ContentCatalog.Parse(builtIn, builtInPath);
        var builtInHash = ContentHash.Of(builtIn);
        floor = CatalogFloor.At(builtInCatalog, builtInHash);
        return CachedCatalog(read) ?? (builtInCatalog, builtInHash);
    }

    /// <summary>
    /// The cached remote catalog when its files are regular files, its signature verifies, it matches
    /// its hash file, parses and passes the checks of a remote catalog (id, digests, rollback floor), so
    /// that it is never older than the built-in one; else null. A refused set is deleted with its files,
    /// so that the next update writes a sound one.
    /// </summary>
    static (ContentCatalog, string)? CachedCatalog(ContentSettings read)
    {
        var catalogPath = ContentPaths.CachedCatalogPath;
        var hashPath = ContentPaths.CachedHashPath;
        var signaturePath = ContentPaths.CachedSignaturePath;
        // Each file is looked at before it is opened: a FIFO there would block this thread for good.
        foreach (var path in (ReadOnlySpan<string>)[catalogPath, hashPath, signaturePath])
        {
            if (CacheEntry.KindAt(path) is CacheEntry.Kind.Directory or CacheEntry.Kind.Other)
            {
                PlatformLog.Error($"The cached catalog file '{path}' is no regular file; the cached catalog is deleted and the built-in catalog is used.");
                DeleteCachedSet();
                return null;
            }
        }
        if (!File.Exists(catalogPath) || !File.Exists(hashPath))
            return null;
        try
        {
            var bytes = File.ReadAllBytes(catalogPath);
            var hash = ContentHash.Parse(File.ReadAllBytes(hashPath));
            var problem = catalogKey is null ? "the package settings carry no catalog public key"
                : !File.Exists(signaturePath) ? "it has no signature file"
                : CatalogSignature.Check(bytes, File.ReadAllBytes(signaturePath), catalogKey);
            if (problem is null && (hash is null || hash != ContentHash.Of(bytes)))
                problem = "it does not match its hash file";
            var catalog = problem is null ? ContentCatalog.Parse(bytes, catalogPath) : null;
            problem ??= TrustProblem(catalog!, hash!, read);
            if (problem is not null)
            {
                PlatformLog.Error($"The cached catalog '{catalogPath}' is refused: {problem}; it is deleted and the built-in catalog is used.");
                DeleteCachedSet();
                return null;
            }
            return (catalog!, hash!);
        }
        catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"The cached catalog '{catalogPath}' cannot be used ({e.Message}); the built-in catalog is used.");
            return null;
        }
    }

    /// <summary>Deletes the cached catalog's files, whatever stands at their paths, so that the next update writes a sound set.</summary>
    static void DeleteCachedSet()
    {
        foreach (var path in (ReadOnlySpan<string>)[ContentPaths.CachedCatalogPath, ContentPaths.CachedHashPath, ContentPaths.CachedSignaturePath])
        {
            try
            {
                CacheEntry.Remove(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Error($"The refused cached catalog file '{path}' could not be deleted: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Null when a signed remote or cached catalog may be used: its id is the package's, each asset
    /// carries its digest (the content build always writes them) and it is at least as new as the
    /// rollback floor; else why not.
    /// </summary>
    static string? TrustProblem(ContentCatalog catalog, string hash, ContentSettings package)
    {
        if (catalog.Id != package.CatalogId)
            return $"its id '{ConfinedPath.Printable(catalog.Id)}' is not the package's catalog id '{package.CatalogId}'";
        if (catalog.Locations.FirstOrDefault(l => l.ResourceKind != ResourceKind.Bundle && l.Sha256 is null) is { } bare)
            return $"its location '{ConfinedPath.Printable(bare.PrimaryKey)}' carries no \"sha256\"";
        return floor!.Problem(catalog, hash);
    }

    static void Refuse<T>(ContentOperation<T> operation, string source, string problem)
    {
        var refusal = new CatalogSignatureException($"The remote catalog '{source}' is refused: {problem}; the catalog in use stays.");
        PlatformLog.Error(refusal.Message);
        operation.Fail(refusal);
    }

    static ResourceLocation HashLocation(ContentSettings current) =>
        new(RemoteCatalogHashKey, current.RemoteHash!, TextDataProvider.Id, ResourceKind.CatalogHash);

    /// <summary>The id of the signature beside a catalog: ".sig" in place of the catalog's ".json", query kept.</summary>
    internal static string SignatureIdBeside(string catalogId)
    {
        var end = catalogId.IndexOfAny(['?', '#']);
        var path = end < 0 ? catalogId : catalogId[..end];
        var rest = end < 0 ? "" : catalogId[end..];
        var stem = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^".json".Length] : path;
        return stem + CatalogSignature.FileExtension + rest;
    }

    /// <summary>Null when the fetched signature verifies the catalog's bytes with the package's key; else why not.</summary>
    static string? SignatureProblem(byte[] catalog, ProvidedResource signature)
    {
        if (catalogKey is null)
            return "the package settings carry no catalog public key";
        if (signature.Status != OperationStatus.Succeeded || signature.Result is not byte[] bytes)
            return $"its signature could not be fetched from '{signature.TransformedId}' ({signature.Exception?.Message})";
        return CatalogSignature.Check(catalog, bytes, catalogKey);
    }

    static string? RemoteHash(ProvidedResource resource, out Exception? failure)
    {
        failure = null;
        if (resource.Status != OperationStatus.Succeeded || resource.Result is not byte[] bytes)
        {
            failure = new ContentException($"The catalog hash could not be fetched from '{resource.TransformedId}': {resource.Exception?.Message}", resource.Exception);
            return null;
        }
        var hash = ContentHash.Parse(bytes);
        if (hash is null)
            failure = new ContentException($"The hash file from '{resource.TransformedId}' holds no SHA-256.");
        return hash;
    }

    static bool Initialised<T>(ContentOperation<T> operation, out ContentSettings current)
    {
        current = settings!;
        if (settings is not null && Catalog is not null)
            return true;
        operation.Fail(new ContentException("The content system is not initialised."));
        return false;
    }

    static bool TryLocation<T>(string key, ResourceKind kind, ContentOperation<T> operation, out ResourceLocation location)
    {
        location = null!;
        if (!Initialised(operation, out _))
            return false;
        var found = Catalog!.Locate(key ?? "").FirstOrDefault(l => l.ResourceKind == kind);
        if (found is null)
        {
            operation.Fail(new ContentException($"No {kind} location has the key '{key}'."));
            return false;
        }
        location = found;
        return true;
    }

    static bool TryBundlesOf<T>(string[] keys, MergeMode mode, ContentOperation<T> operation, out List<ResourceLocation> bundles)
    {
        bundles = [];
        var perKey = new List<IReadOnlyList<ResourceLocation>>();
        foreach (var key in keys)
        {
            var found = Catalog!.Locate(key ?? "");
            if (found.Count == 0)
            {
                operation.Fail(new ContentException($"No location has the key or label '{key}'."));
                return false;
            }
            perKey.Add(found);
        }
        IEnumerable<ResourceLocation> merged = mode switch
        {
            MergeMode.UseFirst => perKey.FirstOrDefault() ?? [],
            MergeMode.Intersection => perKey.Count == 0 ? [] : perKey.Skip(1).Aggregate((IEnumerable<ResourceLocation>)perKey[0], (a, b) => a.Intersect(b)),
            _ => perKey.SelectMany(l => l),
        };
        var seen = new HashSet<ResourceLocation>(ReferenceEqualityComparer.Instance);
        foreach (var location in merged)
        {
            if (location.ResourceKind == ResourceKind.Bundle && seen.Add(location))
                bundles.Add(location);
            foreach (var dependency in location.Dependencies)
            {
                if (seen.Add(dependency))
                    bundles.Add(dependency);
            }
        }
        return true;
    }

    /// <summary>Acquires the locations for the operation and calls <paramref name="allDone"/> once all are done, unless it was released first.</summary>
    static void Track<T>(ContentOperation<T> operation, List<ResourceLocation> locations, bool pooled, Action<IReadOnlyList<ProvidedResource>> allDone)
    {
        var resources = new List<ProvidedResource>(locations.Count);
        foreach (var location in locations)
        {
            var resource = Acquire(location, pooled);
            resources.Add(resource);
            operation.Held.Add(resource);
        }
        var remaining = resources.Count + 1;
        void Step(ProvidedResource? _)
        {
            if (--remaining == 0 && operation.IsValid && !operation.IsDone)
                allDone(resources);
        }
        foreach (var resource in resources)
            resource.WhenDone(Step);
        Step(null);
    }

    static ProvidedResource Acquire(ResourceLocation location, bool pooled)
    {
        var key = (location.ProviderId, location.PrimaryKey, location.InternalId);
        if (pooled && Pooled.TryGetValue(key, out var existing))
        {
            existing.ReferenceCount++;
            return existing;
        }
        string transformed;
        Exception? transformFailure = null;
        try
        {
            transformed = TransformInternalId(location);
        }
        catch (Exception e)
        {
            transformed = location.InternalId;
            transformFailure = new RemoteProviderException($"The transform hook failed on '{location.PrimaryKey}': {e.Message}", location, e);
        }
        var resource = new ProvidedResource(location, GetResourceProvider(location.ProviderId), transformed);
        if (pooled)
            Pooled[key] = resource;
        foreach (var dependency in location.Dependencies)
            resource.Dependencies.Add(Acquire(dependency, pooled));
        var remaining = resource.Dependencies.Count + 1;
        void Step(ProvidedResource? _)
        {
            if (--remaining == 0)
                Start(resource, transformFailure);
        }
        foreach (var dependency in resource.Dependencies)
            dependency.WhenDone(Step);
        Step(null);
        return resource;
    }

    static void Start(ProvidedResource resource, Exception? transformFailure)
    {
        if (resource.Released)
            return;
        var location = resource.Location;
        if (transformFailure is not null)
        {
            CompleteResource(resource, null, false, transformFailure);
            return;
        }
        if (resource.Provider is not { } provider)
        {
            CompleteResource(resource, null, false, new RemoteProviderException($"No provider is registered with the id '{location.ProviderId}' for '{location.PrimaryKey}'.", location));
            return;
        }
        if (resource.Dependencies.FirstOrDefault(d => d.Status != OperationStatus.Succeeded) is { } failed)
        {
            CompleteResource(resource, null, false, new RemoteProviderException($"'{ConfinedPath.Printable(location.PrimaryKey)}' needs '{ConfinedPath.Printable(failed.Location.PrimaryKey)}', which failed: {failed.Exception?.Message}", location, failed.Exception));
            return;
        }
        try
        {
            provider.Provide(new ProvideHandle(resource));
        }
        catch (Exception e)
        {
            Runtime.LogException($"Provider '{location.ProviderId}' on '{location.PrimaryKey}'", e);
            if (resource.Status == OperationStatus.Running)
                CompleteResource(resource, null, false, new RemoteProviderException($"The provider '{location.ProviderId}' failed on '{location.PrimaryKey}': {e.Message}", location, e));
        }
    }

    static void HandBack(ProvidedResource resource)
    {
        try
        {
            resource.Provider?.Release(resource.Location, resource.Result);
        }
        catch (Exception e)
        {
            Runtime.LogException($"Release of '{resource.Location.PrimaryKey}' by '{resource.Location.ProviderId}'", e);
        }
    }

    static string Describe(string[] keys) => keys.Length == 1 ? $"'{keys[0]}'" : $"[{string.Join(", ", keys.Select(k => $"'{k}'"))}]";
}
