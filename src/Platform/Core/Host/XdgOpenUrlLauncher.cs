using System.ComponentModel;
using System.Diagnostics;
using Platform.Core.Logging;

namespace Platform.Core.Host;

/// <summary>
/// Opens URLs with the desktop's handler. The URL travels as one argument of a directly started
/// program, so no shell ever sees it and nothing in it can be taken as a command or an option.
/// </summary>
public sealed class XdgOpenUrlLauncher : IUrlLauncher
{
    public const string DefaultProgram = "xdg-open";

    public static readonly XdgOpenUrlLauncher Instance = new(DefaultProgram);

    public XdgOpenUrlLauncher(string program)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        Program = program;
    }

    public string Program { get; }

    public void Open(string url)
    {
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            ArgumentList = { url },
        };
        try
        {
            // The handler lives on after us; the runtime reaps it when it exits.
            using var process = Process.Start(start);
            if (process is null)
                PlatformLog.Warning($"'{Program}' did not start for URL '{url}'.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            PlatformLog.Warning($"'{Program}' could not be started for URL '{url}': {e.Message}");
        }
    }
}
