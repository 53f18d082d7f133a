/*
 * Checks where Application.SystemLanguage gets its answer: the override first, then the current UI
 * culture, then the LANG variable, and 'en' when none of them names a language. The tests change
 * the culture, the environment and static application state, so each one starts from a reset and
 * puts the earlier values back afterwards.
 */
using System.Globalization;
using Platform.Core.Host;
using Platform.Core;

namespace Platform.Tests;

public sealed class SystemLanguageTests : IDisposable
{
    /// <summary>
    /// Captured by initializers, which run before the constructor and the test body, so these hold
    /// the untouched values.
    /// </summary>
    readonly CultureInfo savedCulture = CultureInfo.CurrentUICulture;
    readonly string? savedLang = Environment.GetEnvironmentVariable("LANG");

    public SystemLanguageTests() => Application.Reset();

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = savedCulture;
        // If LANG was not set at the start, the saved null removes it again.
        Environment.SetEnvironmentVariable("LANG", savedLang);
        Application.Reset();
    }

    // An empty culture stands for the invariant one, which the runtime reports when it has no locale.
    [Theory]
    [InlineData("vi", "ja-JP", "ko_KR.UTF-8", "vi")]
    [InlineData("zh-TW", "", "en_US.UTF-8", "zh-TW")]
    [InlineData(null, "zh-TW", "en_US.UTF-8", "zh-TW")]
    [InlineData(null, "zh-CN", null, "zh-CN")]
    [InlineData(null, "zh-Hant", null, "zh-Hant")]
    [InlineData(null, "ko-KR", "ja_JP.UTF-8", "ko-KR")]
    [InlineData(null, "", "zh_CN.UTF-8", "zh-CN")]
    [InlineData(null, "", "zh_TW", "zh-TW")]
    [InlineData(null, "", "ja_JP.eucJP", "ja-JP")]
    [InlineData(null, "", "vi_VN@saigon", "vi-VN")]
    [InlineData(null, "", "ko", "ko")]
    [InlineData(null, "", "C.UTF-8", "en")]
    [InlineData(null, "", "C", "en")]
    [InlineData(null, "", "POSIX", "en")]
    [InlineData(null, "", "", "en")]
    [InlineData(null, "", null, "en")]
    public void TheOverrideComesFirstThenTheUICultureThenLANG(string? languageOverride, string uiCulture, string? lang, string expected)
    {
        Application.SystemLanguageOverride = languageOverride;
        // Only the invariant culture lets LANG decide. There the encoding and modifier are cut off
        // and the underscore becomes a hyphen, so 'ja_JP.eucJP' gives 'ja-JP', while 'C.UTF-8'
        // leaves 'C', which names no language and gives 'en'.
        CultureInfo.CurrentUICulture = uiCulture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(uiCulture);
        Environment.SetEnvironmentVariable("LANG", lang);

        Assert.Equal(expected, Application.SystemLanguage);
    }

    [Fact]
    public void TheLanguageIsReadAnewOnEveryCall()
    {
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        Environment.SetEnvironmentVariable("LANG", "ja_JP.UTF-8");
        Assert.Equal("ja-JP", Application.SystemLanguage);

        Environment.SetEnvironmentVariable("LANG", "vi_VN.UTF-8");
        Assert.Equal("vi-VN", Application.SystemLanguage);

        // LANG still says Vietnamese, but a real culture comes before it.
        CultureInfo.CurrentUICulture = new CultureInfo("ko-KR");
        Assert.Equal("ko-KR", Application.SystemLanguage);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void ABlankOverrideIsRefused(string languageOverride)
    {
        Assert.Throws<ArgumentException>(() => Application.SystemLanguageOverride = languageOverride);
        // A refused assignment leaves the override unset, so the lookup goes on as before.
        Assert.Null(Application.SystemLanguageOverride);
    }
}
