/*
 * Steps the splash screen frame by frame with fixed frame times and watches its image, its
 * background and the launcher's SplashOver flag. The splash holds its colour for about two
 * seconds, fades, then hides both objects and sets the flag on HotMain.Instance. A launcher must
 * therefore be published before the splash runs, which the constructor does.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.UI;

namespace HotAssembly.Tests.Launcher;

public sealed class SplashCtlTests : IDisposable
{
    readonly HotMain main;
    readonly Image splash;
    readonly Image background;

    public SplashCtlTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        // The launcher's object stays inactive so that its start-up flow never runs; only its instance is used.
        var launcher = new SceneObject("Launcher");
        launcher.SetActive(false);
        main = launcher.AddComponent<HotMain>();
        LauncherInstances.Publish(main);
        splash = new SceneObject("Splash").AddComponent<Image>();
        splash.Color = new Color(1f, 0.5f, 0.25f, 1f);
        background = new SceneObject("Background").AddComponent<Image>();
    }

    /// <summary>
    /// At 30 fps, 61 frames of waiting (just over 2 s) and 96 of fading put the callback in frame
    /// 157; at 60 fps, 121 and 136 put it in frame 257.
    /// </summary>
    [Theory]
    [InlineData(30, 61, 96)]
    [InlineData(60, 121, 136)]
    public void TheSplashWaitsFadesByFrameTimeAndCallsBackOnceWhenFaded(int fps, int waitFrames, int fadeFrames)
    {
        NewSplash();
        var alphas = new List<float>();
        var overAt = -1;
        for (var frame = 1; frame <= 1000; frame++)
        {
            Runtime.RunFrame(1f / fps);
            alphas.Add(splash.Color.A);
            if (main.SplashOver)
            {
                Assert.Equal(-1, overAt);
                overAt = frame;
                // Cleared so that a second call would show.
                main.SplashOver = false;
            }
            Assert.Equal(overAt < 0, splash.SceneObject.ActiveSelf);
            Assert.Equal(overAt < 0, background.SceneObject.ActiveSelf);
        }

        Assert.Equal(waitFrames, alphas.TakeWhile(a => a == 1f).Count());
        Assert.Equal(waitFrames + fadeFrames, overAt);
        // Frame n is stored at index n - 1, so this is the callback's own frame and the next line
        // reads the one before it. The fade ends at the first alpha of 0.02 or less.
        Assert.True(alphas[overAt - 1] <= 0.02f);
        Assert.True(alphas[overAt - 2] > 0.02f);
        Assert.Equal((1f, 0.5f, 0.25f), (splash.Color.R, splash.Color.G, splash.Color.B));
        Assert.False(main.SplashOver);
    }

    [Fact]
    public void TheFadeStartsFromTheColourTheSplashHasWhenItStarts()
    {
        NewSplash();
        // Set after activation but before the first frame, so the fade has to read the colour when
        // it starts.
        splash.Color = new Color(0f, 1f, 0f, 0.5f);
        Runtime.RunFrame(0.1f);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), splash.Color);

        // With the frame above this makes 2.1 s, just past the wait, so the fade has begun but not
        // finished.
        for (var i = 0; i < 20; i++)
            Runtime.RunFrame(0.1f);

        // The working alpha starts at 1 whatever the image had; only the colour's channels come from it.
        Assert.Equal((0f, 1f, 0f), (splash.Color.R, splash.Color.G, splash.Color.B));
        Assert.InRange(splash.Color.A, 0.02f, 0.999f);
    }

    SplashCtl NewSplash()
    {
        var item = new SceneObject("SplashCtl");
        // Kept inactive until both images are assigned, so that no start-up step runs with the
        // references missing.
        item.SetActive(false);
        var ctl = item.AddComponent<SplashCtl>();
        ctl.mSplashObj = splash;
        ctl.upBg = background;
        item.SetActive(true);
        return ctl;
    }

    /// <summary>
    /// The instance is static and would otherwise outlive this test.
    /// </summary>
    public void Dispose() => LauncherInstances.Publish(null);

    /// <summary>Sets the launcher's static instance, which only the launcher's own types may write.</summary>
    sealed class LauncherInstances : HotMain
    {
        public static void Publish(HotMain? main) => Instance = main;
    }
}
