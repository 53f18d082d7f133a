namespace App;

/// <summary>The command line of the client: <c>[--settings FILE] [--headless] [--frames N]</c>.</summary>
sealed record AppOptions(string SettingsPath, bool Headless, int? Frames)
{
    public const string Usage = "usage: App [--settings FILE] [--headless] [--frames N]";

    public static AppOptions Parse(IReadOnlyList<string> args, string defaultSettingsPath)
    {
        var settings = defaultSettingsPath;
        var headless = false;
        int? frames = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--settings":
                    settings = ValueAfter(args, ref i);
                    break;
                case "--frames":
                    var text = ValueAfter(args, ref i);
                    if (!int.TryParse(text, out var count) || count < 0)
                        throw new AppStartException($"--frames needs a whole number of frames, not '{text}'.");
                    frames = count;
                    break;
                default:
                    throw new AppStartException($"Unknown option '{args[i]}'. {Usage}");
            }
        }
        return new AppOptions(settings, headless, frames);
    }

    static string ValueAfter(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new AppStartException($"{args[i]} needs a value. {Usage}");
        return args[++i];
    }
}
