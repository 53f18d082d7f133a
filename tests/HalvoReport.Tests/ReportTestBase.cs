/*
 * Gives each reporting test its own service, journal and log capture. The front's fields and the
 * PlatformLog sinks are static, so they are reset both before a test and in Dispose, which keeps
 * one test's state from reaching the next.
 */
using Platform.Core.Logging;
using Platform.Core;
using Services.Impl;
using Services.Interfaces;
using TestSupport;

namespace HalvoReport.Tests;

/// <summary>A fresh service, no service in the static front, and the platform log captured.</summary>
public abstract class ReportTestBase : IDisposable
{
    protected ReportTestBase()
    {
        HalvoReportTools.sReportService = null;
        HalvoReportTools.Playerguid = null;
        PlatformLog.AddSink(Log);
    }

    protected CaptureLogSink Log { get; } = new();

    protected List<string> Journal { get; } = [];

    protected NetReportService Service { get; } = new();

    /// <summary>
    /// Only builds the reporter; the test decides whether it joins the service as a platform
    /// reporter or as a child.
    /// </summary>
    protected RecordingReporter Reporter(string name, ReportPlat plat, bool customEventResult = true, Exception? throwOnReportEvent = null) =>
        new(name, plat, Journal) { CustomEventResult = customEventResult, ThrowOnReportEvent = throwOnReportEvent };

    protected IReadOnlyList<string> InfoLines => Log.LinesOf(LogChannel.Info);

    protected IReadOnlyList<string> ErrorLines => Log.LinesOf(LogChannel.Error);

    public void Dispose()
    {
        // The sink list outlives the test, so a sink left in it would go on collecting later
        // tests' lines.
        PlatformLog.RemoveSink(Log);
        HalvoReportTools.sReportService = null;
        HalvoReportTools.Playerguid = null;
        GC.SuppressFinalize(this);
    }
}
