using System.Numerics;

namespace Platform.UI;

/// <summary>A navigation move: the direction as -1, 0 or 1 per axis (y up).</summary>
public sealed class AxisEventData : BaseEventData
{
    public Vector2 MoveVector { get; internal set; }
}
