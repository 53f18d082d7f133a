using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// One textured quad in the pixel space of the bound target (x right, y down): its four corners, which
/// need not form a rectangle, and the texture coordinates of its top-left and bottom-right corners.
/// </summary>
readonly record struct QuadDraw(
    Vector2 TopLeft,
    Vector2 TopRight,
    Vector2 BottomRight,
    Vector2 BottomLeft,
    Vector2 UvTopLeft,
    Vector2 UvBottomRight,
    uint Texture,
    Color Tint,
    BlendMode Blend)
{
    public static QuadDraw Rectangle(Vector2 topLeft, Vector2 bottomRight, Vector2 uvTopLeft, Vector2 uvBottomRight, uint texture, Color tint, BlendMode blend) =>
        new(topLeft, new Vector2(bottomRight.X, topLeft.Y), bottomRight, new Vector2(topLeft.X, bottomRight.Y), uvTopLeft, uvBottomRight, texture, tint, blend);
}
