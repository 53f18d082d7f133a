using System.Globalization;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Services;
using Services.Interfaces;

namespace Halvo.ReportLogic;

/// <summary>
/// Starts the attribution SDK for the edition of the app that is running and forwards custom events to
/// it. Typed events are not the attribution service's business and are accepted without sending.
/// </summary>
public class AppsFlyerReporter : INetReporter
{
    /// <summary>The names are swapped against their contents: <c>appid</c> is the developer key, <c>secret</c> the edition's app id.</summary>
    public record AFSecret(string appid, string secret);

    const string VietnamGooglePlayPackage = "com.halvo.quillmontane.vn.gp";
    const string VietnamIosPackage = "com.halvo.quillmontane.vn.ios";
    const string KoreaJapanPackage = "com.halvo.quillmontane.j";
    const string KoreaJapanGooglePlayPackage = "com.halvo.quillmontane.j.gp";

    const string NotStartedLine = "af sdk没有初始化成功";

    protected bool mInited;
    protected Dictionary<int, AFSecret>? AfSecrets;

    public AppsFlyerReporter()
    {
        var key = AttributionSettings.DeveloperKey;
        AfSecrets = new Dictionary<int, AFSecret>
        {
            [3] = new(key, "com.halvo.quillmontaneex"),
            [4] = new(key, "com.halvo.quillmontaneex.tap"),
            [5] = new(key, "com.halvo.quillmontaneex.official"),
            [6] = new(key, "7081920364"),
            [7] = new(key, "com.halvo.quillmontaneex.os"),
            [8] = new(key, "com.halvo.quillmontane.vn.gp"),
            [9] = new(key, "7081920375"),
            [10] = new(key, "com.halvo.quillmontane.j.gp"),
            [11] = new(key, "7081920386"),
        };
    }

    public void Init()
    {
        if (mInited)
            return;
        PlatformLog.Info("AppsFlyerReporter init");
        AttributionSdk.SetDebugLogging(true);
        var index = EditionIndex();
        if (index is null || !InitSDK(index.Value))
        {
            PlatformLog.Info(NotStartedLine);
            return;
        }
        AttributionSdk.Start();
        AttributionSdk.InAppResponse += OnResponse;
        AttributionSdk.RequestResponse += OnResponse;
        mInited = true;
    }

    public ReportPlat GetPlat() => ReportPlat.AF;

    public void ReportException(Exception e)
    {
    }

    public virtual void OnAccountLogin()
    {
        PlatformLog.Info("AF OnAccountLogin");
    }

    public virtual bool ReportEvent(int typeId, IReadOnlyList<KeyValuePair<string, object?>>? events, bool isReal) => true;

    /// <summary>Handed to the SDK even before it has started; the SDK decides what to do with it.</summary>
    public bool ReportCustomEvent(string eventId)
    {
        OnSendEvent(eventId, null);
        return true;
    }

    /// <summary>The attribution service's event names are lower case.</summary>
    protected void OnSendEvent(string eventKey, IReadOnlyDictionary<string, string>? eventValues)
    {
        AttributionSdk.SendEvent(eventKey.ToLowerInvariant(), eventValues);
    }

    protected void OnSendEventWithUserId(string eventKey, IReadOnlyDictionary<string, string>? eventValues)
    {
        var playerGuid = HalvoReportTools.Playerguid;
        if (!string.IsNullOrEmpty(playerGuid))
            AttributionSdk.SetCustomerUserId(playerGuid);
        OnSendEvent(eventKey, eventValues);
    }

    protected bool InitSDK(int index)
    {
        if (AfSecrets is null || !AfSecrets.TryGetValue(index, out var entry) || entry is null)
            return false;
        if (string.IsNullOrEmpty(entry.appid) || string.IsNullOrEmpty(entry.secret))
        {
            PlatformLog.Error("af appid 或secret 不能为空");
            return false;
        }
        AttributionSdk.Init(entry.appid, entry.secret);
        return true;
    }

    /// <summary>The edition table's index for the running app, or none where attribution is not used.</summary>
    static int? EditionIndex()
    {
        var package = Application.Identifier;
        var isVNPkg = package is VietnamGooglePlayPackage or VietnamIosPackage;
        var isKrJp = package is KoreaJapanPackage or KoreaJapanGooglePlayPackage;
        switch (Application.Platform)
        {
            case DevicePlatform.Android:
                var main = HotMain.Instance;
                if (!EngineObject.IsAlive(main))
                {
                    // The Android edition depends on the store channel, which only the launcher knows.
                    PlatformLog.Error("AppsFlyerReporter: HotMain.Instance is absent, so the Android channel is unknown.");
                    return null;
                }
                return main!.currentChannel switch
                {
                    ChannelTypeId.GooglePlay => isVNPkg ? 8 : isKrJp ? 10 : 3,
                    ChannelTypeId.Onestore => 7,
                    ChannelTypeId.APKPackage => 5,
                    ChannelTypeId.TapTap => 4,
                    _ => 3,
                };
            case DevicePlatform.IPhone:
                return isVNPkg ? 9 : isKrJp ? 11 : 6;
            default:
                return null;
        }
    }

    static void OnResponse(AttributionResponse response)
    {
        AttributionSdk.Log("AppsFlyerOnRequestResponse", " status code " + response.StatusCode.ToString(CultureInfo.InvariantCulture));
    }
}
