using System.Numerics;

namespace Platform.Core.Documents;

/// <summary>
/// The placement of a listed object: a plain transform (local position, rotation quaternion, scale) or
/// a UI rectangle (anchors, pivot, anchored position, size delta, rotation, scale). Unset values keep
/// their defaults.
/// </summary>
sealed record PlacementEntry(bool IsRect)
{
    public static PlacementEntry Default { get; } = new(false);

    public Vector3? Position { get; init; }

    public Quaternion? Rotation { get; init; }

    public Vector3? Scale { get; init; }

    public Vector2? AnchorMin { get; init; }

    public Vector2? AnchorMax { get; init; }

    public Vector2? Pivot { get; init; }

    public Vector2? AnchoredPosition { get; init; }

    public Vector2? SizeDelta { get; init; }

    public void ApplyTo(SceneObject target)
    {
        var transform = IsRect ? target.UseRectTransform() : target.Transform;
        if (Position is { } position)
            transform.LocalPosition = position;
        if (Rotation is { } rotation)
            transform.LocalRotation = rotation;
        if (Scale is { } scale)
            transform.LocalScale = scale;
        if (transform is not RectTransform rect)
            return;
        if (AnchorMin is { } anchorMin)
            rect.AnchorMin = anchorMin;
        if (AnchorMax is { } anchorMax)
            rect.AnchorMax = anchorMax;
        if (Pivot is { } pivot)
            rect.Pivot = pivot;
        if (AnchoredPosition is { } anchoredPosition)
            rect.AnchoredPosition = anchoredPosition;
        if (SizeDelta is { } sizeDelta)
            rect.SizeDelta = sizeDelta;
    }
}
