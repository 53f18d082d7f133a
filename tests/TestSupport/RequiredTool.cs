namespace TestSupport;

/// <summary>
/// External programs that some tests need. Where one is missing such a test is skipped, except under CI
/// (CI=true), where it runs and fails: a CI machine without the tool must not pass by skipping.
/// </summary>
public static class RequiredTool
{
    public const string Xvfb = "Xvfb";

    public const string Ffmpeg = "ffmpeg";

    public static bool UnderCi => IsCiValue(Environment.GetEnvironmentVariable("CI"));

    public static bool IsCiValue(string? value) => string.Equals(value, "true", StringComparison.OrdinalIgnoreCase) || value == "1";

    /// <summary>The full path of the executable <paramref name="tool"/> on PATH, or null.</summary>
    public static string? Find(string tool)
    {
        ArgumentException.ThrowIfNullOrEmpty(tool);
        if (tool.Contains('/'))
            return IsExecutableFile(tool) ? Path.GetFullPath(tool) : null;
        var searchPath = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, tool);
            if (IsExecutableFile(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>The full path of <paramref name="tool"/>; throws, naming the tool, when it is not installed.</summary>
    public static string Require(string tool) =>
        Find(tool) ?? throw new InvalidOperationException(UnderCi
            ? $"{tool} is required under CI but was not found on PATH."
            : $"{tool} was not found on PATH; install it to run this test.");

    /// <summary>Why a test that needs <paramref name="tool"/> is skipped on this machine, or null when it runs.</summary>
    public static string? SkipReasonFor(string tool) => SkipReason(tool, Find(tool) is not null, UnderCi);

    public static string? SkipReason(string tool, bool installed, bool underCi) =>
        installed || underCi ? null : $"{tool} is not installed (under CI=true this test would fail instead).";

    static bool IsExecutableFile(string path) =>
        File.Exists(path)
        && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0);
}
