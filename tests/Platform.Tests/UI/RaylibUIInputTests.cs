using System.Numerics;
using Platform.Tests.Rendering;
using Platform.UI;
using Raylib_cs;
using TestSupport;

namespace Platform.Tests.UI;

/// <summary>
/// The window's keyboard and mouse as the UI reads them, fed through the X server: a key pressed and
/// released between two polls of the window, and a click pressed at one poll and released by a later one
/// within the same frame, still count in the next frame.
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
    public void AKeyTappedBetweenTwoPollsCountsInTheNextFrame(ulong keysym, bool submit, bool backspace, Vector2 move) =>
        WithTheWindowUnderThePointer((x, input) =>
        {
            x.Tap(keysym);
            PollWindow(input);
            input.Poll();
            Assert.Equal((submit, backspace, move), (input.SubmitPressed, input.BackspacePressed, input.Move));

            PollWindow(input);
            input.Poll();
            Assert.Equal((false, false, Vector2.Zero), (input.SubmitPressed, input.BackspacePressed, input.Move));
        });

    [DisplayFact]
    public void AClickSeenByOnePollAndReleasedByTheNextWithinAFrameCountsAsATap() =>
        WithTheWindowUnderThePointer((x, input) =>
        {
            // Both polls fall in the wait for the next frame; the UI reads input only after them.
            x.LeftButton(press: true);
            PollEvents(input);
            x.LeftButton(press: false);
            PollEvents(input);
            input.Poll();
            Assert.Equal((1, false), (input.PointerTaps, input.PointerHeld));

            PollEvents(input);
            input.Poll();
            Assert.Equal(0, input.PointerTaps);
        });

    /// <summary>
    /// Runs a test with the window shown and the pointer over it, since keys go to the window under the
    /// pointer, and the window's input read once, so that the test starts from nothing pressed.
    /// </summary>
    static void WithTheWindowUnderThePointer(Action<FakeX11Input, RaylibUIInput> test) =>
        Gl.Run(64, 64, () =>
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            try
            {
                using var x = new FakeX11Input();
                var at = Raylib.GetWindowPosition();
                x.MovePointer((int)at.X + 32, (int)at.Y + 32);
                var input = new RaylibUIInput();
                PollWindow(input);
                input.Poll();
                test(x, input);
            }
            finally
            {
                Raylib.SetWindowState(ConfigFlags.HiddenWindow);
            }
        });

    /// <summary>One presented frame: the window library takes the events that have arrived.</summary>
    static void PollWindow(RaylibUIInput input)
    {
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
        input.Gather();
    }

    /// <summary>A poll of the window's events while it waits between frames.</summary>
    static void PollEvents(RaylibUIInput input)
    {
        Raylib.PollInputEvents();
        input.Gather();
    }
}
