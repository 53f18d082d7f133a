using Halvo.Common;
using Halvo.Login;
using Halvo.Messages;
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.UI;
using Zarnik;

namespace Halvo.Game;

/// <summary>
/// The game's first screen: shows the title and logs in to the game server that the info server names,
/// showing each step of the login. Each change of state is also written to the log, so a run without a
/// window can be followed. The widgets stay hidden while the launcher's scene is still on screen;
/// "game: ready" follows once logged in with the launcher's scene gone, the moment the game has the
/// screen to itself; then the login screen hands over to the lobby window, placed under
/// <see cref="windowRoot"/>.
/// </summary>
public sealed class LoginScreen : Behaviour
{
    public const string LogPrefix = "game: ";
    const int LauncherBuildIndex = 0;

    public Text? title;
    public Text? status;
    public SceneObject? windowRoot;
    public string titleText = "Quill Montane";
    public string playerName = "guest";

    LoginPolicy? policy;
    LoginState shown = LoginState.Idle;
    bool requestSent;
    bool onScreen;
    bool ready;

    protected override void Start()
    {
        if (IsAlive(title))
            title.Value = titleText;
        ShowWidgets(false);
        MessageSerializer.Init<GameMessages, NoEvents>();
        if (!GameServerAddress.TryFromSettings(out var address, out var problem))
        {
            Show(LoginState.Failed, "no game server: " + problem);
            return;
        }
        var network = Singleton<NetworkSystem>.Instance;
        policy = NetworkSystem.CreatePolicy<LoginPolicy, LoginDispatcher>();
        network.async_policy = policy;
        policy.BeginConnect();
        Show(LoginState.Connecting, "connecting to " + address);
        network.AsyncConnect(address.Host, address.Port, null);
    }

    protected override void Update()
    {
        if (!onScreen && !ready && !LauncherLoaded())
            ShowWidgets(true);
        if (policy is null)
            return;
        var state = policy.State;
        if (state == shown)
        {
            if (state == LoginState.LoggedIn && onScreen && !ready)
            {
                ready = true;
                PlatformLog.Info(LogPrefix + "ready, the launcher has handed over");
                OpenLobby();
            }
            return;
        }
        switch (state)
        {
            case LoginState.Connected when !requestSent:
                requestSent = true;
                Show(state, "connected, logging in as " + playerName);
                if (!policy.SendLogin(playerName, HotMain.PackageVersion))
                    Show(LoginState.Failed, "the login request could not be sent");
                break;
            case LoginState.LoggedIn:
                Show(state, "logged in: " + policy.Greeting);
                break;
            case LoginState.Refused:
                Show(state, "login refused: " + policy.Greeting);
                break;
            case LoginState.Failed:
                Show(state, "cannot reach the game server");
                break;
            case LoginState.Disconnected:
                Show(state, "disconnected from the game server");
                break;
        }
    }

    /// <summary>Writes a line of the game's progress to the log.</summary>
    public static void Log(string line) => PlatformLog.Info(LogPrefix + line);

    void OpenLobby()
    {
        var windows = Singleton<UISystem>.Instance;
        windows.uiRoot = windowRoot;
        ShowWidgets(false);
        var lobby = new LobbyWindow.Arguments { greeting = policy?.Greeting ?? "" };
        EventSystem.Instance?.PostEvent(MessageInternal.OpenUI, new UIWindowArgs { name = LobbyWindow.WindowName, args = lobby });
    }

    void ShowWidgets(bool show)
    {
        onScreen = show;
        if (IsAlive(title))
            title.SceneObject.SetActive(show);
        if (IsAlive(status))
            status.SceneObject.SetActive(show);
    }

    static bool LauncherLoaded()
    {
        var scenes = SceneManager.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].BuildIndex == LauncherBuildIndex)
                return true;
        }
        return false;
    }

    void Show(LoginState state, string line)
    {
        shown = state;
        if (IsAlive(status))
            status.Value = line;
        if (state == LoginState.Failed)
            PlatformLog.Error(LogPrefix + line);
        else
            PlatformLog.Info(LogPrefix + line);
    }
}
