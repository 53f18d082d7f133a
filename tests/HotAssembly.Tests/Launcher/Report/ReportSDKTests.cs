/*
 * Runs ReportSDK.InitReportSDK and inspects the service it leaves in
 * HalvoReportTools.sReportService. AppsFlyer and Firebase are registered and initialised in that
 * order, and no Shu reporter is present. The second test then reports through HalvoReportTools,
 * the static route that needs this set-up to have run first.
 */
using Halvo.ReportLogic;
using Halvo;
using Platform.Core.Host;
using Platform.Core;
using Services.Interfaces;

namespace HotAssembly.Tests.Launcher.Report;

public sealed class ReportSDKTests : ReportTestBase
{
    [Fact]
    public void TheSetUpPublishesAServiceWithBothReportersInitialised()
    {
        Application.Platform = DevicePlatform.Android;
        PublishLauncher(ChannelTypeId.GooglePlay);

        new ReportSDK().InitReportSDK();

        var service = HalvoReportTools.sReportService;
        Assert.NotNull(service);
        Assert.IsType<AppsFlyerReporter>(service.GetReporter(ReportPlat.AF));
        Assert.IsType<FirebaseReporter>(service.GetReporter(ReportPlat.Firebase));
        Assert.Null(service.GetReporter(ReportPlat.Shu));
        Assert.Equal(["AppsFlyerReporter init", "FirebaseReporter init"], InfoLines);
        Assert.Contains(Platform.Services.AttributionSdk.Calls, c => c.Method == "start");
    }

    [Fact]
    public void AfterTheSetUpTheLaunchersMilestonesReachTheAttributionSdk()
    {
        new ReportSDK().InitReportSDK();

        Assert.True(HalvoReportTools.ReportCustomEvent(ReportPlat.AF, nameof(ReportType.firstopen)));
        Assert.True(HalvoReportTools.ReportCustomEvent(ReportPlat.Firebase, nameof(ReportType.tag_loaded)));
        Assert.False(HalvoReportTools.ReportCustomEvent(ReportPlat.Shu, nameof(ReportType.check_version)));

        // Firebase accepted tag_loaded without passing it to the attribution SDK, and Shu refused
        // for want of a reporter, so firstopen stands alone.
        Assert.Equal(["firstopen"], SentEvents);
    }
}
