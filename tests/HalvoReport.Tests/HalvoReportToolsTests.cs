/*
 * Exercises the static HalvoReportTools front against the NetReportService that ReportTestBase
 * creates. The base leaves sReportService null, so a test that wants calls forwarded stores
 * Service there itself after adding its reporters. Outcomes are read from the reporters' shared
 * Journal and from the captured log, which some tests clear after set-up because binding a child
 * writes a line too.
 */
using Services.Interfaces;

namespace HalvoReport.Tests;

public sealed class HalvoReportToolsTests : ReportTestBase
{
    [Fact]
    public void WithoutAServiceCustomEventsFailAndTypedEventsAreDroppedWithOneLineEach()
    {
        Assert.False(HalvoReportTools.ReportCustomEvent(ReportPlat.AF, "firstopen"));
        // The result is not looked at; the second identical log line is what shows that the typed
        // event was dropped.
        HalvoReportTools.ReportEvent(ReportType.firstopen, [new("k", 1)], true);

        Assert.Equal(["sReportService is null", "sReportService is null"], InfoLines);
    }

    [Theory]
    [InlineData(ReportPlat.AF, true)]
    [InlineData(ReportPlat.Firebase, false)]
    [InlineData(ReportPlat.Shu, false)]
    public void CustomEventsGoThroughTheStoredService(ReportPlat plat, bool expected)
    {
        Service.UpdateReporter(Reporter("af", ReportPlat.AF));
        HalvoReportTools.sReportService = Service;

        Assert.Equal(expected, HalvoReportTools.ReportCustomEvent(plat, "firstopen"));
        // UpdateReporter initialises the reporter at once, so "af Init" is present even when no
        // reporter matches the platform.
        Assert.Equal(expected ? ["af Init", "af ReportCustomEvent firstopen"] : ["af Init"], Journal);
    }

    [Fact]
    public void ATypedEventLogsTheCallersFlagWhileChildrenReceiveItAsReal()
    {
        Service.UpdateReporter(Reporter("af", ReportPlat.AF));
        var child = Reporter("child", ReportPlat.Shu);
        Service.BindComReporter(child);
        HalvoReportTools.sReportService = Service;
        Log.Clear();

        HalvoReportTools.ReportEvent(ReportType.firstload, null, false);

        // The service writes "cast test", then the front writes the summary with the service's
        // answer, True, although the child itself returned false.
        Assert.Equal(["cast test", "code: firstload, report: True, isReal: False"], InfoLines);
        var (typeId, _, real) = Assert.Single(child.TypedEvents);
        Assert.Equal(13, typeId);
        Assert.True(real);
    }

    [Fact]
    public void ATypedEventBeforeAnyPlatformReporterStillLogsATrueSummary()
    {
        HalvoReportTools.sReportService = Service;

        HalvoReportTools.ReportEvent(ReportType.check_version, null, true);

        // With no platform reporter the service returns true before it logs "cast test", so only
        // the front's summary is left.
        Assert.Equal(["code: check_version, report: True, isReal: True"], InfoLines);
    }

    [Fact]
    public void AFailedTypedEventLogsAFalseSummaryAndEveryParameterInOrder()
    {
        Service.UpdateReporter(Reporter("af", ReportPlat.AF));
        // The service catches this exception, logs "ReportEvent:down" and returns false, which
        // becomes "report: False" in the summary.
        Service.BindComReporter(Reporter("child", ReportPlat.Shu, throwOnReportEvent: new InvalidOperationException("down")));
        HalvoReportTools.sReportService = Service;
        Log.Clear();

        // A null value prints as nothing after the separator, as in "missing : ".
        HalvoReportTools.ReportEvent(ReportType.stage_, [new("level", 12), new("missing", null), new("ratio", 0.5), new("name", "Ash")], true);

        Assert.Equal(
            [
                "cast test",
                "code: stage_, report: False, isReal: True",
                "code: stage_, params[0]: level : 12",
                "code: stage_, params[1]: missing : ",
                "code: stage_, params[2]: ratio : 0.5",
                "code: stage_, params[3]: name : Ash",
            ],
            InfoLines);
        Assert.Equal(["ReportEvent:down"], ErrorLines);
    }
}
