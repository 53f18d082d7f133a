using System.Diagnostics;
using System.Text;

namespace EndToEnd;

/// <summary>
/// The desktop client as its own process, headless, with its output followed line by line while it
/// runs and buttons clicked through its standard input, so that a test can act when the client shows
/// a prompt. English texts, whatever the machine's language.
/// </summary>
sealed class InteractiveClient : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    readonly Process process;
    readonly List<string> output = [];
    readonly StringBuilder errors = new();
    readonly SemaphoreSlim lineArrived = new(0);

    InteractiveClient(Process process)
    {
        this.process = process;
    }

    public static InteractiveClient Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--clicks-from-stdin");
        start.Environment.Remove("DISPLAY");
        start.Environment["LANG"] = "en_US.UTF-8";
        var process = new Process { StartInfo = start };
        var client = new InteractiveClient(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (client.output)
                client.output.Add(e.Data);
            client.lineArrived.Release();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (client.errors)
                    client.errors.AppendLine(e.Data);
        };
        if (!process.Start())
            throw new InvalidOperationException("The client process could not be started.");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    public string Output
    {
        get
        {
            lock (output)
                return string.Join('\n', output);
        }
    }

    public string Errors
    {
        get
        {
            lock (errors)
                return errors.ToString();
        }
    }

    /// <summary>Waits for the first output line that contains <paramref name="text"/>; fails the test when the client ends or the patience runs out first.</summary>
    public string WaitForLine(string text)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (Find(text) is { } line)
                return line;
            if (process.HasExited)
            {
                // The last lines may still be on their way; this wait lets them arrive.
                process.WaitForExit();
                return Find(text) ?? throw new Xunit.Sdk.XunitException($"The client ended without the line '{text}'.\n{this}");
            }
            Assert.True(watch.Elapsed < Patience, $"No line '{text}' within {Patience.TotalMinutes} minutes.\n{this}");
            lineArrived.Wait(TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>Clicks the button on the object of this name at the client's next frame.</summary>
    public void Click(string objectName)
    {
        process.StandardInput.WriteLine(objectName);
        process.StandardInput.Flush();
    }

    /// <summary>Waits for the client to end by itself and gives its exit code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(Patience))
            Assert.Fail($"The client did not exit within {Patience.TotalMinutes} minutes.\n{this}");
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        lineArrived.Dispose();
    }

    public override string ToString() => $"--- output\n{Output}\n--- errors\n{Errors}";

    string? Find(string text)
    {
        lock (output)
            return output.Find(l => l.Contains(text, StringComparison.Ordinal));
    }
}
