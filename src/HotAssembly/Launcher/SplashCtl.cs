using Platform.Core;
using Platform.UI;

/// <summary>
/// Holds the splash image for two seconds of frame time, fades it out, hides it with the background and
/// then tells the launcher, once, that the splash is over.
/// </summary>
public class SplashCtl : Behaviour
{
    const float WaitSeconds = 2f;
    const double HiddenAlpha = 0.02;

    public Image? mSplashObj;
    public Image? upBg;

    /// <summary>The fade's weight is the seconds since it began divided by this.</summary>
    public float varifySpeed = 40f;

    Color cc;
    float _curAlpha = 1f;
    float timer;
    float waitTimes;
    bool _bSplash;

    protected override void Start()
    {
        if (mSplashObj is { } splash && IsAlive(splash))
            cc = splash.Color;
        _bSplash = true;
    }

    protected override void Update()
    {
        if (!_bSplash)
            return;
        if (waitTimes < WaitSeconds)
        {
            waitTimes += Time.DeltaTime;
            return;
        }
        timer += Time.DeltaTime;
        var t = Math.Clamp(timer / varifySpeed, 0f, 1f);
        _curAlpha += (0f - _curAlpha) * t;
        cc = cc with { A = _curAlpha };
        if (mSplashObj is { } splash && IsAlive(splash))
            splash.Color = cc;
        if (_curAlpha > HiddenAlpha)
            return;
        _bSplash = false;
        Hide(mSplashObj);
        Hide(upBg);
        if (HotMain.Instance is { } main && IsAlive(main))
            main.SplashOverBack();
    }

    static void Hide(Image? image)
    {
        if (image is { } shown && IsAlive(shown))
            shown.SceneObject.SetActive(false);
    }
}
