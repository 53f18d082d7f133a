using Platform.Core.Logging;
using Platform.Core;
using Services.Interfaces;

namespace Services.Impl;

/// <summary>
/// Holds the platform reporters, which receive custom events, and the child reporters bound by game code,
/// which receive typed events. Main thread only.
/// </summary>
public class NetReportService : INetReportService
{
    readonly List<INetReporter> reporters = [];
    readonly List<INetReporter> childreporters = [];

    public void Init()
    {
        foreach (var reporter in reporters)
            reporter.Init();
    }

    public void UpdateReporter(INetReporter reporter)
    {
        if (reporters.Contains(reporter))
            return;
        reporters.Add(reporter);
        reporter.Init();
    }

    public void BindComReporter(INetReporter reporter)
    {
        if (!childreporters.Contains(reporter))
            childreporters.Add(reporter);
        PlatformLog.Info("reporter:" + reporter.GetPlat());
    }

    public void ReportException(Exception e)
    {
        foreach (var reporter in reporters)
            reporter.ReportException(e);
    }

    public INetReporter? GetReporter(ReportPlat plat)
    {
        foreach (var reporter in reporters)
        {
            if (reporter.GetPlat() == plat)
                return reporter;
        }
        return null;
    }

    public void OnAccountLogin()
    {
        foreach (var reporter in reporters)
            reporter.OnAccountLogin();
        if (childreporters.Count == 0)
            return;
        PlatformLog.Info("OnAccountLogin0");
        foreach (var reporter in childreporters)
            reporter.OnAccountLogin();
    }

    /// <summary>
    /// Typed events reach only the child reporters, and only while a platform reporter is installed; the
    /// children always receive them as real events.
    /// </summary>
    public bool ReportEvent(ReportType type, IReadOnlyList<KeyValuePair<string, object?>>? events, bool isReal)
    {
        if (reporters.Count == 0)
            return true;
        try
        {
            PlatformLog.Info("cast test");
            foreach (var reporter in childreporters)
                reporter.ReportEvent((int)type, events, true);
            return true;
        }
        catch (Exception e)
        {
            PlatformLog.Error("ReportEvent:" + e.Message);
            return false;
        }
    }

    public bool ReportCustomEvent(ReportPlat plat, string eventId) =>
        GetReporter(plat)?.ReportCustomEvent(eventId) ?? false;

    public void Release()
    {
    }
}
