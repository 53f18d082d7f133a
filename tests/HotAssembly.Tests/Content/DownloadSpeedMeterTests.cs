/*
 * Checks the byte rate that the static DownloadSpeedMeter computes from reported progress and the
 * fake Clock. Each test reports bytes, moves the clock on by hand and reads the speed, so the
 * expected numbers are exact. Reading is part of the sequence: early readings give 0 and a recent
 * result is reused, so adding or removing a read can change what a later one returns.
 */
namespace HotAssembly.Tests.Content;

public sealed class DownloadSpeedMeterTests : ContentTestBase
{
    [Fact]
    public void WithNoBucketTheFirstTwoReadingsAreZeroAndTheThirdMeasures()
    {
        Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(0, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
        DownloadSpeedMeter.ReportProgress(1000);
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
        DownloadSpeedMeter.ReportProgress(3000);
        Clock.Advance(TimeSpan.FromSeconds(1));

        // The 1000 and 3000 bytes are spread over the two seconds since the first reading: 4000 /
        // 2 = 2000.
        Assert.Equal(2000, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
    }

    [Fact]
    public void BytesReportedBeforeTheFirstReadingCountAndTheSecondReadingMeasures()
    {
        Clock.Advance(TimeSpan.FromSeconds(10));
        DownloadSpeedMeter.ReportProgress(500);
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
        DownloadSpeedMeter.ReportProgress(1500);
        Clock.Advance(TimeSpan.FromSeconds(1));

        // 500 + 1500 bytes over the two seconds since the first report give 1000.
        Assert.Equal(1000, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
    }

    [Fact]
    public void AReadingWithinASecondOfAComputedOneIsTheCachedValue()
    {
        Clock.Advance(TimeSpan.FromSeconds(10));
        DownloadSpeedMeter.ReportProgress(500);
        Clock.Advance(TimeSpan.FromSeconds(1));
        _ = DownloadSpeedMeter.CurrentSpeedInBytesPerSecond;
        DownloadSpeedMeter.ReportProgress(1500);
        Clock.Advance(TimeSpan.FromSeconds(1));
        var computed = DownloadSpeedMeter.CurrentSpeedInBytesPerSecond;

        // A million bytes would lift the speed far above 1000 if the reading half a second later
        // were computed afresh.
        DownloadSpeedMeter.ReportProgress(1_000_000);
        Clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(computed, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
    }

    [Fact]
    public void BucketsOlderThanThreeSecondsLeaveTheWindowWhole()
    {
        Clock.Advance(TimeSpan.FromSeconds(10));
        DownloadSpeedMeter.ReportProgress(9_000_000);
        for (var i = 0; i < 3; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(1));
            _ = DownloadSpeedMeter.CurrentSpeedInBytesPerSecond;
            DownloadSpeedMeter.ReportProgress(100);
        }
        // 1.5 s after the last reading the cached value has expired, so the next reading is
        // computed.
        Clock.Advance(TimeSpan.FromSeconds(1.5));

        // The buckets begun 4.5 s and 3.5 s ago leave with all their bytes; 200 bytes over 2.5 s remain.
        Assert.Equal(80, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
    }
}
