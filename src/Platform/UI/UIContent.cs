/*
 * Serves drawing and pointer hit testing with one recursive walk, so both see the same layout and
 * order. Draw and Raycast set the mode fields, then Walk computes each rectangle and hands live
 * graphics to Visit, which either draws or tests the point. As that state sits in one shared
 * instance, only one walk may run at a time.
 */
using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Walks the canvases in draw order, laying out each active element; draws them for cameras and
/// finds the topmost pointer target. The walk allocates nothing.
/// </summary>
sealed class UIContent : ICameraContent
{
    public static readonly UIContent Instance = new();

    Camera? drawingFor;
    bool drawing;
    float hitX;
    float hitY;
    Graphic? hit;

    public void Draw(Camera? camera)
    {
        drawing = true;
        drawingFor = camera;
        var canvases = Canvas.InDrawOrder();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var overlay = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay;
            // Reads as overlay != (camera is null): a null camera draws only the overlay canvases,
            // a real camera only the others.
            if (overlay != camera is null)
                continue;
            Walk(canvas.SceneObject, canvas.PixelRect);
        }
        drawingFor = null;
    }

    /// <summary>The topmost live pointer target under a screen point (y down), or null.</summary>
    public Graphic? Raycast(float x, float y)
    {
        drawing = false;
        hit = null;
        hitX = x;
        hitY = y;
        var canvases = Canvas.InDrawOrder();
        for (var i = 0; i < canvases.Count; i++)
            Walk(canvases[i].SceneObject, canvases[i].PixelRect);
        return hit;
    }

    void Walk(SceneObject item, Rect rectYUp)
    {
        // An inactive object ends the walk here for its whole subtree.
        if (!item.ActiveInHierarchy)
            return;
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                Visit(graphic, rectYUp);
        }
        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A child without a RectTransform passes its parent's rectangle on unchanged.
            var childRect = child.RectTransform is { } rect ? RectLayout.Child(rectYUp, rect) : rectYUp;
            Walk(child, childRect);
        }
    }

    void Visit(Graphic graphic, Rect rectYUp)
    {
        var pixels = RectLayout.ToPixels(rectYUp, Screen.Height);
        if (!drawing)
        {
            // Later hits overwrite earlier ones, so the graphic drawn last wins.
            if (graphic.RaycastTarget && pixels.Contains(hitX, hitY))
                hit = graphic;
            return;
        }
        // Layer 3 tests bit 8 of the mask; overlay drawing has no camera and skips the test.
        if (drawingFor is { } camera && (camera.CullingMask & (1 << graphic.SceneObject.Layer)) == 0)
            return;
        graphic.Draw(pixels);
    }
}
