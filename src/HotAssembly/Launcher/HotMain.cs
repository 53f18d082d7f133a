using System.Collections;
using Halvo;
using Model;
using Platform.Content;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using Services.Interfaces;

/// <summary>
/// The launcher's entry component: drives start-up from the info-server query to the game's first scene,
/// and owns the single tip box through which every launcher prompt is shown. Each step ends by starting
/// the next one; a failed step waits for the player's confirm on a tip, which starts it again.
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
            SetShown(screen?.UpdateWin, false);
            SceneManager.UnloadSceneAsync(LauncherSceneBuildIndex);
            UnLoadScene = true;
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
            var update = ContentSystem.UpdateCatalogs(catalogIds, autoReleaseHandle: false);
            yield return update;
            update.Release();
        }
        check.Release();
        Report("addressable_updated");
        SetProgress(0.2f);
        _updateLoaclRes?.CherckLoaclSize();
    }

    IEnumerator LoadMethods()
    {
        foreach (var name in HotList.HotNames)
        {
            var key = (ModuleKeyPrefix(name) + name).ToLowerInvariant();
            var failures = 0;
            while (failures < ModuleLoadAttempts)
            {
                var load = ContentSystem.LoadTextAssetAsync(key);
                yield return load;
                if (load.Status == OperationStatus.Succeeded)
                {
                    try
                    {
                        CodeModules.Load(load.Result!.Bytes);
                    }
                    finally
                    {
                        load.Release();
                    }
                    break;
                }
                if (load.Status == OperationStatus.Failed)
                {
                    PlatformLog.Error("加载11 Assembly 资源失败" + name);
                    failures++;
                    load.Release();
                }
            }
        }
        SetProgress(0.8f);
        LoadMetadataForAOTAssemblies();
        Report("cs_loaded");
        LoadScene();
    }

    static string ModuleKeyPrefix(string name) => name switch
    {
        "Assembly-GameCode.dll" => "localui/hotcoderesources/gamecode/",
        "MessageAssembly.dll" => "localui/hotcoderesources/message/",
        _ => "localui/hotcoderesources/",
    };

    /// <summary>A file that cannot be read throws, which ends the loading routine before the game scene is asked for.</summary>
    static void LoadMetadataForAOTAssemblies()
    {
        foreach (var name in HotList.PreHotNames)
        {
            var image = PackageReader.ReadAllBytes("allDll/" + name + ".bytes");
            CodeModules.LoadSupplementaryMetadata(image, MetadataMode.SuperSet);
        }
    }

    void LoadScene()
    {
        SetProgress(0.9f);
        var load = ContentSystem.LoadSceneAsync(GameSceneKey, GameScenePriority);
        // A failed load is not told apart: the game scene is the game's to fix, and the launcher has nothing else to show.
        load.Completed += _ =>
        {
            Report("login_loaded");
            LoadSceneOver = true;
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
