/*
 * Pins the numbers and spellings of ReportType and ReportPlat. Child reporters are handed the
 * number and log lines carry the name, so inserting, reordering or renaming a member changes
 * reported data and fails here.
 */
using Services.Interfaces;

namespace HalvoReport.Tests;

public sealed class ReportTypeTests
{
    [Fact]
    public void KindsAreNumberedByPositionWithoutGaps()
    {
        var values = Enum.GetValues<ReportType>().Select(v => (int)v).ToArray();

        // Range(0, 143) runs from 0 to 142. GetValues returns values in ascending order, so a gap
        // or a duplicate breaks the match, and so does a member added at the end until the count
        // is raised.
        Assert.Equal(Enumerable.Range(0, 143), values);
    }

    [Theory]
    [InlineData(ReportType.None, 0, "None")]
    [InlineData(ReportType.firstopen, 1, "firstopen")]
    [InlineData(ReportType.login_loaded, 9, "login_loaded")]
    [InlineData(ReportType.firstload, 13, "firstload")]
    [InlineData(ReportType.sdkloginsucess, 42, "sdkloginsucess")]
    [InlineData(ReportType.stage_, 52, "stage_")]
    [InlineData(ReportType.anime_1_1op_start, 70, "anime_1_1op_start")]
    [InlineData(ReportType.newbee_guide_over, 114, "newbee_guide_over")]
    [InlineData(ReportType.anime_1_6op_finish, 122, "anime_1_6op_finish")]
    [InlineData(ReportType.mustbackground, 142, "mustbackground")]
    public void NamesAndValuesHoldLetterForLetter(ReportType type, int value, string name)
    {
        Assert.Equal(value, (int)type);
        Assert.Equal(name, type.ToString());
    }

    [Fact]
    public void PlatformsHaveTheirFixedValues()
    {
        Assert.Equal([0, 1, 2], new[] { ReportPlat.AF, ReportPlat.Firebase, ReportPlat.Shu }.Select(p => (int)p));
    }
}
