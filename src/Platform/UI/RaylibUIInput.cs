using System.Numerics;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.UI;

/// <summary>The window's mouse and keyboard, mapped from window pixels to screen pixels.</summary>
public sealed class RaylibUIInput : IUIInput
{
    readonly List<int> typed = [];
    int[] frameTyped = [];

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public Vector2 Scroll { get; private set; }

    public Vector2 Move { get; private set; }

    public ReadOnlySpan<int> TypedCharacters => frameTyped;

    public bool BackspacePressed { get; private set; }

    public bool SubmitPressed { get; private set; }

    public void Poll()
    {
        var mouse = Raylib.GetMousePosition();
        var scaleX = (float)Screen.Width / Math.Max(1, Raylib.GetScreenWidth());
        var scaleY = (float)Screen.Height / Math.Max(1, Raylib.GetScreenHeight());
        PointerPosition = new Vector2(mouse.X * scaleX, mouse.Y * scaleY);
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        Scroll = Raylib.GetMouseWheelMoveV();
        // Presses come from the window library's queue of keys pressed since its last poll: a key
        // pressed and released between two polls is in the queue, though it was never seen held.
        var (right, left, up, down, submit, backspace) = (false, false, false, false, false, false);
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Right: right = true; break;
                case KeyboardKey.Left: left = true; break;
                case KeyboardKey.Up: up = true; break;
                case KeyboardKey.Down: down = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: submit = true; break;
                case KeyboardKey.Backspace: backspace = true; break;
            }
        }
        Move = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        BackspacePressed = backspace || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        SubmitPressed = submit;
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0 && typed.Count < 64; c = Raylib.GetCharPressed())
            typed.Add(c);
        if (typed.Count == 0)
        {
            if (frameTyped.Length != 0)
                frameTyped = [];
        }
        else
            frameTyped = typed.ToArray();
    }
}
