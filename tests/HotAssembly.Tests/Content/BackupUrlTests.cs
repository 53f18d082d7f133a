/*
 * Checks which of two base addresses a download tries first and how it changes between them after
 * a transport failure. The addresses and the rate are statics, so each test sets them before it
 * starts a download. Scripted local servers stand at the addresses, and the requests they count
 * show which way the download went.
 */
using TestSupport;

namespace HotAssembly.Tests.Content;

public sealed class BackupUrlTests : DownloadTestBase
{
    /// <summary>
    /// Returns the given draw whatever the bounds. Only the overload with two bounds is replaced,
    /// so a draw made through another method of Random would not be fixed.
    /// </summary>
    sealed class FixedDraw(int draw) : Random
    {
        public override int Next(int minValue, int maxValue) => draw;
    }

    readonly byte[] file = Pattern(300000);

    static void UseSettings(int rate, ScriptedHttpServer primary, string backupBase)
    {
        InfoServer.hot_patch_url = primary.BaseUri.ToString();
        InfoServer.backup_patch_url = backupBase;
        InfoServerSettings.Instance = new InfoServerSettings { backup_patch_url_use_rate = rate };
    }

    /// <summary>
    /// Rate 0 rules the backup out even at draw 0. Above that the bound is inclusive: rate 1 takes
    /// the backup on draws 0 and 1 and the primary on 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(100, 99, true)]
    [InlineData(99, 99, true)]
    public void TheStartingUrlIsTheBackupWhenTheDrawIsAtMostTheRate(int rate, int draw, bool backupChosen)
    {
        var primary = Serve(x => x.AnswerFileAsync(file));
        var backup = Serve(x => x.AnswerFileAsync(file));
        UseSettings(rate, primary, backup.BaseUri.ToString());
        ResumableDownload.rand = new FixedDraw(draw);

        var download = Start(primary.UriOf("Android/bundle.bin"));
        RunToEnd(download, file);

        AssertPlaced(download, file);
        Assert.Equal(backupChosen ? 0 : 1, primary.Requests.Count);
        Assert.Equal(backupChosen ? 1 : 0, backup.Requests.Count);
        // The path below the base address is the same on either server.
        Assert.Equal("/Android/bundle.bin", (backupChosen ? backup : primary).Requests.Single().Path);
    }

    [Fact]
    public void AnEmptyBackupUrlIsNeverChosen()
    {
        // Requests 0 and 1 are cut and request 2 is answered, so there are two occasions to change
        // over besides the first choice; three requests at the primary show that none was taken.
        var primary = Serve(x => x.Index < 2 ? CutAsync(x) : x.AnswerFileAsync(file));
        UseSettings(100, primary, "");
        var download = Start(primary.UriOf("bundle.bin"));

        // After two failures in a row the next attempt waits on the fake clock, which only moves
        // if a step is given.
        RunToEnd(download, file, PauseStep);

        AssertPlaced(download, file);
        Assert.Equal(3, primary.Requests.Count);
    }

    [Fact]
    public void WithoutAPrimaryBaseTheBackupCannotBeDerivedAndThePrimaryUrlIsKept()
    {
        // One cut is enough here: at rate 100 both the first choice and the retry would otherwise
        // lead to the backup.
        var primary = Serve(x => x.Index < 1 ? CutAsync(x) : x.AnswerFileAsync(file));
        var backup = Serve(x => x.AnswerFileAsync(file));
        InfoServer.hot_patch_url = "";
        InfoServer.backup_patch_url = backup.BaseUri.ToString();
        InfoServerSettings.Instance = new InfoServerSettings { backup_patch_url_use_rate = 100 };

        var download = Start(primary.UriOf("bundle.bin"));
        RunToEnd(download, file);

        AssertPlaced(download, file);
        Assert.Equal(2, primary.Requests.Count);
        Assert.Empty(backup.Requests);
    }

    [Fact]
    public void TransportFailuresAlternateBetweenBackupAndPrimary()
    {
        // One list for both servers, because their separate request lists would not show the order
        // between them; the handlers lock it.
        var order = new List<string>();
        var primary = Serve(x =>
        {
            lock (order)
                order.Add("primary");
            return CutAsync(x);
        });
        var backup = Serve(x =>
        {
            lock (order)
                order.Add("backup");
            // The index counts this server's own requests. It cuts 0 and 1 and answers 2, while
            // the primary cuts all of its own, which gives five attempts in turn.
            return x.Index < 2 ? CutAsync(x) : x.AnswerFileAsync(file);
        });
        UseSettings(100, primary, backup.BaseUri.ToString());
        var download = Start(primary.UriOf("bundle.bin"));

        RunToEnd(download, file, PauseStep);

        AssertPlaced(download, file);
        Assert.Equal(["backup", "primary", "backup", "primary", "backup"], order);
        Assert.Contains(Errors, e => e.StartsWith("下载返回exception，重试 ", StringComparison.Ordinal));
    }

    [Fact]
    public void AConnectTimeOutLeadsToANewAttemptOnTheOtherUrl()
    {
        using var unanswered = new UnansweredListener();
        var backup = Serve(x => x.AnswerFileAsync(file));
        InfoServer.hot_patch_url = $"http://127.0.0.1:{unanswered.EndPoint.Port}/";
        InfoServer.backup_patch_url = backup.BaseUri.ToString();
        // Rate 0 starts at the primary, so the one request the backup receives can only be the
        // retry.
        InfoServerSettings.Instance = new InfoServerSettings { backup_patch_url_use_rate = 0 };
        var shipped = ResumableDownload.connectTimeout;
        // 300 ms is six frames at the 50 ms step below. The field is static, so the finally block
        // puts the old value back for later tests.
        ResumableDownload.connectTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            var download = Start(unanswered.UriOf("bundle.bin"));
            RunToEnd(download, file, clockStep: TimeSpan.FromMilliseconds(50));

            AssertPlaced(download, file);
            Assert.Single(backup.Requests);
        }
        finally
        {
            ResumableDownload.connectTimeout = shipped;
        }
    }

    /// <summary>
    /// Closes the connection without writing a byte, so the client meets a transport failure and
    /// not an HTTP status.
    /// </summary>
    static Task CutAsync(ScriptedExchange x)
    {
        x.CloseConnection = true;
        return Task.CompletedTask;
    }
}
