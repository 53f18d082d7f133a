namespace App;

/// <summary>
/// The command line of the client. Options that name a build setting override the settings file:
/// <c>--info-url</c>, <c>--server-tag</c>, <c>--package</c>. The others shape one run: where data lives,
/// whether the log goes to the console, and when a run ends (<c>--frames</c>, <c>--until</c>).
/// </summary>
sealed record AppOptions(string SettingsPath, bool Headless, int? Frames)
{
    public const string Usage = "usage: App [--settings FILE] [--headless] [--frames N] [--info-url URL] [--server-tag TAG] "
        + "[--package DIR] [--data DIR] [--log-console] [--until TEXT] [--capture FILE] [--clicks-from-stdin]";

    public string? InfoServerUrl { get; init; }

    public string? ServerTag { get; init; }

    public string? PackagePath { get; init; }

    public string? DataRoot { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>Ends the run at the first log line that contains this text; a run that never sees it fails.</summary>
    public string? Until { get; init; }

    /// <summary>In a window, the last frame drawn is written to this PNG file when the run ends.</summary>
    public string? CapturePath { get; init; }
    /// <summary>A headless run clicks the buttons named on standard input, one a line.</summary>
    public bool ClicksFromStdin { get; init; }

    public static AppOptions Parse(IReadOnlyList<string> args, string defaultSettingsPath)
    {
        var options = new AppOptions(defaultSettingsPath, Headless: false, Frames: null);
        for (var i = 0; i < args.Count; i++)
        {
            options = args[i] switch
            {
                "--headless" => options with { Headless = true },
                "--settings" => options with { SettingsPath = ValueAfter(args, ref i) },
                "--frames" => options with { Frames = FrameCount(ValueAfter(args, ref i)) },
                "--info-url" => options with { InfoServerUrl = ValueAfter(args, ref i) },
                "--server-tag" => options with { ServerTag = ValueAfter(args, ref i) },
                "--package" => options with { PackagePath = ValueAfter(args, ref i) },
                "--data" => options with { DataRoot = ValueAfter(args, ref i) },
                "--log-console" => options with { LogToConsole = true },
                "--until" => options with { Until = NotEmpty(args[i], ValueAfter(args, ref i)) },
                "--capture" => options with { CapturePath = NotEmpty(args[i], ValueAfter(args, ref i)) },
                "--clicks-from-stdin" => options with { ClicksFromStdin = true },
                _ => throw new AppStartException($"Unknown option '{args[i]}'. {Usage}"),
            };
        }
        return options;
    }

    static int FrameCount(string text)
    {
        if (!int.TryParse(text, out var count) || count < 0)
            throw new AppStartException($"--frames needs a whole number of frames, not '{text}'.");
        return count;
    }

    static string NotEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new AppStartException($"{option} needs a text that is not empty.");

    static string ValueAfter(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new AppStartException($"{args[i]} needs a value. {Usage}");
        return args[++i];
    }
}
