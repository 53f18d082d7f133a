/*
 * Takes a snapshot of the mouse and keyboard in Poll, which the properties then return unchanged
 * until the next Poll. Readers within one frame therefore see the same input, however often they
 * ask.
 */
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
        // With a window 800 wide and a screen 1600 wide, mouse x 100 becomes 200. The lower bound
        // of 1 avoids dividing by a zero window size.
        var scaleX = (float)Screen.Width / Math.Max(1, Raylib.GetScreenWidth());
        var scaleY = (float)Screen.Height / Math.Max(1, Raylib.GetScreenHeight());
        PointerPosition = new Vector2(mouse.X * scaleX, mouse.Y * scaleY);
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        Scroll = Raylib.GetMouseWheelMoveV();
        // Opposite keys pressed in the same frame cancel to 0.
        Move = new Vector2(
            (Raylib.IsKeyPressed(KeyboardKey.Right) ? 1 : 0) - (Raylib.IsKeyPressed(KeyboardKey.Left) ? 1 : 0),
            (Raylib.IsKeyPressed(KeyboardKey.Up) ? 1 : 0) - (Raylib.IsKeyPressed(KeyboardKey.Down) ? 1 : 0));
        BackspacePressed = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        SubmitPressed = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        typed.Clear();
        // Each call takes one character off Raylib's queue, and 0 means the queue is empty.
        for (var c = Raylib.GetCharPressed(); c != 0 && typed.Count < 64; c = Raylib.GetCharPressed())
            typed.Add(c);
        if (typed.Count == 0)
        {
            // The array is replaced and never modified, so a span handed out earlier keeps its
            // characters.
            if (frameTyped.Length != 0)
                frameTyped = [];
        }
        else
            frameTyped = typed.ToArray();
    }
}
