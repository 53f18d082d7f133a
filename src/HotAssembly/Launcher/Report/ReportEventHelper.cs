using System.Globalization;
using Platform.Core.Logging;
using Platform.Core;
using Services.Interfaces;

namespace Halvo.ReportLogic;

/// <summary>
/// Turns the game's progress into custom analytics events: first-download milestones for the attribution
/// service and the intro and story videos for Shu.
/// </summary>
public static class ReportEventHelper
{
    /// <summary>The last milestone reported, a multiple of 100; it only grows, so a milestone is reported once per process.</summary>
    static int curVal;

    /// <summary>
    /// Reports the next milestone once <paramref name="progress"/> has reached it. One call reports at most
    /// one milestone, so a jump past several catches up one per later call.
    /// </summary>
    public static void DownLoadProgress(float progress, float allData)
    {
        var reached = TruncateOrLowest(progress);
        var next = curVal + 100;
        if (reached < next)
            return;
        HalvoReportTools.ReportCustomEvent(ReportPlat.AF, nameof(ReportType.firstload) + "_" + next.ToString(CultureInfo.InvariantCulture));
        curVal = next;
    }

    public static void PlayVedioEvent(int index, string operate)
    {
        PlatformLog.Info("vedioid=" + index.ToString(CultureInfo.InvariantCulture));
        var (eventStem, stageStem) = index switch
        {
            101 => ("anime_1_1op", operate == "start" ? "Stage1_1" : "Stage1_1_Op"),
            102 => ("anime_1_1ed", "Stage1_1_Ed"),
            103 => ("anime_1_2ed", "Stage1_2_Ed"),
            104 => ("anime_1_4op", "Stage1_3_Op"),
            105 => ("anime_1_5ed", "Stage1_4_Ed"),
            106 => ("anime_1_6op", "Stage1_5_Op"),
            _ => ((string?)null, (string?)null),
        };
        if (eventStem is null)
            return;
        var videoEvent = eventStem + "_" + operate;
        var stageEvent = stageStem + "_" + operate;
        PlatformLog.Info("PlayVedioEvent=" + videoEvent);
        HalvoReportTools.ReportCustomEvent(ReportPlat.Shu, videoEvent);
        HalvoReportTools.ReportCustomEvent(ReportPlat.Shu, stageEvent);
    }

    internal static void ResetForTests() => curVal = 0;

    /// <summary>
    /// Whole part toward zero; NaN and values outside the 32-bit range give the lowest integer, so that
    /// they never count as progress (a saturating conversion would report infinity as a milestone).
    /// </summary>
    static int TruncateOrLowest(float value)
    {
        if (float.IsNaN(value) || value >= 2147483648f || value < -2147483648f)
            return int.MinValue;
        return (int)value;
    }
}
