using System.Globalization;
using Servers.Patch;

namespace Demo;

/// <summary>
/// The demo's command line: <c>[--headless] [--frames N] [--rebuild] [--keep-data] [--work DIR]
/// [--fault drop|stall|500 [--after BYTES] [--times N]]</c>.
/// </summary>
sealed record DemoOptions
{
    public const string Usage = "usage: Demo [--headless] [--frames N] [--rebuild] [--keep-data] [--work DIR] [--fault drop|stall|500 [--after BYTES] [--times N]]";

    /// <summary>A headless run that has not logged in by then has failed: about a minute at 30 frames a second.</summary>
    public const int DefaultHeadlessFrames = 1800;

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public bool Rebuild { get; init; }

    public bool KeepData { get; init; }

    public string WorkFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "demo-work");

    public PatchFault Fault { get; init; }

    public long FaultAfterBytes { get; init; }

    public int FaultTimes { get; init; } = 1;

    public static DemoOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DemoOptions();
        for (var i = 0; i < args.Count; i++)
        {
            options = args[i] switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = Whole(args[i], Next(args, ref i)) },
                "--rebuild" => options with { Rebuild = true },
                "--keep-data" => options with { KeepData = true },
                "--work" => options with { WorkFolder = Path.GetFullPath(Next(args, ref i)) },
                "--fault" => options with { Fault = FaultNamed(Next(args, ref i)) },
                "--after" => options with { FaultAfterBytes = Whole(args[i], Next(args, ref i)) },
                "--times" => options with { FaultTimes = Whole(args[i], Next(args, ref i)) },
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }
        return options;
    }

    static PatchFault FaultNamed(string name) => name switch
    {
        "drop" => PatchFault.Drop,
        "stall" => PatchFault.Stall,
        "500" => PatchFault.ServerError,
        _ => throw new ArgumentException($"Unknown fault '{name}' (drop, stall or 500)."),
    };

    static int Whole(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new ArgumentException($"{option} needs a whole number, not '{text}'.");

    static string Next(IReadOnlyList<string> args, ref int i) =>
        i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
}
