/*
 * Checks when the attribution reporter starts its SDK, which app id it passes and what its events
 * send. Tests set the platform, package and launcher channel, call Init, and compare the calls
 * recorded by AttributionSdk and the captured log lines with exact lists. Because those records
 * are static and add up, a test that calls Init twice clears or counts them in between. Events
 * need no earlier Init, so the event tests skip it.
 */
using System.Globalization;
using Halvo.ReportLogic;
using Platform.Core.Host;
using Platform.Core;
using Platform.Services;

namespace HotAssembly.Tests.Launcher.Report;

public sealed class AppsFlyerReporterTests : ReportTestBase
{
    /// <summary>
    /// Info line that ends an Init which did not get as far as starting the SDK; a successful one
    /// logs only its opening line.
    /// </summary>
    const string NotStarted = "af sdk没有初始化成功";

    /// <summary>
    /// Channel, installed package and expected app id. Only GooglePlay looks at the package: the
    /// ".vn" and ".j" families get their own ".gp" id whatever their ending, and the match is
    /// case-sensitive, so ".J.gp" falls to the base id. Onestore, APKPackage and TapTap add a fixed
    /// suffix to the base id, and the rest use it bare.
    /// </summary>
    public static TheoryData<ChannelTypeId, string, string> AndroidEditions => new()
    {
        { ChannelTypeId.GooglePlay, "com.halvo.quillmontane.vn.gp", "com.halvo.quillmontane.vn.gp" },
        { ChannelTypeId.GooglePlay, "com.halvo.quillmontane.vn.ios", "com.halvo.quillmontane.vn.gp" },
        { ChannelTypeId.GooglePlay, "com.halvo.quillmontane.j", "com.halvo.quillmontane.j.gp" },
        { ChannelTypeId.GooglePlay, "com.halvo.quillmontane.j.gp", "com.halvo.quillmontane.j.gp" },
        { ChannelTypeId.GooglePlay, "com.halvo.quillmontaneex", "com.halvo.quillmontaneex" },
        { ChannelTypeId.GooglePlay, "com.halvo.quillmontane.J.gp", "com.halvo.quillmontaneex" },
        { ChannelTypeId.Onestore, "com.halvo.quillmontane.vn.gp", "com.halvo.quillmontaneex.os" },
        { ChannelTypeId.APKPackage, "com.halvo.quillmontane.j", "com.halvo.quillmontaneex.official" },
        { ChannelTypeId.TapTap, "com.halvo.quillmontaneex", "com.halvo.quillmontaneex.tap" },
        { ChannelTypeId.AppleStore, "com.halvo.quillmontane.vn.gp", "com.halvo.quillmontaneex" },
        { ChannelTypeId.PC, "com.halvo.quillmontaneex", "com.halvo.quillmontaneex" },
        { (ChannelTypeId)999, "com.halvo.quillmontane.j", "com.halvo.quillmontaneex" },
    };

    [Theory]
    [MemberData(nameof(AndroidEditions))]
    public void OnAndroidTheEditionFollowsTheLaunchersChannelAndThePackage(ChannelTypeId channel, string package, string expectedAppId)
    {
        Application.Platform = DevicePlatform.Android;
        Application.Identifier = package;
        // Init reads the channel from the published launcher, so publishing has to come first.
        PublishLauncher(channel);

        new AppsFlyerReporter().Init();

        AssertStarted(expectedAppId);
    }

    /// <summary>
    /// The ".vn" and ".j" packages have numeric ids of their own and the rest share a default. A
    /// bare ".j" is recognised but a bare ".vn" is not, so the latter gets the default.
    /// </summary>
    [Theory]
    [InlineData("com.halvo.quillmontane.vn.ios", "7081920375")]
    [InlineData("com.halvo.quillmontane.vn.gp", "7081920375")]
    [InlineData("com.halvo.quillmontane.j", "7081920386")]
    [InlineData("com.halvo.quillmontane.j.gp", "7081920386")]
    [InlineData("com.halvo.quillmontaneex", "7081920364")]
    [InlineData("com.halvo.quillmontane.vn", "7081920364")]
    public void OnIOSTheEditionFollowsThePackageAlone(string package, string expectedAppId)
    {
        Application.Platform = DevicePlatform.IPhone;
        Application.Identifier = package;

        // No launcher is published: the channel plays no part on iOS.
        new AppsFlyerReporter().Init();

        AssertStarted(expectedAppId);
    }

    [Theory]
    [InlineData(DevicePlatform.Other)]
    [InlineData(DevicePlatform.WindowsEditor)]
    [InlineData(DevicePlatform.OSXEditor)]
    public void ElsewhereTheSdkIsNotStartedAndCustomEventsStillSucceed(DevicePlatform platform)
    {
        Application.Platform = platform;
        PublishLauncher(ChannelTypeId.GooglePlay);
        var reporter = new AppsFlyerReporter();

        reporter.Init();

        Assert.Equal(["AppsFlyerReporter init", NotStarted], InfoLines);
        // Debug logging is switched on before the platform is looked at, so this one call is
        // recorded even when nothing starts.
        Assert.Equal(["setDebugLogging"], AttributionSdk.Calls.Select(c => c.Method));
        // Sending does not depend on a started SDK: the event is handed over and success is
        // returned.
        Assert.True(reporter.ReportCustomEvent("firstopen"));
        Assert.Equal(["firstopen"], SentEvents);
    }

    [Fact]
    public void ASecondInitAfterAStartDoesNothing()
    {
        Application.Platform = DevicePlatform.IPhone;
        var reporter = new AppsFlyerReporter();
        reporter.Init();
        // The count is taken and the log cleared after the first Init, so the checks below see
        // only what the second one adds.
        var callsAfterStart = AttributionSdk.Calls.Count;
        Log.Clear();

        reporter.Init();

        Assert.Equal(callsAfterStart, AttributionSdk.Calls.Count);
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Only a successful start makes later calls do nothing; a failed attempt must leave the same
    /// reporter able to try again.
    /// </summary>
    [Fact]
    public void AFailedInitIsTriedAgainByTheNextInit()
    {
        var reporter = new AppsFlyerReporter();
        reporter.Init();
        Assert.DoesNotContain(AttributionSdk.Calls, c => c.Method == "start");

        Application.Platform = DevicePlatform.IPhone;
        // AssertStarted compares complete lists, so leftovers of the failed attempt would break
        // it.
        AttributionSdk.Reset();
        Log.Clear();
        reporter.Init();

        AssertStarted("7081920364");
    }

    [Fact]
    public void AnEmptyDeveloperKeyRefusesToStartWithAnErrorLineAndNoHandlers()
    {
        AttributionSettings.DeveloperKey = "";
        Application.Platform = DevicePlatform.IPhone;

        new AppsFlyerReporter().Init();
        // A registered handler would answer this by adding a "log" call, so the single
        // setDebugLogging entry below proves that none was attached.
        AttributionSdk.DeliverRequestResponse(200);

        Assert.Equal(["af appid 或secret 不能为空"], ErrorLines);
        Assert.Equal(["AppsFlyerReporter init", NotStarted], InfoLines);
        Assert.Equal(["setDebugLogging"], AttributionSdk.Calls.Select(c => c.Method));
    }

    [Fact]
    public void AndroidWithoutAPublishedLauncherDoesNotStartAndSaysWhy()
    {
        Application.Platform = DevicePlatform.Android;
        var reporter = new AppsFlyerReporter();

        reporter.Init();

        // The line has to name HotMain.Instance, so that a maintainer can tell this failure from
        // an unsupported platform.
        Assert.Single(ErrorLines, l => l.Contains("HotMain.Instance", StringComparison.Ordinal));
        Assert.Equal(["AppsFlyerReporter init", NotStarted], InfoLines);

        // The same reporter succeeds once a launcher exists. TapTap's id ignores the package, so
        // no identifier needs setting.
        PublishLauncher(ChannelTypeId.TapTap);
        AttributionSdk.Reset();
        Log.Clear();
        reporter.Init();
        AssertStarted("com.halvo.quillmontaneex.tap");
    }

    /// <summary>
    /// The handlers are attached during Init. Both kinds of answer are written under the same tag,
    /// so here only the status codes, 200 and 404, tell them apart.
    /// </summary>
    [Fact]
    public void AnswersOfTheServiceAreWrittenToTheSdksOwnLog()
    {
        Application.Platform = DevicePlatform.IPhone;
        new AppsFlyerReporter().Init();

        AttributionSdk.DeliverInAppResponse(200);
        AttributionSdk.DeliverRequestResponse(404);

        var logged = AttributionSdk.Calls.Where(c => c.Method == "log").Select(c => string.Join("|", c.Arguments));
        Assert.Equal(["AppsFlyerOnRequestResponse| status code 200", "AppsFlyerOnRequestResponse| status code 404"], logged);
    }

    [Theory]
    [InlineData("FirstOpen", "firstopen")]
    [InlineData("Login_Loaded", "login_loaded")]
    [InlineData("firstload_100", "firstload_100")]
    [InlineData("TITLE_LIST", "title_list")]
    public void CustomEventsReachTheSdkInLowerCaseWithoutValues(string eventId, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // Under a Turkish culture a culture-sensitive lower-casing would turn "I" into a dotless "ı".
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            Assert.True(new AppsFlyerReporter().ReportCustomEvent(eventId));
        }
        finally
        {
            // Restored even when the assertion fails, so the Turkish culture does not leak into
            // code that runs later on this thread.
            CultureInfo.CurrentCulture = culture;
        }

        var call = Assert.Single(AttributionSdk.Calls);
        Assert.Equal("sendEvent", call.Method);
        Assert.Equal([expected], call.Arguments);
        // A plain custom event passes null for its values, not an empty dictionary.
        Assert.Null(call.Values);
    }

    /// <summary>
    /// The id must go out before the event, so that the event is sent with the player already set.
    /// A null or empty id skips that call, and the event is sent regardless.
    /// </summary>
    [Theory]
    [InlineData("guid-42", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void EventsWithTheUserIdSetItFirstOnlyWhenThePlayerIsKnown(string? playerGuid, bool setsUserId)
    {
        HalvoReportTools.Playerguid = playerGuid;
        var values = new Dictionary<string, string> { ["level"] = "3" };

        new UserIdReporter().Send("Role_Login", values);
        // Changed after sending on purpose: the recorded event must still say "3", so it may not
        // share the caller's dictionary.
        values["level"] = "4";

        var methods = AttributionSdk.Calls.Select(c => c.Method).ToArray();
        Assert.Equal(setsUserId ? ["setCustomerUserId", "sendEvent"] : ["sendEvent"], methods);
        if (setsUserId)
            Assert.Equal(["guid-42"], AttributionSdk.Calls[0].Arguments);
        // The event is the last call whether or not the id call precedes it, hence the index from
        // the end.
        var sent = AttributionSdk.Calls[^1];
        Assert.Equal(["role_login"], sent.Arguments);
        Assert.Equal("3", sent.Values!["level"]);
    }

    [Fact]
    public void LoginTypedEventsAndExceptionsSendNothing()
    {
        var reporter = new AppsFlyerReporter();

        reporter.OnAccountLogin();
        // A typed event counts as handled and returns true although nothing reaches the SDK, so
        // the result does not mean that anything was sent.
        Assert.True(reporter.ReportEvent(13, [new("k", 1)], false));
        reporter.ReportException(new InvalidOperationException("e"));

        Assert.Equal(["AF OnAccountLogin"], InfoLines);
        Assert.Empty(AttributionSdk.Calls);
    }

    [Fact]
    public void TheDeveloperKeyNeverAppearsInTheLog()
    {
        const string key = "Zy9Qw3Er5Ty7Ui1Op2As4D";
        AttributionSettings.DeveloperKey = key;
        Application.Platform = DevicePlatform.IPhone;

        new AppsFlyerReporter().Init();

        // The recorded init call holds the masked key, which is what the expectation has to be
        // built from.
        Assert.Equal(AttributionSdk.MaskKey(key), AttributionSdk.Calls.Single(c => c.Method == "init").Arguments[0]);
        Assert.DoesNotContain(Log.Lines, l => l.Line.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Needs an empty log and call list before the Init under test, since it compares both in full.
    /// The order matters too: debug logging first, then init with the masked key and app id, then
    /// start.
    /// </summary>
    void AssertStarted(string expectedAppId)
    {
        Assert.Equal(["AppsFlyerReporter init"], InfoLines);
        Assert.Empty(ErrorLines);
        var calls = AttributionSdk.Calls;
        Assert.Equal(["setDebugLogging", "init", "start"], calls.Select(c => c.Method));
        Assert.Equal(["true"], calls[0].Arguments);
        Assert.Equal([AttributionSdk.MaskKey(AttributionSettings.DeveloperKey), expectedAppId], calls[1].Arguments);
    }

    /// <summary>Reaches the reporter's protected send that carries the player's id.</summary>
    sealed class UserIdReporter : AppsFlyerReporter
    {
        public void Send(string eventKey, IReadOnlyDictionary<string, string> values) => OnSendEventWithUserId(eventKey, values);
    }
}
