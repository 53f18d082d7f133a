using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Model;
using Platform.Content;
using Platform.Core;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Http;
using Platform.UI;
using Servers;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The sample game run in this process from the served content, without the launcher's screens: the
/// catalog and bundles come from the patch server that the info server names, the code modules load from
/// the bundles' bytes, and the game's first scene starts. Disposing puts the engine back.
/// </summary>
sealed class InProcessGame : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    static readonly string[] ModuleKeys =
    [
        "localui/hotcoderesources/halvocommon.dll", "localui/hotcoderesources/halvologin.dll",
        "localui/hotcoderesources/message/messageassembly.dll", "localui/hotcoderesources/gamecode/assembly-gamecode.dll",
    ];

    readonly TempFolder data = new();

    public CaptureLogSink Log { get; } = new();

    /// <summary>Sets the engine up against <paramref name="servers"/> and the app package of <paramref name="content"/>.</summary>
    public InProcessGame(SampleContentFixture content, ServerSet servers, IUIInput? input = null)
    {
        Runtime.Reset(new FakeTimeProvider());
        Application.Reset();
        Application.DataRoot = data.Path;
        Application.PackagePath = content.PackageFolder;
        HttpManager.Install();
        if (input is not null)
            UIEventDispatcher.Install(input);
        ContentSystem.Reset();
        ScriptAssemblies.Register(typeof(Zarnik.CoroutineManager).Assembly);
        ScriptAssemblies.Register(typeof(HotMain).Assembly);
        PlatformLog.AddSink(Log);
        new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();

        InfoServer.URL = servers.Info.QueryBase;
        Resources.Register("serverTag", new TextAsset(servers.Tag));
        string? reply = null;
        InfoServer.Query(text => reply = text, error => Assert.Fail("The info query failed: " + error), 0);
        RunUntil(() => reply is not null, "the info server's reply");
        InfoServer.OnResult(reply!);

        ContentSystem.AddResourceProvider(new RemoteBundleProvider());
        ContentSystem.InternalIdTransformFunc = AddressableTransform.InternalIdTransformFunc;
        Finished(ContentSystem.InitializeAsync(), "the content system's start");
        var updates = Finished(ContentSystem.CheckForCatalogUpdates(), "the catalog check");
        if (updates.Count > 0)
            Finished(ContentSystem.UpdateCatalogs(updates), "the catalog update");
    }

    /// <summary>Downloads the label "local", loads the game's code modules from it and opens the game's first scene.</summary>
    public void DownloadAndStart()
    {
        Finished(ContentSystem.DownloadDependenciesAsync(["local"]), "the download of the label 'local'");
        foreach (var key in ModuleKeys)
            SampleModules.Load(Finished(ContentSystem.LoadTextAssetAsync(key), key).Bytes);
        Finished(ContentSystem.LoadSceneAsync("launcher_scenes"), "the game's first scene");
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails with the log after a minute.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < Patience, $"Timed out waiting for {what}. Log:\n{string.Join('\n', Log.Lines.Select(l => l.Line))}");
            Runtime.RunFrame(1f / 30);
            Thread.Sleep(1);
        }
    }

    /// <summary>The result of <paramref name="operation"/> once it has succeeded; fails when it does not.</summary>
    public T Finished<T>(ContentOperation<T> operation, string what)
    {
        RunUntil(() => operation.IsDone, what);
        Assert.True(operation.Status == OperationStatus.Succeeded, $"{what} failed: {operation.OperationException?.Message}");
        return operation.Result!;
    }

    public void Dispose()
    {
        PlatformLog.RemoveSink(Log);
        Zarnik.Singleton<Zarnik.NetworkSystem>.Instance.ShutdownAll();
        ContentSystem.Reset();
        Application.Reset();
        data.Dispose();
    }
}
