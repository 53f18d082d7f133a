using ContentBuilder;
using Microsoft.Extensions.Time.Testing;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>
/// A fresh engine and content system over a temporary persistent folder, with the content builder's
/// output as the app package and a loopback patch server serving the patch folder.
/// </summary>
sealed class ContentSandbox : IDisposable
{
    public ContentSandbox()
    {
        Runtime.Reset(new FakeTimeProvider());
        ContentSystem.Reset();
        Application.Reset();
        Application.DataRoot = Folder.PathOf("data");
        Application.PackagePath = Folder.PathOf("out/package");
        Directory.CreateDirectory(PatchFolder);
        // Must be running before any build, because BuildStandardContent writes its address into
        // the manifest as the patch URL.
        Server = new PatchServer(PatchFolder);
        PlatformLog.AddSink(Log);
    }

    static long lastSequence;

    public TempFolder Folder { get; } = new();

    public PatchServer Server { get; }

    public CaptureLogSink Log { get; } = new();

    public string ContentFolder => Folder.PathOf("content");

    public string OutputFolder => Folder.PathOf("out");

    public string PatchFolder => Folder.PathOf("out/patch");

    /// <summary>A scene, a built-in LZ4 bundle with a text asset, a built-in LZMA one, and two remote ones, all labelled "local".</summary>
    public ContentBuild BuildStandardContent(string extraBundle = "", long? sequence = null)
    {
        Folder.Write("content/scenes/launcher.json", """{ "objects": [ { "name": "LauncherRoot" } ] }""");
        Folder.Write("content/code/game.dll.bytes", "game code");
        Folder.WriteBytes("content/data/big.bin", Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7 % 251)).ToArray());
        Folder.Write("content/data/cached.txt", "cached");
        Folder.Write("content/data/remote.txt", "remote");
        var manifest = $$"""
        { "catalogName": "main", "patchUrl": "{{Server.Url}}", "bundles": [
          { "name": "launcher", "labels": ["local"], "assets": [
            { "key": "launcher_scenes", "file": "scenes/launcher.json", "kind": "scene" },
            { "key": "localui/hotcoderesources/gamecode/assembly-gamecode.dll.bytes", "file": "code/game.dll.bytes" } ] },
          { "name": "big", "lzma": true, "labels": ["local"], "assets": [ { "key": "data/big", "file": "data/big.bin" } ] },
          { "name": "cached", "builtIn": false, "labels": ["local"], "assets": [ { "key": "data/cached", "file": "data/cached.txt" } ] },
          { "name": "remote", "builtIn": false, "lzma": true, "labels": ["local"], "assets": [ { "key": "data/remote", "file": "data/remote.txt" } ] }
          {{extraBundle}} ] }
        """;
        return Build(manifest, sequence);
    }

    /// <summary>Builds the manifest into the output folder; each build outranks the ones before it unless given its own sequence.</summary>
    public ContentBuild Build(string manifest, long? sequence = null)
    {
        Folder.Write("content/content.json", manifest);
        var build = ContentBuild.Make(ContentManifest.Load(ContentFolder), TestSigningKey.Create(), sequence ?? Interlocked.Increment(ref lastSequence));
        build.Write(OutputFolder);
        return build;
    }

    /// <summary>Installs the fake remote provider and the transform, and initialises.</summary>
    public FakeRemoteBundleProvider Start()
    {
        var provider = new FakeRemoteBundleProvider(PatchFolder);
        ContentSystem.AddResourceProvider(provider);
        ContentSystem.InternalIdTransformFunc = ContentTestTransform.For(Server.Url);
        var init = ContentSystem.InitializeAsync();
        // Checked without running a frame: initialising has to finish within the call.
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return provider;
    }

    /// <summary>Runs frames until the operation is done (bounded in count and time).</summary>
    public static void RunUntil(Func<bool> done, int maxFrames = 500)
    {
        // Uses the real clock, since the runtime was given a fake one. With a pause of 5 ms per
        // frame, 500 frames allow at least about 2.5 seconds, and the deadline caps slow frames at
        // 20.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        for (var i = 0; i < maxFrames && !done() && DateTime.UtcNow < deadline; i++)
        {
            Runtime.RunFrame(0.02f);
            // Gives the server and background work real time to proceed between frames.
            if (!done())
                Thread.Sleep(5);
        }
        Assert.True(done(), "the operation did not finish in time");
    }

    public void Dispose()
    {
        PlatformLog.RemoveSink(Log);
        Server.Dispose();
        ContentSystem.Reset();
        Application.Reset();
        // Deleted last, once the server and the content system no longer use files in it.
        Folder.Dispose();
    }
}
