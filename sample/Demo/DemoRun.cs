using ContentBuilder;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Media;
using Servers;

namespace Demo;

/// <summary>One run of the demo, start to finish, with a progress line for each step.</summary>
static class DemoRun
{
    /// <summary>The server tag the demo's info server answers and its client asks for.</summary>
    public const string Tag = "DemoLocal";

    /// <summary>What the sample game logs once the game server has accepted it.</summary>
    public const string LoggedInLine = "game: logged in";

    /// <summary>What the sample game logs once logged in with the launcher's scene unloaded: the launcher has done its whole job.</summary>
    public const string ReadyLine = "game: ready";

    public const string Program = "Demo";

    /// <summary>Exit code of a run whose content could not be built (or its signing key not read).</summary>
    public const int ContentFailedExitCode = 1;

    /// <summary>The demo's own catalog signing key, in its work folder; made by the first build.</summary>
    public const string SigningKeyFile = "signing/catalog-key.pem";

    public static async Task<int> RunAsync(DemoOptions options, StopSignals signals)
    {
        var contentOutput = Path.Combine(options.WorkFolder, "content");
        var dataRoot = Path.Combine(options.WorkFolder, "data");
        // Beside the content, not in it: neither the package nor the patch server nor the client's data holds the private key.
        var signingKey = Path.Combine(options.WorkFolder, SigningKeyFile);
        if (File.Exists(options.WorkFolder))
            return CommandLines.Refuse(Program, $"The work folder '{options.WorkFolder}' is a file, not a folder.");
        try
        {
            var content = new SampleContent(Path.Combine(AppContext.BaseDirectory, "GameContent"), AppContext.BaseDirectory, LauncherLists.MetadataModules(), signingKey, Progress);
            content.Prepare(contentOutput, options.Rebuild);
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
        {
            return CommandLines.Refuse(Program, $"The content could not be built: {e.Message}", ContentFailedExitCode);
        }
        if (!options.KeepData && Directory.Exists(dataRoot))
        {
            // A fresh data folder shows the whole first start: the download included.
            Directory.Delete(dataRoot, recursive: true);
            Progress($"demo: cleared the client's data in {dataRoot}");
        }

        await using var servers = await ServerSet.StartAsync(Path.Combine(contentOutput, SampleContent.PatchFolder), Tag);
        // From here on Ctrl+C and SIGTERM end the client's frame loop, so that the servers are stopped on the way out.
        signals.TakeOver();
        Progress($"servers: info {servers.Info.QueryBase}/{Tag}");
        Progress($"servers: patch {servers.Patch.BaseUri}");
        Progress($"servers: game {servers.Game.Host}:{servers.Game.Port}");
        foreach (var change in options.Patch.ApplyTo(servers.Patch))
            Progress($"servers: {change}");

        var headless = options.Headless || !HasDisplay();
        List<string> client =
        [
            "--info-url", servers.Info.QueryBase, "--server-tag", Tag,
            "--package", Path.Combine(contentOutput, SampleContent.PackageFolder), "--data", dataRoot, "--log-console",
        ];
        if (headless)
        {
            Progress("demo: no display (or --headless): running the client headless until the game has logged in and the launcher has gone");
            client.AddRange(["--headless", "--until", ReadyLine]);
        }
        var frames = options.Frames ?? (headless ? DemoOptions.DefaultHeadlessFrames : null);
        if (frames is { } count)
            client.AddRange(["--frames", count.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        Progress("demo: starting the client");
        var code = App.AppHost.Run(client, signals.Stop);
        EndClient();
        if (signals.ExitCode is { } stopped)
        {
            Progress($"demo: stopped by a signal; the servers stop and the demo exits with code {stopped}");
            return stopped;
        }
        Progress($"demo: the client ended with exit code {code}; patch requests {servers.Patch.Requests}, logins accepted {servers.Game.LoginsAccepted}");
        return code;
    }

    /// <summary>
    /// Ends what the client runs beside its frame loop, so that it does not outlive the demo: the video
    /// players' decoder processes.
    /// </summary>
    static void EndClient()
    {
        var players = new List<MediaPlayer>();
        SceneManager.FindAll(players);
        foreach (var player in players)
            player.Dispose();
    }

    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static void Progress(string line) => Console.WriteLine(line);
}
