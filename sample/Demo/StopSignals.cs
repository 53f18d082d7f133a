using System.Runtime.InteropServices;

namespace Demo;

/// <summary>
/// Ctrl+C and SIGTERM for the demo. Until <see cref="TakeOver"/> the runtime's default ends the process
/// at once; after it, a signal only sets <see cref="Stop"/>, so that the client's frame loop ends and
/// the demo stops its servers and the client's children before it exits.
/// </summary>
sealed class StopSignals : IDisposable
{
    public const int InterruptExitCode = 130;
    public const int TerminateExitCode = 143;

    readonly CancellationTokenSource stop = new();
    readonly PosixSignalRegistration interrupt;
    readonly PosixSignalRegistration terminate;
    volatile bool takenOver;
    int received;

    public StopSignals()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Set once a signal has asked the demo to stop.</summary>
    public CancellationToken Stop => stop.Token;

    /// <summary>The exit code for the signal received: 130 for Ctrl+C, 143 for SIGTERM; null when none came.</summary>
    public int? ExitCode => Volatile.Read(ref received) switch
    {
        0 => null,
        (int)PosixSignal.SIGINT => InterruptExitCode,
        _ => TerminateExitCode,
    };

    /// <summary>From now on a signal asks the demo to stop instead of ending the process.</summary>
    public void TakeOver() => takenOver = true;

    void OnSignal(PosixSignalContext context)
    {
        if (!takenOver)
            return;
        context.Cancel = true;
        Interlocked.CompareExchange(ref received, (int)context.Signal, 0);
        stop.Cancel();
    }

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
        stop.Dispose();
    }
}
