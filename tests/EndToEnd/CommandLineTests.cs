using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace EndToEnd;

/// <summary>The four programs' command lines, run as a user types them: help, and errors that say what is wrong.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly TempFolder folder = new();

    public static TheoryData<string, string[], int, string> CommandLines => new()
    {
        { "App", ["--help"], 0, "--info-url <URL>" },
        { "Demo", ["--help"], 0, "--keep-data" },
        { "ContentBuilder", ["--help"], 0, "--dry-run" },
        { "Servers.Run", ["--help"], 0, "--rate <KiB/s>" },
        { "App", ["--fullscreen"], 2, "App: Unrecognized command or argument '--fullscreen'." },
        { "Demo", ["--fault", "melt"], 2, "Demo: Unknown fault 'melt' (drop|stall|500)." },
        { "Servers.Run", ["--content", "x", "--fault", "melt"], 2, "Servers.Run: Unknown fault 'melt' (drop|stall|500)." },
        { "Demo", ["--fault", "stall", "--after", "-1"], 2, "--after needs a whole number of at least 0, not '-1'." },
        { "Demo", ["--rate", "0"], 2, "--rate needs a number above 0" },
        { "Demo", ["--frames"], 2, "Try 'Demo --help'." },
        { "Servers.Run", [], 2, "Option '--content' is required." },
        { "ContentBuilder", ["only-one-folder"], 2, "ContentBuilder: " },
        { "ContentBuilder", ["in", "out", "--wet-run"], 2, "'--wet-run'" },
        { "ContentBuilder", ["in", "out", "--key", "k.pem", "--sequence=-1"], 2, "--sequence needs a whole number of at least 0, not '-1'." },
        { "ContentBuilder", ["in", "out", "--key", "k.pem", "--sequence", "soon"], 2, "--sequence needs a whole number of at least 0, not 'soon'." },
        { "Demo", ["--after", "5"], 2, "Demo: --after shapes a fault of the patch server and needs --fault drop|stall|500." },
        { "Demo", ["--times", "2", "--rate", "4"], 2, "Demo: --times shapes a fault of the patch server and needs --fault drop|stall|500." },
        { "Servers.Run", ["--content", "x", "--times", "2"], 2, "Servers.Run: --times shapes a fault" },
        { "Servers.Run", ["--content", "x", "--game-port", "65536"], 2, "Servers.Run: --game-port needs a port from 1 to 65535, not '65536'." },
        { "Servers.Run", ["--content", "x", "--info-port", "0"], 2, "Servers.Run: --info-port needs a port from 1 to 65535, not '0'." },
        { "Servers.Run", ["--help"], 0, "--patch-port <PORT>" },
        { "ContentBuilder", ["--help"], 0, "--key <private-key.pem> (REQUIRED)" },
        { "Demo", ["--help"], 0, "How many bundle requests the fault hits (default: 1)." },
        { "Servers.Run", ["--help"], 0, "How many bundle requests the fault hits (default: every one)." },
    };

    /// <summary>
    /// Paths a program cannot use, named on its command line: each ends the program with its exit code and
    /// one line "Program: problem", no stack trace. In the arguments and the text, {missing} is a path
    /// where nothing is, {file} a file, {folder} an empty folder, {content} a folder with a "patch"
    /// folder, {settings} and {key} files that are not valid settings or a key, {goodKey} a signing key, {keyFolder} a work
    /// folder whose signing key is such a file and {keyAsFolder} one where a folder stands in its place;
    /// {port} is a loopback port another listener holds.
    /// </summary>
    public static TheoryData<string, string[], int, string> UnusablePaths => new()
    {
        { "Servers.Run", ["--content", "{missing}"], 2, "Servers.Run: The content folder '{missing}' does not exist." },
        { "Servers.Run", ["--content", "{file}"], 2, "Servers.Run: The content folder '{file}' is a file, not a folder." },
        { "Servers.Run", ["--content", "{folder}"], 2, "Servers.Run: The content folder '{folder}' has no 'patch' folder" },
        { "Servers.Run", ["--content", "{content}", "--info-port", "{port}"], 2, "Servers.Run: The info server cannot listen on 127.0.0.1 port {port}: another program has taken it." },
        { "Servers.Run", ["--content", "{content}", "--patch-port", "{port}"], 2, "Servers.Run: The patch server cannot listen on 127.0.0.1 port {port}: another program has taken it." },
        { "Servers.Run", ["--content", "{content}", "--game-port", "{port}"], 2, "Servers.Run: The game server cannot listen on 127.0.0.1 port {port}: another program has taken it." },
        { "Servers.Run", ["--content", "{content}", "--info-port", "{port}", "--game-port", "{port}"], 2, "Servers.Run: --info-port and --game-port name the same port {port}; each server needs its own." },
        { "App", ["--settings", "{missing}"], 2, "App: Cannot read the settings file '{missing}'" },
        { "App", ["--settings", "{folder}"], 2, "App: Cannot read the settings file '{folder}'" },
        { "App", ["--settings", "{settings}"], 2, "App: The settings file '{settings}' is not valid" },
        { "App", ["--package", "{missing}", "--headless", "--frames", "1"], 2, "App: The package folder '{missing}' (--package) does not exist." },
        { "App", ["--package", "{file}", "--headless", "--frames", "1"], 2, "App: The package folder '{file}' (--package) is a file, not a folder." },
        { "App", ["--data", "{file}", "--headless", "--frames", "1"], 2, "App: The data folder '{file}' (--data) is a file, not a folder." },
        { "App", ["--data", "{file}/data", "--headless", "--frames", "1"], 2, "App: The data folder '{file}/data' cannot be used" },
        { "ContentBuilder", ["{missing}", "{folder}/out", "--key", "{key}"], 2, "ContentBuilder: The content folder '{missing}' does not exist." },
        { "ContentBuilder", ["{file}", "{folder}/out", "--key", "{key}"], 2, "ContentBuilder: The content folder '{file}' is a file, not a folder." },
        { "ContentBuilder", ["{folder}", "{file}", "--key", "{key}"], 2, "ContentBuilder: The output folder '{file}' is a file, not a folder." },
        { "ContentBuilder", ["{folder}", "{folder}/out", "--key", "{missing}"], 2, "ContentBuilder: The signing key '{missing}' cannot be read" },
        { "ContentBuilder", ["{folder}", "{folder}/out", "--key", "{folder}"], 2, "ContentBuilder: The signing key '{folder}' cannot be read" },
        { "ContentBuilder", ["{folder}", "{folder}/out", "--key", "{key}"], 2, "ContentBuilder: The signing key '{key}' is not a P-256 private key in PEM form" },
        { "ContentBuilder", ["{folder}", "{folder}/out", "--key", "{goodKey}"], 1, "ContentBuilder: The content folder '{folder}' has no content.json." },
        { "Demo", ["--work", "{file}"], 2, "Demo: The work folder '{file}' is a file, not a folder." },
        { "Demo", ["--work", "{keyFolder}", "--headless"], 1, "Demo: The content could not be built: The signing key '{keyFolder}/signing/catalog-key.pem' is not a P-256 private key" },
        { "Demo", ["--work", "{keyAsFolder}", "--headless"], 1, "Demo: The content could not be built: The signing key '{keyAsFolder}/signing/catalog-key.pem' cannot be read" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void HelpExitsZeroAndABadCommandLineExitsTwoNamingTheProblem(string program, string[] args, int exitCode, string text)
    {
        var run = ClientProcess.RunProgram(program, args);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(text, exitCode == 0 ? run.Output : run.Errors);
    }

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void APathThatCannotBeUsedEndsTheProgramWithItsCodeAndOneLineNamingIt(string program, string[] args, int exitCode, string text)
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var places = Places(((IPEndPoint)holder.LocalEndpoint).Port);

        var run = ClientProcess.RunProgram(program, [.. args.Select(arg => Fill(arg, places))]);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        var lines = run.Errors.TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1 && lines[0].StartsWith(Fill(text, places), StringComparison.Ordinal), run.ToString());
    }

    [Theory]
    [InlineData("Servers.Run", "[default: 2147483647]")]
    [InlineData("Demo", "[default: 1]")]
    [InlineData("ContentBuilder", "--key <key>")]
    public void HelpShowsEachDefaultOnceAndNamesWhatAnOptionTakes(string program, string text)
    {
        var run = ClientProcess.RunProgram(program, ["--help"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(text, run.Output, StringComparison.Ordinal);
    }

    Dictionary<string, string> Places(int takenPort)
    {
        Directory.CreateDirectory(folder.PathOf("folder"));
        Directory.CreateDirectory(folder.PathOf("content/patch"));
        Directory.CreateDirectory(folder.PathOf("key-as-folder/signing/catalog-key.pem"));
        return new()
        {
            ["{missing}"] = folder.PathOf("missing"),
            ["{file}"] = folder.Write("file", "a file"),
            ["{folder}"] = folder.PathOf("folder"),
            ["{content}"] = folder.PathOf("content"),
            ["{settings}"] = folder.Write("settings.json", "{ \"title\": "),
            ["{key}"] = folder.Write("key.pem", "-----BEGIN PRIVATE KEY-----\nbm90IGEga2V5\n-----END PRIVATE KEY-----\n"),
            ["{goodKey}"] = WriteSigningKey(),
            ["{keyFolder}"] = Path.GetDirectoryName(Path.GetDirectoryName(folder.Write("key-folder/signing/catalog-key.pem", "not a key")))!,
            ["{keyAsFolder}"] = folder.PathOf("key-as-folder"),
            ["{port}"] = takenPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    string WriteSigningKey()
    {
        using var key = TestSigningKey.Create();
        return folder.Write("good.pem", key.ExportPkcs8PrivateKeyPem());
    }

    static string Fill(string text, Dictionary<string, string> places)
    {
        foreach (var (name, value) in places)
            text = text.Replace(name, value, StringComparison.Ordinal);
        return text;
    }

    public void Dispose() => folder.Dispose();
}
