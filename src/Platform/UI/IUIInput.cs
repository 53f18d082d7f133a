using System.Numerics;

namespace Platform.UI;

/// <summary>The pointer and keys the UI reads once per frame.</summary>
public interface IUIInput
{
    /// <summary>Pointer position in screen pixels, y down from the top-left.</summary>
    Vector2 PointerPosition { get; }

    bool PointerHeld { get; }

    /// <summary>
    /// Presses of the pointer's button that began since the last poll and were released before it: a
    /// click too short for any poll to see the button held.
    /// </summary>
    int PointerTaps { get; }

    /// <summary>Wheel movement this frame (y up is away from the user).</summary>
    Vector2 Scroll { get; }

    /// <summary>Navigation pressed this frame: -1, 0 or 1 per axis (y up).</summary>
    Vector2 Move { get; }

    /// <summary>Characters typed this frame, in order.</summary>
    ReadOnlySpan<int> TypedCharacters { get; }

    bool BackspacePressed { get; }

    bool SubmitPressed { get; }

    /// <summary>Takes this frame's input (called once at the start of the UI step).</summary>
    void Poll();
}
