using System.Numerics;
using Platform.Rendering;

namespace Platform.Core;

/// <summary>
/// The placement of a UI object: a rectangle inside its parent's rectangle, given by anchors (fractions
/// of the parent), a pivot (fraction of itself), a position of the pivot relative to the anchors, and a
/// size relative to the anchors' span. Under a layout root its world position is its pivot in the root's
/// pixels (y up), so moving it in the world moves it on screen.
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

    /// <summary>
    /// Under a layout root: x and y are the pivot's place in the root's pixels, z adds up the local z of
    /// the chain; setting it moves the anchored position by the difference. Elsewhere (and on the root
    /// itself) it is the plain transform's position.
    /// </summary>
    public override Vector3 Position
    {
        get => ParentRect(SceneObject) is { } parent ? new Vector3(PivotIn(parent), ChainZ()) : base.Position;
        set
        {
            if (ParentRect(SceneObject) is not { } parent)
            {
                base.Position = value;
                return;
            }
            var move = new Vector2(value.X, value.Y) - PivotIn(parent);
            LocalPosition += new Vector3(move, value.Z - ChainZ());
        }
    }

    /// <summary>This rectangle inside a parent rectangle; both y up.</summary>
    public Rect PlaceIn(Rect parent)
    {
        var (min, max) = AnchorCorners(parent);
        var size = (max - min + SizeDelta) * new Vector2(LocalScale.X, LocalScale.Y);
        var corner = PivotPoint(min, max) - size * Pivot;
        return new Rect(corner.X, corner.Y, size.X, size.Y);
    }

    /// <summary>The rectangle an object is laid out in, in its layout root's pixels (y up); null when no root is above it.</summary>
    public static Rect? LaidOutRect(SceneObject item)
    {
        if (LayoutRootOf(item) is { } root)
            return root.PixelRect;
        if (ParentRect(item) is not { } parent)
            return null;
        return item.RectTransform is { } rect ? rect.PlaceIn(parent) : parent;
    }

    static Rect? ParentRect(SceneObject item) => item.Parent is { } parent ? LaidOutRect(parent) : null;

    static ILayoutRoot? LayoutRootOf(SceneObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutRoot root && EngineObject.IsAlive(components[i]))
                return root;
        }
        return null;
    }

    Vector2 PivotIn(Rect parent)
    {
        var (min, max) = AnchorCorners(parent);
        return PivotPoint(min, max);
    }

    (Vector2 Min, Vector2 Max) AnchorCorners(Rect parent) =>
        (new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y),
         new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y));

    Vector2 PivotPoint(Vector2 min, Vector2 max) => min + (max - min) * Pivot + AnchoredPosition;

    float ChainZ()
    {
        var z = 0f;
        for (Transform? item = this; item is not null; item = item.Parent)
            z += item.LocalPosition.Z;
        return z;
    }
}
