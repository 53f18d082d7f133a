/*
 * Checks how the launcher weighs the package version against the server's minimum. CheckAgainst
 * fills the static inputs and starts the check, then the tests run frames and look at reported
 * events, log lines and tip state. A check ends in one of three ways: it goes on to the catalogs,
 * it queues the store tip, or it stops with an error line and reports no event.
 */
using HotAssembly.Tests.Launcher.Support;
using Platform.Core.Logging;
using Platform.Core;

namespace HotAssembly.Tests.Launcher;

public sealed class HotMainVersionCheckTests : LauncherTestBase
{
    public HotMainVersionCheckTests()
    {
        LoadLauncher();
    }

    /// <summary>
    /// Both inputs are static state that the check reads when called, so they are set first. A null
    /// minimum stands for a reply without one. The link is there for the store tip's confirm to
    /// open.
    /// </summary>
    void CheckAgainst(string packageVersion, string? minVersion)
    {
        HotMain.PackageVersion = packageVersion;
        InfoServerSettings.Instance = InfoServerSettings.Parse(ReplyWith(minVersion, ", \"apk_update_path\": \"https://store.example/apk\""));
        Main.OnCheckUpBigVersion();
    }

    /// <summary>
    /// Parts compare as integers from left to right: 1.10.0 beats 1.9.9 because 10 &gt; 9, where
    /// text order would say otherwise. The first differing part decides, so 2.0.0 against 1.x.y
    /// ends at 2 &gt; 1 and "x" is never parsed. Spaces and a plus sign around a number are
    /// tolerated.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.10.0", "1.9.9")]
    [InlineData("2.0.0", "1.99.99")]
    [InlineData(" 1.2.3", "+1.2.3 ")]
    [InlineData("2.0.0", "1.x.y")]
    [InlineData("1.2.3.4", "1.2.3.4")]
    public void APackageNotOlderThanTheMinimumGoesOnToTheCatalogs(string packageVersion, string minVersion)
    {
        CheckAgainst(packageVersion, minVersion);
        RunUntilReported("check_addressable");

        Assert.Equal(["check_version", "check_addressable"], Events.Events.Take(2));
        Assert.NotEqual(LanguageDic.GetTranslation("NeedGameUpdate"), Main._content);
        Assert.DoesNotContain(Log.LinesOf(LogChannel.Warning), l => l.Contains("min_version", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here too the first difference ends the comparison: 1.2.3 against 1.3.x stops at 2 &lt; 3,
    /// before the unreadable last part.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4")]
    [InlineData("1.9.9", "1.10.0")]
    [InlineData("0.9.9", "1.0.0")]
    [InlineData("1.2.3", "1.3.x")]
    public void AnOlderPackageHidesTheBarAndQueuesTheStoreTip(string packageVersion, string minVersion)
    {
        CheckAgainst(packageVersion, minVersion);
        // A few extra frames give the flow time to run on, so the single event below shows that it
        // really stopped.
        for (var i = 0; i < 3; i++)
            Frame();

        Assert.Equal(["check_version"], Events.Events);
        Assert.False(SliderShown);
        Assert.True(Main._bShowTips);
        Assert.Equal(LanguageDic.GetTranslation("NeedGameUpdate"), Main._content);
        // Delegates are equal when target and method match, so this pins the queued action without
        // running it.
        Assert.Equal((Action)Main.GoSkipBig, Main._tipActioncall);
    }

    [Fact]
    public void TheStoreTipShowsAfterTheSplashAndItsConfirmOpensTheChannelsLink()
    {
        CheckAgainst("1.0.0", "1.0.1");
        // The check may finish while the splash is still up; the tip then waits in its slot.
        Frame();
        Assert.False(TipShown);

        Main.SplashOverBack();
        Frame();
        Assert.True(TipShown);
        PressConfirm();

        Assert.Equal(["https://store.example/apk"], Urls.Opened);
        Assert.False(TipShown);
    }

    [Theory]
    [InlineData("1.2.3", "1.3", "网页版本号错误：1.3")]
    [InlineData("1.2.3", "", "网页版本号错误：")]
    [InlineData("1.2.3", "1.2.3.4", "网页版本号错误 minVersion：1.2.3.4 pVersion:1.2.3")]
    [InlineData("1.2.3.4", "1.2.3", "网页版本号错误 minVersion：1.2.3 pVersion:1.2.3.4")]
    [InlineData("1.2", "1.2.3", "包内版本号错误：1.2")]
    [InlineData("1.2", "1.2", "包内版本号错误：1.2")]
    [InlineData("1.2", null, "包内版本号错误：1.2")]
    public void MalformedVersionsStopWithTheirLineAndNoTip(string packageVersion, string? minVersion, string expectedError)
    {
        CheckAgainst(packageVersion, minVersion);
        for (var i = 0; i < 3; i++)
            Frame();

        Assert.Contains(expectedError, Errors);
        // Even check_version is missing, so that event is reported only once the versions have
        // been compared.
        Assert.Empty(Events.Events);
        Assert.False(Main._bShowTips);
        Assert.True(SliderShown);
    }

    /// <summary>
    /// The parts before the bad one are equal, so it has to be parsed. 99999999999 is all digits
    /// but exceeds a 32-bit integer and counts as unreadable too.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.x")]
    [InlineData("1.2.3", "1.2.99999999999")]
    [InlineData("1.a.3", "1.2.3")]
    public void APartThatIsNoIntegerStopsWithAnErrorLineAndNoTip(string packageVersion, string minVersion)
    {
        CheckAgainst(packageVersion, minVersion);
        for (var i = 0; i < 3; i++)
            Frame();

        // Only the presence of both versions is required, not the wording of the line.
        Assert.Contains(Errors, l => l.Contains(packageVersion, StringComparison.Ordinal) && l.Contains(minVersion, StringComparison.Ordinal));
        Assert.Empty(Events.Events);
        Assert.False(Main._bShowTips);
    }

    /// <summary>
    /// The package version stands in for the minimum, so it is compared with itself, comes out
    /// equal and the flow goes on.
    /// </summary>
    [Fact]
    public void WithoutAMinimumThePackageVersionIsUsedWithAWarning()
    {
        CheckAgainst("1.2.3", null);
        RunUntilReported("check_addressable");

        Assert.Contains("tag没有配置min_version自动, 直接使用package version: 1.2.3", Log.LinesOf(LogChannel.Warning));
        Assert.Equal(["check_version", "check_addressable"], Events.Events.Take(2));
    }
}
