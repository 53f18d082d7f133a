using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

/// <summary>
/// The one thread of this test run that owns a hidden window and its GL context. Each call resets the
/// engine on that thread (making it the main thread) with a fake clock, the render step installed and
/// a screen of the given size. The GL device is in use only during the call, so that tests on other
/// threads draw on the null device.
/// </summary>
static class Gl
{
    static readonly Lazy<DedicatedThread> Thread = new(Open);

    public static void Run(int screenWidth, int screenHeight, Action test) =>
        Thread.Value.Run(() =>
        {
            Graphics.UseDevice(new RaylibGraphicsDevice());
            try
            {
                Runtime.Reset(new FakeTimeProvider());
                RenderPipeline.Install();
                Screen.SetSize(screenWidth, screenHeight);
                test();
            }
            finally
            {
                Graphics.UseDevice(new NullGraphicsDevice());
            }
        });

    static DedicatedThread Open()
    {
        var thread = new DedicatedThread("GL");
        thread.Run(() =>
        {
            if (DesktopWindow.TryOpen(64, 64, "tests", hidden: true) is null)
                throw new InvalidOperationException("No GL window could be opened on the test display.");
            Graphics.UseDevice(new NullGraphicsDevice());
        });
        return thread;
    }
}
