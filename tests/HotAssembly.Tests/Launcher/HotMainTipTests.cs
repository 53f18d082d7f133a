/*
 * Drives the launcher's tip dialog frame by frame and checks its channel, package version and
 * store link methods. The constructor loads the launcher and runs one frame, so a test starts with
 * the splash not yet over. Tip tests queue with OnTipsShow, advance with Frame and press the
 * confirm button, while the counters made by Counting tell which queued action ran and how often.
 * The other tests call Main directly and read its fields, the captured log lines and the recorded
 * URLs.
 */
using HotAssembly.Tests.Launcher.Support;
using Platform.Core.Logging;
using Platform.Core;

namespace HotAssembly.Tests.Launcher;

public sealed class HotMainTipTests : LauncherTestBase
{
    /// <summary>
    /// Run counts by tip name. xUnit builds a new instance for each test, so no count carries over.
    /// </summary>
    readonly Dictionary<string, int> runs = [];

    public HotMainTipTests()
    {
        LoadLauncher();
        Frame();
    }

    /// <summary>
    /// The name is entered at zero straight away, so an action that never ran reads as 0 instead of
    /// failing the lookup. Asking again for the same name starts its count over.
    /// </summary>
    Action Counting(string name)
    {
        runs[name] = 0;
        return () => runs[name]++;
    }

    /// <summary>
    /// Both tips are queued before the splash ends and share one slot, so "second" overwrites
    /// "first" together with its action.
    /// </summary>
    [Fact]
    public void TipsWaitForTheSplashAndOnlyTheLatestIsShown()
    {
        Main.OnTipsShow("first", Counting("first"));
        Main.OnTipsShow("second", Counting("second"));
        Frame();
        Assert.False(TipShown);

        // Ending the splash only lifts the block; the tip itself appears during the following
        // frame.
        Main.SplashOverBack();
        Frame();

        Assert.True(TipShown);
        Assert.Equal("second", TipText);
        Assert.True(Main.noticeText!.SceneObject.ActiveSelf);
        Assert.False(Main.Input!.SceneObject.ActiveSelf);
        Assert.False(SliderShown);
        // The flag marks a tip still waiting to be shown, so showing it must lower the flag, or
        // the next frame would open it again.
        Assert.False(Main._bShowTips);

        // The second press lands on a dialog that is already closed and must not run the action
        // again, hence a count of 1 below.
        PressConfirm();
        PressConfirm();
        Frame();

        Assert.Equal(0, runs["first"]);
        Assert.Equal(1, runs["second"]);
        Assert.False(TipShown);
        Assert.True(SliderShown);
    }

    [Fact]
    public void EachPressRunsTheActionOfTheTipOnScreenOnce()
    {
        Main.SplashOverBack();
        foreach (var name in new[] { "a", "b", "c" })
        {
            Main.OnTipsShow(name, Counting(name));
            Frame();
            Assert.Equal(name, TipText);
            PressConfirm();
        }

        // Comparing the whole dictionary also catches a press that ran the action of an earlier
        // tip, which would give that name a 2.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 1, ["c"] = 1 }, runs);
    }

    [Fact]
    public void ATipQueuedWhileOneIsShownReplacesItOnTheNextFrame()
    {
        Main.SplashOverBack();
        Main.OnTipsShow("old", Counting("old"));
        Frame();
        Main.OnTipsShow("new", Counting("new"));
        // Queueing alone leaves the screen as it is; text and action change together in the next
        // frame, so a press always matches the text the player sees.
        Assert.Equal("old", TipText);

        Frame();
        Assert.Equal("new", TipText);
        PressConfirm();

        // The replaced tip is dropped for good: its action does not run, not even late.
        Assert.Equal(0, runs["old"]);
        Assert.Equal(1, runs["new"]);
    }

    [Fact]
    public void TheActionStaysInTheSlotAndRunsAgainWhenTheTipIsShownAgain()
    {
        Main.SplashOverBack();
        Main.OnTipsShow("retry", Counting("retry"));
        Frame();
        PressConfirm();
        // Raising the flag by hand, without OnTipsShow, shows whatever the slot still holds. The
        // count reaches 2 only because a press leaves the action in place.
        Main._bShowTips = true;
        Frame();
        PressConfirm();

        Assert.Equal(2, runs["retry"]);
    }

    /// <summary>
    /// Names must match in case and spacing: "googleplay", "OneStore" and " PC" leave the channel
    /// as it was. The value 999 has no enum name, so it prints as "999", which is what the log
    /// shows for a refused name.
    /// </summary>
    [Theory]
    [InlineData("APKPackage", ChannelTypeId.APKPackage, "APKPackage")]
    [InlineData("GooglePlay", ChannelTypeId.GooglePlay, "GooglePlay")]
    [InlineData("AppleStore", ChannelTypeId.AppleStore, "AppleStore")]
    [InlineData("Onestore", ChannelTypeId.Onestore, "Onestore")]
    [InlineData("TapTap", ChannelTypeId.TapTap, "TapTap")]
    [InlineData("PC", ChannelTypeId.PC, "PC")]
    [InlineData("googleplay", (ChannelTypeId)999, "999")]
    [InlineData("OneStore", (ChannelTypeId)999, "999")]
    [InlineData(" PC", (ChannelTypeId)999, "999")]
    [InlineData("", (ChannelTypeId)999, "999")]
    [InlineData(null, (ChannelTypeId)999, "999")]
    public void SetChannelTakesExactNamesOnlyAndAlwaysLogs(string? channelType, ChannelTypeId expected, string loggedName)
    {
        Main.currentChannel = (ChannelTypeId)999;
        // The info server keeps a channel of its own, which has to stay unchanged when the
        // launcher's is set.
        InfoServer.currentChannel = ChannelTypeId.Onestore;

        Main.SetChannel(channelType!);

        Assert.Equal(expected, Main.currentChannel);
        Assert.Equal(ChannelTypeId.Onestore, InfoServer.currentChannel);
        // A null joins the string as empty text, so the null and "" rows expect the same line.
        Assert.Contains("HotMain.SetChannel => currentChannel=" + loggedName + " ; channelType=" + channelType, Log.LinesOf(LogChannel.Info));
    }

    /// <summary>
    /// The split on dots must give at least three parts; "1.2" gives two. Null and empty share one
    /// message, other values are quoted in theirs.
    /// </summary>
    [Theory]
    [InlineData(null, "SetPackageVersion error : is null")]
    [InlineData("", "SetPackageVersion error : is null")]
    [InlineData("1.2", "SetPackageVersion error :1.2")]
    [InlineData("12", "SetPackageVersion error :12")]
    public void SetPackageVersionRefusesVersionsOfFewerThanThreeParts(string? version, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => Main.SetPackageVersion(version!));

        Assert.Equal(message, error.Message);
        // The old value survives, so the check has to come before the assignment.
        Assert.Equal("1.2.3", Main.packageversion);
    }

    /// <summary>
    /// Two values are in play: the instance field that is set here and the static one the version
    /// check reads. Four parts are accepted, since three is only the lower limit, and the log line
    /// gives the old value before the new.
    /// </summary>
    [Fact]
    public void SetPackageVersionChangesTheFieldButNotTheVersionTheCheckReads()
    {
        Main.SetPackageVersion("2.0.0.1");

        Assert.Equal("2.0.0.1", Main.packageversion);
        Assert.Equal("1.2.3", HotMain.PackageVersion);
        Assert.Contains("SetPackageVersion => 1.2.3 ; 2.0.0.1", Log.LinesOf(LogChannel.Info));
    }

    /// <summary>
    /// Each channel reads its own key of the reply. PC and an undefined channel have no key, marked
    /// by a null expectation, and must log an error instead of opening anything.
    /// </summary>
    [Theory]
    [InlineData(ChannelTypeId.GooglePlay, "https://store.example/google")]
    [InlineData(ChannelTypeId.AppleStore, "https://store.example/ios")]
    [InlineData(ChannelTypeId.Onestore, "https://store.example/one")]
    [InlineData(ChannelTypeId.APKPackage, "https://store.example/apk")]
    [InlineData(ChannelTypeId.TapTap, "https://store.example/tap")]
    [InlineData(ChannelTypeId.PC, null)]
    [InlineData((ChannelTypeId)999, null)]
    public void GoSkipBigOpensTheLinkOfTheChannel(ChannelTypeId channel, string? expected)
    {
        InfoServerSettings.Instance = InfoServerSettings.Parse("""
            { "google_update_path": "https://store.example/google", "ios_update_path": "https://store.example/ios",
              "onestore_update_path": "https://store.example/one", "apk_update_path": "https://store.example/apk",
              "taptap_update_path": "https://store.example/tap" }
            """);
        Main.currentChannel = channel;

        Main.GoSkipBig();

        if (expected is null)
        {
            Assert.Empty(Urls.Opened);
            Assert.Contains("没有对应平台更新地址", Errors);
        }
        else
        {
            Assert.Equal([expected], Urls.Opened);
            Assert.Empty(Errors);
        }
    }

    /// <summary>
    /// TapTap normally has a link, but this reply leaves out its key. A missing value ends the same
    /// way as a channel without a key.
    /// </summary>
    [Fact]
    public void AReplyWithoutTheChannelsLinkOpensNothing()
    {
        InfoServerSettings.Instance = InfoServerSettings.Parse("""{ "google_update_path": "https://store.example/google" }""");
        Main.currentChannel = ChannelTypeId.TapTap;

        Main.GoSkipBig();

        Assert.Empty(Urls.Opened);
        Assert.Contains("没有对应平台更新地址", Errors);
    }
}
