using System.Collections;
using Halvo;
using Model;
using Platform.Content;
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using Services.Interfaces;

/// <summary>
/// The launcher's entry component: drives start-up from the info-server query to the game's first scene,
/// and owns the single tip box through which every launcher prompt is shown. Each step ends by starting
/// the next one; a failed step waits for the player's confirm on a tip, which starts it again. Content
/// that fails a check when it is loaded (a bundle's checksum, an asset's digest from the signed catalog,
/// a module that is no module, a game scene that does not open) stops start-up: the bundles it came
/// from are evicted from the cache, and the tip's confirm checks the catalog and the content again, so
/// that they are fetched anew. A milestone is reported only for what succeeded.
/// </summary>
public partial class HotMain : Behaviour
{
    const string GameSceneKey = "launcher_scenes";
    const int GameScenePriority = 100;
    const int LauncherSceneBuildIndex = 0;
    const int ModuleLoadAttempts = 3;
    const string ShippedPackageVersion = "1.0.1";

    public static HotMain? Instance { get; protected set; }

    public static string PackageVersion = ShippedPackageVersion;

    public string packageversion = ShippedPackageVersion;
    public ChannelTypeId currentChannel = ChannelTypeId.APKPackage;

    public SceneObject? Tips;
    public Text? noticeText;
    public Button? ConfirmBtn;
    public InputField? Input;

    public bool LoadSceneOver;
    public bool UnLoadScene;
    public bool SplashOver;

    // The frame in which the game scene arrived; its start steps run in the next one.
    int sceneLoadedFrame;

    /// <summary>
    /// The game scene has loaded and has been through a whole frame, start steps and drawing (behind the
    /// launcher's screen) included. Unloading the launcher before then would leave one frame with the game
    /// scene not yet started, drawing nothing: a black frame between the screens.
    /// </summary>
    internal bool GameSceneHasDrawn => LoadSceneOver && Time.FrameCount > sceneLoadedFrame;

    internal UpdateLocalRes? _updateLoaclRes;

    protected override void Awake()
    {
        Instance = this;
        StartMainThreadDispatcher();
        InitReportSDK();
        Report("firstopen");
    }

    protected override void Start()
    {
        PackageVersion = packageversion;
        Time.TargetFrameRate = 30;
        InfoServer.currentChannel = currentChannel;
        PackageReader.Initialize();
        ContentSystem.AddResourceProvider(new RemoteBundleProvider());
        ContentSystem.InternalIdTransformFunc = AddressableTransform.InternalIdTransformFunc;
        _updateLoaclRes = GetComponent<UpdateLocalRes>();
        GetServerTagInfo();
        PlatformLog.Info("ExPackTag:" + InfoServer.GetExPackTag());
    }

    protected override void Update() => ShowQueuedTip();

    public void GetServerTagInfo() => InfoServer.Query(OnServerTagLoaded, OnServerTagFailed, 3);

    public void OnInitAddressable() => StartRoutine(InitAddressable());

    /// <summary>The end of the resource-update screen's size check or download.</summary>
    public void OnCompletion(bool bOver)
    {
        if (!bOver)
        {
            OnTipsShow(LanguageDic.GetTranslation("ResDownloadFailed"), RecheckLocalContent);
            return;
        }
        // The bar jumps before the first module is asked for, so a slow module load shows as progress.
        SetProgress(0.7f);
        StartRoutine(LoadMethods());
        UpdateLocalRes.Instance?.SetVersionText();
    }

    /// <summary>Called once by the splash when it has faded.</summary>
    public void SplashOverBack()
    {
        SplashOver = true;
        var screen = _updateLoaclRes;
        if (LoadSceneOver)
        {
            // A game scene that arrived in this very frame has not drawn yet: the screen unloads the launcher later.
            if (GameSceneHasDrawn)
            {
                SetShown(screen?.UpdateWin, false);
                SceneManager.UnloadSceneAsync(LauncherSceneBuildIndex);
                UnLoadScene = true;
            }
            return;
        }
        SetShown(screen?.Loading, true);
        SetShown(screen?.UpdateWin, true);
    }

    static void StartMainThreadDispatcher() => new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();

    static void InitReportSDK() => new ReportSDK().InitReportSDK();

    static void Report(string eventId) => HalvoReportTools.ReportCustomEvent(ReportPlat.AF, eventId);

    static void SetProgress(float value)
    {
        if (UpdateLocalRes.Instance is { } screen && IsAlive(screen))
            screen._curProgress = value;
    }

    static void SetShown(SceneObject? target, bool shown)
    {
        if (IsAlive(target))
            target.SetActive(shown);
    }

    void OnServerTagLoaded(string text)
    {
        Report("tag_loaded");
        InfoServer.OnResult(text);
        OnCheckUpBigVersion();
        SetProgress(0.1f);
    }

    void OnServerTagFailed(string text)
    {
        OnTipsShow(LanguageDic.GetTranslation("BadNetwork"), GetServerTagInfo);
        PlatformLog.Error(text);
    }

    void RecheckLocalContent() => _updateLoaclRes?.CherckLoaclSize();

    IEnumerator InitAddressable()
    {
        yield return ContentSystem.InitializeAsync();
        Report("check_addressable");
        var catalogIds = new List<string>();
        var succeeded = false;
        var check = ContentSystem.CheckForCatalogUpdates(autoReleaseHandle: false);
        check.Completed += done =>
        {
            if (done.Status == OperationStatus.Succeeded)
            {
                succeeded = true;
                catalogIds.AddRange(done.Result ?? []);
            }
            else
            {
                succeeded = false;
                OnTipsShow(LanguageDic.GetTranslation("BadNetwork"), OnInitAddressable);
            }
        };
        yield return check;
        if (!succeeded)
        {
            // The retry starts a new run with a new check, so this one has nothing left to hold.
            check.Release();
            yield break;
        }
        if (catalogIds.Count > 0)
        {
            // A failed or refused update leaves the trusted catalog in use, and the flow goes on with it:
            // the content system has logged what it refused, and nothing of that catalog was kept.
            var update = ContentSystem.UpdateCatalogs(catalogIds, autoReleaseHandle: false);
            yield return update;
            update.Release();
        }
        check.Release();
        Report("addressable_updated");
        SetProgress(0.2f);
        _updateLoaclRes?.CherckLoaclSize();
    }

    /// <summary>
    /// Fetches every module's bytes (checked by the content system against the signed catalog), checks
    /// that each is a module, and only then loads them in list order. A module that cannot be had stops
    /// start-up for a repair: nothing is skipped, and a list with a broken module loads nothing.
    /// </summary>
    IEnumerator LoadMethods()
    {
        var images = new List<(string Name, string Key, byte[] Image)>(HotList.HotNames.Count);
        foreach (var name in HotList.HotNames)
        {
            var key = (ModuleKeyPrefix(name) + name).ToLowerInvariant();
            byte[]? image = null;
            string? problem = null;
            for (var failures = 0; image is null && failures < ModuleLoadAttempts;)
            {
                var load = ContentSystem.LoadTextAssetAsync(key);
                yield return load;
                if (load.Status == OperationStatus.Succeeded)
                {
                    image = load.Result!.Bytes;
                }
                else if (load.Status == OperationStatus.Failed)
                {
                    PlatformLog.Error("加载11 Assembly 资源失败" + name);
                    problem = load.OperationException?.Message;
                    failures++;
                }
                load.Release();
            }
            if (image is null)
            {
                StopForRepair($"The code module '{name}' could not be loaded from '{key}' in {ModuleLoadAttempts} attempts: {problem}", key);
                yield break;
            }
            images.Add((name, key, image));
        }
        foreach (var (name, key, image) in images)
        {
            try
            {
                CodeModules.Inspect(image);
            }
            catch (BadImageFormatException e)
            {
                StopForRepair($"The code module '{name}' from '{key}' is not a managed module: {e.Message}", key);
                yield break;
            }
        }
        foreach (var (name, key, image) in images)
        {
            try
            {
                CodeModules.Load(image);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or InvalidOperationException)
            {
                StopForRepair($"The code module '{name}' from '{key}' could not be loaded: {e.Message}", key);
                yield break;
            }
        }
        SetProgress(0.8f);
        // The package is read-only and no download can mend it, so start-up ends here without a tip.
        if (LoadMetadataForAOTAssemblies() is { } missing)
        {
            PlatformLog.Error(missing);
            yield break;
        }
        Report("cs_loaded");
        LoadScene();
    }

    /// <summary>
    /// Ends start-up at a load that failed its checks: one error line, the cached bundles behind
    /// <paramref name="key"/> evicted, and the download-failure tip, whose confirm checks the catalog
    /// and the content again, so that the evicted bundles, or a repaired publication, are fetched.
    /// </summary>
    void StopForRepair(string problem, string key)
    {
        var evicted = BundleCache.EvictBundlesOf(key);
        PlatformLog.Error(evicted.Count == 0 ? problem : problem + "; the cached bundle " + string.Join(", ", evicted) + " is deleted to be fetched again");
        OnTipsShow(LanguageDic.GetTranslation("ResDownloadFailed"), OnInitAddressable);
    }

    static string ModuleKeyPrefix(string name) => name switch
    {
        "Assembly-GameCode.dll" => "localui/hotcoderesources/gamecode/",
        "MessageAssembly.dll" => "localui/hotcoderesources/message/",
        _ => "localui/hotcoderesources/",
    };

    /// <summary>Null when every metadata file was handed over; else the error that names the file that cannot be read.</summary>
    static string? LoadMetadataForAOTAssemblies()
    {
        foreach (var name in HotList.PreHotNames)
        {
            var path = "allDll/" + name + ".bytes";
            byte[] image;
            try
            {
                image = PackageReader.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"The metadata file '{path}' cannot be read from the app package ({e.Message}): the installation is damaged; start-up stops.";
            }
            CodeModules.LoadSupplementaryMetadata(image, MetadataMode.SuperSet);
        }
        return null;
    }

    void LoadScene()
    {
        SetProgress(0.9f);
        var load = ContentSystem.LoadSceneAsync(GameSceneKey, GameScenePriority);
        load.Completed += done =>
        {
            if (done.Status != OperationStatus.Succeeded)
            {
                var problem = done.OperationException?.Message;
                // Released first, so that the repair fetches and opens the scene's bundles afresh.
                done.Release();
                StopForRepair($"The game scene '{GameSceneKey}' could not be loaded: {problem}", GameSceneKey);
                return;
            }
            Report("login_loaded");
            // What the game's first steps create belongs to its scene, not to the launcher's, which goes soon.
            if (done.Result?.Scene is { IsLoaded: true } game)
                SceneManager.SetActiveScene(game);
            LoadSceneOver = true;
            sceneLoadedFrame = Time.FrameCount;
            SetProgress(1f);
        };
    }

    /// <summary>Puts the launcher's statics back to their state before any launcher ran.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        PackageVersion = ShippedPackageVersion;
    }
}
