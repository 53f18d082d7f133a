using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.Rendering;
using TestSupport;

namespace App.Tests;

/// <summary>
/// Runs a test on one dedicated thread in a hidden window of its own, so the engine draws with the GL
/// device during the call: the engine is reset on that thread (making it the main thread) with a fake
/// clock, the render step installed and a screen of the given size. Closing the window at the end puts
/// the headless device back for the other tests.
/// </summary>
static class Gl
{
    static readonly Lazy<DedicatedThread> Thread = new(() => new DedicatedThread("GL"));

    public static void Run(int screenWidth, int screenHeight, Action test) =>
        Thread.Value.Run(() =>
        {
            using var window = DesktopWindow.TryOpen(screenWidth, screenHeight, "tests", hidden: true)
                ?? throw new InvalidOperationException("No GL window could be opened on the test display.");
            Runtime.Reset(new FakeTimeProvider());
            RenderPipeline.Install();
            Screen.SetSize(screenWidth, screenHeight);
            test();
        });
}
