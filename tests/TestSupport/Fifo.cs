using System.Diagnostics;

namespace TestSupport;

/// <summary>Named pipes for tests of code that must never open one: a FIFO blocks its reader until a writer comes.</summary>
public static class Fifo
{
    /// <summary>Makes a FIFO at <paramref name="path"/> with the system's mkfifo.</summary>
    public static void Make(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var process = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, RedirectStandardError = true })
            ?? throw new InvalidOperationException("mkfifo could not be started.");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"mkfifo '{path}' failed: {errors}");
    }
}
