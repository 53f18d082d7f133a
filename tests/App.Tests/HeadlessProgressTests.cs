/*
 * Checks the lines HeadlessProgress prints about a download. The constructor builds an
 * UpdateLocalRes screen with two texts; HeadlessProgress is not handed this screen and has to find
 * it. Each test plays the frame loop by hand: it changes the texts, advances a fake clock, calls
 * AfterFrame or Completed, and compares the collected output.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.Core.Host;
using Platform.UI;
using TestSupport;

namespace App.Tests;

public sealed class HeadlessProgressTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly FakeTimeProvider time = new();
    readonly StringWriter output = new();
    readonly UpdateLocalRes screen;

    public HeadlessProgressTests()
    {
        Runtime.Reset();
        Application.Reset();
        Application.DataRoot = folder.Path;
        var launcher = new SceneObject("UpdateLocalRes");
        // Keeps the component from becoming active before both of its text fields are assigned;
        // activating it is therefore the last step.
        launcher.SetActive(false);
        screen = launcher.AddComponent<UpdateLocalRes>();
        screen.textPlan = new SceneObject("textPlan").AddComponent<Text>();
        screen.textSpeed = new SceneObject("textSpeed").AddComponent<Text>();
        launcher.SetActive(true);
    }

    [Fact]
    public void TheScreensFiguresArePrintedAtMostOnceASecondAndTheEndOnce()
    {
        using var progress = new HeadlessProgress(time, output);

        // Nothing has been shown yet, so this frame must print nothing.
        progress.AfterFrame();
        Show("30%", "0 KB/s (0MB/0.02MB)");
        progress.AfterFrame();
        Show("40%", "1.5 KB/s (0.01MB/0.02MB)");
        // The 30% line was printed at 0 ms, so 40% at 999 ms is held back and never printed. At
        // 1000 ms the screen shows 50%, which is printed. Five seconds later the figures are
        // unchanged, and no line is repeated.
        time.Advance(TimeSpan.FromMilliseconds(999));
        progress.AfterFrame();
        Show("50%", "2 KB/s (0.01MB/0.02MB)");
        time.Advance(TimeSpan.FromMilliseconds(1));
        progress.AfterFrame();
        time.Advance(TimeSpan.FromSeconds(5));
        progress.AfterFrame();
        progress.Completed(succeeded: true);
        // The screen moves on while the game loads, but the download has ended.
        Show("90%", "2 KB/s (0.02MB/0.02MB)");
        time.Advance(TimeSpan.FromSeconds(5));
        progress.AfterFrame();
        progress.Completed(succeeded: true);

        Assert.Equal(["download: 30% 0 KB/s (0MB/0.02MB)", "download: 50% 2 KB/s (0.01MB/0.02MB)", "download: finished"], Lines());
    }

    [Fact]
    public void AFailedDownloadEndsWithItsOwnLineAndARunWithoutADownloadPrintsNothing()
    {
        using var progress = new HeadlessProgress(time, output);

        // With no figures shown, a completion prints nothing and does not use up the end line: the
        // failure below is still reported.
        progress.Completed(succeeded: true);
        progress.AfterFrame();
        Assert.Empty(Lines());

        Show("30%", "0 KB/s (0MB/0.02MB)");
        // No frame ran since the figures appeared, so the 30% line is missing, yet the end is
        // still recognised as that of a download.
        progress.Completed(succeeded: false);

        Assert.Equal(["download: failed"], Lines());
    }

    void Show(string percent, string figures)
    {
        screen.textPlan!.Value = percent;
        screen.textSpeed!.Value = figures;
    }

    /// <summary>
    /// The last line end leaves an empty piece after the split, which is dropped; blank lines in
    /// the output would go unnoticed too.
    /// </summary>
    string[] Lines() => output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    public void Dispose()
    {
        output.Dispose();
        Runtime.Reset();
        folder.Dispose();
    }
}
