using Platform.Core.Documents;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Http;
using Platform.Rendering;
using Platform.UI;

namespace App;

/// <summary>
/// Starts the engine with the build list of the settings, loads scene 0 and runs the frame loop, in a
/// window or headless, until the window closes, the requested number of frames has run, or the log
/// line that ends the run has been written.
/// </summary>
public static class AppHost
{
    public const string DefaultSettingsFile = "app.json";

    /// <summary>Exit code of a run that ended its frames without the log line it waited for.</summary>
    public const int UntilNotSeenExitCode = 4;

    /// <summary>Runs the client and returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args) => Run(args, CancellationToken.None);

    /// <summary>Runs the client until it ends by itself or <paramref name="stop"/> is set, and returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, CancellationToken stop)
    {
        try
        {
            if (AppOptions.Parse(args, Path.Combine(AppContext.BaseDirectory, DefaultSettingsFile)) is not { } options)
                return 0;
            var settingsPath = Path.GetFullPath(options.SettingsPath);
            var settings = AppSettings.Load(settingsPath);
            var build = ClientBuild.Resolve(settings, options, Path.GetDirectoryName(settingsPath)!);
            if (options.DataRoot is not null)
                Application.DataRoot = CheckDataRoot(options.DataRoot);
            using var fileLog = StartFileLog();
            var watch = options.Until is null ? null : new LogWatch(options.Until);
            var sinks = new List<ILogSink> { fileLog };
            if (options.LogToConsole)
                sinks.Add(ConsoleLogSink.Instance);
            if (watch is not null)
                sinks.Add(watch);
            foreach (var sink in sinks)
                PlatformLog.AddSink(sink);
            try
            {
                // The window opens before the first scene loads, so that everything the scene sets up (the
                // intro video's decoding, textures, fonts) sees the real device it will draw on.
                using var window = options.Headless ? null : OpenWindow(settings);
                Start(settings, build, Path.GetDirectoryName(settingsPath)!);
                var clicks = options.ClicksFromStdin ? new StdinClicks() : null;
                var code = window is null ? RunHeadless(options.Frames, watch, clicks, stop) : RunWindowed(window, options, watch, stop);
                if (code == 0 && watch is { Seen: false } && !stop.IsCancellationRequested)
                {
                    Console.Error.WriteLine($"The run ended after {Time.FrameCount} frames without the log line '{watch.Text}'.");
                    return UntilNotSeenExitCode;
                }
                return code;
            }
            finally
            {
                foreach (var sink in sinks)
                    PlatformLog.RemoveSink(sink);
            }
        }
        catch (AppStartException e)
        {
            foreach (var problem in e.Message.Split('\n'))
                Console.Error.WriteLine($"{AppOptions.Program}: {problem}");
            if (e.Hint is not null)
                Console.Error.WriteLine(e.Hint);
            return e.ExitCode;
        }
    }

    /// <summary>The data folder given on the command line, made when missing; a file in its place is refused.</summary>
    static string CheckDataRoot(string path)
    {
        var folder = Path.GetFullPath(path);
        if (File.Exists(folder))
            throw new AppStartException($"The data folder '{folder}' (--data) is a file, not a folder.");
        return folder;
    }

    static FileLogSink StartFileLog()
    {
        try
        {
            return FileLogSink.StartRun(Application.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppStartException($"The data folder '{Application.DataRoot}' cannot be used: {e.Message}");
        }
    }

    /// <summary>
    /// Relative resource and scene paths resolve against the settings file's folder, not the
    /// working directory. The build list must be set before LoadScene, whose 0 picks its first
    /// entry.
    /// </summary>
    static void Start(AppSettings settings, ClientBuild build, string baseFolder)
    {
        Runtime.Reset();
        HttpManager.Install();
        ScriptAssemblies.Register(typeof(Zarnik.CoroutineManager).Assembly);
        ScriptAssemblies.Register(typeof(HotMain).Assembly);
        Resources.Root = Path.Combine(baseFolder, settings.Resources);
        build.Apply();
        Time.TargetFrameRate = settings.TargetFrameRate;
        SceneManager.SetBuildList(settings.Scenes.Select(s => new BuildScene(s.Name, Path.Combine(baseFolder, s.Document))));
        try
        {
            SceneManager.LoadScene(0);
        }
        catch (DocumentException e)
        {
            throw new AppStartException($"Cannot load the first scene: {e.Message}", exitCode: 1);
        }
    }

    static bool Done(LogWatch? watch, CancellationToken stop) => watch is { Seen: true } || stop.IsCancellationRequested;

    static int RunHeadless(int? frames, LogWatch? watch, StdinClicks? clicks, CancellationToken stop)
    {
        var pacer = new FramePacer(Time.Provider);
        using var progress = new HeadlessProgress(TimeProvider.System, Console.Out);
        for (var frame = 0; (frames is null || frame < frames) && !Done(watch, stop); frame++)
        {
            clicks?.ClickPending();
            Runtime.RunFrame();
            progress.AfterFrame();
            pacer.Wait(Time.TargetFrameRate);
        }
        Console.WriteLine($"Ran {Time.FrameCount} frames headless.");
        return 0;
    }

    static DesktopWindow OpenWindow(AppSettings settings) =>
        DesktopWindow.TryOpen(settings.Width, settings.Height, settings.Title)
            ?? throw new AppStartException("Cannot open a window (is there a display?). Use --headless to run without one.", exitCode: 3);

    static int RunWindowed(DesktopWindow window, AppOptions options, LogWatch? watch, CancellationToken stop)
    {
        RenderPipeline.Install();
        var input = new RaylibUIInput();
        window.EventsPolled += input.Gather;
        UIEventDispatcher.Install(input);
        var frames = options.CaptureFramesFolder is { } folder ? new FrameCapture(folder) : null;
        for (var frame = 0; (options.Frames is null || frame < options.Frames) && !window.CloseRequested && !Done(watch, stop); frame++)
        {
            Runtime.RunFrame();
            frames?.Write();
            window.Present(Time.TargetFrameRate);
        }
        if (options.CapturePath is not null)
            ScreenCapture.Write(options.CapturePath);
        return 0;
    }
}
