/*
 * Starts the built programs as separate processes through ClientProcess and judges each command
 * line only by its exit code and the text it prints. One table supplies the rows and one theory
 * runs them all. No row is expected to get as far as real work, since each asks for help or is
 * refused.
 */
namespace EndToEnd;

/// <summary>The four programs' command lines, run as a user types them: help, and errors that say what is wrong.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// A row gives the program, its arguments, the expected exit code and a case-sensitive fragment
    /// of the expected text, not the whole message.
    /// </summary>
    public static TheoryData<string, string[], int, string> CommandLines => new()
    {
        { "App", ["--help"], 0, "--info-url <URL>" },
        { "Demo", ["--help"], 0, "--keep-data" },
        { "ContentBuilder", ["--help"], 0, "--dry-run" },
        { "Servers.Run", ["--help"], 0, "--rate <KiB/s>" },
        { "App", ["--fullscreen"], 2, "App: Unrecognized command or argument '--fullscreen'." },
        { "Demo", ["--fault", "melt"], 2, "Demo: Unknown fault 'melt' (drop|stall|500)." },
        { "Servers.Run", ["--content", "x", "--fault", "melt"], 2, "Servers.Run: Unknown fault 'melt' (drop|stall|500)." },
        { "Demo", ["--after", "-1"], 2, "--after needs a whole number of at least 0, not '-1'." },
        { "Demo", ["--rate", "0"], 2, "--rate needs a number above 0" },
        { "Demo", ["--frames"], 2, "Try 'Demo --help'." },
        { "Servers.Run", [], 2, "Option '--content' is required." },
        { "ContentBuilder", ["only-one-folder"], 2, "ContentBuilder: " },
        { "ContentBuilder", ["in", "out", "--wet-run"], 2, "'--wet-run'" },
        { "ContentBuilder", ["in", "out", "--key", "k.pem", "--sequence=-1"], 2, "--sequence needs a whole number of at least 0, not '-1'." },
        { "ContentBuilder", ["in", "out", "--key", "k.pem", "--sequence", "soon"], 2, "--sequence needs a whole number of at least 0, not 'soon'." },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void HelpExitsZeroAndABadCommandLineExitsTwoNamingTheProblem(string program, string[] args, int exitCode, string text)
    {
        var run = ClientProcess.RunProgram(program, args);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        // The exit code picks the stream: a refused '--rate 0' fails here if its message goes to
        // standard output instead of standard error.
        Assert.Contains(text, exitCode == 0 ? run.Output : run.Errors);
    }
}
