using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Rectangle layout: a child's rectangle from its parent's, its anchors, pivot, position, size delta and scale.</summary>
public static class RectLayout
{
    /// <summary>The rectangle of <paramref name="rect"/> inside a parent rectangle; both y up.</summary>
    public static Rect Child(Rect parent, RectTransform rect) => rect.PlaceIn(parent);

    /// <summary>A y-up rectangle as target pixels, y down from the top of a target of the given height.</summary>
    public static Rect ToPixels(Rect yUp, float targetHeight) => new(yUp.X, targetHeight - yUp.Y - yUp.Height, yUp.Width, yUp.Height);

    /// <summary>The on-screen rectangle of an object under a canvas (y down), or null when it is under none.</summary>
    public static Rect? ScreenRect(SceneObject item) =>
        RectTransform.LaidOutRect(item) is { } yUp ? ToPixels(yUp, Screen.Height) : null;
}
