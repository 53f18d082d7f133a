/*
 * Decides, once the info server has answered, whether the installed package is new enough to go on
 * to the content step, and shows the launcher's prompts. A prompt is only stored when requested;
 * the per-frame Update then puts it on screen, and the confirm button runs the action stored with
 * it. A package below the minimum gets such a prompt, whose action opens the current channel's
 * update link. The channel and package version come from setters that write instance fields, which
 * Start copies to the statics used elsewhere.
 */
using System.Globalization;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;

/// <summary>The minimum-version check, the store link, the tip box and the two setters called from outside.</summary>
public partial class HotMain
{
    /// <summary>
    /// Set when a tip is queued and cleared once it is displayed, so the per-frame check fills the
    /// tip box once per tip.
    /// </summary>
    internal bool _bShowTips;
    internal string? _content;
    internal Action? _tipActioncall;

    /// <summary>
    /// The listener is added once and reads the stored action at click time, so one listener serves
    /// all tips.
    /// </summary>
    bool confirmAttached;

    /// <summary>Queues a tip; it replaces any tip still waiting or on screen, and shows once the splash is over.</summary>
    public void OnTipsShow(string Content, Action actionCall)
    {
        _content = Content;
        _tipActioncall = actionCall;
        _bShowTips = true;
    }

    /// <summary>
    /// Expects InfoServer.OnResult to have run, since the minimum comes from the settings.
    /// </summary>
    public void OnCheckUpBigVersion()
    {
        var minVersion = InfoServerSettings.Instance?.min_version;
        var packageVersion = PackageVersion;
        var packageParts = packageVersion.Split('.');
        if (packageParts.Length < 3)
        {
            PlatformLog.Error("包内版本号错误：" + packageVersion);
            return;
        }
        if (minVersion is null)
        {
            PlatformLog.Warning(string.Format(CultureInfo.InvariantCulture, "tag没有配置min_version自动, 直接使用package version: {0}", packageVersion));
            // Without a configured minimum the package is compared with itself, so numeric parts
            // pass.
            minVersion = packageVersion;
        }
        var minParts = minVersion.Split('.');
        if (minParts.Length < 3)
        {
            PlatformLog.Error("网页版本号错误：" + minVersion);
            return;
        }
        if (minParts.Length != packageParts.Length)
        {
            PlatformLog.Error("网页版本号错误 minVersion：" + minVersion + " pVersion:" + packageVersion);
            return;
        }
        bool newEnough;
        try
        {
            newEnough = IsAtLeast(packageParts, minParts);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            PlatformLog.Error("Version check of package " + packageVersion + " against minimum " + minVersion + " failed: " + e.Message);
            return;
        }
        // Reported once the comparison has completed, whichever way it went.
        Report("check_version");
        if (newEnough)
        {
            StartRoutine(InitAddressable());
            return;
        }
        // Hidden at once, because the tip itself may still be waiting for the splash to end.
        SetShown(UpdateLocalRes.Instance?.SliderTop, false);
        OnTipsShow(LanguageDic.GetTranslation("NeedGameUpdate"), GoSkipBig);
    }

    public void GoSkipBig()
    {
        var settings = InfoServerSettings.Instance;
        var link = currentChannel switch
        {
            ChannelTypeId.GooglePlay => settings?.google_update_path,
            ChannelTypeId.AppleStore => settings?.ios_update_path,
            ChannelTypeId.Onestore => settings?.onestore_update_path,
            ChannelTypeId.APKPackage => settings?.apk_update_path,
            ChannelTypeId.TapTap => settings?.taptap_update_path,
            _ => null,
        };
        // A reply without the channel's key gives no link; that is the same as a channel without one.
        if (string.IsNullOrEmpty(link))
        {
            PlatformLog.Error("没有对应平台更新地址");
            return;
        }
        Application.OpenUrl(link);
    }

    /// <summary>
    /// The names match case-sensitively; an unknown one leaves the channel as it was.
    /// </summary>
    public void SetChannel(string channelType)
    {
        switch (channelType)
        {
            case "APKPackage":
                currentChannel = ChannelTypeId.APKPackage;
                break;
            case "GooglePlay":
                currentChannel = ChannelTypeId.GooglePlay;
                break;
            case "AppleStore":
                currentChannel = ChannelTypeId.AppleStore;
                break;
            case "Onestore":
                currentChannel = ChannelTypeId.Onestore;
                break;
            case "TapTap":
                currentChannel = ChannelTypeId.TapTap;
                break;
            case "PC":
                currentChannel = ChannelTypeId.PC;
                break;
        }
        PlatformLog.Info("HotMain.SetChannel => currentChannel=" + currentChannel + " ; channelType=" + channelType);
    }

    /// <summary>
    /// Start copies this field into PackageVersion, which the version check reads, so a call must
    /// come before Start to count there.
    /// </summary>
    public void SetPackageVersion(string version)
    {
        if (string.IsNullOrEmpty(version))
            throw new ArgumentException("SetPackageVersion error : is null");
        if (version.Split('.').Length < 3)
            throw new ArgumentException("SetPackageVersion error :" + version);
        packageversion = version;
        PlatformLog.Info("SetPackageVersion => " + PackageVersion + " ; " + version);
    }

    /// <summary>Compares part by part and parses only up to the deciding part, so a bad part after it goes unnoticed.</summary>
    static bool IsAtLeast(string[] packageParts, string[] minParts)
    {
        for (var i = 0; i < packageParts.Length; i++)
        {
            var package = int.Parse(packageParts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var minimum = int.Parse(minParts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            // The first differing part decides, as numbers: 1.0.10 passes a minimum of 1.0.9
            // because 10 > 9.
            if (package != minimum)
                return package > minimum;
        }
        // No part differed, and an equal version is enough.
        return true;
    }

    /// <summary>
    /// Called every frame by Update; a tip queued during the splash stays queued until SplashOver
    /// is set.
    /// </summary>
    void ShowQueuedTip()
    {
        if (!_bShowTips || !SplashOver)
            return;
        SetShown(Tips, true);
        // A run without a window shows its prompts in the log.
        PlatformLog.Info("Tip: " + _content);
        if (IsAlive(noticeText))
        {
            noticeText.SceneObject.SetActive(true);
            noticeText.Value = _content ?? "";
        }
        if (IsAlive(Input))
            Input.SceneObject.SetActive(false);
        SetShown(_updateLoaclRes?.SliderTop, false);
        if (!confirmAttached && IsAlive(ConfirmBtn))
        {
            ConfirmBtn.AddListener(OnConfirm);
            confirmAttached = true;
        }
        _bShowTips = false;
    }

    void OnConfirm()
    {
        SetShown(Tips, false);
        // Runs after the box is hidden; a tip queued by the action appears on a later Update,
        // which hides the slider again.
        _tipActioncall?.Invoke();
        SetShown(_updateLoaclRes?.SliderTop, true);
    }
}
