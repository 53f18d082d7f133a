/*
 * Sets up a complete content delivery for provider tests: a package folder, two loopback patch
 * servers and the content system. The constructor resets the static state and starts the servers,
 * and a derived test then calls BuildAndStart, which builds the bundles, installs the provider and
 * the transform and runs frames until the system is ready. Bundle, BundleLocation and LoadText
 * depend on that call. Dispose undoes the setup.
 */
using ContentBuilder;
using Model;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core;
using TestSupport;

namespace HotAssembly.Tests.Content;

/// <summary>
/// The content builder's output as the app package and on a primary and a backup patch server on
/// loopback, a temporary persistent folder, and the content system with the game's provider and
/// transform installed.
/// </summary>
public abstract class ProviderTestBase : ContentTestBase
{
    protected ProviderTestBase()
    {
        Application.PackagePath = Folder.PathOf("out/package");
        ContentSystem.Reset();
        AddressableTransform.ResetForTests();
        LzmaHelper.ResetForTests();
        // Connects the two static classes, so that downloads needing conversion hand their file to
        // LzmaHelper.
        ResumableDownload.Recompressor = LzmaHelper.Recompress;
        Directory.CreateDirectory(Folder.PathOf("out/patch"));
        Directory.CreateDirectory(Folder.PathOf("backup"));
        Primary = new PatchFolderServer(Folder.PathOf("out/patch"));
        // The backup folder starts empty and nothing here fills it or publishes its URL, so a test
        // that needs the backup has to do both. Files are read at each request, so they can be
        // added while the server runs.
        Backup = new PatchFolderServer(Folder.PathOf("backup"));
        InfoServer.hot_patch_url = Primary.Url;
    }

    protected PatchFolderServer Primary { get; }

    protected PatchFolderServer Backup { get; }

    /// <summary>
    /// Null until BuildAndStart has run, so Bundle must not be called earlier.
    /// </summary>
    protected ContentBuild? Build { get; private set; }

    protected static string PersistentBundles => Path.Combine(Application.PersistentDataPath, "Android");

    protected static string PackageBundles => Path.Combine(ContentPaths.RuntimePath, "Android");

    /// <summary>Builds a built-in bundle, a remote LZ4 one and a remote LZMA one, and starts the content system.</summary>
    protected void BuildAndStart(IReadOnlyList<ResourceLocation>? extraLocations = null)
    {
        Folder.Write("content/a.txt", "built in");
        Folder.Write("content/b.txt", "remote");
        Folder.WriteBytes("content/c.bin", Pattern(300_000));
        Folder.Write("content/d.txt", "packed text");
        // The doubled braces insert the primary server's URL, so that server has to be running
        // before the manifest is written. Single braces are plain JSON.
        Folder.Write("content/content.json", $$"""
        { "catalogName": "main", "patchUrl": "{{Primary.Url}}", "bundles": [
          { "name": "builtin", "labels": ["local"], "assets": [ { "key": "data/builtin", "file": "a.txt" } ] },
          { "name": "remote", "builtIn": false, "labels": ["local"], "assets": [ { "key": "data/remote", "file": "b.txt" } ] },
          { "name": "packed", "builtIn": false, "lzma": true, "labels": ["local"], "assets": [
            { "key": "data/packed", "file": "c.bin" }, { "key": "data/packed2", "file": "d.txt" } ] } ] }
        """);
        Build = ContentBuild.Make(ContentManifest.Load(Folder.PathOf("content")), TestSigningKey.Create());
        Build.Write(Folder.PathOf("out"));
        if (extraLocations is not null)
        {
            // Replaces the catalog in the package with the built locations followed by the extra
            // ones. This must happen after Write, which would overwrite it, and before
            // InitializeAsync reads it.
            var built = ContentCatalog.Parse(Build.Catalog, "built catalog").Locations;
            File.WriteAllBytes(Path.Combine(ContentPaths.RuntimePath, "catalog.json"), new ContentCatalog("main", [.. built, .. extraLocations]).ToJson());
        }
        ContentSystem.AddResourceProvider(new RemoteBundleProvider());
        ContentSystem.InternalIdTransformFunc = AddressableTransform.InternalIdTransformFunc;
        var init = ContentSystem.InitializeAsync();
        RunUntil(() => init.IsDone, "the content system to start");
        Assert.True(init.Status == OperationStatus.Succeeded, init.OperationException?.Message);
    }

    protected BuiltBundle Bundle(string name) => Build!.Bundles.Single(b => b.Definition.Name == name);

    /// <summary>
    /// A key can lead to locations of several kinds. Single throws unless exactly one of them is a
    /// bundle.
    /// </summary>
    protected static ResourceLocation BundleLocation(string fileName) =>
        ContentSystem.Catalog!.Locate(fileName).Single(l => l.ResourceKind == ResourceKind.Bundle);

    /// <summary>Loads a text asset by key through the content system and returns the operation once done.</summary>
    protected static ContentOperation<TextAsset> LoadText(string key)
    {
        // The operation is returned when it failed as well, so the caller has to check its status.
        var load = ContentSystem.LoadTextAssetAsync(key);
        RunUntil(() => load.IsDone, $"'{key}' to load");
        return load;
    }

    public override void Dispose()
    {
        // The content system is reset while its servers still answer, and the base class comes
        // last because the servers read from its folder.
        ContentSystem.Reset();
        Primary.Dispose();
        Backup.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
