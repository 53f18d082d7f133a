using System.Diagnostics;
using System.Text;
using Demo;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The demo as a user runs it from a terminal on a desktop: Ctrl+C (SIGINT) and SIGTERM end it at once,
/// the video decoder that its window's intro started included.
/// </summary>
public sealed class DemoSignalTests(SampleContentFixture content, DemoSignalTests.Display display) : IClassFixture<SampleContentFixture>, IClassFixture<DemoSignalTests.Display>
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(20);
    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);

    /// <summary>An X display of these tests' own, so that no other test's display can go away under the window.</summary>
    public sealed class Display : IDisposable
    {
        readonly VirtualDisplay? started;

        public Display()
        {
            if (DisplayFixture.SkipReason is not null)
                return;
            if (DisplayFixture.HasDisplay && RequiredTool.Find(RequiredTool.Xvfb) is null)
            {
                Name = Environment.GetEnvironmentVariable("DISPLAY")!;
                return;
            }
            started = VirtualDisplay.Start(RequiredTool.Require(RequiredTool.Xvfb));
            Name = started.Name;
        }

        public string Name { get; } = "";

        public void Dispose() => started?.Dispose();
    }

    [DisplayTheory]
    [InlineData("INT", StopSignals.InterruptExitCode)]
    [InlineData("TERM", StopSignals.TerminateExitCode)]
    public async Task ASignalEndsTheDemoStoppingItsServersAndTheDecoderItsWindowStarted(string signal, int exitCode)
    {
        // In a window the intro video plays through a decoder child; a download that stalls for good
        // keeps the client from ever finishing by itself.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Demo.dll"), "--work", content.WorkFolder, "--fault", "stall", "--times", "1000" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.Environment["DISPLAY"] = display.Name;
        using var demo = Process.Start(start)!;
        var output = new StringBuilder();
        var clientStarted = new ManualResetEventSlim();
        demo.OutputDataReceived += (_, e) =>
        {
            lock (output)
                output.AppendLine(e.Data);
            if (e.Data?.Contains("demo: starting the client", StringComparison.Ordinal) == true)
                clientStarted.Set();
        };
        demo.BeginOutputReadLine();
        var errors = demo.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(clientStarted.Wait(Patience) || demo.HasExited, $"The demo did not start its client.\n{Text(output)}");
            var decoders = WaitForDecoder(demo);
            Assert.True(decoders.Count > 0, $"No decoder child of the demo was running within {Patience.TotalSeconds} s of the client's start.\n{Text(output)}");
            Assert.False(demo.HasExited, $"The demo ended before the signal.\n{Text(output)}");
            var children = ChildrenOf(demo.Id);

            using (var kill = Process.Start("kill", ["-" + signal, demo.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();

            Assert.True(demo.WaitForExit(StopPatience), $"The demo was still running {StopPatience.TotalSeconds} s after SIG{signal}.\n{Text(output)}");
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

    /// <summary>The demo's running ffmpeg children, once there is one; empty when none came within the patience or the demo ended.</summary>
    static List<int> WaitForDecoder(Process demo)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience && !demo.HasExited)
        {
            var decoders = ChildrenOf(demo.Id).Where(child => IsRunning(child) && NameOf(child) == RequiredTool.Ffmpeg).ToList();
            if (decoders.Count > 0)
                return decoders;
            Thread.Sleep(Poll);
        }
        return [];
    }

    static string NameOf(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/comm").TrimEnd('\n');
        }
        catch (IOException)
        {
            return "";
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
        var state = text[(text.LastIndexOf(')') + 2)..].Split(' ')[0];
        return state != "Z" && state != "X";
    }
}
