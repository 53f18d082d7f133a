using System.Globalization;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace TestSupport;

/// <summary>An Xvfb server on a free display number of this machine, stopped on dispose.</summary>
public sealed partial class VirtualDisplay : IDisposable
{
    const int FirstDisplayNumber = 90;
    const int Attempts = 10;
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(50);
    static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);
    const int SignalTerminate = 15;

    readonly Process process;

    VirtualDisplay(Process process, int number)
    {
        this.process = process;
        Number = number;
    }

    public int Number { get; }

    /// <summary>The value for DISPLAY, such as ":90".</summary>
    public string Name => $":{Number}";

    public static string SocketPathOf(int number) => $"/tmp/.X11-unix/X{number}";

    /// <summary>
    /// Starts Xvfb and returns once it accepts connections. A number that looks free may be taken by
    /// another server starting at the same moment; then Xvfb exits and the next number is tried.
    /// </summary>
    public static VirtualDisplay Start(string xvfbPath)
    {
        var failures = new StringBuilder();
        var number = FirstDisplayNumber;
        for (var attempt = 0; attempt < Attempts; attempt++, number++)
        {
            number = NextFreeNumber(number);
            var display = TryStart(xvfbPath, number, failures);
            if (display is not null)
                return display;
        }
        throw new InvalidOperationException($"Xvfb ('{xvfbPath}') did not start on any of {Attempts} display numbers:{Environment.NewLine}{failures}");
    }

    public void Dispose()
    {
        Stop(process);
        process.Dispose();
    }

    /// <summary>
    /// Asks first, so that Xvfb removes its socket and lock file and the number is free for the next
    /// run; kills only a server that does not stop.
    /// </summary>
    static void Stop(Process server)
    {
        if (!server.HasExited && SendSignal(server.Id, SignalTerminate) == 0 && server.WaitForExit(StopTimeout))
            return;
        server.Kill();
        server.WaitForExit(StopTimeout);
    }

    static int NextFreeNumber(int from)
    {
        var number = from;
        while (File.Exists(SocketPathOf(number)) || File.Exists($"/tmp/.X{number}-lock"))
            number++;
        return number;
    }

    /// <summary>The process id written in the display's lock file, or -1 while there is none to read.</summary>
    static int LockHolderOf(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    internal static VirtualDisplay? TryStart(string xvfbPath, int number, StringBuilder failures)
    {
        var start = new ProcessStartInfo(xvfbPath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
        };
        var output = new StringBuilder();
        var process = Process.Start(start) ?? throw new InvalidOperationException($"'{xvfbPath}' could not be started.");
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < StartTimeout)
        {
            // The socket alone may be another server's that took the number a moment earlier: then this
            // one is about to exit, and the display is not ours to use or to stop.
            if (File.Exists(SocketPathOf(number)) && LockHolderOf(number) == process.Id)
                return new VirtualDisplay(process, number);
            if (process.WaitForExit(PollInterval))
            {
                process.WaitForExit();
                lock (output)
                    failures.AppendLine(CultureInfo.InvariantCulture, $":{number} exited with code {process.ExitCode}: {output}");
                process.Dispose();
                return null;
            }
        }
        Stop(process);
        process.Dispose();
        string text;
        lock (output)
            text = output.ToString();
        throw new InvalidOperationException($"Xvfb on :{number} opened no socket at '{SocketPathOf(number)}' within {StartTimeout.TotalSeconds} s: {text}");
    }

    static void Append(StringBuilder output, string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int processId, int signal);
}
