using System.Diagnostics;
using System.Numerics;
using Halvo.Game;
using Microsoft.Extensions.Time.Testing;
using Model;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Http;
using Platform.Services;
using Platform.UI;
using Servers;
using TestSupport;
using Zarnik;

namespace EndToEnd;

/// <summary>
/// The sample game's lobby, run headless in this process from the served content: after the login the
/// lobby opens with its welcome dialog over it, and the Enter key or a click on the dialog's button
/// closes the dialog and leaves the lobby.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class SampleLobbyTests(SampleContentFixture content) : IDisposable
{
    const string Tag = "Lobby";
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly TempFolder data = new();
    readonly CaptureLogSink log = new();
    readonly ScriptedUIInput input = new();

    public void Dispose()
    {
        PlatformLog.RemoveSink(log);
        Singleton<NetworkSystem>.Instance.ShutdownAll();
        ContentSystem.Reset();
        Application.Reset();
        data.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheWelcomeDialogClosesByKeyOrClickAndLeavesTheLobby(bool click)
    {
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, Tag);
        StartTheGame(servers);
        RunUntil(() => Logged(WelcomeDialog.ShownLine), "the welcome dialog");
        var windows = Singleton<UISystem>.Instance;
        Assert.True(windows.CheckUIIsOpen(LobbyWindow.WindowName));
        Assert.True(windows.CheckUIIsOpen(WelcomeDialog.WindowName));
        Assert.Equal(GameEngine.BlurLayer, windows.FindWindow<UIBase>(LobbyWindow.WindowName)!.SceneObject.Layer);

        if (click)
        {
            // The dialog's button: 200 by 54, 24 pixels above the bottom of the 300-high box in the middle of the screen.
            input.PointerPosition = new Vector2(640, 360 + 150 - 24 - 27);
            input.PointerHeld = true;
            Runtime.RunFrame(1f / 30);
            input.PointerHeld = false;
        }
        else
        {
            input.PressSubmit();
        }
        RunUntil(() => !windows.CheckUIIsOpen(WelcomeDialog.WindowName), "the dialog to close");

        Assert.True(windows.CheckUIIsOpen(LobbyWindow.WindowName));
        Assert.Equal(Layers.NameToLayer("UI"), windows.FindWindow<UIBase>(LobbyWindow.WindowName)!.SceneObject.Layer);
        Assert.Single(log.LinesOf(LogChannel.Info), line => line == LoginScreen.LogPrefix + WelcomeDialog.ClosedLine);
        Assert.Empty(log.LinesOf(LogChannel.Error));
    }

    bool Logged(string line) => log.LinesOf(LogChannel.Info).Contains(LoginScreen.LogPrefix + line);

    /// <summary>What the launcher does for the game, in short: settings, catalog, download, modules, scene.</summary>
    void StartTheGame(ServerSet servers)
    {
        Runtime.Reset(new FakeTimeProvider());
        Application.Reset();
        Application.DataRoot = data.Path;
        Application.PackagePath = content.PackageFolder;
        HttpManager.Install();
        UIEventDispatcher.Install(input);
        ContentSystem.Reset();
        ScriptAssemblies.Register(typeof(CoroutineManager).Assembly);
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
        Finished(ContentSystem.DownloadDependenciesAsync(["local"]), "the download");
        string[] modules =
        [
            "localui/hotcoderesources/halvocommon.dll", "localui/hotcoderesources/halvologin.dll",
            "localui/hotcoderesources/message/messageassembly.dll", "localui/hotcoderesources/gamecode/assembly-gamecode.dll",
        ];
        foreach (var key in modules)
            SampleModules.Load(Finished(ContentSystem.LoadTextAssetAsync(key), key).Bytes);
        Finished(ContentSystem.LoadSceneAsync("launcher_scenes"), "the game's first scene");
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
}
