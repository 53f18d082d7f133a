using Raylib_cs;

namespace Platform.Rendering;

/// <summary>The native desktop window the engine draws in, with OpenGL 3.3 through Raylib.</summary>
public sealed class DesktopWindow : IDisposable
{
    int appliedFrameRate = int.MinValue;

    DesktopWindow()
    {
    }

    /// <summary>Opens a window, or returns null when no window can be opened (for instance without a display).</summary>
    public static DesktopWindow? TryOpen(int width, int height, string title)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (Raylib.IsWindowReady())
            return new DesktopWindow();
        Raylib.CloseWindow();
        return null;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds between the last two presented frames.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>Shows the frame and waits for the next one at the given rate (0 or less: no wait).</summary>
    public void Present(int targetFrameRate)
    {
        if (targetFrameRate != appliedFrameRate)
        {
            Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
            appliedFrameRate = targetFrameRate;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    public void Dispose() => Raylib.CloseWindow();
}
