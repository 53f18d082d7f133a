namespace Servers.Patch;

/// <summary>
/// The fault switch of the patch server, for trials by hand and for tests: the fault hits the next
/// <see cref="Remaining"/> requests whose path ends with <see cref="PathSuffix"/>, then the server is
/// healthy again. Settable from any thread while the server runs.
/// </summary>
public sealed class PatchFaults
{
    readonly Lock gate = new();
    PatchFault fault;
    long afterBytes;
    int remaining;
    string pathSuffix = ".bundle";

    public PatchFault Fault
    {
        get
        {
            lock (gate)
                return fault;
        }
    }

    public long AfterBytes
    {
        get
        {
            lock (gate)
                return afterBytes;
        }
    }

    public int Remaining
    {
        get
        {
            lock (gate)
                return remaining;
        }
    }

    public string PathSuffix
    {
        get
        {
            lock (gate)
                return pathSuffix;
        }
    }

    /// <summary>Arms a fault for the next <paramref name="times"/> matching requests (int.MaxValue: until cleared).</summary>
    public void Arm(PatchFault kind, long afterBytes = 0, int times = 1, string pathSuffix = ".bundle")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        ArgumentNullException.ThrowIfNull(pathSuffix);
        lock (gate)
        {
            fault = times == 0 ? PatchFault.None : kind;
            this.afterBytes = afterBytes;
            remaining = fault == PatchFault.None ? 0 : times;
            this.pathSuffix = pathSuffix;
        }
    }

    public void Clear() => Arm(PatchFault.None, times: 0);

    /// <summary>The fault for one request, used up by taking it.</summary>
    internal (PatchFault Kind, long AfterBytes) Take(string path)
    {
        lock (gate)
        {
            if (fault == PatchFault.None || remaining <= 0 || !path.EndsWith(pathSuffix, StringComparison.Ordinal))
                return (PatchFault.None, 0);
            if (remaining != int.MaxValue && --remaining == 0)
            {
                var taken = (fault, afterBytes);
                fault = PatchFault.None;
                return taken;
            }
            return (fault, afterBytes);
        }
    }
}
