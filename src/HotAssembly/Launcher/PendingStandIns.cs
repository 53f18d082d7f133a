using Services.Impl;

// Temporary stand-ins until the launcher's text table, module lists and reporting set-up land.
namespace Halvo
{
    public class ReportSDK
    {
        public void InitReportSDK() => HalvoReportTools.sReportService = new NetReportService();
    }
}

public static class LanguageDic
{
    public static string GetTranslation(string key) => key;
}

public static class HotList
{
    public static List<string> HotNames = [];

    public static List<string> PreHotNames = [];
}
