/*
 * Exercises InfoServer, which asks a server for the game's settings under a tag and publishes the
 * parsed reply. The query tests point the static URL at a loopback server or a closed port, call
 * Query, and run frames until one of the two callbacks has filled its list. How a failure is
 * treated depends on the fake clock: inside a window after the first query it is repeated without
 * using up a retry, afterwards the retry count decides. The parsing tests skip the network and
 * hand the reply text to OnResult.
 */
using System.Net.Sockets;
using System.Net;
using System.Text;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Http;

namespace HotAssembly.Tests.Content;

public sealed class InfoServerTests : ContentTestBase
{
    /// <summary>
    /// Taken before a test changes the static URL, so that Dispose can put it back.
    /// </summary>
    readonly string shippedUrl = InfoServer.URL;
    readonly List<string> successes = [];
    readonly List<string> failures = [];

    public InfoServerTests()
    {
        // Shorter than the 5 s that Dispose restores, so a query that hangs ends sooner.
        InfoServer.RequestTimeout = TimeSpan.FromSeconds(2);
    }

    void Query(int retry) => InfoServer.Query(successes.Add, failures.Add, retry);

    void RunUntilAnswered() => RunUntil(() => successes.Count + failures.Count > 0, "the query's answer");

    /// <summary>Puts the process's first query more than the retry window in the past.</summary>
    void AfterTheWindow()
    {
        // With the first query at time 0 and the clock at least 20 s on, the next failure counts
        // against the retries at once.
        InfoServer.firstQueryTime = 0;
        Clock.Advance(TimeSpan.FromSeconds(20));
    }

    static void PointAt(Uri baseUri) => InfoServer.URL = baseUri + "info";

    static int UnusedPort()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped, a connection to
        // that port is refused, which gives a quick network failure without a server.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Theory]
    [InlineData("beta", "/info/beta")]
    [InlineData("\uFEFF  beta 2 \r\n", "/info/beta%202")]
    [InlineData("../admin/x?y", "/info/..%2Fadmin%2Fx%3Fy")]
    public void TheTagFileIsTrimmedAndSentAsOnePathSegment(string fileText, string expectedPath)
    {
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "serverTag.txt"), fileText, new UTF8Encoding(false));
        var server = Serve(x => x.AnswerAsync(200, "OK", "{}"u8.ToArray()));
        PointAt(server.BaseUri);

        Query(3);
        RunUntilAnswered();

        Assert.Equal(expectedPath, server.Requests.Single().Path);
        Assert.Equal(["{}"], successes);
        // expectedPath[5..] cuts off "/info", which the logged URL already has from PointAt:
        // "/info/beta" leaves "/beta".
        Assert.Contains("url:" + server.BaseUri + "info" + expectedPath[5..], Log.LinesOf(LogChannel.Info));
    }

    /// <summary>
    /// Escaping cannot defuse these tags, because a dot is an unreserved character: "/info/.."
    /// would be resolved to the parent path. They are refused after trimming, so " .. \n" counts as
    /// "..".
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData(" .. \n")]
    public void ADotTagIsRefusedAndTheNextSourceNamesTheTag(string fileText)
    {
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "serverTag.txt"), fileText, new UTF8Encoding(false));
        var server = Serve(x => x.AnswerAsync(200, "OK", "{}"u8.ToArray()));
        PointAt(server.BaseUri);

        Query(3);
        RunUntilAnswered();

        Assert.Equal("/info/" + Uri.EscapeDataString(DefaultTag.DEFAULT_TAG), server.Requests.Single().Path);
        Assert.Contains(Log.LinesOf(LogChannel.Warning), l => l.StartsWith($"The server tag '{fileText.Trim()}' from serverTag.txt is not a tag", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTagComesFromTheFileThenTheResourceThenTheBuiltInDefault()
    {
        // Neither the file nor the resource exists yet. The steps below add the sources from the
        // weakest to the strongest, each overriding the one before.
        Assert.Equal(DefaultTag.DEFAULT_TAG, InfoServer.GetTag());

        Directory.CreateDirectory(Resources.Root);
        File.WriteAllText(Path.Combine(Resources.Root, "serverTag.txt"), " from-resource \n");
        // Assigning Root to itself matters only through its setter. It stands between writing the
        // resource and reading it, since GetTag has already looked for that resource once.
        Resources.Root = Resources.Root;
        Assert.Equal("from-resource", InfoServer.GetTag());

        // Encoding.UTF8 puts a byte order mark at the start of the file, and the tag must come
        // back without it.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "serverTag.txt"), "from-file", Encoding.UTF8);
        Assert.Equal("from-file", InfoServer.GetTag());
    }

    [Fact]
    public void TheShippedTagCannotBeChanged() => Assert.False(DefaultTag.CanChange());

    /// <summary>
    /// Unlike the server tag, this text keeps its white space, and a missing resource gives an
    /// empty string, not null.
    /// </summary>
    [Fact]
    public void TheExtraPackageTagIsTheResourceTextUntrimmed()
    {
        Assert.Equal("", InfoServer.GetExPackTag());
        Directory.CreateDirectory(Resources.Root);
        File.WriteAllText(Path.Combine(Resources.Root, "ExPackTag.txt"), " pack \n");
        Resources.Root = Resources.Root;
        Assert.Equal(" pack \n", InfoServer.GetExPackTag());
    }

    [Fact]
    public void WithinTheWindowFailuresRepeatUncountedThenExactlyRetryMoreAreSent()
    {
        InfoServer.URL = $"http://127.0.0.1:{UnusedPort()}/info";
        Query(3);
        // More than the four sends that a retry count of 3 would allow, so the failures inside the
        // window cannot have been counted.
        RunUntil(() => Log.LinesOf(LogChannel.Info).Count(l => l.StartsWith("url:", StringComparison.Ordinal)) >= 5, "five uncounted queries");
        Assert.Empty(failures);

        Clock.Advance(TimeSpan.FromSeconds(10));
        // Counted before the next frame runs, so the query already under way is included. Its
        // failure is the first to be counted, and the three retries then add exactly three lines.
        var before = Log.LinesOf(LogChannel.Info).Count(l => l.StartsWith("url:", StringComparison.Ordinal));
        RunUntilAnswered();
        // Extra frames give a surplus query or a second failure callback the chance to show up.
        for (var i = 0; i < 10; i++)
            Frame();

        var after = Log.LinesOf(LogChannel.Info).Count(l => l.StartsWith("url:", StringComparison.Ordinal));
        Assert.Equal(3, after - before);
        Assert.Single(failures);
        Assert.Contains("HttpRequestException", failures[0], StringComparison.Ordinal);
        // At least eight queries have failed by now, yet only the last one, which gives up, writes
        // this error.
        Assert.Single(Errors, e => e.StartsWith("信息服请求失败 ", StringComparison.Ordinal));
    }

    [Fact]
    public void A404AfterTheWindowWithNoRetryLeftReportsTheStatusAndTheFinalState()
    {
        var server = Serve(x => x.AnswerAsync(404, "Not Found", "no"u8.ToArray()));
        PointAt(server.BaseUri);
        AfterTheWindow();

        Query(0);
        RunUntilAnswered();

        Assert.Single(server.Requests);
        // The callback gets the state of the request, which did finish, while the status code 404
        // goes to the log alone.
        Assert.Equal(["Finished"], failures);
        Assert.Contains("信息服请求失败 404", Errors);
    }

    [Fact]
    public void AReplyThatIsNotASettingsObjectTakesTheErrorPath()
    {
        var server = Serve(x => x.AnswerAsync(200, "OK", "<html>maintenance</html>"u8.ToArray()));
        PointAt(server.BaseUri);
        AfterTheWindow();

        Query(1);
        RunUntilAnswered();

        // The status is 200, but text that cannot be parsed counts as a failure and uses the one
        // retry: two requests, then a single failure callback.
        Assert.Equal(2, server.Requests.Count);
        Assert.Empty(successes);
        Assert.Contains("InvalidDataException", Assert.Single(failures), StringComparison.Ordinal);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOut()
    {
        var server = Serve(x => x.StallAsync());
        PointAt(server.BaseUri);
        InfoServer.RequestTimeout = TimeSpan.FromMilliseconds(300);
        AfterTheWindow();

        Query(0);
        // Each frame moves the fake clock on by 50 ms, so six frames cover the 300 ms timeout.
        RunUntil(() => successes.Count + failures.Count > 0, "the query's answer", TimeSpan.FromMilliseconds(50));

        Assert.Equal([nameof(HttpRequestState.TimedOut)], failures);
        Assert.Contains("信息服请求失败 TimedOut", Errors);
    }

    /// <summary>
    /// The editors follow the mobile platform they stand in for: Windows takes the Android name,
    /// OSX the iOS one. An empty name leaves catalog_name null and does not fall back to the other
    /// platform, and any name in the reply is ignored on Other.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, "and_cat", "ios_cat", "and_cat")]
    [InlineData(DevicePlatform.WindowsEditor, "and_cat", "ios_cat", "and_cat")]
    [InlineData(DevicePlatform.IPhone, "and_cat", "ios_cat", "ios_cat")]
    [InlineData(DevicePlatform.OSXEditor, "and_cat", "ios_cat", "ios_cat")]
    [InlineData(DevicePlatform.Android, "", "ios_cat", null)]
    [InlineData(DevicePlatform.Other, "and_cat", "ios_cat", "catalog_main")]
    public void TheCatalogNameFollowsThePlatform(DevicePlatform platform, string android, string ios, string? expected)
    {
        Application.Platform = platform;

        InfoServer.OnResult($$"""{"android_catalog":"{{android}}","ios_catalog":"{{ios}}"}""");

        Assert.Equal(expected, InfoServer.catalog_name);
        // Appending null adds nothing, so in the case with the empty name the expected line ends
        // after the colon.
        Assert.Contains(" catalog_name :" + expected, Log.LinesOf(LogChannel.Info));
    }

    [Fact]
    public void TheReplyIsPublishedRawAndParsed()
    {
        const string reply = """
            {"hot_patch_url":"https://patch.example/a","backup_patch_url":"https://backup.example/a","login_url":"https://login.example",
             "isvnuser":true,"backup_patch_url_use_rate":"25","serverlinkport":"7001","unknown_key":[1,2],"yincang":true}
            """;

        InfoServer.OnResult(reply);

        // The reply mixes forms on purpose: the rate arrives as the string "25" and becomes a
        // number, the port stays a string, the unknown array is skipped, and the absent
        // min_version stays null.
        var settings = InfoServerSettings.Instance!;
        Assert.Equal(reply, InfoServerSettings.RawResult);
        Assert.Equal("https://patch.example/a", InfoServer.hot_patch_url);
        Assert.Equal("https://backup.example/a", InfoServer.backup_patch_url);
        Assert.Equal(TerritoryType.Vietnam, InfoServer.territoryType);
        Assert.Equal(25, settings.backup_patch_url_use_rate);
        Assert.Equal("7001", settings.serverlinkport);
        Assert.True(settings.yincang);
        Assert.Null(settings.min_version);
        Assert.Equal("hot_patch_url: https://patch.example/a, login_url: https://login.example", settings.GetInfo());
        Assert.Contains(" url: https://patch.example/a, backup url: https://backup.example/a", Log.LinesOf(LogChannel.Info));
    }

    [Fact]
    public void EveryKeyOfTheReplyHasAFieldOfThatName()
    {
        string[] keys =
        [
            "agreement_url", "channel_url", "hot_patch_url", "backup_patch_url", "internal_mode", "login_type", "login_url",
            "log_other_url", "ns", "yincang", "isuseUdp", "isvnuser", "vniosaudit", "curResVersionTag", "cdn_url",
            "authlogversion", "serverlinkurl", "serverlinkport", "min_version", "apk_update_path", "onestore_update_path",
            "ios_update_path", "google_update_path", "taptap_update_path", "android_catalog", "ios_catalog",
            "disableActivityWindow", "disableRechargeShop", "backup_patch_url_use_rate", "apple_login_disable",
            "email_login_disable", "facebook_login_disable", "gift_code_disable", "google_login_disable",
            "guest_login_disable", "recharge_disable", "reg_disable", "tap_login_disable", "twitter_login_disable",
        ];

        // The two sequences are compared in order and in full, so a public field that is added,
        // removed or moved must be changed in the list above as well.
        Assert.Equal(keys, typeof(InfoServerSettings).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(f => f.Name));
    }

    [Fact]
    public void AReplyThatIsNotAnObjectIsRefusedClearly()
    {
        var error = Assert.Throws<InvalidDataException>(() => InfoServer.OnResult("[1,2]"));
        // The message names the kind of JSON value that was found in place of an object.
        Assert.Contains("Array", error.Message, StringComparison.Ordinal);
    }

    public override void Dispose()
    {
        // URL and RequestTimeout are static and outlive this instance, so later tests would
        // inherit the values set here.
        InfoServer.URL = shippedUrl;
        InfoServer.RequestTimeout = TimeSpan.FromSeconds(5);
        base.Dispose();
    }
}
