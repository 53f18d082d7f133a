/*
 * Checks that the Firebase reporter logs its set-up a single time when Init runs twice, answers
 * true to custom and typed events even with null parameters, and makes no call to the attribution
 * SDK.
 */
using Halvo.ReportLogic;
using Platform.Services;
using Services.Interfaces;

namespace HotAssembly.Tests.Launcher.Report;

public sealed class FirebaseReporterTests : ReportTestBase
{
    [Fact]
    public void InitialisesOnceAndAcceptsEveryEventWithoutSending()
    {
        var reporter = new FirebaseReporter();

        reporter.Init();
        reporter.Init();
        reporter.OnAccountLogin();

        Assert.Equal(ReportPlat.Firebase, reporter.GetPlat());
        Assert.True(reporter.ReportCustomEvent("firstopen"));
        Assert.True(reporter.ReportEvent(1, null, true));
        Assert.Equal(["FirebaseReporter init", "firebase report login point"], InfoLines);
        Assert.Empty(AttributionSdk.Calls);
    }
}
