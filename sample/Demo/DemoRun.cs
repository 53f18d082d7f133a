using ContentBuilder;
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

    /// <summary>The demo's own catalog signing key, in its work folder; made by the first build.</summary>
    public const string SigningKeyFile = "signing/catalog-key.pem";

    public static async Task<int> RunAsync(DemoOptions options)
    {
        var contentOutput = Path.Combine(options.WorkFolder, "content");
        var dataRoot = Path.Combine(options.WorkFolder, "data");
        // Beside the content, not in it: neither the package nor the patch server nor the client's data holds the private key.
        var signingKey = Path.Combine(options.WorkFolder, SigningKeyFile);
        try
        {
            var content = new SampleContent(Path.Combine(AppContext.BaseDirectory, "GameContent"), AppContext.BaseDirectory, LauncherLists.MetadataModules(), signingKey, Progress);
            content.Prepare(contentOutput, options.Rebuild);
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"demo: the content could not be built: {e.Message}");
            return 1;
        }
        if (!options.KeepData && Directory.Exists(dataRoot))
        {
            // A fresh data folder shows the whole first start: the download included.
            Directory.Delete(dataRoot, recursive: true);
            Progress($"demo: cleared the client's data in {dataRoot}");
        }

        await using var servers = await ServerSet.StartAsync(Path.Combine(contentOutput, SampleContent.PatchFolder), Tag);
        Progress($"servers: info {servers.Info.QueryBase}/{Tag}");
        Progress($"servers: patch {servers.Patch.BaseUri}");
        Progress($"servers: game {servers.Game.Host}:{servers.Game.Port}");
        if (options.Fault != Servers.Patch.PatchFault.None)
        {
            servers.Patch.Faults.Arm(options.Fault, options.FaultAfterBytes, options.FaultTimes);
            Progress($"servers: patch fault {options.Fault} after {options.FaultAfterBytes} bytes for {options.FaultTimes} bundle request(s)");
        }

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
        var code = App.AppHost.Run(client);
        Progress($"demo: the client ended with exit code {code}; patch requests {servers.Patch.Requests}, logins accepted {servers.Game.LoginsAccepted}");
        return code;
    }

    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static void Progress(string line) => Console.WriteLine(line);
}
