using Platform.Rendering;

namespace Bench;

/// <summary>
/// The hidden GL window the rendering benchmarks draw with (DISPLAY must name a display, an Xvfb for
/// instance), and a one-pixel read-back that waits until the GPU has done the work of the operation.
/// </summary>
static class RenderWindow
{
    static DesktopWindow? window;
    static RenderTexture? probe;

    public static void Open(int width, int height)
    {
        window ??= DesktopWindow.TryOpen(width, height, "bench", hidden: true)
            ?? throw new InvalidOperationException("The rendering benchmarks need a display (set DISPLAY, e.g. to an Xvfb).");
        Screen.SetSize(width, height);
    }

    public static void WaitFor(RenderTexture target)
    {
        probe ??= new RenderTexture(1, 1);
        Graphics.Blit(target, probe);
        probe.ReadPixels();
    }
}
