/*
 * Checks where a run gets its info-server URL, server tag, package folder and data root: from the
 * settings file, from command-line options that override it, or from the built-in tag. Each test
 * writes a settings file with a scene, runs a frame or two headless and then reads the static
 * InfoServer and Application. Refused values must give exit code 2 and a message that names the
 * problem. As those values are static, ClientRun restores the URL and resets Application when the
 * test is disposed.
 */
using Platform.Core.Host;
using Platform.Core;

namespace App.Tests;

public sealed class BuildSettingsTests : IDisposable
{
    /// <summary>
    /// One object without components, so the scene loads without starting any launcher code.
    /// </summary>
    const string PlainScene = """{ "objects": [ { "id": 1, "name": "Launcher" } ] }""";

    readonly ClientRun client = new();

    public void Dispose() => client.Dispose();

    [Fact]
    public void TheSettingsFileGivesTheInfoServerTheTagAndThePackage()
    {
        // The URL is written with a trailing slash and must be read back without it. The package
        // path is relative and resolves against the folder of the settings file.
        var settings = client.SettingsWithScene(PlainScene,
            "\"infoServerUrl\": \"https://info.example.com/serverinfo/\", \"serverTag\": \"QaBlue\", \"package\": \"shipped\"");

        Assert.Equal(0, client.Run("--settings", settings, "--headless", "--frames", "1"));

        Assert.Equal("https://info.example.com/serverinfo", InfoServer.URL);
        Assert.Equal("QaBlue", InfoServer.GetTag());
        Assert.Equal(client.Folder.PathOf("shipped"), Application.PackagePath);
    }

    [Fact]
    public void CommandLineOptionsOverrideTheSettingsFile()
    {
        // The file's URL and tag differ from the options below, so the assertions can tell which
        // source won.
        var settings = client.SettingsWithScene(PlainScene, "\"infoServerUrl\": \"https://info.example.com/serverinfo\", \"serverTag\": \"QaBlue\"");
        var package = Directory.CreateDirectory(client.Folder.PathOf("elsewhere")).FullName;

        Assert.Equal(0, client.Run("--settings", settings, "--headless", "--frames", "1",
            "--info-url", "http://127.0.0.1:5000/info", "--server-tag", "Local Test", "--package", package, "--data", client.Folder.PathOf("other-data")));

        Assert.Equal("http://127.0.0.1:5000/info", InfoServer.URL);
        // A space inside a tag is accepted, while a leading one is refused in the bad settings
        // below.
        Assert.Equal("Local Test", InfoServer.GetTag());
        Assert.Equal(package, Application.PackagePath);
        Assert.Equal(client.Folder.PathOf("other-data"), Application.DataRoot);
    }

    [Fact]
    public void WithoutATagTheLauncherFallsBackToItsBuiltInTag()
    {
        // The default build settings written here hold only a URL, so the tag has no source but
        // the built-in one.
        var settings = client.SettingsWithScene(PlainScene);

        Assert.Equal(0, client.Run("--settings", settings, "--headless", "--frames", "1"));

        Assert.Equal(DefaultTag.DEFAULT_TAG, InfoServer.GetTag());
    }

    /// <summary>
    /// The cases are a missing URL, a scheme other than http or https, no scheme, a query, a tag
    /// with a leading space and an empty tag. Quotes around the value keep the space and the empty
    /// text visible in the message.
    /// </summary>
    [Theory]
    [InlineData("\"title\": \"no url\"", "names no info-server URL")]
    [InlineData("\"infoServerUrl\": \"ftp://info.example.com/x\"", "'ftp://info.example.com/x'")]
    [InlineData("\"infoServerUrl\": \"info.example.com/serverinfo\"", "'info.example.com/serverinfo'")]
    [InlineData("\"infoServerUrl\": \"https://info.example.com/serverinfo?tag=a\"", "without query")]
    [InlineData("\"infoServerUrl\": \"https://info.example.com/s\", \"serverTag\": \" padded\"", "' padded'")]
    [InlineData("\"infoServerUrl\": \"https://info.example.com/s\", \"serverTag\": \"\"", "server tag ''")]
    public void BadBuildSettingsAreRefusedNamingTheValue(string buildSettings, string message)
    {
        var settings = client.SettingsWithScene(PlainScene, buildSettings);

        Assert.Equal(2, client.Run("--settings", settings, "--headless", "--frames", "1"));
        Assert.Contains(message, client.Errors);
    }

    [Theory]
    [InlineData("--info-url", "javascript:alert(1)")]
    [InlineData("--server-tag", "tag\nwith a line end")]
    [InlineData("--until", "")]
    public void BadBuildOptionsAreRefused(string option, string value)
    {
        // The settings are valid here, so only the appended option can cause the refusal, and the
        // message must name that option.
        var settings = client.SettingsWithScene(PlainScene);

        Assert.Equal(2, client.Run("--settings", settings, "--headless", "--frames", "1", option, value));
        Assert.Contains(option, client.Errors);
    }

    [Fact]
    public void ARunThatNeverSeesTheAwaitedLogLineFailsAfterItsFrames()
    {
        var settings = client.SettingsWithScene(PlainScene);

        Assert.Equal(AppHost.UntilNotSeenExitCode, client.Run("--settings", settings, "--headless", "--frames", "2", "--until", "never written"));
        // The missing line neither shortens nor extends the run: both requested frames are counted
        // before it fails.
        Assert.Equal(2, Time.FrameCount);
        Assert.Contains("'never written'", client.Errors);
    }
}
