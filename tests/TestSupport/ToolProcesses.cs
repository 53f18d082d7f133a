using System.Diagnostics;

namespace TestSupport;

/// <summary>The running processes of external tools (such as ffmpeg) that a test started, told apart by a text of their command line.</summary>
public static class ToolProcesses
{
    /// <summary>The ids of the processes named one of <paramref name="names"/> whose command line holds <paramref name="text"/>.</summary>
    public static List<int> Find(string text, params string[] names)
    {
        var found = new List<int>();
        foreach (var process in Process.GetProcesses())
        {
            using (process)
            {
                if (names.Contains(process.ProcessName) && CommandLineOf(process.Id).Contains(text, StringComparison.Ordinal))
                    found.Add(process.Id);
            }
        }
        return found;
    }

    static string CommandLineOf(int id)
    {
        try
        {
            return File.ReadAllText($"/proc/{id}/cmdline").Replace('\0', ' ');
        }
        catch (IOException)
        {
            return "";
        }
    }
}
