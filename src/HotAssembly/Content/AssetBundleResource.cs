/*
 * Carries one bundle request from Start to the completion of its provide handle. Start stores the
 * handle, registers the progress, status and wait callbacks, and lets BeginOperation classify the
 * transformed id with GetLoadInfo. That leads to a file load, a download or an immediate failure.
 * The end arrives through the local handler, the web handler or the synchronous wait, and they
 * share m_Completed so that the handle is not completed twice. GetAssetBundle then takes the
 * bundle out of whichever operation was started, so Start has to come first.
 */
using System.Globalization;
using Platform.Content;
using Platform.Core.Logging;
using Platform.Core;

namespace Model;

/// <summary>
/// One provide request of <see cref="RemoteBundleProvider"/>. A local bundle is loaded from its file; a
/// remote one is downloaded into persistent data, and the request completes once the verified file is in
/// place, the bundle itself being loaded only when it is first asked for.
/// </summary>
public class AssetBundleResource : IAssetBundleResource
{
    public enum LoadType
    {
        None = 0,
        Local = 1,
        Web = 2,
    }

    AssetBundle? m_AssetBundle;
    /// <summary>
    /// Either a BundleLoadRequest for a local file or the DownloadOperation of a download; its
    /// runtime type decides how the bundle, the progress and the wait are handled. Null after an
    /// invalid path or after Unload.
    /// </summary>
    Platform.Core.AsyncOperation? m_RequestOperation;
    ResumableDownload? m_WebRequestQueueOperation;
    ProvideHandle m_ProvideHandle;
    BundleRequestOptions? m_Options;
    /// <summary>
    /// Set by the first run of the web handler, which can be reached from the download's event,
    /// from the main thread queue and from the synchronous wait; later arrivals return at once.
    /// </summary>
    bool m_WebRequestCompletedCallbackCalled;
    BundleSource m_Source;
    long m_BytesToDownload;
    long m_DownloadedBytes;
    /// <summary>
    /// True once the handle has been given its result or its error. Code that completes the handle
    /// from a callback or a wait tests this first.
    /// </summary>
    bool m_Completed;
    string m_TransformedInternalId = "";
    BundleAssetsRequest? m_PreloadRequest;
    bool m_PreloadCompleted;

    internal BundleSource Source => m_Source;

    internal ResumableDownload? Download => m_WebRequestQueueOperation;

    public long BytesToDownload
    {
        get
        {
            // Start stores -1 for "not computed yet". The first read asks the options for the
            // size, or takes 0 without options, and later reads return that same figure.
            if (m_BytesToDownload == -1)
                m_BytesToDownload = m_Options?.ComputeSize(m_ProvideHandle.Location) ?? 0;
            return m_BytesToDownload;
        }
    }

    public void Start(ProvideHandle handle)
    {
        m_WebRequestCompletedCallbackCalled = false;
        m_AssetBundle = null;
        m_RequestOperation = null;
        m_ProvideHandle = handle;
        m_Options = handle.Location.Data as BundleRequestOptions;
        m_BytesToDownload = -1;
        // The callbacks are registered before BeginOperation because an invalid path, or a file
        // load that is already done, completes the handle inside that call.
        handle.SetProgressCallback(PercentComplete);
        handle.SetDownloadStatusCallback(GetDownloadStatus);
        handle.SetWaitForCompletionCallback(WaitForCompletionHandler);
        BeginOperation();
    }

    public AssetBundle? GetAssetBundle()
    {
        // A live bundle is returned as it is. Otherwise it is fetched from the operation, which
        // for a download means loading the stored file now, on the caller's time.
        if (EngineObject.IsAlive(m_AssetBundle))
            return m_AssetBundle;
        if (m_RequestOperation is BundleLoadRequest load)
            m_AssetBundle = load.AssetBundle;
        else if (m_RequestOperation is DownloadOperation download)
            m_AssetBundle = download.LoadBundle() as AssetBundle;
        return m_AssetBundle;
    }

    public void Unload()
    {
        if (EngineObject.IsAlive(m_AssetBundle))
            m_AssetBundle!.Unload(true);
        m_AssetBundle = null;
        // Without its operation, GetAssetBundle has nothing to load from and returns null after an
        // unload instead of bringing the bundle back.
        m_RequestOperation = null;
    }

    public BundleAssetsRequest? GetAssetPreloadRequest()
    {
        // Null tells the caller there is no preload to wait for. Asking for the bundle comes
        // before the mode check, so this call can load a downloaded bundle even when the mode
        // wants no preload.
        if (m_PreloadCompleted || GetAssetBundle() is not { } bundle)
            return null;
        if (m_Options is null || m_Options.AssetLoadMode != AssetLoadMode.AllPackedAssetsAndDependencies)
            return null;
        // Repeated calls share one request until it completes.
        if (m_PreloadRequest is null)
        {
            m_PreloadRequest = bundle.LoadAllAssetsAsync();
            m_PreloadRequest.Completed += _ => m_PreloadCompleted = true;
        }
        return m_PreloadRequest;
    }

    public static void GetLoadInfo(ProvideHandle handle, out LoadType loadType, out string? path) =>
        GetLoadInfo(handle.Location, handle.TransformedInternalId, out loadType, out path);

    /// <summary>
    /// How the location loads: <see cref="LoadType.Web"/> only for an absolute http or https id without a
    /// dot segment in its path, whose key is a safe file name in persistent data, <see cref="LoadType.Local"/> only for a file inside built-in
    /// content or persistent data, else <see cref="LoadType.None"/> with the id as path.
    /// </summary>
    public static void GetLoadInfo(ResourceLocation? location, out LoadType loadType, out string? path)
    {
        if (location is null)
        {
            loadType = LoadType.None;
            path = null;
            return;
        }
        GetLoadInfo(location, ContentSystem.TransformInternalId(location), out loadType, out path);
    }

    static void GetLoadInfo(ResourceLocation location, string transformedId, out LoadType loadType, out string? path)
    {
        if (location.Data is not BundleRequestOptions)
        {
            loadType = LoadType.None;
            path = null;
            return;
        }
        path = transformedId;
        if (path.StartsWith("http", StringComparison.Ordinal))
        {
            path = path.Replace('\\', '/');
            loadType = ContentPaths.IsRemote(path) && !ContentPaths.HasDotSegment(path) && AddressableTransform.TryGetDownloadFileSavePath(location, out _, out _)
                ? LoadType.Web
                : LoadType.None;
            return;
        }
        if (ContentPaths.TryResolveLocal(path, out var full, out _))
        {
            // The resolved full path replaces the id, so the file opened is the one that was
            // checked.
            path = full;
            loadType = LoadType.Local;
            return;
        }
        loadType = LoadType.None;
    }

    internal ResumableDownload CreateWebRequest(ResourceLocation location) =>
        CreateWebRequest(ContentSystem.TransformInternalId(location).Replace('\\', '/'), AddressableTransform.DownloadFileSavePath(location));

    /// <summary>Starts the download; the catalog's size and SHA-256 are checked before the file is placed.</summary>
    internal ResumableDownload CreateWebRequest(string url, string fileSavePath)
    {
        var uri = new Uri(EscapeUriString(url));
        var lzma = m_Options is { IsLZMA: true };
        // A size of zero or less is passed as -1 and an empty hash as null. These values come from
        // the options kept by Start, not from the location given to the other overload.
        var size = m_Options is { Size: > 0 } ? m_Options.Size : -1;
        var sha256 = string.IsNullOrEmpty(m_Options?.Sha256) ? null : m_Options.Sha256;
        return new ResumableDownload(uri, fileSavePath, false, lzma, size, sha256);
    }

    /// <summary>Percent-encodes what may not stand in a URI; reserved characters and existing escapes stay.</summary>
    static string EscapeUriString(string url)
    {
        // The percent sign is kept, so "%20" stays "%20" and is not escaped twice. A space becomes
        // "%20" and "é" becomes "%C3%A9", one escape for each UTF-8 byte.
        const string Kept = "-._~:/?#[]@!$&'()*+,;=%";
        var text = new System.Text.StringBuilder(url.Length);
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in url.EnumerateRunes())
        {
            if (rune.IsAscii && (char.IsAsciiLetterOrDigit((char)rune.Value) || Kept.Contains((char)rune.Value)))
            {
                text.Append((char)rune.Value);
                continue;
            }
            var length = rune.EncodeToUtf8(utf8);
            foreach (var b in utf8[..length])
                text.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    void BeginOperation()
    {
        m_DownloadedBytes = 0;
        GetLoadInfo(m_ProvideHandle, out var loadType, out var path);
        // The path is null when the location carries no bundle options; the transformed id then
        // stands in so that the error can name something.
        m_TransformedInternalId = path ?? m_ProvideHandle.TransformedInternalId;
        switch (loadType)
        {
            case LoadType.Web:
                m_WebRequestCompletedCallbackCalled = false;
                m_WebRequestQueueOperation = CreateWebRequest(m_TransformedInternalId, AddressableTransform.DownloadFileSavePath(m_ProvideHandle.Location));
                m_RequestOperation = m_WebRequestQueueOperation.Result;
                m_WebRequestQueueOperation.OnComplete += WebRequestOperationCompleted;
                // A download that ended inside its constructor had no handler to hand its end to.
                if (m_WebRequestQueueOperation.IsDone)
                {
                    var result = m_WebRequestQueueOperation.Result;
                    // Queued rather than called here, so the handle is not completed from within
                    // Start. If the wait handles the end first, the queued call does nothing.
                    MainThreadDispatcher.Instance().Enqueue(() => WebRequestOperationCompleted(result));
                }
                break;
            case LoadType.Local:
                m_Source = BundleSource.Local;
                var request = AssetBundle.LoadFromFileAsync(m_TransformedInternalId);
                m_RequestOperation = request;
                if (request.IsDone)
                    LocalRequestOperationCompleted(request);
                else
                    request.Completed += LocalRequestOperationCompleted;
                break;
            default:
                m_Source = BundleSource.None;
                m_RequestOperation = null;
                FailInvalidPath();
                break;
        }
    }

    void FailInvalidPath()
    {
        // Also used when a local file yields no bundle. It does not test m_Completed, so call it
        // only while the handle is still open.
        m_ProvideHandle.Complete<AssetBundleResource?>(null, false, new RemoteProviderException(
            string.Format(CultureInfo.InvariantCulture, "Invalid path in AssetBundleProvider: '{0}'.", ConfinedPath.Printable(m_TransformedInternalId)), m_ProvideHandle.Location));
        m_Completed = true;
    }

    void WebRequestOperationCompleted(DownloadOperation op)
    {
        if (m_WebRequestCompletedCallbackCalled)
            return;
        m_WebRequestCompletedCallbackCalled = true;
        if (op is { IsSuccess: true })
        {
            // Success is reported without loading the bundle; the handle receives this object, and
            // GetAssetBundle does the loading later.
            if (!m_Completed)
                m_ProvideHandle.Complete(this, true, null);
        }
        else
        {
            PlatformLog.Error(string.Format(CultureInfo.InvariantCulture, "下载失败: {0}", m_TransformedInternalId));
            if (!m_Completed)
                m_ProvideHandle.Complete<AssetBundleResource?>(null, false, new RemoteProviderException("下载失败: " + m_TransformedInternalId, m_ProvideHandle.Location));
        }
        m_Completed = true;
    }

    void LocalRequestOperationCompleted(Platform.Core.AsyncOperation op)
    {
        // The synchronous wait may already have completed the handle before this event arrives.
        if (m_Completed)
            return;
        m_AssetBundle = (op as BundleLoadRequest)?.AssetBundle;
        if (m_AssetBundle is null)
        {
            FailInvalidPath();
            return;
        }
        m_ProvideHandle.Complete(this, true, null);
        m_Completed = true;
    }

    /// <summary>
    /// With 512 of 2048 bytes the result is 0.25. It is capped at 1, and a size below 1 gives 0,
    /// which avoids dividing by zero.
    /// </summary>
    float PercentComplete() => m_RequestOperation switch
    {
        null => 0f,
        DownloadOperation when m_WebRequestQueueOperation is { } download => BytesToDownload >= 1 ? Math.Min(1f, download.DownloadedBytes / (float)BytesToDownload) : 0f,
        _ => m_RequestOperation.Progress,
    };

    DownloadStatus GetDownloadStatus()
    {
        // A local source counts as done even while its file is still loading, since nothing has to
        // be downloaded.
        if (m_Source == BundleSource.Local || m_WebRequestQueueOperation is { IsSuccess: true })
            return new DownloadStatus(BytesToDownload, 0, true);
        if (BytesToDownload >= 1 && m_WebRequestQueueOperation is { } download)
            m_DownloadedBytes = download.DownloadedBytes;
        return new DownloadStatus(BytesToDownload, m_DownloadedBytes, false);
    }

    /// <summary>
    /// Returns true once the handle is completed, and false when the download is still running or
    /// no operation exists.
    /// </summary>
    bool WaitForCompletionHandler()
    {
        if (m_RequestOperation is DownloadOperation download)
        {
            download.WaitForWebCompletion();
            // The wait gives up rather than block for good; the request then stays open.
            if (!download.IsDone)
                return false;
            if (!m_WebRequestCompletedCallbackCalled)
            {
                WebRequestOperationCompleted(download);
                if (m_WebRequestQueueOperation is { } request)
                    request.OnComplete -= WebRequestOperationCompleted;
            }
        }
        if (m_RequestOperation is null && m_WebRequestQueueOperation is null)
            return false;
        // Fetched even if the request is already completed, so a finished download has its bundle
        // loaded before the wait returns.
        var bundle = GetAssetBundle();
        if (m_Completed)
            return true;
        // Only a local load whose completion event has not run gets here; the web handler has
        // already set m_Completed for a download.
        if (bundle is null)
            m_ProvideHandle.Complete<AssetBundleResource?>(null, false, new RemoteProviderException("加载失败: " + m_TransformedInternalId, m_ProvideHandle.Location));
        else
            m_ProvideHandle.Complete(this, true, null);
        m_Completed = true;
        return true;
    }
}
