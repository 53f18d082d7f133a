using Platform.UI;
using Zarnik;

namespace Halvo.Game;

/// <summary>
/// The lobby, the window the game opens once the player has logged in: a top bar with the player, a
/// list of rooms and the world behind them. On its first showing it opens the welcome dialog over
/// itself, which blurs it.
/// </summary>
public sealed class LobbyWindow : UIWindow
{
    public const string WindowName = "Lobby";

    public Text? player;
    public string dialogName = WelcomeDialog.WindowName;

    bool welcomed;

    /// <summary>The arguments of the lobby's open event: the game server's greeting of the player.</summary>
    public sealed class Arguments : Zarnik.EventArgs
    {
        public string greeting = "";
    }

    public override void Init(Zarnik.EventArgs? args)
    {
        if (args is Arguments given && IsAlive(player))
            player.Value = given.greeting;
    }

    public override void Show(Zarnik.EventArgs? args)
    {
        base.Show(args);
        LoginScreen.Log("lobby open");
        if (welcomed)
            return;
        welcomed = true;
        EventSystem.Instance?.PostEvent(MessageInternal.OpenUI, new UIWindowArgs { name = dialogName });
    }
}
