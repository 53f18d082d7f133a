using System.Numerics;
using Platform.Tests.Rendering;
using Platform.UI;
using Raylib_cs;
using TestSupport;

namespace Platform.Tests.UI;

/// <summary>
/// The window's keyboard as the UI reads it, fed through the X server: a key pressed and released
/// between two polls of the window, faster than a frame, still counts as pressed in the next frame.
/// </summary>
[Collection(DisplayFixture.CollectionName)]
public sealed class RaylibUIInputTests
{
    const ulong BackspaceKey = 0xff08;
    const ulong RightKey = 0xff53;
    const ulong DownKey = 0xff54;

    public static TheoryData<ulong, bool, bool, Vector2> Taps => new()
    {
        { FakeX11Input.ReturnKey, true, false, Vector2.Zero },
        { BackspaceKey, false, true, Vector2.Zero },
        { RightKey, false, false, new Vector2(1, 0) },
        { DownKey, false, false, new Vector2(0, -1) },
    };

    [DisplayTheory]
    [MemberData(nameof(Taps))]
    public void AKeyTappedBetweenTwoPollsCountsInTheNextFrame(ulong keysym, bool submit, bool backspace, Vector2 move)
    {
        Gl.Run(64, 64, () =>
        {
            // Keys go to the window under the pointer, so the test window shows while the keys are pressed.
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            try
            {
                using var x = new FakeX11Input();
                var at = Raylib.GetWindowPosition();
                x.MovePointer((int)at.X + 32, (int)at.Y + 32);
                var input = new RaylibUIInput();
                PollWindow();
                input.Poll();

                x.Tap(keysym);
                PollWindow();
                input.Poll();
                Assert.Equal((submit, backspace, move), (input.SubmitPressed, input.BackspacePressed, input.Move));

                PollWindow();
                input.Poll();
                Assert.Equal((false, false, Vector2.Zero), (input.SubmitPressed, input.BackspacePressed, input.Move));
            }
            finally
            {
                Raylib.SetWindowState(ConfigFlags.HiddenWindow);
            }
        });
    }

    /// <summary>One presented frame: the window library takes the events that have arrived.</summary>
    static void PollWindow()
    {
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
    }
}
