using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.UI;
using Services.Interfaces;

/// <summary>
/// The launcher's progress screen and the owner of the one download that start-up performs: every
/// missing bundle of the content label "local". Between downloads it draws the progress value the
/// launcher sets at its milestones, and it unloads the launcher scene once the game's first scene is
/// in and the splash is gone.
/// </summary>
public class UpdateLocalRes : Behaviour
{
    public const int MB = 1048576;

    const float DownloadEndsAt = 0.7f;
    const float UnloadAbove = 0.98f;
    const int LauncherSceneBuildIndex = 0;

    const string EnglishCaption = "Downloading Game Assets...";
    const string TraditionalCaptionBySystem = "遊戲資源下載中...";

    /// <summary>By stored language id; the Traditional Chinese one has two dots, unlike the one picked by the device's language.</summary>
    static readonly string[] Captions =
    [
        "游戏资源下载中...",
        "遊戲資源下載中..",
        EnglishCaption,
        "ゲームリソースダウンロード中...",
        "게임 자원 다운로드 중...",
        "Đang tải tài nguyên trò chơi...",
    ];

    public static UpdateLocalRes? Instance { get; protected set; }

    /// <summary>Raised with true when nothing is missing, and at the end of each download with its outcome.</summary>
    public static event Action<bool>? CompletionEvent;

    public SceneObject? SliderTop;
    public SceneObject? UpdateWin;
    public SceneObject? Loading;
    public Image? UpSlider;
    public Text? textPlan;
    public Text? textSpeed;
    public Text? textshow;
    public Text? VersionText;
    public SceneObject? guang;
    public SceneObject? Box;
    public SceneObject? Point;

    internal List<string> names = [];
    internal double AllMB;
    internal float _mb = MB;
    public float _curProgress;
    internal float _startCoeff;
    internal bool _bLoading;

    /// <summary>The progress value last drawn by the per-frame step, so an unchanged value costs nothing.</summary>
    float drawnProgress = float.NaN;

    protected override void Awake()
    {
        Instance = this;
        names = ["local"];
        SetShown(SliderTop, true);
        SetText(textPlan, "");
        if (IsAlive(UpSlider))
            UpSlider.FillAmount = 0;
        SetText(textSpeed, "");
        OnSetLanguage();
    }

    protected override void Update()
    {
        if (_bLoading || _curProgress <= 0)
            return;
        var main = HotMain.Instance;
        if (!IsAlive(main))
            return;
        if (_curProgress > UnloadAbove && main.GameSceneHasDrawn && main.SplashOver && !main.UnLoadScene)
        {
            SetShown(SliderTop, false);
            SceneManager.UnloadSceneAsync(LauncherSceneBuildIndex);
            main.UnLoadScene = true;
            return;
        }
        if (main.SplashOver && _curProgress != drawnProgress)
        {
            drawnProgress = _curProgress;
            DrawBar(_curProgress);
        }
    }

    public void CherckLoaclSize()
    {
        if (HotMain.Instance is { } main)
        {
            Action<bool> listener = main.OnCompletion;
            if (CompletionEvent is not { } subscribed || Array.IndexOf(subscribed.GetInvocationList(), listener) < 0)
                CompletionEvent += listener;
        }
        StartRoutine(CheckSize());
    }

    public void OnStartUp(bool hideText)
    {
        SetShown(SliderTop, true);
        _startCoeff = _curProgress <= DownloadEndsAt ? DownloadEndsAt - _curProgress : 0;
        StartRoutine(StartUp());
    }

    public void SetVersionText() =>
        SetText(VersionText, HotMain.PackageVersion + "  Res " + InfoServer.catalog_name + " Ch " + ChannelCode(HotMain.Instance?.currentChannel));

    public float ConversionByte(int ConType, long AllByte)
    {
        float value = ConType switch
        {
            1 => AllByte / 1024f,
            2 => AllByte / 1024f / 1024f,
            3 => AllByte / 1024f / 1024f / 1024f,
            _ => 0f,
        };
        return TruncateToHundredths(value);
    }

    public void SetPercentile(float pre) => _curProgress = pre;

    /// <summary>Forgets the live screen and every completion listener; both otherwise live for the process.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        CompletionEvent = null;
    }

    IEnumerator CheckSize()
    {
        var sizeCheck = ContentSystem.GetDownloadSizeAsync(names);
        yield return sizeCheck;
        var size = sizeCheck.Result;
        if (size < 1)
        {
            SetShown(SliderTop, false);
            CompletionEvent?.Invoke(true);
            yield break;
        }
        Report("localres_begin");
        PlatformLog.Info("需要更新 :" + size);
        AllMB = Math.Round((double)(size / _mb), 2, MidpointRounding.ToEven);
        if (_mb < (float)size && Application.InternetReachability == NetworkReachability.ViaCarrierDataNetwork)
        {
            // The player decides about a metered download, and only sees the question once the splash is gone.
            while (HotMain.Instance is not { SplashOver: true })
                yield return null;
#pragma warning disable CA1863 // The format is the current language's text, read once per prompt; there is nothing to cache.
            HotMain.Instance.OnTipsShow(string.Format(CultureInfo.CurrentCulture, LanguageDic.GetTranslation("NeedResUpdate"), AllMB), () => OnStartUp(false));
#pragma warning restore CA1863
            yield break;
        }
        OnStartUp(false);
    }

    IEnumerator StartUp()
    {
        var download = ContentSystem.DownloadDependenciesAsync(names, MergeMode.Union, autoReleaseHandle: false);
        double lastShown = 0;
        _bLoading = true;
        // The download draws over the bar, so the milestone drawn before it must be drawn again after it.
        drawnProgress = float.NaN;
        while (true)
        {
            var status = download.Status;
            if (status != OperationStatus.Running)
            {
                download.Release();
                _bLoading = status != OperationStatus.Succeeded;
                Report("localres_success");
                CompletionEvent?.Invoke(status == OperationStatus.Succeeded);
                yield break;
            }
            var percent = download.GetDownloadStatus().Percent;
            // Redrawing builds strings, so small steps wait until they add up to a visible change.
            if (lastShown * 1.001 < percent)
            {
                lastShown = percent;
                DrawDownload(percent);
            }
            yield return null;
        }
    }

    void DrawDownload(float percent)
    {
        var speed = DownloadSpeedMeter.CurrentSpeedInBytesPerSecond;
        var shown = _curProgress + percent * _startCoeff;
        float value;
        string unit;
        if (speed < MB)
        {
            value = speed / 1024f;
            unit = "KB/s";
        }
        else
        {
            value = speed / 1048576f;
            unit = "MB/s";
        }
        value = TruncateToHundredths(value);
        SetText(textSpeed, string.Format(CultureInfo.CurrentCulture, "{0} {1}", value, unit) + " " + string.Format(CultureInfo.CurrentCulture, "({0}MB/{1}MB)", Math.Round(AllMB * percent, 2, MidpointRounding.ToEven), AllMB));
        DrawBar(shown);
    }

    void DrawBar(float fill)
    {
        SetText(textPlan, string.Format(CultureInfo.CurrentCulture, "{0}%", Math.Round((double)(fill * 100), 2, MidpointRounding.ToEven)));
        if (!IsAlive(UpSlider))
            return;
        UpSlider.FillAmount = fill;
        if (IsAlive(Box))
            Box.Transform.LocalScale = new Vector3(UpSlider.FillAmount, 0, 0);
        if (IsAlive(guang) && IsAlive(Point))
            guang.Transform.Position = Point.Transform.Position;
    }

    void OnSetLanguage()
    {
        string caption;
        if (StoredSettings.HasKey(LanguageDic.PrefKey_CurrentI2Language))
        {
            var id = StoredSettings.GetInt(LanguageDic.PrefKey_CurrentI2Language);
            caption = id >= 0 && id < Captions.Length ? Captions[id] : EnglishCaption;
        }
        else
        {
            caption = SystemLanguageCaption(Application.SystemLanguage);
        }
        SetText(textshow, caption);
    }

    /// <summary>Chinese without a script or region counts as Simplified here, unlike in the text table.</summary>
    static string SystemLanguageCaption(string cultureName) =>
        DeviceLanguage.Read(cultureName, GameLanguages.ChineseSimplified) switch
        {
            GameLanguages.ChineseTraditional => TraditionalCaptionBySystem,
            var language => Captions[(int)language],
        };

    static string ChannelCode(ChannelTypeId? channel) => channel switch
    {
        ChannelTypeId.GooglePlay => "gp",
        ChannelTypeId.AppleStore => "ios",
        ChannelTypeId.Onestore => "one",
        ChannelTypeId.APKPackage => "apk",
        ChannelTypeId.TapTap => "tap",
        _ => "apk",
    };

    static float TruncateToHundredths(float value) => MathF.Truncate(value * 100) / 100;

    static void Report(string eventId) => HalvoReportTools.ReportCustomEvent(ReportPlat.AF, eventId);

    static void SetShown(SceneObject? target, bool shown)
    {
        if (IsAlive(target))
            target.SetActive(shown);
    }

    static void SetText(Text? target, string value)
    {
        if (IsAlive(target))
            target.Value = value;
    }
}
