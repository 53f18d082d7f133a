using System.Numerics;

namespace Platform.Core;

/// <summary>
/// The placement of a UI object: a rectangle inside its parent's rectangle, given by anchors (fractions
/// of the parent), a pivot (fraction of itself), a position of the pivot relative to the anchors, and a
/// size relative to the anchors' span.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(SceneObject owner)
        : base(owner)
    {
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X, LocalPosition.Y);
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
}
