/*
 * Drives ContentSystem's downloads, asset loads, releases and failures from end to end over built
 * bundles. Most tests go through ContentSandbox.Start, which registers FakeRemoteBundleProvider;
 * those that need control over when a bundle arrives register HoldingProvider under the same id
 * and initialise by themselves. Operations advance only while frames run, apart from those that
 * finish within the call and the synchronous wait. What a provider handed out must come back to it
 * through Release once the last operation using it is released, and the tests count those returns.
 */
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Scenes;
using Platform.Core;

namespace Platform.Tests.Content;

public sealed class ContentLoadingTests : IDisposable
{
    readonly ContentSandbox sandbox = new();

    /// <summary>Copies a remote bundle into persistent data, as a download in an earlier run left it.</summary>
    static void Cache(ContentBuilder.ContentBuild build, string bundleName)
    {
        var bundle = build.Bundles.Single(b => b.Definition.Name == bundleName);
        // The same path that ContentTestTransform.SavePath gives, which the transform looks at
        // first; a copy placed elsewhere would count as not cached.
        var target = Path.Combine(Application.PersistentDataPath, "Android", bundle.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bundle.Bytes);
    }

    [Fact]
    public void DownloadSizeAndDownloadOfALabelCountOnlyTheBundlesThatAreNeitherBuiltInNorCached()
    {
        var build = sandbox.BuildStandardContent();
        Cache(build, "cached");
        var provider = sandbox.Start();
        var remote = build.Bundles.Single(b => b.Definition.Name == "remote");

        var size = ContentSystem.GetDownloadSizeAsync(["local"]);
        // No frame has run since the call: the size is worked out from the catalog and the local
        // files within it.
        Assert.Equal(OperationStatus.Succeeded, size.Status);
        // Of the four bundles labelled local, launcher and big are in the package and cached was
        // copied above, which leaves the length of remote alone.
        Assert.Equal(remote.Bytes.Length, size.Result);

        var download = ContentSystem.DownloadDependenciesAsync(["local"], MergeMode.Union);
        ContentSandbox.RunUntil(() => download.IsDone);
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        // One result for each of the four bundles, although just one had to be fetched; the others
        // resolve to files already on disk.
        Assert.Equal(4, download.Result!.Count);
        Assert.Equal([remote.FileName], provider.Fetched);
        Assert.Equal(1f, download.PercentComplete);
        // Downloading does not load the bundles.
        Assert.All(download.Result, r => Assert.False(((FakeRemoteBundleProvider.FileBundle)r!).Loaded));
        download.Release();
        Assert.Equal(4, provider.Released.Count);

        // The release gives back the results but leaves the fetched file in persistent data, so
        // nothing remains to download.
        Assert.Equal(0, ContentSystem.GetDownloadSizeAsync(["local"]).Result);
    }

    [Fact]
    public void ATamperedRemoteBundleFailsTheDownloadAndIsNotPlaced()
    {
        var build = sandbox.BuildStandardContent();
        var provider = sandbox.Start();
        var remote = build.Bundles.Single(b => b.Definition.Name == "remote");
        var served = Path.Combine(sandbox.PatchFolder, "Android", remote.FileName);
        var bytes = File.ReadAllBytes(served);
        // Flipping one bit keeps the length, so the provider's size comparison passes and its
        // SHA-256 comparison has to catch the change.
        bytes[^1] ^= 1;
        File.WriteAllBytes(served, bytes);

        var download = ContentSystem.DownloadDependenciesAsync(["local"], MergeMode.Union);
        ContentSandbox.RunUntil(() => download.IsDone);

        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.Contains(remote.FileName, download.OperationException!.Message);
        // The provider compares the bytes before it writes them, so a refused bundle leaves no
        // file that a later run would take for a cached copy.
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "Android", remote.FileName)));
        download.Release();
    }

    [Fact]
    public void ATextAssetAndASceneLoadByKeyAndReleasingTheirOperationsUnloadsTheBundle()
    {
        sandbox.BuildStandardContent();
        var provider = sandbox.Start();

        var text = ContentSystem.LoadTextAssetAsync("localui/hotcoderesources/gamecode/assembly-gamecode.dll.bytes");
        var scene = ContentSystem.LoadSceneAsync("launcher_scenes", priority: 100);
        ContentSandbox.RunUntil(() => text.IsDone && scene.IsDone);

        Assert.Equal(OperationStatus.Succeeded, text.Status);
        Assert.Equal("game code", text.Result!.Text);
        Assert.Equal(OperationStatus.Succeeded, scene.Status);
        Assert.Equal("launcher_scenes", scene.Result!.Scene.Name);
        Assert.Contains(SceneManager.LoadedScenes, s => s.Name == "launcher_scenes" && s.RootObjects.Any(o => o.Name == "LauncherRoot"));

        // Both assets live in the launcher bundle. Releasing the text leaves the scene still using
        // it, so the provider gets it back only with the second release.
        text.Release();
        Assert.Empty(provider.Released);
        scene.Release();
        Assert.Single(provider.Released);
        // The operation still hands out its result after the release, but unloading the bundle has
        // destroyed the engine object behind it.
        Assert.False(EngineObject.IsAlive(text.Result));
    }

    [Fact]
    public void TheLocalBundleProviderLoadsBuiltInBundlesAndRefusesATamperedOne()
    {
        sandbox.Folder.Write("content/a.txt", "built in");
        var build = sandbox.Build("""
            { "catalogName": "main", "bundleProvider": "Platform.Content.LocalBundleProvider", "bundles": [
              { "name": "b", "assets": [ { "key": "k", "file": "a.txt" } ] } ] }
            """);
        // The manifest names LocalBundleProvider and its bundle is built in, so neither the fake
        // provider nor the id transform is needed and Start is not called.
        ContentSystem.InitializeAsync();
        var text = ContentSystem.LoadTextAssetAsync("k");
        ContentSandbox.RunUntil(() => text.IsDone);
        Assert.Equal("built in", text.Result!.Text);
        // Released before the file is edited, so that the bundle is unloaded and the second load
        // has to read the file again.
        text.Release();
        Assert.False(EngineObject.IsAlive(text.Result));

        var file = Path.Combine(ContentPaths.RuntimePath, "Android", build.Bundles[0].FileName);
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 0x20;
        File.WriteAllBytes(file, bytes);
        var tampered = ContentSystem.LoadTextAssetAsync("k");
        ContentSandbox.RunUntil(() => tampered.IsDone);
        Assert.Equal(OperationStatus.Failed, tampered.Status);
        Assert.Contains("not a sound bundle", tampered.OperationException!.Message);
        Assert.Contains("checksum", tampered.OperationException.Message);
        tampered.Release();
    }

    [Fact]
    public void AMissingKeyAnUnknownProviderAndAMissingAssetFailWithTheirNames()
    {
        sandbox.BuildStandardContent();
        sandbox.Start();
        var missing = ContentSystem.LoadTextAssetAsync("no/such/key");
        // An unknown key fails within the call, without a frame or a request to a provider.
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("no/such/key", missing.OperationException!.Message);
        // One unknown label fails the whole request, even though local alone would succeed.
        Assert.Equal(OperationStatus.Failed, ContentSystem.GetDownloadSizeAsync(["local", "nolabel"]).Status);

        // The reset drops the provider that Start registered. Initialising without it leaves a
        // catalog whose bundles name a provider id that is not registered, which shows only when
        // one of them is loaded.
        ContentSystem.Reset();
        ContentSystem.InitializeAsync();
        var unknown = ContentSystem.LoadTextAssetAsync("data/cached");
        ContentSandbox.RunUntil(() => unknown.IsDone);
        Assert.Equal(OperationStatus.Failed, unknown.Status);
        Assert.Contains("Model.RemoteBundleProvider", unknown.OperationException!.Message);
    }

    [Fact]
    public void ACallbackAttachedToAFinishedOperationRunsInTheNextFrameNotInsideTheAttach()
    {
        sandbox.BuildStandardContent();
        sandbox.Start();
        var size = ContentSystem.GetDownloadSizeAsync(["local"]);
        Assert.True(size.IsDone);
        var calls = 0;
        size.Completed += _ => calls++;
        Assert.Equal(0, calls);
        // IsDone is already true, yet KeepWaiting stays true until the frame that delivers the
        // callback, so a routine waiting on the operation does not resume before that frame.
        Assert.True(((IRoutineWait)size).KeepWaiting);
        Runtime.RunFrame(0.02f);
        Assert.Equal(1, calls);
        Assert.False(((IRoutineWait)size).KeepWaiting);
    }

    [Fact]
    public void ACompletionAfterTheLastReleaseIsIgnoredAndTheResultGoesBackToItsProvider()
    {
        sandbox.BuildStandardContent();
        var holding = new HoldingProvider();
        ContentSystem.AddResourceProvider(holding);
        ContentSystem.InitializeAsync();
        var download = ContentSystem.DownloadDependenciesAsync(["launcher_scenes"], MergeMode.Union);
        var calls = 0;
        download.Completed += _ => calls++;
        Assert.Single(holding.Handles);

        download.Release();
        // The provider answers after the last release, when nobody is left to own the result. It
        // must go straight back through Release, or the bundle would never be unloaded.
        holding.Handles[0].Complete("bundle", true, null);
        Runtime.RunFrame(0.02f);

        Assert.Equal(0, calls);
        // The late answer does not touch the released operation: its status stays as it was at the
        // release, and a second release throws.
        Assert.Equal(OperationStatus.Running, download.Status);
        Assert.Equal(["bundle"], holding.Released);
        Assert.Throws<InvalidOperationException>(download.Release);
    }

    [Fact]
    public void WaitingSynchronouslyCompletesThroughTheProvidersWaitWithinTheCall()
    {
        var build = sandbox.BuildStandardContent();
        var cached = build.Bundles.Single(b => b.Definition.Name == "cached");
        // The bundle is opened straight from the patch folder, so the test involves no download.
        var holding = new HoldingProvider { OnWait = new FakeRemoteBundleProvider.FileBundle(Path.Combine(sandbox.PatchFolder, "Android", cached.FileName)) };
        ContentSystem.AddResourceProvider(holding);
        ContentSystem.InitializeAsync();
        var text = ContentSystem.LoadTextAssetAsync("data/cached");
        Assert.False(text.IsDone);

        // No frame runs here. The wait invokes the callback that HoldingProvider set, which
        // completes the bundle, and the text asset is then loaded from it before the call returns.
        Assert.True(text.WaitForCompletion());
        Assert.Equal(OperationStatus.Succeeded, text.Status);
        Assert.Equal("cached", text.Result!.Text);
        text.Release();
        Assert.Single(holding.Released);
    }

    /// <summary>
    /// The ids are a leading parent step, an absolute path, a NUL character, a climb after a valid
    /// folder name, and a backslash as separator. Each is tried on the path resolver, on the
    /// package reader and finally through a catalog.
    /// </summary>
    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData("a\0b.bundle")]
    [InlineData("Android/../../x.bundle")]
    [InlineData("Android\\x.bundle")]
    public void BundleIdsAndPackagePathsThatLeaveTheirRootAreRefused(string id)
    {
        Assert.False(ContentPaths.TryResolveLocal(id, out _, out var problem));
        Assert.NotNull(problem);
        Assert.False(PackageReader.TryReadAllBytes(id, out _, out _));
        Assert.False(PackageReader.Exists(id));

        // A package catalog whose bundle id points outside built-in content.
        var location = new ResourceLocation("b.bundle", id, LocalBundleProvider.Id, ResourceKind.Bundle, data: new BundleRequestOptions { Sha256 = new string('0', 64) });
        // The asset depends on the bad location, so loading it makes the system request that
        // bundle.
        var catalog = new ContentCatalog("main", [location, new ResourceLocation("asset", "asset", BundledAssetProvider.Id, ResourceKind.TextAsset, [location])]);
        // Catalog and settings are written by hand in place of a build, and must be there before
        // InitializeAsync reads them.
        sandbox.Folder.WriteBytes("out/package/aa/catalog.json", catalog.ToJson());
        sandbox.Folder.WriteBytes("out/package/aa/settings.json", new ContentSettings("catalog.json", "main", null, null).ToJson());
        // Initialising succeeds because the bundle id is not judged when the catalog is read; the
        // refusal comes when the bundle is requested.
        Assert.Equal(OperationStatus.Succeeded, ContentSystem.InitializeAsync().Status);
        var load = ContentSystem.LoadTextAssetAsync("asset");
        ContentSandbox.RunUntil(() => load.IsDone);
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("refused", load.OperationException!.Message);
    }

    public void Dispose() => sandbox.Dispose();

    /// <summary>Keeps every handle so that a test decides when, and whether, it completes.</summary>
    sealed class HoldingProvider : ResourceProviderBase
    {
        /// <summary>
        /// Handles in the order of the requests; a test completes one by its index.
        /// </summary>
        public List<ProvideHandle> Handles { get; } = [];

        /// <summary>
        /// Holds the results themselves, not the keys that FakeRemoteBundleProvider records, so a
        /// test can tell which object came back.
        /// </summary>
        public List<object?> Released { get; } = [];

        /// <summary>When set, a synchronous wait completes the request with this result.</summary>
        public object? OnWait { get; init; }

        /// <summary>
        /// Takes the fake provider's id, so that the bundles of BuildStandardContent, whose catalog
        /// names that id, are requested here.
        /// </summary>
        public override string ProviderId => FakeRemoteBundleProvider.Id;

        public override void Provide(ProvideHandle handle)
        {
            Handles.Add(handle);
            // Without OnWait a handle stays open until the test completes it. With it, the result
            // is given only inside a synchronous wait, so the operation is still unfinished before
            // WaitForCompletion is called.
            if (OnWait is { } result)
            {
                handle.SetWaitForCompletionCallback(() =>
                {
                    handle.Complete(result, true, null);
                    return true;
                });
            }
        }

        public override void Release(ResourceLocation location, object? asset) => Released.Add(asset);
    }
}
