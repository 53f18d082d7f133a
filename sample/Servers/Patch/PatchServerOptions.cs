using System.CommandLine;

namespace Servers.Patch;

/// <summary>The patch server's options on the command lines of the demo and the sample servers.</summary>
public sealed class PatchServerOptions
{
    readonly int defaultTimes;

    /// <param name="defaultTimes">How many bundle requests an armed fault hits when --times is not given.</param>
    public PatchServerOptions(int defaultTimes)
    {
        this.defaultTimes = defaultTimes;
        Fault = new Option<PatchFault>("--fault")
        {
            HelpName = PatchFaultNames.Choices,
            Description = "A fault of the patch server for bundle requests: cut the connection, stall it, or answer 500.",
            CustomParser = result =>
            {
                var name = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                if (PatchFaultNames.TryParse(name, out var fault))
                    return fault;
                result.AddError($"Unknown fault '{name}' ({PatchFaultNames.Choices}).");
                return PatchFault.None;
            },
        };
        After = CommandLines.WholeNumber("--after", "BYTES", "The body bytes a drop or stall lets through first.", 0L);
        // The default is in the description, as words where it is "every one"; a default value would be shown a second time, as a number.
        Times = CommandLines.WholeNumber("--times", "N", defaultTimes == int.MaxValue
            ? "How many bundle requests the fault hits (default: every one)."
            : $"How many bundle requests the fault hits (default: {defaultTimes}).", 0);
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

    /// <summary>Adds the options to <paramref name="command"/>, with the rule that --after and --times shape a fault, so they need --fault.</summary>
    public void AddTo(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        foreach (var option in All)
            command.Options.Add(option);
        command.Validators.Add(result =>
        {
            if (result.GetResult(Fault) is not null)
                return;
            foreach (var shaping in new Option[] { After, Times })
            {
                if (result.GetResult(shaping) is not null)
                    result.AddError($"{shaping.Name} shapes a fault of the patch server and needs --fault {PatchFaultNames.Choices}.");
            }
        });
    }

    public PatchServerSettings Read(ParseResult result) =>
        new(result.GetValue(Fault), result.GetValue(After), result.GetResult(Times) is null ? defaultTimes : result.GetValue(Times), result.GetValue(Rate));
}
