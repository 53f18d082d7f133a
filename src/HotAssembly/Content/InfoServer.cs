using System.Globalization;
using System.Text;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Http;

/// <summary>
/// Asks the info server which settings hold for this build's server tag, and publishes the parts of the
/// reply the rest of the client needs.
/// </summary>
public static class InfoServer
{
    const string TagFileName = "serverTag.txt";
    const float RetryWindowSeconds = 10f;

    public static string hot_patch_url = "";
    public static string backup_patch_url = "";
    public static ChannelTypeId currentChannel;
    public static TerritoryType territoryType = TerritoryType.Word;
    public static string? catalog_name;
    public static float firstQueryTime = -1;

    /// <summary>Base of every query: an absolute https URL without a trailing "/".</summary>
    public static string URL = "https://info.quillmontane.com/serverinfo";

    /// <summary>Limits of one query; build settings, shortened by tests.</summary>
    internal static TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);
    internal static TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    public static void Query(Action<string>? success, Action<string>? error, int retry)
    {
        if (firstQueryTime < 0)
            firstQueryTime = (float)Time.RealtimeSinceStartup;
        // The tag comes from a file a person can edit, so it may only ever name one path segment.
        var url = URL + "/" + Uri.EscapeDataString(GetTag());
        PlatformLog.Info("url:" + url);
        var request = new HttpRequest(new Uri(url), (request, response) => OnQueryFinished(request, response, success, error, retry))
        {
            ConnectTimeout = ConnectTimeout,
            Timeout = RequestTimeout,
            IdleTimeout = RequestTimeout,
            DisableCache = true,
        };
        request.Send();
    }

    public static void OnResult(string rawResult)
    {
        InfoServerSettings.RawResult = rawResult;
        var settings = InfoServerSettings.Parse(rawResult);
        InfoServerSettings.Instance = settings;
        hot_patch_url = settings.hot_patch_url ?? "";
        backup_patch_url = settings.backup_patch_url ?? "";
        PlatformLog.Info(string.Format(CultureInfo.InvariantCulture, " url: {0}, backup url: {1}", hot_patch_url, backup_patch_url));
        territoryType = settings.isvnuser ? TerritoryType.Vietnam : TerritoryType.Word;
        switch (Application.Platform)
        {
            case DevicePlatform.IPhone or DevicePlatform.OSXEditor:
                if (!string.IsNullOrEmpty(settings.ios_catalog))
                    catalog_name = settings.ios_catalog;
                break;
            case DevicePlatform.Android or DevicePlatform.WindowsEditor:
                if (!string.IsNullOrEmpty(settings.android_catalog))
                    catalog_name = settings.android_catalog;
                break;
            default:
                catalog_name = "catalog_main";
                break;
        }
        PlatformLog.Info(" catalog_name :" + catalog_name);
    }

    public static string GetTag()
    {
        var tagFile = GetDataPath() + "/" + TagFileName;
        if (File.Exists(tagFile) && UsableTag(File.ReadAllText(tagFile, Encoding.UTF8).Trim(), TagFileName) is { } fromFile)
            return fromFile;
        if (Resources.Load<TextAsset>("serverTag") is { } resource && UsableTag(resource.Text.Trim(), "the resource serverTag") is { } fromResource)
            return fromResource;
        return DefaultTag.DEFAULT_TAG;
    }

    /// <summary>
    /// The tag, or null when it cannot be one path segment: "." and ".." would be collapsed by the URL
    /// class into another path on the server, whatever the escaping.
    /// </summary>
    static string? UsableTag(string tag, string source)
    {
        if (tag is not ("." or ".."))
            return tag;
        PlatformLog.Warning($"The server tag '{tag}' from {source} is not a tag; the next source is used.");
        return null;
    }

    public static string GetExPackTag() => Resources.Load<TextAsset>("ExPackTag")?.Text ?? "";

    public static string GetDataPath() => Application.PersistentDataPath;

    static void OnQueryFinished(HttpRequest request, HttpResponse? response, Action<string>? success, Action<string>? error, int retry)
    {
        Exception? exception = request.Exception;
        if (request.State == HttpRequestState.Finished && exception is null && response is { IsSuccess: true })
        {
            var body = Encoding.UTF8.GetString(response.Data ?? []);
            // A reply that is not a settings object is a failed query, not something for the success path to trip over.
            exception = NotSettings(body);
            if (exception is null)
            {
                success?.Invoke(body);
                return;
            }
        }
        var now = (float)Time.RealtimeSinceStartup;
        if (now - firstQueryTime < RetryWindowSeconds)
        {
            Thread.Sleep(5);
            Query(success, error, retry);
            return;
        }
        if (retry >= 1)
        {
            Query(success, error, retry - 1);
            return;
        }
        object reason = exception?.Message ?? (object?)response?.StatusCode ?? request.State;
        PlatformLog.Error(string.Format(CultureInfo.InvariantCulture, "信息服请求失败 {0}", reason));
        error?.Invoke(exception is not null ? exception.ToString() : request.State.ToString());
    }

    static InvalidDataException? NotSettings(string body)
    {
        try
        {
            InfoServerSettings.Parse(body);
            return null;
        }
        catch (InvalidDataException e)
        {
            return e;
        }
    }
}
