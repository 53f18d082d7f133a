/*
 * Checks which language the launcher's built-in texts come out in and what the text table holds.
 * The language is worked out from stored settings, territory and device, all of them static state,
 * so the constructor and Dispose both reset it around each test. Tests set those sources and call
 * GetTranslation, which builds the table on first use; Table relies on that to hand out the rows
 * for direct inspection.
 */
using System.Globalization;
using System.Text;
using Platform.Core.Host;
using Platform.Core;
using TestSupport;

namespace HotAssembly.Tests.Launcher;

public sealed class LanguageDicTests : IDisposable
{
    readonly TempFolder folder = new();

    public LanguageDicTests()
    {
        Application.Reset();
        Application.DataRoot = folder.PathOf("data");
        StoredSettings.Reset();
        InfoServer.territoryType = TerritoryType.Word;
        LanguageDic.ResetForTests();
    }

    public void Dispose()
    {
        LanguageDic.ResetForTests();
        InfoServer.territoryType = TerritoryType.Word;
        StoredSettings.Reset();
        Application.Reset();
        folder.Dispose();
    }

    /// <summary>
    /// Null leaves the key absent, which is not the same as storing 0: 0 is a real choice,
    /// Simplified Chinese.
    /// </summary>
    static void Store(string key, int? value)
    {
        if (value is { } id)
            StoredSettings.SetInt(key, id);
    }

    /// <summary>
    /// The table is built lazily, so one lookup has to come first; after a reset there is nothing
    /// to read.
    /// </summary>
    static Dictionary<string, string[]> Table()
    {
        LanguageDic.GetTranslation("Confirm");
        return LanguageDic._globalDictionary!;
    }

    /// <summary>
    /// A row has six texts, indexes 0 to 5. A settings choice of 9 is therefore held to 5,
    /// Vietnamese, while a current language of 7 is not held but turns into English.
    /// </summary>
    [Theory]
    // The current language wins over everything, and an id outside the row means English.
    [InlineData(4, null, TerritoryType.Vietnam, "zh-CN", "취소")]
    [InlineData(4, 0, TerritoryType.Word, "en-US", "취소")]
    [InlineData(7, null, TerritoryType.Vietnam, "ja-JP", "Cancel")]
    [InlineData(-1, null, TerritoryType.Word, "ko-KR", "Cancel")]
    // Without it: the territory, then the settings choice, then the device.
    [InlineData(null, 3, TerritoryType.Vietnam, "en-US", "Hu\u0309y")]
    [InlineData(null, null, TerritoryType.Vietnam, "en-US", "Hu\u0309y")]
    [InlineData(null, 3, TerritoryType.Word, "en-US", "取り消し")]
    [InlineData(null, 4, TerritoryType.Word, "ja-JP", "취소")]
    // A settings choice past the last column is held to it; a negative one falls back to English.
    [InlineData(null, 9, TerritoryType.Word, "zh-CN", "Hu\u0309y")]
    [InlineData(null, -2, TerritoryType.Word, "zh-CN", "Cancel")]
    public void TheLanguageFollowsStoredSettingsTerritoryAndDevice(int? current, int? chosen, TerritoryType territory, string device, string expected)
    {
        Store(LanguageDic.PrefKey_CurrentI2Language, current);
        Store(LanguageDic.PrefKey_Set_I2Language, chosen);
        InfoServer.territoryType = territory;
        // The device language is set even in rows where a stronger source decides, to show that it
        // loses.
        Application.SystemLanguageOverride = device;

        Assert.Equal(expected, LanguageDic.GetTranslation("Cancel"));
    }

    /// <summary>
    /// With nothing stored and the territory at Word, the device alone decides. A script tag
    /// outranks the region, so zh-Hans-HK is Simplified although zh-HK is Traditional. Underscores
    /// work like hyphens, and a language without a column falls back to English.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", GameLanguages.ChineseSimplified)]
    [InlineData("zh-Hans", GameLanguages.ChineseSimplified)]
    [InlineData("zh-Hans-HK", GameLanguages.ChineseSimplified)]
    [InlineData("zh_SG", GameLanguages.ChineseSimplified)]
    [InlineData("zh-TW", GameLanguages.ChineseTraditional)]
    [InlineData("zh-Hant", GameLanguages.ChineseTraditional)]
    [InlineData("zh-HK", GameLanguages.ChineseTraditional)]
    [InlineData("zh", GameLanguages.ChineseTraditional)]
    [InlineData("ja-JP", GameLanguages.Japanese)]
    [InlineData("ko", GameLanguages.Korean)]
    [InlineData("vi-VN", GameLanguages.Vietnamese)]
    [InlineData("en-GB", GameLanguages.English)]
    [InlineData("fr-FR", GameLanguages.English)]
    public void TheDeviceLanguagePicksTheColumn(string device, GameLanguages expected)
    {
        Application.SystemLanguageOverride = device;

        Assert.Equal((int)expected, LanguageDic.GetLanguageID());
        // The expected text is read from the table by index, which ties the language id to the
        // column order. Reordering either the enum or the columns alone would break it.
        Assert.Equal(Table()["Confirm"][(int)expected], LanguageDic.GetTranslation("Confirm"));
    }

    [Fact]
    public void AGenericChineseDeviceReadsTraditionalChinese()
    {
        Application.SystemLanguageOverride = "zh";

        Assert.Equal("確認", LanguageDic.GetTranslation("Confirm"));
        Assert.Equal("遊戲語言", LanguageDic.GetTranslation("GameLanguage"));
    }

    /// <summary>
    /// Each step adds a source that outranks the one before: device, then settings choice 3
    /// (Japanese), then current language 0 (Simplified Chinese). The language must be worked out
    /// per call; a cached one would keep returning "Confirm".
    /// </summary>
    [Fact]
    public void AChangedLanguageShowsAtTheNextCall()
    {
        Application.SystemLanguageOverride = "en";
        Assert.Equal("Confirm", LanguageDic.GetTranslation("Confirm"));

        StoredSettings.SetInt(LanguageDic.PrefKey_Set_I2Language, 3);
        Assert.Equal("確定", LanguageDic.GetTranslation("Confirm"));

        StoredSettings.SetInt(LanguageDic.PrefKey_CurrentI2Language, 0);
        Assert.Equal("确认", LanguageDic.GetTranslation("Confirm"));
    }

    [Fact]
    public void AnUnknownKeyComesBackAsItIsAndTheTableIsBuiltOnTheWay()
    {
        Assert.False(LanguageDic._globalDicInited);

        Assert.Equal("NoSuchKey", LanguageDic.GetTranslation("NoSuchKey"));
        // Keys are case-sensitive, so "confirm" is a miss and comes back unchanged, not as the
        // text of "Confirm".
        Assert.Equal("confirm", LanguageDic.GetTranslation("confirm"));

        Assert.True(LanguageDic._globalDicInited);
        Assert.Equal(17, LanguageDic._globalDictionary!.Count);
    }

    [Fact]
    public void EveryRowHasSixTexts()
    {
        string[] keys =
        [
            "Confirm", "Cancel", "LoalResLoading", "Downloading", "GooglePadLoad", "DoNotShowAgain", "NeedResUpdate",
            "ResDownloadFailed", "NotEnoughDiskSpace", "NeedGameUpdate", "BadNetwork", "UsingMobileNetwork",
            "ServerNoResponse", "VersionDownloadFailed", "UpdateError", "GameLanguage", "GameVoice",
        ];
        var table = Table();

        // The comparison is in sequence, so it pins the order of the rows as well as their names;
        // a new key has to be added here at the same position.
        Assert.Equal(keys, table.Keys);
        foreach (var (key, row) in table)
        {
            Assert.True(row.Length == 6, $"{key} has {row.Length} texts");
            Assert.All(row, text => Assert.False(string.IsNullOrWhiteSpace(text), $"{key} has an empty text"));
        }
    }

    /// <summary>
    /// Each language's text must carry the {0} placeholder directly before "MB" and inside the tag.
    /// The invariant culture keeps the 12.5 from becoming "12,5" on some machines.
    /// </summary>
    [Fact]
    public void TheDownloadPromptTakesTheSizeInsideTheColourTag()
    {
        foreach (var text in Table()["NeedResUpdate"])
        {
            var filled = string.Format(CultureInfo.InvariantCulture, text, 12.5);
            Assert.Contains("<color=#00CCCC>12.5MB</color>", filled);
            Assert.EndsWith("</color>)", filled);
        }
    }

    /// <summary>
    /// The accents are separate characters following their letters: "a" plus U+0301, "i" plus
    /// U+0323. Form C would merge such pairs, so the inequality fails if the source text is ever
    /// normalised.
    /// </summary>
    [Fact]
    public void VietnameseTextsKeepTheirCombiningMarks()
    {
        var confirm = Table()["Confirm"][(int)GameLanguages.Vietnamese];

        Assert.Equal("Xa\u0301c đi\u0323nh", confirm);
        Assert.NotEqual(confirm.Normalize(NormalizationForm.FormC), confirm);
    }
}
