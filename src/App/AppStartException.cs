namespace App;

/// <summary>A start-up problem the player or packager must fix; the message says which, one line a problem.</summary>
/// <param name="hint">A line after the problems that says what to try next, if any.</param>
sealed class AppStartException(string message, int exitCode = 2, string? hint = null) : Exception(message)
{
    public int ExitCode { get; } = exitCode;

    public string? Hint { get; } = hint;
}
