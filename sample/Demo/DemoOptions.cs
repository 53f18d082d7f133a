/*
 * Declares the demo's options once as static objects, registers them on one command and turns a
 * parse result into an immutable record for DemoRun. Program parses with Command, leaves early if
 * CommandLines says so, and only then calls From. Values are looked up by option object, so From
 * has to read the same instances that CreateCommand registered.
 */
using System.CommandLine;
using Servers;
using Servers.Patch;

namespace Demo;

/// <summary>
/// The demo's command line: <c>[--headless] [--frames N] [--rebuild] [--keep-data] [--work DIR]
/// [--fault drop|stall|500 [--after BYTES] [--times N]] [--rate KiB/s]</c>.
/// </summary>
sealed record DemoOptions
{
    /// <summary>A headless run that has not logged in by then has failed: about a minute at 30 frames a second.</summary>
    public const int DefaultHeadlessFrames = 1800;

    static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Runs the client without a window, until the game has logged in." };
    static readonly Option<int> FramesOption = CommandLines.WholeNumber("--frames", "N", $"Ends the client after this many frames (headless default: {DefaultHeadlessFrames}).", 0);
    static readonly Option<bool> RebuildOption = new("--rebuild") { Description = "Builds the sample content again even when it is current." };
    static readonly Option<bool> KeepDataOption = new("--keep-data") { Description = "Keeps the client's data of the last run, so nothing is downloaded again." };
    static readonly Option<string> WorkOption = new("--work") { HelpName = "DIR", Description = "Where the content and the client's data live (default: demo-work beside the program)." };
    static readonly PatchServerOptions PatchOptions = new(defaultTimes: 1);

    /// <summary>
    /// Static initializers run in textual order, so this must stay below the option fields; above
    /// them, CreateCommand would see nulls.
    /// </summary>
    public static Command Command { get; } = CreateCommand();

    /// <summary>
    /// False does not guarantee a window: DemoRun also goes headless when it finds no display.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Null means not given: DemoRun then applies 1800 frames when headless and passes no limit
    /// otherwise.
    /// </summary>
    public int? Frames { get; init; }

    public bool Rebuild { get; init; }

    public bool KeepData { get; init; }

    public string WorkFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "demo-work");

    public PatchServerSettings Patch { get; init; } = PatchServerSettings.Healthy;

    static Command CreateCommand()
    {
        var command = CommandLines.Create(
            DemoRun.Program, "The sample servers on loopback and the client against them, in a window or headless.",
            [HeadlessOption, FramesOption, RebuildOption, KeepDataOption, WorkOption]);
        PatchOptions.AddTo(command);
        return command;
    }

    /// <summary>The options of a command line that parsed without errors.</summary>
    public static DemoOptions From(ParseResult result)
    {
        // GetValue alone would give 0 for an absent --frames, so GetResult tells "not given"
        // (null) from an explicit 0.
        var options = new DemoOptions
        {
            Headless = result.GetValue(HeadlessOption),
            Frames = result.GetResult(FramesOption) is null ? null : result.GetValue(FramesOption),
            Rebuild = result.GetValue(RebuildOption),
            KeepData = result.GetValue(KeepDataOption),
            Patch = PatchOptions.Read(result),
        };
        // Without --work the initializer's folder beside the program stays; a relative path is
        // resolved against the current directory.
        return result.GetValue(WorkOption) is { } work ? options with { WorkFolder = Path.GetFullPath(work) } : options;
    }
}
