using System.Globalization;

namespace Servers.Patch;

/// <summary>How a patch server is to misbehave or slow down, as a command line asked for it.</summary>
public sealed record PatchServerSettings(PatchFault Fault, long AfterBytes, int Times, double? RateKiBPerSecond)
{
    public static PatchServerSettings Healthy { get; } = new(PatchFault.None, 0, 1, null);

    /// <summary>Arms the fault and sets the rate on <paramref name="patch"/>; returns a line for each change made.</summary>
    public IReadOnlyList<string> ApplyTo(PatchServerHost patch)
    {
        var changes = new List<string>();
        if (Fault != PatchFault.None)
        {
            patch.Faults.Arm(Fault, AfterBytes, Times);
            var requests = Times switch
            {
                int.MaxValue => "every bundle request",
                1 => "1 bundle request",
                _ => string.Create(CultureInfo.InvariantCulture, $"{Times} bundle requests"),
            };
            changes.Add(string.Create(CultureInfo.InvariantCulture, $"patch fault {PatchFaultNames.NameOf(Fault)} after {AfterBytes} bytes for {requests}"));
        }
        if (RateKiBPerSecond is { } rate)
        {
            patch.Rate.BytesPerSecond = (long)Math.Max(1, Math.Round(rate * 1024));
            changes.Add(string.Create(CultureInfo.InvariantCulture, $"patch rate {rate} KiB/s"));
        }
        return changes;
    }
}
