/*
 * Runs the demo as a child process whose download stalls, waits until its output announces the
 * client, then sends a real signal with the kill command. The test checks the exit code, the
 * closing message and that the demo's child processes are gone. Output arrives on other threads
 * while the test runs, so the buffer is touched only under its own lock. The child ids have to be
 * read from /proc before the signal, since an ended process lists none.
 */
using System.Diagnostics;
using System.Text;
using Demo;

namespace EndToEnd;

/// <summary>The demo as a user runs it in a terminal: Ctrl+C (SIGINT) and SIGTERM end it at once.</summary>
public sealed class DemoSignalTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("INT", StopSignals.InterruptExitCode)]
    [InlineData("TERM", StopSignals.TerminateExitCode)]
    public async Task ASignalEndsTheDemoStoppingItsServersAndTheClientsChildren(string signal, int exitCode)
    {
        // A download that stalls for good keeps the client from ever finishing by itself.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Demo.dll"), "--headless", "--work", content.WorkFolder, "--fault", "stall", "--times", "1000" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.Environment.Remove("DISPLAY");
        using var demo = Process.Start(start)!;
        var output = new StringBuilder();
        var clientStarted = new ManualResetEventSlim();
        demo.OutputDataReceived += (_, e) =>
        {
            // The last event carries null when the stream closes: AppendLine then adds just an
            // empty line, and the null-conditional check below skips it.
            lock (output)
                output.AppendLine(e.Data);
            if (e.Data?.Contains("demo: starting the client", StringComparison.Ordinal) == true)
                clientStarted.Set();
        };
        demo.BeginOutputReadLine();
        // Read alongside standard output, because a full error pipe would block the demo.
        var errors = demo.StandardError.ReadToEndAsync();
        try
        {
            // An early exit passes here so that the next assertion can report it more exactly.
            Assert.True(clientStarted.Wait(Patience) || demo.HasExited, $"The demo did not start its client.\n{Text(output)}");
            Assert.False(demo.HasExited, $"The demo ended before the signal.\n{Text(output)}");
            var children = ChildrenOf(demo.Id);

            using (var kill = Process.Start("kill", ["-" + signal, demo.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();

            Assert.True(demo.WaitForExit(StopPatience), $"The demo was still running {StopPatience.TotalSeconds} s after SIG{signal}.\n{Text(output)}");
            // The timed wait can return before the redirected output is drained; this one waits
            // for its end, so the closing message is in the buffer.
            await demo.WaitForExitAsync();
            Assert.True(demo.ExitCode == exitCode, $"exit code {demo.ExitCode}\n{Text(output)}\n{await errors}");
            Assert.Contains("demo: stopped by a signal", Text(output));
            Assert.All(children, child => Assert.False(IsRunning(child), $"The client's child process {child} outlived the demo."));
        }
        finally
        {
            if (!demo.HasExited)
                demo.Kill(entireProcessTree: true);
        }
    }

    static string Text(StringBuilder output)
    {
        lock (output)
            return output.ToString();
    }

    static List<int> ChildrenOf(int pid)
    {
        var children = new List<int>();
        // The kernel lists children under the thread that created them, so the lists of the
        // threads are joined.
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            var list = Path.Combine(task, "children");
            if (File.Exists(list))
                children.AddRange(File.ReadAllText(list).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
        }
        return children;
    }

    /// <summary>True while the process exists and is not a zombie waiting to be reaped.</summary>
    static bool IsRunning(int pid)
    {
        var stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat))
            return false;
        var text = File.ReadAllText(stat);
        // The name in parentheses may itself hold spaces or parentheses, so the cut starts at the
        // last one: "12 (a b) S 1" leaves "S 1", whose first word is the state.
        var state = text[(text.LastIndexOf(')') + 2)..].Split(' ')[0];
        return state != "Z" && state != "X";
    }
}
