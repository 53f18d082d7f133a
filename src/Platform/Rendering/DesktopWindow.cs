using System.Diagnostics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// The native desktop window the engine draws in, with OpenGL 3.3 through Raylib. While it is open the
/// engine renders with the GL device, and each frame shows the screen texture.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    // How often events are polled while waiting for the next frame: a click must outlast it to be seen.
    static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(2);

    bool pacingOwn;
    long frameDue = Stopwatch.GetTimestamp();
    bool disposed;

    DesktopWindow()
    {
    }

    /// <summary>Opens a window (hidden when asked), or returns null when none can be opened (for instance without a display).</summary>
    public static DesktopWindow? TryOpen(int width, int height, string title, bool hidden = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (hidden)
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
            return null;
        }
        Graphics.UseDevice(new RaylibGraphicsDevice());
        Screen.SetSize(width, height);
        return new DesktopWindow();
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds between the last two presented frames.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>
    /// Raised after every poll of the window's events: once as a frame is shown and again and again while
    /// the window waits for the next frame, so that presses shorter than a frame are seen.
    /// </summary>
    public event Action? EventsPolled;

    /// <summary>Shows the screen texture and waits for the next frame at the given rate (0 or less: no wait).</summary>
    public void Present(int targetFrameRate)
    {
        if (!pacingOwn)
        {
            // The window library would wait without polling; the wait here polls as it goes.
            Raylib.SetTargetFPS(0);
            pacingOwn = true;
        }
        Raylib.BeginDrawing();
        Graphics.PresentScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
        EventsPolled?.Invoke();
        WaitForNextFrame(targetFrameRate);
    }

    void WaitForNextFrame(int targetFrameRate)
    {
        var now = Stopwatch.GetTimestamp();
        if (targetFrameRate <= 0)
        {
            frameDue = now;
            return;
        }
        var period = Stopwatch.Frequency / targetFrameRate;
        // A frame that ran late starts the count again rather than rushing the next ones to catch up.
        frameDue = Math.Max(frameDue + period, now);
        while (true)
        {
            var left = Stopwatch.GetElapsedTime(now, frameDue);
            if (left <= TimeSpan.Zero)
                return;
            Thread.Sleep(left < PollInterval ? left : PollInterval);
            Raylib.PollInputEvents();
            EventsPolled?.Invoke();
            now = Stopwatch.GetTimestamp();
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Graphics.UseDevice(new NullGraphicsDevice());
        Raylib.CloseWindow();
    }
}
