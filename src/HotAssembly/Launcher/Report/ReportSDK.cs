using Halvo.ReportLogic;
using Services.Impl;

namespace Halvo;

/// <summary>Builds the process-wide reporting service with the launcher's platform reporters.</summary>
public class ReportSDK
{
    public void InitReportSDK()
    {
        ReporteMod();
    }

    /// <summary>The reporters are initialised before the service is published, so no caller can reach a half-built service.</summary>
    protected void ReporteMod()
    {
        var service = new NetReportService();
        service.UpdateReporter(new AppsFlyerReporter());
        service.UpdateReporter(new FirebaseReporter());
        HalvoReportTools.sReportService = service;
    }
}
