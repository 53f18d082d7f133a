using Halvo.ReportLogic;
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Services;
using TestSupport;

namespace HotAssembly.Tests.Launcher.Report;

/// <summary>
/// A fresh engine and data folder, a desktop platform, no reporting service, an empty attribution SDK,
/// no published launcher, the milestone counter at zero, the built-in developer key, and the log captured.
/// </summary>
public abstract class ReportTestBase : IDisposable
{
    readonly string builtInDeveloperKey = AttributionSettings.DeveloperKey;

    protected ReportTestBase()
    {
        Runtime.Reset(new FakeTimeProvider());
        Application.Reset();
        Application.DataRoot = Folder.PathOf("data");
        AttributionSdk.Reset();
        HalvoReportTools.sReportService = null;
        HalvoReportTools.Playerguid = null;
        PublishedHotMain.Publish(null);
        ReportEventHelper.ResetForTests();
        PlatformLog.AddSink(Log);
    }

    protected TempFolder Folder { get; } = new();

    protected CaptureLogSink Log { get; } = new();

    protected IReadOnlyList<string> InfoLines => Log.LinesOf(LogChannel.Info);

    protected IReadOnlyList<string> ErrorLines => Log.LinesOf(LogChannel.Error);

    /// <summary>The names of the events the attribution SDK was given, in order.</summary>
    protected static IReadOnlyList<string> SentEvents =>
        AttributionSdk.Calls.Where(c => c.Method == "sendEvent").Select(c => c.Arguments[0]).ToArray();

    /// <summary>Publishes a launcher on the given channel; its object stays inactive so its creation step never runs.</summary>
    protected static HotMain PublishLauncher(ChannelTypeId channel)
    {
        var holder = new SceneObject("HotMain");
        holder.SetActive(false);
        var main = holder.AddComponent<PublishedHotMain>();
        main.currentChannel = channel;
        PublishedHotMain.Publish(main);
        return main;
    }

    public void Dispose()
    {
        PlatformLog.RemoveSink(Log);
        AttributionSettings.DeveloperKey = builtInDeveloperKey;
        PublishedHotMain.Publish(null);
        HalvoReportTools.sReportService = null;
        HalvoReportTools.Playerguid = null;
        ReportEventHelper.ResetForTests();
        AttributionSdk.Reset();
        Application.Reset();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
