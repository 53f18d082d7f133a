using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace App;

/// <summary>
/// The command line of the client. Options that name a build setting override the settings file:
/// <c>--info-url</c>, <c>--server-tag</c>, <c>--package</c>. The others shape one run: where data lives,
/// whether the log goes to the console, and when a run ends (<c>--frames</c>, <c>--until</c>).
/// </summary>
sealed record AppOptions(string SettingsPath, bool Headless, int? Frames)
{
    public const string Program = "App";

    public const int UsageExitCode = 2;

    static readonly Option<string> SettingsOption = new("--settings") { HelpName = "FILE", Description = "The settings file (default: app.json beside the program)." };
    static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Runs without a window." };
    static readonly Option<int> FramesOption = new("--frames")
    {
        HelpName = "N",
        Description = "Ends the run after this many frames.",
        CustomParser = ParseFrameCount,
    };
    static readonly Option<string> InfoUrlOption = new("--info-url") { HelpName = "URL", Description = "The info server's query URL, overriding the settings file." };
    static readonly Option<string> ServerTagOption = new("--server-tag") { HelpName = "TAG", Description = "The server tag, overriding the settings file." };
    static readonly Option<string> PackageOption = new("--package") { HelpName = "DIR", Description = "The app package folder, overriding the settings file." };
    static readonly Option<string> DataOption = new("--data") { HelpName = "DIR", Description = "The folder for the client's persistent data." };
    static readonly Option<bool> LogConsoleOption = new("--log-console") { Description = "Writes the log to the console too." };
    static readonly Option<string> UntilOption = new("--until")
    {
        HelpName = "TEXT",
        Description = "Ends the run at the first log line that holds this text; a run that never sees it fails.",
        Validators = { result => NotEmpty(result) },
    };

    static readonly Option<string> CaptureOption = new("--capture")
    {
        HelpName = "FILE",
        Description = "In a window, writes the last frame drawn to this PNG file when the run ends.",
        Validators = { result => NotEmpty(result) },
    };
    static readonly Option<string> CaptureFramesOption = new("--capture-frames")
    {
        HelpName = "DIR",
        Description = "In a window, writes every frame drawn, at a quarter of its size, to a numbered PNG file in this folder.",
        Validators = { result => NotEmpty(result) },
    };
    static readonly Option<bool> ClicksFromStdinOption = new("--clicks-from-stdin") { Description = "A headless run clicks the buttons named on standard input, one a line." };

    static readonly Command Command = CreateCommand();

    public string? InfoServerUrl { get; init; }

    public string? ServerTag { get; init; }

    public string? PackagePath { get; init; }

    public string? DataRoot { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>Ends the run at the first log line that contains this text; a run that never sees it fails.</summary>
    public string? Until { get; init; }

    /// <summary>In a window, the last frame drawn is written to this PNG file when the run ends.</summary>
    public string? CapturePath { get; init; }

    /// <summary>In a window, every frame drawn is written, at a quarter of its size, to a numbered PNG file in this folder.</summary>
    public string? CaptureFramesFolder { get; init; }

    /// <summary>A headless run clicks the buttons named on standard input, one a line.</summary>
    public bool ClicksFromStdin { get; init; }

    /// <summary>The options of <paramref name="args"/>, or null when they asked for help, which has been shown.</summary>
    /// <exception cref="AppStartException">The command line does not parse; the message names each problem.</exception>
    public static AppOptions? Parse(IReadOnlyList<string> args, string defaultSettingsPath)
    {
        var result = Command.Parse(args);
        if (result.Errors.Count > 0)
        {
            throw new AppStartException(string.Join('\n', result.Errors.Select(e => e.Message)), UsageExitCode, $"Try '{Program} --help'.");
        }
        if (result.Action is not null)
        {
            result.Invoke();
            return null;
        }
        return new AppOptions(result.GetValue(SettingsOption) ?? defaultSettingsPath, result.GetValue(HeadlessOption), result.GetResult(FramesOption) is null ? null : result.GetValue(FramesOption))
        {
            InfoServerUrl = result.GetValue(InfoUrlOption),
            ServerTag = result.GetValue(ServerTagOption),
            PackagePath = result.GetValue(PackageOption),
            DataRoot = result.GetValue(DataOption),
            LogToConsole = result.GetValue(LogConsoleOption),
            Until = result.GetValue(UntilOption),
            CapturePath = result.GetValue(CaptureOption),
            CaptureFramesFolder = result.GetValue(CaptureFramesOption),
            ClicksFromStdin = result.GetValue(ClicksFromStdinOption),
        };
    }

    static Command CreateCommand() =>
        new(Program, "The game client: the launcher keeps the content current and hands over to the game.")
        {
            new HelpOption(), SettingsOption, HeadlessOption, FramesOption, InfoUrlOption, ServerTagOption, PackageOption, DataOption, LogConsoleOption, UntilOption, CaptureOption, CaptureFramesOption, ClicksFromStdinOption,
        };

    static int ParseFrameCount(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            return count;
        result.AddError($"--frames needs a whole number of frames, not '{text}'.");
        return 0;
    }

    static void NotEmpty(OptionResult result)
    {
        if (result.Tokens is [{ Value.Length: 0 }])
            result.AddError($"{result.Option.Name} needs a text that is not empty.");
    }
}
