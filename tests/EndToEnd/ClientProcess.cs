using System.Diagnostics;
using System.Text;

namespace EndToEnd;

/// <summary>The desktop client (or another of the programs) run as its own process, as a player starts it, with its output captured.</summary>
sealed class ClientProcess
{
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    public int ExitCode { get; private set; }

    public string Output { get; private set; } = "";

    public string Errors { get; private set; } = "";

    public static ClientProcess Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) => RunProgram("App", args, environment);

    /// <summary>
    /// Runs one of the programs built beside the tests (App, Demo, ContentBuilder, Servers.Run) to its end;
    /// <paramref name="environment"/> sets (or, with null, removes) variables after DISPLAY is removed.
    /// </summary>
    public static ClientProcess RunProgram(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // A headless run must not pick up a display from the machine running the tests.
        start.Environment.Remove("DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{program} did not exit within {Patience.TotalMinutes} minutes.\nOutput:\n{output.Result}\nErrors:\n{errors.Result}");
        }
        return new ClientProcess { ExitCode = process.ExitCode, Output = output.Result, Errors = errors.Result };
    }

    public override string ToString() => $"exit code {ExitCode}\n--- output\n{Output}\n--- errors\n{Errors}";
}
