using System.Reflection;
using System.Security.Cryptography;
using HotAssembly.Tests.Launcher.Support;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Services;

namespace HotAssembly.Tests.Launcher;

/// <summary>
/// Start-up against content that fails its checks: the game's modules and scene come in a served LZMA
/// bundle, as the sample game ships them. A bundle that fails at load is deleted from the cache and
/// fetched again through the download-failure tip; a module is loaded only after it verified, and a
/// milestone is reported only for what succeeded.
/// </summary>
public sealed class HotMainRepairTests : LauncherTestBase
{
    const string GameCodeKey = "localui/hotcoderesources/gamecode/assembly-gamecode.dll";
    const string MessageKey = "localui/hotcoderesources/message/messageassembly.dll";

    static readonly string[] WholeFlow =
        ["tag_loaded", "check_version", "check_addressable", "addressable_updated", "localres_begin", "localres_success", "cs_loaded", "login_loaded"];

    readonly string gameModule = ModuleImages.UniqueName("Game");
    readonly string messageModule = ModuleImages.UniqueName("Message");
    readonly byte[] gameImage;
    readonly byte[] messageImage;

    public HotMainRepairTests()
    {
        InfoReply = ReplyWith("1.2.3");
        HotList.HotNames.AddRange(["MessageAssembly.dll", "Assembly-GameCode.dll"]);
        gameImage = ModuleImages.Make(gameModule);
        messageImage = ModuleImages.Make(messageModule);
        SpeakEnglish();
    }

    GameContent Game(string folder = "content", byte[]? game = null, string? scene = null) => new GameContent(Folder, folder)
        .Module(MessageKey, "MessageAssembly.dll", messageImage)
        .Module(GameCodeKey, "Assembly-GameCode.dll", game ?? gameImage)
        .FirstScene(scene ?? """{ "objects": [ { "name": "GameRoot" } ] }""")
        .Served();

    /// <summary>Publishes a new build on the patch server only: the app package keeps the catalog it shipped with.</summary>
    void Publish(GameContent content, string folder)
    {
        content.Build(Patch.Url, Folder.PathOf(folder));
        foreach (var file in Directory.GetFiles(Folder.PathOf(folder + "/patch/Android")))
            File.Copy(file, Path.Combine(Folder.PathOf("out/patch/Android"), Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>The served bundle that the catalog in use names for the game's modules (before start-up, the only one).</summary>
    string ServedBundle => Folder.PathOf("out/patch/Android/" + (ContentSystem.Catalog?.Locate(GameCodeKey).Single().Dependencies.Single().PrimaryKey
        ?? Path.GetFileName(Directory.GetFiles(Folder.PathOf("out/patch/Android"), "game_*.bundle").Single())));

    string CachedBundle => Path.Combine(Application.PersistentDataPath, "Android", Path.GetFileName(ServedBundle));

    /// <summary>What an earlier start left in the cache: the served bundle, recompressed to LZ4.</summary>
    void CacheFromAnEarlierStart()
    {
        var contents = BundleFile.TryRead(ServedBundle, out var problem) ?? throw new InvalidOperationException(problem);
        BundleFile.Write(CachedBundle, contents, BundleCompression.Lz4);
    }

    static IEnumerable<Assembly> Loaded(string name) => CodeModules.Loaded.Where(a => a.GetName().Name == name);

    static Scene? GameScene => SceneManager.LoadedScenes.FirstOrDefault(s => s.Name == "launcher_scenes");

    void StartToTheTip()
    {
        LoadLauncher();
        Main.SplashOverBack();
        RunUntilTipShown();
    }

    void ConfirmToTheGameScene()
    {
        var before = Patch.Requested.Count;
        PressConfirm();
        RunUntil(() => Main.LoadSceneOver, "the game scene after the repair");
        Assert.Contains(Patch.Requested.Skip(before), p => p.EndsWith(Path.GetFileName(ServedBundle), StringComparison.Ordinal));
        Assert.NotNull(GameScene);
        Assert.Single(Loaded(gameModule));
    }

    [Fact]
    public void ADamagedCachedBundleIsDeletedAndFetchedAgainThroughTheTip()
    {
        Game().Build(Patch.Url, Folder.PathOf("out"));
        CacheFromAnEarlierStart();
        var bytes = File.ReadAllBytes(CachedBundle);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(CachedBundle, bytes);

        StartToTheTip();

        Assert.Equal(LanguageDic.GetTranslation("ResDownloadFailed"), TipText);
        Assert.Equal(3, Errors.Count(l => l == "加载11 Assembly 资源失败MessageAssembly.dll"));
        Assert.Contains(Errors, l => l.Contains("is deleted to be fetched again", StringComparison.Ordinal));
        Assert.False(File.Exists(CachedBundle));
        Assert.Empty(Loaded(messageModule));
        Assert.DoesNotContain("cs_loaded", Events.Events);
        Assert.DoesNotContain(Patch.Requested, p => p.EndsWith(".bundle", StringComparison.Ordinal));

        ConfirmToTheGameScene();

        Assert.Equal([.. WholeFlow[..4], .. WholeFlow[2..]], Events.Events);
        Assert.Single(Loaded(messageModule));
    }

    [Fact]
    public void ACachedBundleReencodedWithAChangedModuleLoadsNothingAndIsFetchedAgain()
    {
        Game().Build(Patch.Url, Folder.PathOf("out"));
        CacheFromAnEarlierStart();
        // Whoever can write the cache can also give the bundle a checksum that matches its new bytes.
        var contents = BundleFile.TryRead(CachedBundle, out _)!;
        var forged = ModuleImages.Make(gameModule, "Forged");
        BundleFile.Write(CachedBundle, [.. contents.Entries.Select(e => new BundleAsset(e.Name, e.Kind, e.Name == GameCodeKey ? forged : contents.DataOf(e).ToArray()))], BundleCompression.Lz4);

        StartToTheTip();

        Assert.Contains(Errors, l => l.StartsWith("The code module 'Assembly-GameCode.dll' could not be loaded", StringComparison.Ordinal) && l.Contains("does not match its catalog", StringComparison.Ordinal));
        // The module before it in the list verified, but nothing of a list that failed is loaded.
        Assert.Empty(Loaded(messageModule));
        Assert.Empty(Loaded(gameModule));
        Assert.False(File.Exists(CachedBundle));

        ConfirmToTheGameScene();

        Assert.DoesNotContain(Assert.Single(Loaded(gameModule)).GetTypes(), t => t.Name == "Forged");
    }

    [Fact]
    public void AModuleThatIsNoModuleEndsOnTheTipAndARepairedPublicationLeadsToTheGame()
    {
        Game(game: "this is text, not a module"u8.ToArray()).Build(Patch.Url, Folder.PathOf("out"));

        StartToTheTip();

        Assert.Contains(Errors, l => l.StartsWith("The code module 'Assembly-GameCode.dll' from '" + GameCodeKey + "' is not a managed module", StringComparison.Ordinal));
        Assert.Equal(LanguageDic.GetTranslation("ResDownloadFailed"), TipText);
        Assert.Empty(Loaded(messageModule));
        Assert.Equal(WholeFlow[..6], Events.Events);

        Publish(Game("content2"), "out2");
        ConfirmToTheGameScene();

        Assert.Equal("login_loaded", Events.Events[^1]);
        Assert.Single(Loaded(messageModule));
    }

    [Fact]
    public void AGameSceneWhoseTypesAreMissingIsNotReportedAndARepairedPublicationOpensIt()
    {
        Game(scene: """{ "objects": [ { "name": "GameRoot", "components": [ { "type": "Nowhere.Missing" } ] } ] }""").Build(Patch.Url, Folder.PathOf("out"));

        StartToTheTip();

        Assert.Contains(Errors, l => l.StartsWith("The game scene 'launcher_scenes' could not be loaded", StringComparison.Ordinal) && l.Contains("Nowhere.Missing", StringComparison.Ordinal));
        Assert.DoesNotContain("login_loaded", Events.Events);
        Assert.False(Main.LoadSceneOver);
        Assert.Null(GameScene);
        Assert.False(File.Exists(CachedBundle));

        Publish(Game("content2"), "out2");
        ConfirmToTheGameScene();

        // The modules loaded before the scene failed are the same bytes, so the second pass takes them as loaded.
        Assert.Single(Loaded(messageModule));
        Assert.Equal("login_loaded", Events.Events[^1]);
        Assert.DoesNotContain(Errors, l => l.Contains("already loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void ABadlySignedCatalogIsRefusedOnceAndTheGameStartsOnTheTrustedCatalog()
    {
        Game().Build(Patch.Url, Folder.PathOf("out"));
        var forgedModule = ModuleImages.UniqueName("Forged");
        Publish(Game("content2", game: ModuleImages.Make(forgedModule)), "out2");
        // The forger recomputes catalog and hash file, but has no key the package trusts.
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            File.WriteAllBytes(Folder.PathOf("out/patch/Android/build_catalog_main.sig"), CatalogSignature.Sign(File.ReadAllBytes(Folder.PathOf("out/patch/Android/build_catalog_main.json")), key));

        LoadLauncher();
        Main.SplashOverBack();
        RunUntil(() => Main.LoadSceneOver, "the game scene");

        var refusal = Assert.Single(Errors);
        Assert.Contains("is refused: the signature does not verify", refusal, StringComparison.Ordinal);
        Assert.DoesNotContain(Log.LinesOf(Platform.Core.Logging.LogChannel.Warning), l => l.Contains("is refused", StringComparison.Ordinal));
        Assert.False(TipShown);
        Assert.False(File.Exists(ContentPaths.CachedCatalogPath));
        Assert.Empty(Loaded(forgedModule));
        Assert.Single(Loaded(gameModule));
        Assert.Equal(WholeFlow, Events.Events);
    }
}
