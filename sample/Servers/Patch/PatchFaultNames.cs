namespace Servers.Patch;

/// <summary>The names of the patch server's faults on command lines, one table for every program.</summary>
public static class PatchFaultNames
{
    static readonly (string Name, PatchFault Fault)[] Table =
    [
        ("drop", PatchFault.Drop),
        ("stall", PatchFault.Stall),
        ("500", PatchFault.ServerError),
    ];

    /// <summary>The names as a command line shows them: "drop|stall|500".</summary>
    public static string Choices { get; } = string.Join('|', Table.Select(entry => entry.Name));

    public static bool TryParse(string name, out PatchFault fault)
    {
        foreach (var entry in Table)
        {
            if (entry.Name == name)
            {
                fault = entry.Fault;
                return true;
            }
        }
        fault = PatchFault.None;
        return false;
    }

    public static string NameOf(PatchFault fault) =>
        Table.FirstOrDefault(entry => entry.Fault == fault).Name ?? throw new ArgumentOutOfRangeException(nameof(fault), fault, "This fault has no name.");
}
