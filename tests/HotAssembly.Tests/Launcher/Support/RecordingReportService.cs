/*
 * Takes the place of the service that the launcher's creation step builds: LauncherTestBase
 * assigns it once the scene is loaded, and tests run frames until an expected id appears in
 * Events. Just ReportCustomEvent records; the other operations do nothing or return a fixed
 * answer.
 */
using Services.Interfaces;

namespace HotAssembly.Tests.Launcher.Support;

/// <summary>A reporting service that keeps the custom events it is given, in order.</summary>
public sealed class RecordingReportService : INetReportService
{
    readonly List<string> events = [];

    public IReadOnlyList<string> Events => events;

    public bool ReportCustomEvent(ReportPlat plat, string eventId)
    {
        // Throws into the reporting caller if an event is addressed to another platform.
        Assert.Equal(ReportPlat.AF, plat);
        events.Add(eventId);
        return true;
    }

    public void Init()
    {
    }

    public void UpdateReporter(INetReporter reporter)
    {
    }

    public void BindComReporter(INetReporter reporter)
    {
    }

    public void ReportException(Exception e)
    {
    }

    public INetReporter? GetReporter(ReportPlat plat) => null;

    public void OnAccountLogin()
    {
    }

    public bool ReportEvent(ReportType type, IReadOnlyList<KeyValuePair<string, object?>>? events, bool isReal) => true;

    public void Release()
    {
    }
}
