using System.Text;
using HotAssembly.Tests.Content;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Services;
using TestSupport;

namespace HotAssembly.Tests.Launcher.Support;

/// <summary>
/// The launcher scene loaded as build index 0 on a fresh engine, against an info server and a patch
/// server on loopback, with the launcher's statics put back before and after, the custom events
/// recorded and opened URLs kept.
/// </summary>
public abstract class LauncherTestBase : ContentTestBase
{
    readonly string shippedInfoUrl = InfoServer.URL;
    readonly TimeSpan shippedInfoTimeout = InfoServer.RequestTimeout;
    readonly List<string> shippedHotNames = [.. HotList.HotNames];
    readonly List<string> shippedPreHotNames = [.. HotList.PreHotNames];
    readonly TaskCompletionSource releaseHeldQueries = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile string? infoReply;
    volatile int infoStatus = 200;

    protected LauncherTestBase()
    {
        Application.PackagePath = Folder.PathOf("out/package");
        Application.UrlLauncher = Urls;
        StoredSettings.Reset();
        ContentSystem.Reset();
        AddressableTransform.ResetForTests();
        LzmaHelper.ResetForTests();
        ResumableDownload.Recompressor = LzmaHelper.Recompress;
        HotMain.ResetForTests();
        UpdateLocalRes.ResetForTests();
        HalvoReportTools.sReportService = null;
        AttributionSdk.Reset();
        HotList.HotNames.Clear();
        HotList.PreHotNames.Clear();
        ScriptAssemblies.Register(typeof(HotMain).Assembly);
        Directory.CreateDirectory(Folder.PathOf("out/patch"));
        Patch = new PatchFolderServer(Folder.PathOf("out/patch"));
        Info = Serve(AnswerInfo);
        InfoServer.URL = Info.BaseUri + "info";
        // A query held open must stay open for the whole test, so no late time-out starts work mid-test.
        InfoServer.RequestTimeout = TimeSpan.FromMinutes(1);
    }

    protected PatchFolderServer Patch { get; }

    protected ScriptedHttpServer Info { get; }

    protected RecordingReportService Events { get; } = new();

    protected RecordingUrlLauncher Urls { get; } = new();

    protected HotMain Main { get; private set; } = null!;

    protected UpdateLocalRes Screen { get; private set; } = null!;

    protected Scene LauncherSceneInstance { get; private set; } = null!;

    /// <summary>The info server's answer; null holds every query open without an answer.</summary>
    protected string? InfoReply
    {
        get => infoReply;
        set => infoReply = value;
    }

    protected int InfoStatus
    {
        get => infoStatus;
        set => infoStatus = value;
    }

    /// <summary>A reply naming the patch server and the given minimum version (absent when null).</summary>
    protected string ReplyWith(string? minVersion, string extra = "")
    {
        var min = minVersion is null ? "" : $", \"min_version\": \"{minVersion}\"";
        return $"{{ \"hot_patch_url\": \"{Patch.Url}\"{min}{extra} }}";
    }

    /// <summary>Loads the launcher scene; its start step runs in the next frame.</summary>
    protected void LoadLauncher(string packageVersion = "1.2.3", string channel = "APKPackage")
    {
        var path = Folder.Write("scenes/launcher.json", LauncherScene.Document(packageVersion, channel));
        SceneManager.SetBuildList([new BuildScene("launcher", path)]);
        LauncherSceneInstance = SceneManager.LoadScene(0);
        Main = HotMain.Instance!;
        Screen = UpdateLocalRes.Instance!;
        // The set-up in the creation step has just built the process-wide service; events from here on are recorded.
        HalvoReportTools.sReportService = Events;
    }

    /// <summary>Makes the launcher's texts English, whatever the machine's language.</summary>
    protected static void SpeakEnglish() => StoredSettings.SetInt(LanguageDic.PrefKey_CurrentI2Language, 2);

    /// <summary>Makes a query that fails give up at once instead of retrying for the first ten seconds.</summary>
    protected void PastTheRetryWindow()
    {
        InfoServer.firstQueryTime = 0;
        Clock.Advance(TimeSpan.FromSeconds(20));
    }

    protected void RunUntilReported(string eventId) => RunUntil(() => Events.Events.Contains(eventId), $"the event '{eventId}'");

    protected void RunUntilTipShown() => RunUntil(() => Main.Tips!.ActiveSelf, "the tip box");

    protected string TipText => Main.noticeText!.Value;

    protected bool TipShown => Main.Tips!.ActiveSelf;

    protected void PressConfirm() => Main.ConfirmBtn!.Click();

    protected bool SliderShown => Screen.SliderTop!.ActiveSelf;

    async Task AnswerInfo(ScriptedExchange exchange)
    {
        if (infoReply is null)
            await exchange.StallAsync(releaseHeldQueries.Task);
        var status = infoStatus;
        await exchange.AnswerAsync(status, status == 200 ? "OK" : "Failed", Encoding.UTF8.GetBytes(infoReply ?? "{}"));
    }

    /// <summary>
    /// A query held open would otherwise end after this test and retry against whatever server the next
    /// test runs, so it is failed now, out of the retry window, and followed to its error callback.
    /// </summary>
    void EndHeldQuery()
    {
        if (infoReply is not null || Main is null || Main._updateLoaclRes is null)
            return;
        static int Ended(IReadOnlyList<string> errors) => errors.Count(l => l.StartsWith("信息服请求失败", StringComparison.Ordinal));
        var ended = Ended(Errors);
        PastTheRetryWindow();
        infoStatus = 503;
        infoReply = "{}";
        releaseHeldQueries.TrySetResult();
        RunUntil(() => Ended(Errors) > ended, "the held info query to give up");
    }

    public override void Dispose()
    {
        EndHeldQuery();
        HotMain.ResetForTests();
        UpdateLocalRes.ResetForTests();
        HalvoReportTools.sReportService = null;
        HotList.HotNames.Clear();
        HotList.HotNames.AddRange(shippedHotNames);
        HotList.PreHotNames.Clear();
        HotList.PreHotNames.AddRange(shippedPreHotNames);
        InfoServer.URL = shippedInfoUrl;
        InfoServer.RequestTimeout = shippedInfoTimeout;
        InfoServer.currentChannel = default;
        AttributionSdk.Reset();
        ContentSystem.Reset();
        StoredSettings.Reset();
        Patch.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
