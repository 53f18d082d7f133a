using System.Diagnostics;
using Demo;
using Microsoft.Extensions.Time.Testing;
using Model;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Http;
using Platform.Services;
using Servers;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The sample content as the platform's content system sees it, without the launcher's screens: the
/// catalog and bundles come from the patch server that the info server names, the code modules load
/// from the bundles' bytes, and the game's first scene logs in to the game server.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class SampleGameTests(SampleContentFixture content) : IDisposable
{
    const string Tag = "InProcess";
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly TempFolder data = new();
    readonly CaptureLogSink log = new();

    public void Dispose()
    {
        PlatformLog.RemoveSink(log);
        Zarnik.Singleton<Zarnik.NetworkSystem>.Instance.ShutdownAll();
        ContentSystem.Reset();
        Application.Reset();
        data.Dispose();
    }

    void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < Patience, $"Timed out waiting for {what}. Log:\n{string.Join('\n', log.Lines.Select(l => l.Line))}");
            Runtime.RunFrame(1f / 30);
            Thread.Sleep(1);
        }
    }

    T Finished<T>(ContentOperation<T> operation, string what)
    {
        RunUntil(() => operation.IsDone, what);
        Assert.True(operation.Status == OperationStatus.Succeeded, $"{what} failed: {operation.OperationException?.Message}");
        return operation.Result!;
    }

    [Fact]
    public async Task TheServedContentCarriesAGameThatLogsIn()
    {
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, Tag);
        Runtime.Reset(new FakeTimeProvider());
        Application.Reset();
        Application.DataRoot = data.Path;
        Application.PackagePath = content.PackageFolder;
        HttpManager.Install();
        ContentSystem.Reset();
        ScriptAssemblies.Register(typeof(Zarnik.CoroutineManager).Assembly);
        ScriptAssemblies.Register(typeof(HotMain).Assembly);
        PlatformLog.AddSink(log);
        new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();

        InfoServer.URL = servers.Info.QueryBase;
        Resources.Register("serverTag", new TextAsset(Tag));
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
        Assert.True(Finished(ContentSystem.GetDownloadSizeAsync(["local"]), "the download size") > 0);
        Finished(ContentSystem.DownloadDependenciesAsync(["local"]), "the download of the label 'local'");

        string[] modules =
        [
            "localui/hotcoderesources/halvocommon.dll", "localui/hotcoderesources/halvologin.dll",
            "localui/hotcoderesources/message/messageassembly.dll", "localui/hotcoderesources/gamecode/assembly-gamecode.dll",
        ];
        foreach (var key in modules)
            SampleModules.Load(Finished(ContentSystem.LoadTextAssetAsync(key), key).Bytes);
        Finished(ContentSystem.LoadSceneAsync("launcher_scenes"), "the game's first scene");

        RunUntil(() => log.Lines.Any(l => l.Line.StartsWith(DemoRun.LoggedInLine, StringComparison.Ordinal)), "the game's login");
        Assert.Equal(1, servers.Game.LoginsAccepted);
        Assert.Contains(log.LinesOf(LogChannel.Info), line => line.StartsWith(DemoRun.LoggedInLine + ": welcome, guest", StringComparison.Ordinal));
        Assert.Empty(log.LinesOf(LogChannel.Error));
    }
}
