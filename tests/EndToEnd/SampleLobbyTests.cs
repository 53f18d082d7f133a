using System.Numerics;
using Halvo.Game;
using Platform.Core.Logging;
using Platform.Core;
using Platform.UI;
using Servers;
using Zarnik;

namespace EndToEnd;

/// <summary>
/// The sample game's lobby, run headless in this process from the served content: after the login the
/// lobby opens with its welcome dialog over it, and the Enter key or a click on the dialog's button
/// closes the dialog and leaves the lobby.
/// </summary>
[Collection(SampleContentFixture.CollectionName)]
public sealed class SampleLobbyTests(SampleContentFixture content)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheWelcomeDialogClosesByKeyOrClickAndLeavesTheLobby(bool click)
    {
        await using var servers = await ServerSet.StartAsync(content.PatchFolder, "Lobby");
        var input = new ScriptedUIInput();
        using var game = new InProcessGame(content, servers, input);
        game.DownloadAndStart();
        bool Logged(string line) => game.Log.LinesOf(LogChannel.Info).Contains(LoginScreen.LogPrefix + line);
        game.RunUntil(() => Logged(WelcomeDialog.ShownLine), "the welcome dialog");
        var windows = Singleton<UISystem>.Instance;
        Assert.True(windows.CheckUIIsOpen(LobbyWindow.WindowName));
        Assert.True(windows.CheckUIIsOpen(WelcomeDialog.WindowName));
        Assert.Equal(GameEngine.BlurLayer, windows.FindWindow<UIBase>(LobbyWindow.WindowName)!.SceneObject.Layer);

        if (click)
        {
            // The dialog's button: 200 by 54, 24 pixels above the bottom of the 300-high box in the middle of the screen.
            input.PointerPosition = new Vector2(640, 360 + 150 - 24 - 27);
            input.PointerHeld = true;
            Runtime.RunFrame(1f / 30);
            input.PointerHeld = false;
        }
        else
        {
            input.PressSubmit();
        }
        game.RunUntil(() => !windows.CheckUIIsOpen(WelcomeDialog.WindowName), "the dialog to close");

        Assert.True(windows.CheckUIIsOpen(LobbyWindow.WindowName));
        Assert.Equal(Layers.NameToLayer("UI"), windows.FindWindow<UIBase>(LobbyWindow.WindowName)!.SceneObject.Layer);
        Assert.Single(game.Log.LinesOf(LogChannel.Info), line => line == LoginScreen.LogPrefix + WelcomeDialog.ClosedLine);
        Assert.Empty(game.Log.LinesOf(LogChannel.Error));
    }
}
