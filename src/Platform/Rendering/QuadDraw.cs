using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// One textured quad in the pixel space of the bound target (x right, y down), with the texture
/// coordinates of its top-left and bottom-right corners.
/// </summary>
readonly record struct QuadDraw(
    Vector2 TopLeft,
    Vector2 BottomRight,
    Vector2 UvTopLeft,
    Vector2 UvBottomRight,
    uint Texture,
    Color Tint,
    BlendMode Blend);
