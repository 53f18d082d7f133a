using HotAssembly.Tests.Launcher.Support;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Services;

namespace HotAssembly.Tests.Launcher;

public sealed class HotMainStartUpTests : LauncherTestBase
{
    /// <summary>
    /// The game code and message modules have a subfolder of their own, while other modules lie
    /// directly under hotcoderesources. The keys are in lower case because that is how the launcher
    /// derives them from the names in HotList.
    /// </summary>
    const string GameCodeKey = "localui/hotcoderesources/gamecode/assembly-gamecode.dll";
    const string MessageKey = "localui/hotcoderesources/message/messageassembly.dll";
    const string FrameworkKey = "localui/hotcoderesources/zarnik.dll";

    /// <summary>
    /// The events of one undisturbed start, in order. Tests cut it by index: [..4] ends with the
    /// catalog update, [..6] adds the two download events, and [2..] begins at the catalog check.
    /// </summary>
    static readonly string[] WholeFlow =
        ["tag_loaded", "check_version", "check_addressable", "addressable_updated", "localres_begin", "localres_success", "cs_loaded", "login_loaded"];

    /// <summary>
    /// Fresh names for each test, because assemblies loaded by an earlier test can remain in the
    /// process and would be mistaken for this test's.
    /// </summary>
    readonly string gameModule = ModuleImages.UniqueName("Game");
    readonly string messageModule = ModuleImages.UniqueName("Message");
    readonly string frameworkModule = ModuleImages.UniqueName("Framework");
    readonly string metadataModule = ModuleImages.UniqueName("Compiled");

    public HotMainStartUpTests()
    {
        InfoReply = ReplyWith("1.2.3");
        // Some tests edit this list by position, for instance RemoveRange(1, 2) to keep just the
        // game code, so its order matters and it has to be empty before this line.
        HotList.HotNames.AddRange(["Assembly-GameCode.dll", "MessageAssembly.dll", "Zarnik.dll"]);
        HotList.PreHotNames.Add("Compiled.dll");
    }

    /// <summary>
    /// The modules carry unique assembly names inside, while the file names and keys are the fixed
    /// ones the launcher looks for. The filler is a bundle that has to come from the patch server,
    /// so that the download step has something to fetch.
    /// </summary>
    GameContent Game(int fillerBytes = 40_000) => new GameContent(Folder, "content")
        .Module(GameCodeKey, "Assembly-GameCode.dll", ModuleImages.Make(gameModule))
        .Module(MessageKey, "MessageAssembly.dll", ModuleImages.Make(messageModule))
        .Module(FrameworkKey, "Zarnik.dll", ModuleImages.Make(frameworkModule))
        .FirstScene()
        .RemoteFiller(fillerBytes);

    void BuildGame(GameContent? content = null)
    {
        (content ?? Game()).Build(Patch.Url, Folder.PathOf("out"));
        // Metadata is read from the app package and not from the served content, so it is written
        // next to the build. Without it start-up would stop after the download.
        Folder.WriteBytes("out/package/allDll/Compiled.dll.bytes", ModuleImages.Make(metadataModule));
    }

    static IEnumerable<string> LoadedModuleNames => CodeModules.Loaded.Select(a => a.GetName().Name!);

    static Scene? GameScene => SceneManager.LoadedScenes.FirstOrDefault(s => s.Name == "launcher_scenes");

    [Fact]
    public void StartUpRunsFromTheInfoServerToTheGameScene()
    {
        BuildGame();
        LoadLauncher(packageVersion: "1.2.3", channel: "TapTap");
        var textRequests = new List<(string Key, float Progress)>();

        // The hook below is set after the launcher's first frame and hands each location on to
        // AddressableTransform, so that recording the requests does not change an address.
        Frame();
        // Every location passes the transform when it is asked for, so the hook sees the progress value at each request.
        ContentSystem.InternalIdTransformFunc = location =>
        {
            if (location.ResourceKind == ResourceKind.TextAsset)
                textRequests.Add((location.PrimaryKey, Screen._curProgress));
            return AddressableTransform.InternalIdTransformFunc(location);
        };
        RunUntil(() => Main.LoadSceneOver, "the game scene");

        Assert.Equal(WholeFlow, Events.Events);
        Assert.Equal(1f, Screen._curProgress);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(ChannelTypeId.TapTap, InfoServer.currentChannel);
        // Filtered to this test's names, as the process may hold others; what remains has to be in
        // HotNames order.
        Assert.Equal([gameModule, messageModule, frameworkModule], LoadedModuleNames.Where(n => n == gameModule || n == messageModule || n == frameworkModule));
        Assert.Equal(MetadataMode.SuperSet, CodeModules.SupplementaryMetadata[metadataModule]);
        Assert.Equal("1.2.3  Res catalog_main Ch tap", Screen.VersionText!.Value);
        Assert.NotNull(GameScene);
        Assert.Contains(GameScene.RootObjects, o => o.Name == "GameRoot");
        Assert.Single(Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "Android"), "filler_*.bundle"));
        // Nothing on the update path was needed: the remote catalog is the one in the package.
        Assert.False(File.Exists(ContentPaths.CachedCatalogPath));
        // The progress value jumps to 0.7 before the first module is asked for.
        Assert.Equal((GameCodeKey, 0.7f), textRequests[0]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheCreationStepPublishesTheLauncherStartsTheDispatcherAndReportsTheFirstOpen()
    {
        // The base class has already made one dispatcher, in a scene that is added to the loaded
        // ones here by hand; the test therefore compares with the count before and not with one.
        int Dispatchers() => SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).Concat(Dispatcher.SceneObject.Scene!.RootObjects)
            .Count(o => o.Name == "MainThreadDispatcher" && o.GetComponent<MainThreadDispatcher>() is not null);
        var before = Dispatchers();

        LoadLauncher();

        Assert.Same(Main, HotMain.Instance);
        Assert.Equal(before + 1, Dispatchers());
        Assert.Equal(["firstopen"], AttributionSdk.Calls.Where(c => c.Method == "sendEvent").Select(c => c.Arguments[0]));
        Assert.Empty(Info.Requests);
    }

    [Fact]
    public void TheExtraPackageTagIsLoggedBeforeTheInfoServerAnswers()
    {
        BuildGame();
        Resources.Register("ExPackTag", new TextAsset("pack-7"));
        InfoReply = null;
        LoadLauncher();

        Frame();

        var lines = Log.LinesOf(LogChannel.Info).ToList();
        var queried = lines.FindIndex(l => l.StartsWith("url:", StringComparison.Ordinal));
        // The range also catches a missing line: an absent query gives -1, below the range, and an
        // absent tag gives an upper bound of -2, which no index meets.
        Assert.InRange(queried, 0, lines.IndexOf("ExPackTag:pack-7") - 1);
        Assert.DoesNotContain(lines, l => l.StartsWith(" catalog_name :", StringComparison.Ordinal));
        Assert.Empty(Events.Events);
    }

    [Fact]
    public void ASplashThatEndsAfterTheGameSceneUnloadsTheLauncherSceneAtOnce()
    {
        BuildGame();
        LoadLauncher();
        RunUntil(() => Main.LoadSceneOver, "the game scene");
        Frame();
        // The game scene alone is not enough: the launcher scene waits for the splash to end as
        // well.
        Assert.True(LauncherSceneInstance.IsLoaded);

        Main.SplashOverBack();

        Assert.True(Main.UnLoadScene);
        Assert.False(Screen.UpdateWin!.ActiveSelf);
        Frame();
        Assert.False(LauncherSceneInstance.IsLoaded);
        Assert.True(GameScene!.IsLoaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLauncherStaysForTheFrameInWhichTheGameSceneArrivesWhichBecomesTheActiveScene(bool splashEndsInThatFrame)
    {
        BuildGame();
        LoadLauncher();
        if (!splashEndsInThatFrame)
            Main.SplashOverBack();

        RunUntil(() => Main.LoadSceneOver, "the game scene");
        if (splashEndsInThatFrame)
            Main.SplashOverBack();

        // The game scene has not yet been through its start steps: without the launcher's screen this frame would show nothing.
        Assert.True(LauncherSceneInstance.IsLoaded);
        Assert.False(Main.UnLoadScene);
        Assert.Same(GameScene, SceneManager.ActiveScene);
        Frame();
        Assert.True(Main.UnLoadScene);
        Assert.False(LauncherSceneInstance.IsLoaded);
    }

    [Fact]
    public void ASplashThatEndsFirstShowsTheLoadingScreenAndTheScreenUnloadsLater()
    {
        BuildGame();
        LoadLauncher();
        Frame();
        Main.SplashOverBack();

        Assert.True(Screen.UpdateWin!.ActiveSelf);
        Assert.True(Screen.Loading!.ActiveSelf);
        // The reverse order: with the game scene still missing, the end of the splash opens the
        // loading window and unloads nothing.
        Assert.False(Main.UnLoadScene);

        RunUntil(() => !LauncherSceneInstance.IsLoaded, "the launcher scene to unload");

        Assert.True(Main.LoadSceneOver);
        Assert.True(Main.UnLoadScene);
        Assert.False(Screen.SliderTop!.ActiveSelf);
        Assert.True(GameScene!.IsLoaded);
        Assert.Equal(WholeFlow, Events.Events);
    }

    [Fact]
    public void ANewRemoteCatalogIsFetchedAndUsedBeforeTheDownload()
    {
        BuildGame();
        var updatedModule = ModuleImages.UniqueName("Updated");
        var updated = new GameContent(Folder, "content2")
            .Module(GameCodeKey, "Assembly-GameCode.dll", ModuleImages.Make(updatedModule))
            .FirstScene()
            .RemoteFiller(20_000, seed: 9)
            .Build(Patch.Url, Folder.PathOf("out2"));
        // The patch server's files are replaced and the package keeps its old catalog, so the
        // remote one differs and has to be fetched.
        foreach (var file in Directory.GetFiles(Folder.PathOf("out2/patch/Android")))
            File.Copy(file, Path.Combine(Folder.PathOf("out/patch/Android"), Path.GetFileName(file)), overwrite: true);
        HotList.HotNames.RemoveRange(1, 2);
        LoadLauncher();

        RunUntil(() => Main.LoadSceneOver, "the game scene");

        Assert.Equal(WholeFlow, Events.Events);
        Assert.Equal(updated.Catalog, File.ReadAllBytes(ContentPaths.CachedCatalogPath));
        Assert.Contains(updatedModule, LoadedModuleNames);
        Assert.DoesNotContain(gameModule, LoadedModuleNames);
    }

    [Fact]
    public void AFailedCatalogUpdateIsPassedOverAndTheCatalogInUseStays()
    {
        BuildGame();
        // The changed hash announces a new catalog and the missing json makes its download fail,
        // so start-up goes on with the catalog of the package.
        Folder.Write("out/patch/Android/build_catalog_main.hash", new string('a', 64));
        File.Delete(Folder.PathOf("out/patch/Android/build_catalog_main.json"));
        LoadLauncher();

        RunUntil(() => Main.LoadSceneOver, "the game scene");

        Assert.Equal(WholeFlow, Events.Events);
        Assert.Contains("Android/build_catalog_main.json", Patch.Requested);
        Assert.False(File.Exists(ContentPaths.CachedCatalogPath));
        Assert.Contains(gameModule, LoadedModuleNames);
    }

    [Fact]
    public void AGameSceneThatFailsToLoadStopsStartUpOnTheTipAndIsNotReportedAsLoaded()
    {
        // This content has neither a scene nor a filler. Without a filler there is nothing to
        // download, which is why the two localres events are absent from the expected list.
        BuildGame(new GameContent(Folder, "content").Module(FrameworkKey, "Zarnik.dll", ModuleImages.Make(frameworkModule)));
        HotList.HotNames.RemoveRange(0, 2);
        LoadLauncher();
        Main.SplashOverBack();

        RunUntilTipShown();

        Assert.Equal(LanguageDic.GetTranslation("ResDownloadFailed"), TipText);
        Assert.Equal([.. WholeFlow[..4], "cs_loaded"], Events.Events);
        Assert.False(Main.LoadSceneOver);
        Assert.Contains(Errors, l => l.StartsWith("The game scene 'launcher_scenes' could not be loaded", StringComparison.Ordinal));
        Assert.Null(GameScene);
    }

    /// <summary>
    /// The subfolders are chosen by exact file name: "Assembly-GameCode.dll" gets gamecode, but the
    /// same name in lower case does not. The name itself is lowered as a whole, with spaces and
    /// inner dots kept.
    /// </summary>
    [Theory]
    [InlineData("Assembly-GameCode.dll", GameCodeKey)]
    [InlineData("MessageAssembly.dll", MessageKey)]
    [InlineData("assembly-gamecode.dll", "localui/hotcoderesources/assembly-gamecode.dll")]
    [InlineData("Message Assembly.dll", "localui/hotcoderesources/message assembly.dll")]
    [InlineData("My.Extra.DLL", "localui/hotcoderesources/my.extra.dll")]
    public void ModuleKeysComeFromTheFileNameInLowerCase(string fileName, string key)
    {
        var module = ModuleImages.UniqueName("Keyed");
        BuildGame(new GameContent(Folder, "content").Module(key, fileName, ModuleImages.Make(module)).FirstScene());
        HotList.HotNames.Clear();
        HotList.HotNames.Add(fileName);
        LoadLauncher();

        RunUntilReported("login_loaded");

        Assert.Contains(module, LoadedModuleNames);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AModuleWhoseAssetIsMissingIsTriedThreeTimesThenStartUpStopsOnTheTipWithNothingLoaded()
    {
        BuildGame();
        // Placed second, so that a good module comes before the missing one; the check below shows
        // that not even that one is loaded when the list fails.
        HotList.HotNames.Insert(1, "Missing.dll");
        LoadLauncher();
        Main.SplashOverBack();

        RunUntilTipShown();

        Assert.Equal(3, Errors.Count(l => l == "加载11 Assembly 资源失败Missing.dll"));
        Assert.Contains(Errors, l => l.StartsWith("The code module 'Missing.dll' could not be loaded from 'localui/hotcoderesources/missing.dll' in 3 attempts", StringComparison.Ordinal));
        Assert.Equal(LanguageDic.GetTranslation("ResDownloadFailed"), TipText);
        Assert.DoesNotContain(LoadedModuleNames, n => n == gameModule || n == messageModule || n == frameworkModule);
        Assert.Equal(WholeFlow[..6], Events.Events);
        Assert.False(Main.LoadSceneOver);
    }

    [Fact]
    public void AMissingMetadataFileEndsStartUpBeforeTheGameSceneWithoutATip()
    {
        BuildGame();
        HotList.PreHotNames.Add("Absent.dll");
        LoadLauncher();

        Main.SplashOverBack();
        RunUntil(() => Errors.Any(l => l.Contains("allDll/Absent.dll.bytes", StringComparison.Ordinal)), "the missing metadata file's error");
        for (var i = 0; i < 5; i++)
            Frame();

        // No download can mend a file inside the read-only package, so no tip offers one.
        var error = Assert.Single(Errors);
        Assert.Contains("'allDll/Absent.dll.bytes'", error, StringComparison.Ordinal);
        Assert.Contains("the installation is damaged", error, StringComparison.Ordinal);
        Assert.False(TipShown);
        Assert.Equal(WholeFlow[..6], Events.Events);
        Assert.Equal(0.8f, Screen._curProgress);
        Assert.False(Main.LoadSceneOver);
        Assert.Null(GameScene);
    }

    [Fact]
    public void AnInfoServerThatFailsAsksForARetryThroughTheBadNetworkTip()
    {
        BuildGame();
        InfoStatus = 500;
        PastTheRetryWindow();
        SpeakEnglish();
        LoadLauncher();
        Main.SplashOverBack();

        RunUntilTipShown();

        Assert.Equal("Poor network connection. It is recommended that you try again later.", TipText);
        // The tip comes after four requests; a single failed answer does not bring it up.
        Assert.Equal(4, Info.Requests.Count);
        Assert.Contains("信息服请求失败 500", Errors);
        Assert.Empty(Events.Events);

        InfoStatus = 200;
        PressConfirm();
        RunUntilReported("login_loaded");

        Assert.Equal(WholeFlow, Events.Events);
    }

    [Fact]
    public void AFailedCatalogCheckStartsAFreshRunOnConfirm()
    {
        BuildGame();
        var hash = Folder.PathOf("out/patch/Android/build_catalog_main.hash");
        File.Move(hash, hash + ".away");
        LoadLauncher();
        Main.SplashOverBack();

        RunUntilTipShown();

        Assert.Equal(LanguageDic.GetTranslation("BadNetwork"), TipText);
        Assert.Equal(["tag_loaded", "check_version", "check_addressable"], Events.Events);
        Assert.Equal(0.1f, Screen._curProgress);

        File.Move(hash + ".away", hash);
        PressConfirm();
        RunUntilReported("login_loaded");

        // The confirm starts again at the catalog check, so check_addressable is there twice,
        // while tag_loaded and check_version are not repeated.
        Assert.Equal(["tag_loaded", "check_version", "check_addressable", .. WholeFlow[2..]], Events.Events);
    }

    [Fact]
    public void AFailedDownloadIsRetriedThroughItsTipAndCompletesOnce()
    {
        BuildGame();
        var filler = Directory.GetFiles(Folder.PathOf("out/patch/Android"), "filler_*.bundle").Single();
        // Moved and not deleted, so that the same bundle can be back under the name the catalog
        // expects before the confirm.
        File.Move(filler, filler + ".away");
        LoadLauncher();
        Main.SplashOverBack();

        RunUntilTipShown();

        Assert.Equal(LanguageDic.GetTranslation("ResDownloadFailed"), TipText);
        Assert.Equal(WholeFlow[..6], Events.Events);

        File.Move(filler + ".away", filler);
        PressConfirm();
        RunUntil(() => !LauncherSceneInstance.IsLoaded, "the launcher scene to unload");

        // The retry begins at the download: its two events come a second time, the four before
        // them do not, and the modules and the scene are reported once.
        Assert.Equal([.. WholeFlow[..6], "localres_begin", "localres_success", "cs_loaded", "login_loaded"], Events.Events);
        Assert.DoesNotContain(Errors, l => l.Contains("already loaded", StringComparison.Ordinal));
    }
}
