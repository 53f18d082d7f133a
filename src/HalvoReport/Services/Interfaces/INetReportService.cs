namespace Services.Interfaces;

/// <summary>The process-wide reporting service: platform reporters and the reporters bound by game code.</summary>
public interface INetReportService
{
    void Init();

    void UpdateReporter(INetReporter reporter);

    void BindComReporter(INetReporter reporter);

    void ReportException(Exception e);

    INetReporter? GetReporter(ReportPlat plat);

    void OnAccountLogin();

    bool ReportEvent(ReportType type, IReadOnlyList<KeyValuePair<string, object?>>? events, bool isReal);

    bool ReportCustomEvent(ReportPlat plat, string eventId);

    void Release();
}
