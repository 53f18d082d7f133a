/*
 * Collects input set by code between frames and publishes it as one frame's state when Poll runs.
 * Scroll, move, text, presses and taps wait in private fields until Poll copies them to the public
 * properties and resets the fields. PointerPosition and PointerHeld skip that step and are visible
 * at once.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>Input set by code (tests, replays): what is set stays until changed; per-frame presses clear after one frame.</summary>
public sealed class ScriptedUIInput : IUIInput
{
    readonly List<int> typed = [];
    int[] frameTyped = [];
    bool backspace;
    bool submit;
    int taps;
    Vector2 scroll;
    Vector2 move;

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    public int PointerTaps { get; private set; }

    public Vector2 Scroll { get; private set; }

    public Vector2 Move { get; private set; }

    public ReadOnlySpan<int> TypedCharacters => frameTyped;

    public bool BackspacePressed { get; private set; }

    public bool SubmitPressed { get; private set; }

    public void ScrollOnce(Vector2 delta) => scroll = delta;

    public void MoveOnce(Vector2 direction) => move = direction;

    public void Type(string text)
    {
        // Adds whole code points, so a surrogate pair becomes one entry, not two.
        foreach (var rune in text.EnumerateRunes())
            typed.Add(rune.Value);
    }

    public void PressBackspace() => backspace = true;

    /// <summary>Presses and releases the pointer's button before the next poll.</summary>
    public void TapPointer() => taps++;

    public void PressSubmit() => submit = true;

    public void Poll()
    {
        Scroll = scroll;
        Move = move;
        BackspacePressed = backspace;
        SubmitPressed = submit;
        PointerTaps = taps;
        // The copy keeps this frame's characters readable after the buffer is cleared below.
        frameTyped = typed.Count == 0 ? [] : typed.ToArray();
        typed.Clear();
        scroll = default;
        move = default;
        backspace = false;
        submit = false;
        taps = 0;
    }
}
