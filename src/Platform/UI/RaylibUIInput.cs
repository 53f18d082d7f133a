using System.Numerics;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// The window's mouse and keyboard, mapped from window pixels to screen pixels. The window polls its
/// events more than once a frame (while it waits for the next one), and each poll forgets the presses of
/// the one before: <see cref="Gather"/> runs after every poll and keeps them until the UI reads them.
/// </summary>
public sealed class RaylibUIInput : IUIInput
{
    const int MaxTypedPerFrame = 64;

    readonly List<int> typed = [];
    int[] frameTyped = [];

    // Gathered since the UI last read input.
    bool right, left, up, down, submit, backspace;
    Vector2 scroll;
    int taps;
    bool buttonDown;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public int PointerTaps { get; private set; }

    public Vector2 Scroll { get; private set; }

    public Vector2 Move { get; private set; }

    public ReadOnlySpan<int> TypedCharacters => frameTyped;

    public bool BackspacePressed { get; private set; }

    public bool SubmitPressed { get; private set; }

    /// <summary>
    /// Takes what one poll of the window's events brought. Keys come from the window library's queue of
    /// keys pressed since its last poll, so a key pressed and released between two polls counts though it
    /// was never seen held; the mouse button has no such queue, so a click counts when it was seen held at
    /// one poll and released by a later one.
    /// </summary>
    public void Gather()
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Right:
                    right = true;
                    break;
                case KeyboardKey.Left:
                    left = true;
                    break;
                case KeyboardKey.Up:
                    up = true;
                    break;
                case KeyboardKey.Down:
                    down = true;
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    submit = true;
                    break;
                case KeyboardKey.Backspace:
                    backspace = true;
                    break;
            }
        }
        backspace |= Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (typed.Count < MaxTypedPerFrame)
                typed.Add(c);
        }
        scroll += Raylib.GetMouseWheelMoveV();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (buttonDown && !held)
            taps++;
        buttonDown = held;
    }

    public void Poll()
    {
        var mouse = Raylib.GetMousePosition();
        var scaleX = (float)Screen.Width / Math.Max(1, Raylib.GetScreenWidth());
        var scaleY = (float)Screen.Height / Math.Max(1, Raylib.GetScreenHeight());
        PointerPosition = new Vector2(mouse.X * scaleX, mouse.Y * scaleY);
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A press still held is the held pointer's; only the presses already released are taps.
        PointerTaps = taps;
        Scroll = scroll;
        Move = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        BackspacePressed = backspace;
        SubmitPressed = submit;
        if (typed.Count == 0)
        {
            if (frameTyped.Length != 0)
                frameTyped = [];
        }
        else
            frameTyped = typed.ToArray();
        typed.Clear();
        (right, left, up, down, submit, backspace) = (false, false, false, false, false, false);
        scroll = Vector2.Zero;
        taps = 0;
    }
}
