namespace Zarnik.Tests;

/// <summary>
/// Base of tests that touch process-wide state: the event system instance, the log hook and the
/// server-clock offset are put back after each test.
/// </summary>
public abstract class StaticStateGuard : IDisposable
{
    readonly EventSystem? previousInstance = EventSystem.Instance;
    readonly LogSystemOutputDelegation? previousOutput = LogSystem.OnOutput;

    /// <summary>Each test starts with a fresh allowance of decode error lines: the limit is process-wide.</summary>
    readonly RepeatedLineLimit previousDecodeLines = MessageSerializer.DecodeErrorLines;

    protected StaticStateGuard()
    {
        MessageSerializer.DecodeErrorLines = new RepeatedLineLimit(TimeProvider.System, 5, TimeSpan.FromSeconds(1));
    }

    public virtual void Dispose()
    {
        EventSystem.Instance = previousInstance;
        LogSystem.OnOutput = previousOutput;
        MessageSerializer.DecodeErrorLines = previousDecodeLines;
        EventSystem.SetServerTime((long)EventSystem.GetUTCNow());
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Moves the server clock so that it reads at least <paramref name="serverTime"/> right after this
    /// call; it reads less than one millisecond more, plus the real time that has passed since.
    /// </summary>
    protected static void MoveServerClockTo(double serverTime) => EventSystem.SetServerTime((long)Math.Ceiling(serverTime));
}
