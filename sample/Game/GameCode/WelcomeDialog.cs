using Platform.Core;
using Platform.UI;
using Zarnik;

namespace Halvo.Game;

/// <summary>
/// The welcome dialog over the lobby, a blurring window: the window module moves the lobby onto the
/// blur layer while it is open. Its button or the Enter key closes it. Once it has been on screen for a
/// few frames it says so in the log, which is when a picture of it shows the finished blur.
/// </summary>
public sealed class WelcomeDialog : UIWindow
{
    public const string WindowName = "WelcomeDialog";
    public const string ShownLine = "dialog shown over the blurred lobby";
    public const string ClosedLine = "dialog closed";
    const int FramesBeforeShown = 3;

    public Button? close;

    int framesOpen;
    bool closing;

    public override void Init(Zarnik.EventArgs? args)
    {
        if (IsAlive(close))
            close.AddListener(Close);
    }

    public override void Show(Zarnik.EventArgs? args)
    {
        base.Show(args);
        framesOpen = 0;
    }

    protected override void Update()
    {
        if (framesOpen <= FramesBeforeShown && ++framesOpen == FramesBeforeShown)
            LoginScreen.Log(ShownLine);
        if (UIEventDispatcher.Current?.Input.SubmitPressed == true)
            Close();
    }

    void Close()
    {
        // A click and the key in one frame must not close it twice.
        if (closing)
            return;
        closing = true;
        LoginScreen.Log(ClosedLine);
        EventSystem.Instance?.PostEvent(MessageInternal.CloseUI, new UIWindowArgs { name = WindowName });
    }
}
