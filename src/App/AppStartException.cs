namespace App;

/// <summary>A start-up problem the player or packager must fix; the message says which.</summary>
sealed class AppStartException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
