using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.Rendering;
using TestSupport;

namespace Zarnik.Tests.UI;

/// <summary>
/// The one thread of this test run that owns a hidden window and its GL context. Each call resets the
/// engine on that thread (making it the main thread) with a fake clock, the render step installed and
/// a screen of the given size.
/// </summary>
static class Gl
{
    static readonly Lazy<DedicatedThread> Thread = new(Open);

    public static void Run(int screenWidth, int screenHeight, Action test) =>
        Thread.Value.Run(() =>
        {
            Runtime.Reset(new FakeTimeProvider());
            RenderPipeline.Install();
            Screen.SetSize(screenWidth, screenHeight);
            test();
        });

    static DedicatedThread Open()
    {
        var thread = new DedicatedThread("GL");
        thread.Run(() =>
        {
            if (DesktopWindow.TryOpen(64, 64, "tests", hidden: true) is null)
                throw new InvalidOperationException("No GL window could be opened on the test display.");
        });
        return thread;
    }
}
