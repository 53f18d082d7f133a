/*
 * Builds the four patch server options once in the constructor, offers them through All for a
 * command to register, and after parsing gathers their values in Read, which changes no server
 * itself.
 */
using System.CommandLine;

namespace Servers.Patch;

/// <summary>The patch server's options on the command lines of the demo and the sample servers.</summary>
public sealed class PatchServerOptions
{
    /// <param name="defaultTimes">How many bundle requests an armed fault hits when --times is not given.</param>
    public PatchServerOptions(int defaultTimes)
    {
        Fault = new Option<PatchFault>("--fault")
        {
            HelpName = PatchFaultNames.Choices,
            Description = "A fault of the patch server for bundle requests: cut the connection, stall it, or answer 500.",
            CustomParser = result =>
            {
                var name = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                if (PatchFaultNames.TryParse(name, out var fault))
                    return fault;
                // AddError is what makes the parse fail; the None returned after it only gives the
                // parser a value.
                result.AddError($"Unknown fault '{name}' ({PatchFaultNames.Choices}).");
                return PatchFault.None;
            },
        };
        After = CommandLines.WholeNumber("--after", "BYTES", "The body bytes a drop or stall lets through first.", 0L);
        // PatchFaults.Take does not count int.MaxValue down, so the help says "every one" instead
        // of printing 2147483647.
        Times = CommandLines.WholeNumber("--times", "N", defaultTimes == int.MaxValue
            ? "How many bundle requests the fault hits (default: every one)."
            : $"How many bundle requests the fault hits (default: {defaultTimes}).", 0, defaultTimes);
        Rate = CommandLines.PositiveNumber("--rate", "KiB/s", "Limits the patch server to this many KiB of file bytes a second, over all downloads.");
    }

    public Option<PatchFault> Fault { get; }

    public Option<long> After { get; }

    public Option<int> Times { get; }

    /// <summary>
    /// A null rate leaves the server's limit as it is; PatchServerSettings.ApplyTo turns 64 into
    /// 65536 bytes a second.
    /// </summary>
    public Option<double?> Rate { get; }

    public IEnumerable<Option> All => [Fault, After, Times, Rate];

    /// <summary>
    /// AfterBytes and Times matter only together with a fault, since ApplyTo arms nothing for None.
    /// </summary>
    public PatchServerSettings Read(ParseResult result) =>
        new(result.GetValue(Fault), result.GetValue(After), result.GetValue(Times), result.GetValue(Rate));
}
