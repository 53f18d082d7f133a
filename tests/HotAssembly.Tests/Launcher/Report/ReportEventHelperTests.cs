/*
 * Drives the static ReportEventHelper through the service held in HalvoReportTools.sReportService.
 * Download milestones come out at the attribution SDK and are read from SentEvents, while video
 * events go to the Shu recorder. The milestone counter is static, so the base class resets it
 * around each test, and successive calls within one test build on each other.
 */
using System.Globalization;
using Halvo.ReportLogic;
using Services.Impl;

namespace HotAssembly.Tests.Launcher.Report;

public sealed class ReportEventHelperTests : ReportTestBase
{
    readonly ShuRecorder shu = new();

    void InstallService()
    {
        var service = new NetReportService();
        service.UpdateReporter(new AppsFlyerReporter());
        service.UpdateReporter(shu);
        HalvoReportTools.sReportService = service;
    }

    [Fact]
    public void OneMilestonePerCallEachReportedOnce()
    {
        InstallService();

        // 250 has passed both 100 and 200, but a call moves on by one milestone at most: the first
        // reports 100, the second 200, and the third nothing because 250 is short of 300.
        ReportEventHelper.DownLoadProgress(250, 1000);
        Assert.Equal(["firstload_100"], SentEvents);
        ReportEventHelper.DownLoadProgress(250, 1000);
        Assert.Equal(["firstload_100", "firstload_200"], SentEvents);
        ReportEventHelper.DownLoadProgress(250, 1000);
        Assert.Equal(["firstload_100", "firstload_200"], SentEvents);
        Assert.Empty(shu.CustomEvents);
    }

    /// <summary>
    /// 3e9 is finite but above int.MaxValue (2,147,483,647), and is expected to report nothing,
    /// just like the infinities and NaN.
    /// </summary>
    [Theory]
    [InlineData(99.9f)]
    [InlineData(0f)]
    [InlineData(-150f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(3e9f)]
    public void ProgressShortOfTheNextMilestoneOrNotANumberReportsNothing(float progress)
    {
        InstallService();

        ReportEventHelper.DownLoadProgress(progress, 0);
        Assert.Empty(SentEvents);

        // Shows that the rejected value left the counter alone: 100 is still the next milestone.
        ReportEventHelper.DownLoadProgress(100, 0);
        Assert.Equal(["firstload_100"], SentEvents);
    }

    [Fact]
    public void AMilestoneReachedWithoutAServiceIsPassedAndNotReportedLater()
    {
        // 150 passes milestone 100, which moves the counter on although nothing can be sent. The
        // same 150 is then short of 200, so the first event sent is firstload_200.
        ReportEventHelper.DownLoadProgress(150, 0);
        Assert.Equal(["sReportService is null"], InfoLines);

        InstallService();
        ReportEventHelper.DownLoadProgress(150, 0);
        ReportEventHelper.DownLoadProgress(200, 0);

        Assert.Equal(["firstload_200"], SentEvents);
    }

    /// <summary>
    /// The stage number can differ from the one in the video's name: 104 is anime_1_4 but Stage1_3.
    /// Video 101 with exactly "start" also drops the "Op" part, whereas "Start" keeps it.
    /// </summary>
    [Theory]
    [InlineData(101, "start", "anime_1_1op_start", "Stage1_1_start")]
    [InlineData(101, "skip", "anime_1_1op_skip", "Stage1_1_Op_skip")]
    [InlineData(101, "finish", "anime_1_1op_finish", "Stage1_1_Op_finish")]
    [InlineData(101, "Start", "anime_1_1op_Start", "Stage1_1_Op_Start")]
    [InlineData(102, "start", "anime_1_1ed_start", "Stage1_1_Ed_start")]
    [InlineData(103, "skip", "anime_1_2ed_skip", "Stage1_2_Ed_skip")]
    [InlineData(104, "finish", "anime_1_4op_finish", "Stage1_3_Op_finish")]
    [InlineData(105, "start", "anime_1_5ed_start", "Stage1_4_Ed_start")]
    [InlineData(106, "skip", "anime_1_6op_skip", "Stage1_5_Op_skip")]
    public void AVideoReportsItsEventThenItsStageToShu(int id, string operate, string videoEvent, string stageEvent)
    {
        InstallService();
        Log.Clear();

        ReportEventHelper.PlayVedioEvent(id, operate);

        Assert.Equal([videoEvent, stageEvent], shu.CustomEvents);
        Assert.Equal(["vedioid=" + id, "PlayVedioEvent=" + videoEvent], InfoLines);
        Assert.Empty(SentEvents);
    }

    /// <summary>
    /// 100 and 107 sit directly outside the known ids, 101 to 106.
    /// </summary>
    [Theory]
    [InlineData(107)]
    [InlineData(108)]
    [InlineData(100)]
    [InlineData(-1)]
    public void AVideoOutsideTheTableOnlyLogsItsId(int id)
    {
        InstallService();
        Log.Clear();

        ReportEventHelper.PlayVedioEvent(id, "start");

        Assert.Equal(["vedioid=" + id.ToString(CultureInfo.InvariantCulture)], InfoLines);
        Assert.Empty(shu.CustomEvents);
    }

    [Fact]
    public void WithoutAShuReporterVideoEventsAreDropped()
    {
        var service = new NetReportService();
        service.UpdateReporter(new AppsFlyerReporter());
        HalvoReportTools.sReportService = service;

        // The event name is still logged, but the event does not fall back to the AppsFlyer
        // reporter.
        ReportEventHelper.PlayVedioEvent(102, "finish");

        Assert.Empty(SentEvents);
        Assert.Contains("PlayVedioEvent=anime_1_1ed_finish", InfoLines);
    }
}
