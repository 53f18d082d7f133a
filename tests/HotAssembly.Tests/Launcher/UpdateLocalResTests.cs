/*
 * Checks the launcher's progress screen: when a download starts, asks first or is skipped, what
 * the bar, speed and size texts show, and how failure, retry, language and scene unloading are
 * handled. StartWith loads the launcher and a one-bundle catalog, CheckSize makes the screen
 * compare sizes, and the test then moves the bytes on the stepped provider and runs a frame to
 * have them drawn. SpeedReads sets the speed meter through the fake clock. Most download tests
 * follow that order, while the language tests need their settings in place before the launcher
 * loads.
 */
using System.Numerics;
using HotAssembly.Tests.Launcher.Support;
using Platform.Content;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace HotAssembly.Tests.Launcher;

/// <summary>
/// The progress screen over a package whose one "local" bundle downloads through a provider the test
/// steps by hand; the launcher around it waits on an info server that never answers. The screen's
/// numbers are in the player's culture, so the expected texts are those of one pinned culture.
/// </summary>
[UseCulture("en-US")]
public sealed class UpdateLocalResTests : LauncherTestBase
{
    /// <summary>
    /// The stepped provider answers for the bundle, so no server has to listen at this address.
    /// </summary>
    const string RemoteBase = "http://127.0.0.1:9/";

    readonly SteppedBundleProvider stepped = new();
    /// <summary>
    /// Collects what the screen's completion event passes, in order: true for a finished download,
    /// false for a failed one.
    /// </summary>
    readonly List<bool> completions = [];

    public UpdateLocalResTests()
    {
        // Without a reply the launcher's own start-up cannot move on and disturb the progress
        // value that a test sets.
        InfoReply = null;
    }

    /// <summary>Starts the launcher and the content system over one "local" bundle of the given size.</summary>
    void StartWith(long bundleSize, bool remote = true)
    {
        LoadLauncher();
        Frame();
        InfoServer.hot_patch_url = RemoteBase;
        // The location names the stepped provider as its source, so the test decides when bytes
        // arrive. The "local" label puts the bundle among those the screen checks, and Size is the
        // amount it has to download.
        var location = new ResourceLocation("local_data.bundle", "Android/local_data.bundle", stepped.ProviderId, ResourceKind.Bundle,
            data: new BundleRequestOptions { Size = bundleSize, Sha256 = new string('0', 64) }, labels: ["local"]);
        // Settings and catalog must be on disk before InitializeAsync, which reads them.
        Folder.WriteBytes("out/package/aa/settings.json", new ContentSettings("catalog.json", "catalog_main", null, null).ToJson());
        Folder.WriteBytes("out/package/aa/catalog.json", new ContentCatalog("catalog_main", [location]).ToJson());
        // One byte is enough whatever Size says: in these tests the file's presence in the package
        // is what makes the download unnecessary.
        if (!remote)
            Folder.WriteBytes("out/package/aa/Android/local_data.bundle", [1]);
        ContentSystem.AddResourceProvider(stepped);
        var init = ContentSystem.InitializeAsync();
        // No frame runs in between, so the initialization has to finish within the call itself.
        Assert.True(init.Status == OperationStatus.Succeeded, init.OperationException?.Message);
        UpdateLocalRes.CompletionEvent += completions.Add;
    }

    void CheckSize()
    {
        // The frame after the check lets the download start and the screen draw, so callers can
        // look at the result straight away.
        Screen.CherckLoaclSize();
        Frame();
    }

    /// <summary>Feeds the speed meter so that it reads exactly <paramref name="bytesPerSecond"/> for the next second.</summary>
    void SpeedReads(long bytesPerSecond)
    {
        // Ten idle seconds push earlier samples out of the meter, which the zero reading below
        // confirms.
        Clock.Advance(TimeSpan.FromSeconds(10));
        DownloadSpeedMeter.ReportProgress(0);
        Assert.Equal(0, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
        DownloadSpeedMeter.ReportProgress(bytesPerSecond);
        // Reported bytes count once their second is over, so the clock has to move before the
        // meter reads them.
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(bytesPerSecond, DownloadSpeedMeter.CurrentSpeedInBytesPerSecond);
    }

    int Reported(string eventId) => Events.Events.Count(e => e == eventId);

    [Fact]
    public void NothingToDownloadCompletesAtOnceHidesTheBarAndReportsNothing()
    {
        StartWith(5_000_000, remote: false);

        CheckSize();

        Assert.Equal([true], completions);
        Assert.False(SliderShown);
        Assert.Equal(0, stepped.Provided);
        // Counts cannot be negative, so a sum of zero means that neither event was reported.
        Assert.Equal(0, Reported("localres_begin") + Reported("localres_success"));
    }

    /// <summary>
    /// Exactly 1 MB (1048576 bytes) on a carrier network needs no consent, and on a local network
    /// neither does a larger download. 50,000,000 / 1048576 is 47.684, shown as 47.68.
    /// </summary>
    [Theory]
    [InlineData(1048576, NetworkReachability.ViaCarrierDataNetwork, 1.0)]
    [InlineData(1048577, NetworkReachability.ViaLocalAreaNetwork, 1.0)]
    [InlineData(50_000_000, NetworkReachability.ViaLocalAreaNetwork, 47.68)]
    public void DownloadsThatNeedNoConsentStartWithoutATip(long size, NetworkReachability network, double expectedMB)
    {
        Application.InternetReachability = network;
        StartWith(size);

        // The splash has not been reported as over here, so a download that needs no consent does
        // not wait for it.
        CheckSize();

        Assert.Equal(1, stepped.Provided);
        Assert.False(Main._bShowTips);
        Assert.True(Screen._bLoading);
        Assert.Equal(expectedMB, Screen.AllMB);
        Assert.Equal(1, Reported("localres_begin"));
        Assert.Contains("需要更新 :" + size, Log.LinesOf(LogChannel.Info));
    }

    [Fact]
    public void AMeteredDownloadAsksOnlyAfterTheSplashAndStartsOnConfirm()
    {
        // A carrier network together with a size above 1 MB is the case that asks the player
        // first.
        Application.InternetReachability = NetworkReachability.ViaCarrierDataNetwork;
        SpeakEnglish();
        StartWith(1179648);

        CheckSize();
        // The question is held back however many frames pass, until SplashOverBack reports the end
        // of the splash.
        for (var i = 0; i < 5; i++)
            Frame();

        Assert.False(Main._bShowTips);
        Assert.Equal(0, stepped.Provided);

        Main.SplashOverBack();
        RunUntilTipShown();

        // 1179648 bytes are 1.125 MB; halves round to the even digit.
        Assert.Equal("An update patch is available. Download it now?(Patch size: <color=#00CCCC>1.12MB</color>)", TipText);
        // Showing the tip starts nothing yet; the provider is asked after the confirmation.
        Assert.Equal(0, stepped.Provided);

        PressConfirm();

        Assert.Equal(1, stepped.Provided);
        Assert.True(SliderShown);
        Assert.True(Screen._bLoading);
    }

    [Fact]
    public void TheDownloadFillsTheBarFromTheProgressValueToSevenTenthsAndRedrawsOnlyOnVisibleSteps()
    {
        StartWith(10 * 1048576);
        // The download fills the stretch from this value to 0.7, so half of it gives 0.2 + 0.5 *
        // 0.5 = 0.45.
        Screen._curProgress = 0.2f;
        stepped.TotalBytes = 1_000_000;
        CheckSize();
        // Nothing downloaded yet is no step up from nothing shown.
        Assert.Equal("", Screen.textSpeed!.Value);

        stepped.DownloadedBytes = 500_000;
        Frame();
        Assert.Equal("45%", Screen.textPlan!.Value);
        // The sizes are the bundle's 10 MB times the downloaded fraction, not the provider's own
        // byte counts. The speed is 0 because nothing fed the meter.
        Assert.Equal("0 KB/s (5MB/10MB)", Screen.textSpeed.Value);
        Assert.Equal(0.45f, Screen.UpSlider!.FillAmount, 5);
        Assert.Equal(new Vector3(Screen.UpSlider.FillAmount, 0, 0), Screen.Box!.Transform.LocalScale);
        Assert.Equal(Screen.Point!.Transform.Position, Screen.guang!.Transform.Position);

        // Less than a thousandth more than what is shown: nothing is redrawn.
        stepped.DownloadedBytes = 500_400;
        Frame();
        Assert.Equal("0 KB/s (5MB/10MB)", Screen.textSpeed.Value);
        Assert.Equal(0.45f, Screen.UpSlider.FillAmount, 5);

        // 600 bytes past the half are drawn where 400 were not. The bar gets 0.2 + 0.5 * 0.5006 =
        // 0.4503, and 5.006 MB shows as 5.01.
        stepped.DownloadedBytes = 500_600;
        Frame();
        Assert.Equal("45.03%", Screen.textPlan.Value);
        Assert.Equal("0 KB/s (5.01MB/10MB)", Screen.textSpeed.Value);

        // One byte short of the end gives 0.6999995, which the text rounds to 70%.
        stepped.DownloadedBytes = 999_999;
        Frame();
        Assert.Equal("70%", Screen.textPlan.Value);
        Assert.Equal(0.7f, Screen.UpSlider.FillAmount, 5);
    }

    [Fact]
    public void AProgressValueAboveSevenTenthsIsNotMovedByTheDownload()
    {
        StartWith(10 * 1048576);
        Screen._curProgress = 0.75f;
        stepped.TotalBytes = 100;
        CheckSize();

        stepped.DownloadedBytes = 90;
        Frame();

        // The bar keeps 0.75, as the download's range ends at 0.7, while the size text still
        // follows the bytes: 90 of 100 is 9 of 10 MB.
        Assert.Equal("75%", Screen.textPlan!.Value);
        Assert.Equal("0 KB/s (9MB/10MB)", Screen.textSpeed!.Value);
    }

    /// <summary>
    /// The unit changes at 1048576 bytes. One byte less is 1023.999 KB and shows as 1023.99, and
    /// 5,500,000 bytes are 5.2452 MB, shown as 5.24 where rounding would give 5.25.
    /// </summary>
    [Theory]
    [InlineData(0, "0 KB/s")]
    [InlineData(1536, "1.5 KB/s")]
    [InlineData(1048575, "1023.99 KB/s")]
    [InlineData(1048576, "1 MB/s")]
    [InlineData(5_500_000, "5.24 MB/s")]
    public void TheSpeedShowsInKilobytesBelowOneMegabyteAndTruncatesToHundredths(long bytesPerSecond, string expected)
    {
        StartWith(2 * 1048576);
        stepped.TotalBytes = 100;
        Screen._curProgress = 0.2f;
        CheckSize();
        // The meter is fed just before the frame that draws, since its reading holds for the next
        // second.
        SpeedReads(bytesPerSecond);

        stepped.DownloadedBytes = 50;
        Frame();

        Assert.Equal(expected + " (1MB/2MB)", Screen.textSpeed!.Value);
    }

    /// <summary>
    /// The culture on the method takes the place of the class's en-US, so the decimal separator
    /// becomes a comma.
    /// </summary>
    [Fact]
    [UseCulture("de-DE")]
    public void TheSpeedAndSizesAreShownInThePlayersCulture()
    {
        StartWith(3 * 1048576);
        stepped.TotalBytes = 100;
        Screen._curProgress = 0.2f;
        CheckSize();
        SpeedReads(1536);

        stepped.DownloadedBytes = 50;
        Frame();

        Assert.Equal("1,5 KB/s (1,5MB/3MB)", Screen.textSpeed!.Value);
    }

    [Fact]
    public void AFailedDownloadIsReportedAndARetrySubscribesTheLauncherOnlyOnce()
    {
        StartWith(10 * 1048576);
        // The splash has to be over before the failure tip can appear.
        Main.SplashOverBack();
        Screen._curProgress = 0.2f;
        CheckSize();

        stepped.Finish(false);
        Frame();

        Assert.Equal([false], completions);
        // The event is reported for the failed download as well, so it marks an ended attempt and
        // its count reaches 2 after the retry.
        Assert.Equal(1, Reported("localres_success"));
        // The loading flag survives the failure and is cleared when the retry succeeds.
        Assert.True(Screen._bLoading);
        RunUntilTipShown();
        Assert.Equal(LanguageDic.GetTranslation("ResDownloadFailed"), TipText);
        // After a failure the bar is left as the download drew it.
        var drawn = Screen.textPlan!.Value;
        // Changing the value here shows that the bar no longer follows it while the failure is
        // waiting for an answer.
        Screen._curProgress = 0.5f;
        Frame();
        Assert.Equal(drawn, Screen.textPlan.Value);

        PressConfirm();
        Frame();
        Assert.Equal(2, stepped.Provided);
        stepped.Finish(true);
        RunUntilReported("cs_loaded");
        // Extra frames let a doubled subscription show itself as a second "cs_loaded".
        for (var i = 0; i < 5; i++)
            Frame();

        Assert.Equal([false, true], completions);
        Assert.False(Screen._bLoading);
        Assert.Equal(1, Reported("cs_loaded"));
        Assert.Equal(2, Reported("localres_success"));
    }

    [Fact]
    public void BetweenDownloadsTheBarShowsTheProgressValueOnlyAfterTheSplash()
    {
        // CheckSize is not called here, so no download runs and the bar depends on the progress
        // value and the splash alone.
        StartWith(0);
        Screen._curProgress = 0.5f;
        Frame();
        Assert.Equal("", Screen.textPlan!.Value);

        Main.SplashOverBack();
        Frame();

        Assert.Equal("50%", Screen.textPlan.Value);
        Assert.Equal(0.5f, Screen.UpSlider!.FillAmount);
        Assert.Equal(new Vector3(0.5f, 0, 0), Screen.Box!.Transform.LocalScale);
        Assert.Equal(new Vector3(3, 4, 0), Screen.guang!.Transform.Position);
    }

    [Fact]
    public void SteadyFramesBetweenMilestonesAllocateNothing()
    {
        StartWith(0);
        Main.SplashOverBack();
        Screen._curProgress = 0.5f;
        // These frames do the one-time work, such as drawing the new value, so that it falls
        // outside the measurement.
        for (var i = 0; i < 5; i++)
            Frame();

        // The counter covers the current thread, which is also the thread that runs the frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
            Frame();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("50%", Screen.textPlan!.Value);
    }

    /// <summary>
    /// With the game scene loaded and the splash over, a value of 0.99 already counts as full and
    /// 0.98 does not.
    /// </summary>
    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(0.98f, false)]
    public void AFullBarUnloadsTheLauncherSceneOnceTheGameSceneIsInAndTheSplashIsOver(float progress, bool unloads)
    {
        StartWith(0);
        Main.LoadSceneOver = true;
        Main.SplashOver = true;
        Screen._curProgress = progress;

        Frame();

        Assert.Equal(unloads, Main.UnLoadScene);
        Assert.Equal(!unloads, LauncherSceneInstance.IsLoaded);
    }

    /// <summary>
    /// Each channel maps to a short code; PC shares "apk" with APKPackage.
    /// </summary>
    [Theory]
    [InlineData(ChannelTypeId.GooglePlay, "gp")]
    [InlineData(ChannelTypeId.AppleStore, "ios")]
    [InlineData(ChannelTypeId.Onestore, "one")]
    [InlineData(ChannelTypeId.APKPackage, "apk")]
    [InlineData(ChannelTypeId.TapTap, "tap")]
    [InlineData(ChannelTypeId.PC, "apk")]
    public void TheVersionLineNamesPackageCatalogAndChannel(ChannelTypeId channel, string code)
    {
        StartWith(0);
        InfoServer.catalog_name = "cat_7";
        Main.currentChannel = channel;

        Screen.SetVersionText();

        Assert.Equal("1.2.3  Res cat_7 Ch " + code, Screen.VersionText!.Value);
    }

    /// <summary>
    /// Kind 1 divides by 1024, kind 2 by 1048576 and kind 3 by 1073741824; kinds 0 and 4 give 0.
    /// 1023 / 1024 is 0.999 and becomes 0.99, not 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1536, 1.5f)]
    [InlineData(1, 1023, 0.99f)]
    [InlineData(2, 1048575, 0.99f)]
    [InlineData(2, 3 * 1048576 / 2, 1.5f)]
    [InlineData(3, 1073741824, 1f)]
    [InlineData(0, 5000, 0f)]
    [InlineData(4, 5000, 0f)]
    public void ConversionByteTruncatesToHundredths(int kind, long bytes, float expected)
    {
        StartWith(0);

        Assert.Equal(expected, Screen.ConversionByte(kind, bytes));
    }

    /// <summary>
    /// Ids 0 to 5 have their own language, while 6 and -1 fall back to English. The text for id 1
    /// ends in two dots and the device-based one for traditional Chinese in three, so the expected
    /// strings are not interchangeable.
    /// </summary>
    [Theory]
    [InlineData(0, "游戏资源下载中...")]
    [InlineData(1, "遊戲資源下載中..")]
    [InlineData(2, "Downloading Game Assets...")]
    [InlineData(3, "ゲームリソースダウンロード中...")]
    [InlineData(4, "게임 자원 다운로드 중...")]
    [InlineData(5, "Đang tải tài nguyên trò chơi...")]
    [InlineData(6, "Downloading Game Assets...")]
    [InlineData(-1, "Downloading Game Assets...")]
    public void TheCaptionFollowsTheStoredLanguage(int languageId, string expected)
    {
        // The Japanese device shows that a stored id wins, even an unknown one, which gives
        // English and not Japanese.
        Application.SystemLanguageOverride = "ja-JP";
        // Stored before the launcher loads, because the caption is set during loading.
        StoredSettings.SetInt("PK_LM_CurI2Lan", languageId);

        LoadLauncher();

        Assert.Equal(expected, Screen.textshow!.Value);
    }

    /// <summary>
    /// For Chinese a script tag decides before the region: zh-Hans-HK is simplified although zh_HK
    /// is traditional. A plain "zh" is simplified, the underscore form is accepted, and a language
    /// without a caption, such as French, gets English.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "游戏资源下载中...")]
    [InlineData("zh", "游戏资源下载中...")]
    [InlineData("zh-Hans-HK", "游戏资源下载中...")]
    [InlineData("zh-TW", "遊戲資源下載中...")]
    [InlineData("zh-Hant", "遊戲資源下載中...")]
    [InlineData("zh_HK", "遊戲資源下載中...")]
    [InlineData("zh-SG", "游戏资源下载中...")]
    [InlineData("ja-JP", "ゲームリソースダウンロード中...")]
    [InlineData("ko-KR", "게임 자원 다운로드 중...")]
    [InlineData("vi", "Đang tải tài nguyên trò chơi...")]
    [InlineData("en-US", "Downloading Game Assets...")]
    [InlineData("fr-FR", "Downloading Game Assets...")]
    public void WithoutAStoredLanguageTheCaptionFollowsTheDevice(string systemLanguage, string expected)
    {
        Application.SystemLanguageOverride = systemLanguage;

        LoadLauncher();

        Assert.Equal(expected, Screen.textshow!.Value);
    }
}
