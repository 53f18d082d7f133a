using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace App;

/// <summary>
/// Starts the engine with the build list of the settings, loads scene 0 and runs the frame loop, in a
/// window or headless, until the window closes or the requested number of frames has run.
/// </summary>
public static class AppHost
{
    public const string DefaultSettingsFile = "app.json";

    /// <summary>Runs the client and returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        try
        {
            var options = AppOptions.Parse(args, Path.Combine(AppContext.BaseDirectory, DefaultSettingsFile));
            var settingsPath = Path.GetFullPath(options.SettingsPath);
            var settings = AppSettings.Load(settingsPath);
            using var fileLog = FileLogSink.StartRun(Application.PersistentDataPath);
            PlatformLog.AddSink(fileLog);
            try
            {
                Start(settings, Path.GetDirectoryName(settingsPath)!);
                return options.Headless ? RunHeadless(options.Frames) : RunWindowed(settings, options.Frames);
            }
            finally
            {
                PlatformLog.RemoveSink(fileLog);
            }
        }
        catch (AppStartException e)
        {
            Console.Error.WriteLine(e.Message);
            return e.ExitCode;
        }
    }

    static void Start(AppSettings settings, string baseFolder)
    {
        Runtime.Reset();
        ScriptAssemblies.Register(typeof(Zarnik.CoroutineManager).Assembly);
        Resources.Root = Path.Combine(baseFolder, settings.Resources);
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

    static int RunHeadless(int? frames)
    {
        var pacer = new FramePacer();
        for (var frame = 0; frames is null || frame < frames; frame++)
        {
            Runtime.RunFrame();
            pacer.Wait(Time.TargetFrameRate);
        }
        Console.WriteLine($"Ran {Time.FrameCount} frames headless.");
        return 0;
    }

    static int RunWindowed(AppSettings settings, int? frames)
    {
        using var window = DesktopWindow.TryOpen(settings.Width, settings.Height, settings.Title)
            ?? throw new AppStartException("Cannot open a window (is there a display?). Use --headless to run without one.", exitCode: 3);
        RenderPipeline.Install();
        UIEventDispatcher.Install(new RaylibUIInput());
        for (var frame = 0; (frames is null || frame < frames) && !window.CloseRequested; frame++)
        {
            Runtime.RunFrame();
            window.Present(Time.TargetFrameRate);
        }
        return 0;
    }
}
