using System.Globalization;
using Platform.Core.Logging;
using Platform.Core;
using Services.Interfaces;

/// <summary>The static front through which the launcher and the game code reach the reporting service.</summary>
public static class HalvoReportTools
{
    /// <summary>The process-wide service; none until the launcher's set-up stores it.</summary>
    public static INetReportService? sReportService { get; set; }

    /// <summary>The player's id, set by the game code.</summary>
    public static string? Playerguid;

    public static bool ReportCustomEvent(ReportPlat plat, string eventId)
    {
        var service = sReportService;
        if (service is null)
        {
            PlatformLog.Info("sReportService is null");
            return false;
        }
        return service.ReportCustomEvent(plat, eventId);
    }

    public static void ReportEvent(ReportType type, IReadOnlyList<KeyValuePair<string, object?>>? events, bool isReal)
    {
        var service = sReportService;
        if (service is null)
        {
            PlatformLog.Info("sReportService is null");
            return;
        }
        var result = service.ReportEvent(type, events, isReal);
        PlatformLog.Info(string.Format(CultureInfo.InvariantCulture, "code: {0}, report: {1}, isReal: {2}", type, result, isReal));
        if (events is null)
            return;
        for (var i = 0; i < events.Count; i++)
        {
            var pair = events[i];
            var value = Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? "";
            PlatformLog.Info(string.Format(CultureInfo.InvariantCulture, "code: {0}, params[{1}]: {2}", type, i, pair.Key + " : " + value));
        }
    }
}
