/*
 * Runs the whole client from its command line and checks the exit code, the captured console text
 * and the state left behind. Most tests go through ClientRun, which calls the host in this
 * process, so static state such as Time, SceneManager and Application can still be read once Run
 * returns. Exit code 0 stands for a completed run or help, 1 for a first scene that cannot be
 * loaded, and 2 for refused arguments or settings. The windowed test starts App.dll as a separate
 * process instead, and can judge it only by its exit and its error output.
 */
using System.Diagnostics;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using TestSupport;

namespace App.Tests;

public sealed class AppHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case shares a temporary
    /// folder or captured output with another.
    /// </summary>
    readonly ClientRun client = new();

    public void Dispose() => client.Dispose();

    [Fact]
    public void TheShippedSettingsRunTheLauncherSceneHeadlessForTheRequestedFrames()
    {
        // The launcher asks the info server at once; here it asks a loopback port that never answers.
        using var infoServer = new UnansweredListener();

        Assert.Equal(0, client.Run("--headless", "--frames", "3", "--info-url", infoServer.UriOf("serverinfo").ToString()));

        // Time is static and keeps its count after the run, so this shows that the client neither
        // stopped early nor ran a frame too many.
        Assert.Equal(3, Time.FrameCount);
        var launcher = Assert.Single(SceneManager.LoadedScenes, s => s.Name == "launcher");
        var root = Assert.Single(launcher.RootObjects, o => o.Name == "Launcher");
        Assert.NotNull(root.GetComponent<HotMain>());
        Assert.NotNull(root.GetComponent<UpdateLocalRes>());
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, FileLogSink.FileName)));
    }

    [Fact]
    public void TheShippedSceneWiresTheHiddenTagSwitchToItsClicksAndItsSubmitButton()
    {
        using var infoServer = new UnansweredListener();
        // The scene stays loaded after Run returns, which lets the test click its buttons directly
        // without running more frames.
        Assert.Equal(0, client.Run("--headless", "--frames", "3", "--info-url", infoServer.UriOf("serverinfo").ToString()));
        var launcher = Assert.Single(SceneManager.LoadedScenes, s => s.Name == "launcher");
        var objects = new List<SceneObject>();
        // TagInput is inactive at this point, so the lookups below rely on the visit reaching
        // inactive objects too.
        foreach (var root in launcher.RootObjects)
            root.VisitHierarchy(objects.Add);
        var secret = objects.Single(o => o.Name == "ChangeTag").GetComponent<Platform.UI.Button>()!;
        var tagInput = objects.Single(o => o.Name == "TagInput");
        var submit = objects.Single(o => o.Name == "Submit").GetComponent<Platform.UI.Button>()!;
        Assert.False(tagInput.ActiveSelf);

        // The input is hidden before the loop and must be shown after the fifth click; the state
        // after the earlier clicks is not checked.
        for (var i = 0; i < 5; i++)
            secret.Click();
        Assert.True(tagInput.ActiveSelf);

        tagInput.GetComponent<Platform.UI.InputField>()!.Text = "QA";
        submit.Click();
        // Compares raw bytes because reading the file as text would drop the UTF-8 byte order mark
        // (EF BB BF). The file must hold those three bytes and the two letters, with no line end.
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'Q', (byte)'A'], File.ReadAllBytes(Path.Combine(Application.PersistentDataPath, "serverTag.txt")));
    }

    /// <summary>
    /// The cases are a component type that does not exist, a parent id (7) that no object has, and
    /// JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "No.Such.Component" } ] } ] }""", "No.Such.Component")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "parent": 7 } ] }""", "7")]
    [InlineData("""{ "objects": [ """, "not valid JSON")]
    public void AFirstSceneThatCannotBeLoadedEndsTheProgramNamingTheFileAndTheProblem(string document, string problem)
    {
        // The settings file itself is valid, so the failure comes from the scene alone and gives
        // exit code 1, not 2.
        var settings = client.SettingsWithScene(document);

        Assert.Equal(1, client.Run("--settings", settings, "--headless", "--frames", "1"));
        Assert.Contains(client.Folder.PathOf("Scenes/first.json"), client.Errors);
        Assert.Contains(problem, client.Errors);
        // One frame was requested, yet none may run: the scene has to fail before the frame loop
        // starts.
        Assert.Equal(0, Time.FrameCount);
    }

    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unrecognized command or argument '--fullscreen'")]
    [InlineData(new[] { "--frames" }, "Required argument missing for option: '--frames'")]
    [InlineData(new[] { "--until", "" }, "--until needs a text that is not empty")]
    [InlineData(new[] { "--capture-frames", "" }, "--capture-frames needs a text that is not empty")]
    [InlineData(new[] { "--frames", "-2" }, "not '-2'")]
    [InlineData(new[] { "--settings", "/no/such/settings.json", "--headless" }, "/no/such/settings.json")]
    public void BadCommandLinesAndSettingsExitWithAMessage(string[] args, string message)
    {
        Assert.Equal(2, client.Run(args));
        Assert.Contains(message, client.Errors);
    }

    [Fact]
    public void HelpListsEveryOptionAndRunsNothing()
    {
        Assert.Equal(0, client.Run("--help"));

        foreach (var option in (string[])["--settings", "--headless", "--frames", "--info-url", "--server-tag", "--package", "--data", "--log-console", "--until", "--capture", "--capture-frames"])
            Assert.Contains(option, client.Output);
        Assert.Empty(client.Errors);
        // ClientRun sets the data root to this path without creating the folder, so finding it
        // would mean that the client had started.
        Assert.False(Directory.Exists(client.Folder.PathOf("data")), "The client started instead of only showing its help.");
    }

    [Fact]
    public void SettingsWithoutScenesAreRefused()
    {
        var settings = client.Folder.Write("app.json", """{ "title": "empty", "scenes": [] }""");
        Assert.Equal(2, client.Run("--settings", settings, "--headless"));
        Assert.Contains("lists no scenes", client.Errors);
    }
}

[Collection(DisplayFixture.CollectionName)]
public sealed class WindowedHostTests(DisplayFixture display)
{
    [DisplayFact]
    public void TheClientOpensAWindowRunsItsFramesAndExitsCleanly()
    {
        using var folder = new TempFolder();
        using var infoServer = new UnansweredListener();
        // Without --headless the child opens a real window. DISPLAY sends it to the fixture's
        // display, and XDG_DATA_HOME keeps its user data in the temporary folder.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "App.dll"), "--frames", "5", "--info-url", infoServer.UriOf("serverinfo").ToString() },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            Environment = { ["DISPLAY"] = display.Display, ["XDG_DATA_HOME"] = folder.Path },
        };
        using var client = Process.Start(start)!;
        // Reading starts before the wait, because a child that fills the error pipe would block
        // and never exit.
        var errors = client.StandardError.ReadToEndAsync();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "The windowed client did not exit after its frames.");
        // The message is built even when the check passes, so errors.Result is read each time; it
        // completes once the child's error stream ends.
        Assert.True(client.ExitCode == 0, $"exit code {client.ExitCode}: {errors.Result}");
    }
}
