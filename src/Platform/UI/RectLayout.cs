using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Rectangle layout: a child's rectangle from its parent's, its anchors, pivot, position, size delta and scale.</summary>
public static class RectLayout
{
    /// <summary>The rectangle of <paramref name="rect"/> inside a parent rectangle; both y up.</summary>
    public static Rect Child(Rect parent, RectTransform rect)
    {
        var min = new Vector2(parent.X + parent.Width * rect.AnchorMin.X, parent.Y + parent.Height * rect.AnchorMin.Y);
        var max = new Vector2(parent.X + parent.Width * rect.AnchorMax.X, parent.Y + parent.Height * rect.AnchorMax.Y);
        var scale = new Vector2(rect.LocalScale.X, rect.LocalScale.Y);
        var size = (max - min + rect.SizeDelta) * scale;
        var pivot = min + (max - min) * rect.Pivot + rect.AnchoredPosition;
        var corner = pivot - size * rect.Pivot;
        return new Rect(corner.X, corner.Y, size.X, size.Y);
    }

    /// <summary>A y-up rectangle as target pixels, y down from the top of a target of the given height.</summary>
    public static Rect ToPixels(Rect yUp, float targetHeight) => new(yUp.X, targetHeight - yUp.Y - yUp.Height, yUp.Width, yUp.Height);

    /// <summary>The on-screen rectangle of an object under a canvas (y down), or null when it is under none.</summary>
    public static Rect? ScreenRect(SceneObject item)
    {
        if (item.GetComponent<Canvas>() is { } canvas)
            return ToPixels(canvas.PixelRect, Screen.Height);
        if (item.Parent is not { } parent || ScreenRectYUp(parent) is not { } parentRect)
            return null;
        var own = item.RectTransform is { } rect ? Child(parentRect, rect) : parentRect;
        return ToPixels(own, Screen.Height);
    }

    static Rect? ScreenRectYUp(SceneObject item)
    {
        if (item.GetComponent<Canvas>() is { } canvas)
            return canvas.PixelRect;
        if (item.Parent is not { } parent || ScreenRectYUp(parent) is not { } parentRect)
            return null;
        return item.RectTransform is { } rect ? Child(parentRect, rect) : parentRect;
    }
}
