using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// The native desktop window the engine draws in, with OpenGL 3.3 through Raylib. While it is open the
/// engine renders with the GL device, and each frame shows the screen texture.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    int appliedFrameRate = int.MinValue;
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

    /// <summary>Shows the screen texture and waits for the next frame at the given rate (0 or less: no wait).</summary>
    public void Present(int targetFrameRate)
    {
        if (targetFrameRate != appliedFrameRate)
        {
            Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
            appliedFrameRate = targetFrameRate;
        }
        Raylib.BeginDrawing();
        Graphics.PresentScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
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
