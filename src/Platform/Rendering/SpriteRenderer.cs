/*
 * Projects the four corners of the object's local rectangle to camera pixels and hands them to
 * Graphics as one textured quad. Draw only picks the material; DrawWith sizes the rectangle from
 * the texture, sends each corner through Corner and issues the call. No geometry is kept between
 * calls, so a changed sprite, scale or transform takes effect at the next draw.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Draws a texture as a world-space rectangle centred on its object, <see cref="PixelsPerUnit"/> texture
/// pixels to a world unit, placed by the object's full transform (position, rotation and scale).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [field: Serialized]
    public Texture? Sprite { get; set; }

    [field: Serialized]
    public Color Color { get; set; } = Color.White;

    [field: Serialized]
    public float PixelsPerUnit { get; set; } = 100f;

    internal override void Draw(Camera camera)
    {
        var material = SharedMaterial is { } m && IsAlive(m) ? m : Graphics.SpriteMaterial;
        DrawWith(camera, material, 0, -1);
    }

    internal override void DrawWith(Camera camera, Material material, int subMesh, int pass)
    {
        // The quad counts as sub-mesh 0, so any other index draws nothing.
        if (subMesh != 0)
            return;
        var texture = Sprite is { } s && IsAlive(s) ? s : Texture2D.White;
        // A texture 200 pixels wide at 100 pixels per unit gives 200 / 100 * 0.5 = 1, so x runs
        // from -1 to 1.
        var halfWidth = texture.Width / PixelsPerUnit * 0.5f;
        var halfHeight = texture.Height / PixelsPerUnit * 0.5f;
        var toWorld = Transform.LocalToWorld;
        var topLeft = Corner(camera, -halfWidth, halfHeight, toWorld);
        var topRight = Corner(camera, halfWidth, halfHeight, toWorld);
        var bottomRight = Corner(camera, halfWidth, -halfHeight, toWorld);
        var bottomLeft = Corner(camera, -halfWidth, -halfHeight, toWorld);
        Graphics.DrawTextureCorners(topLeft, topRight, bottomRight, bottomLeft, texture, Color, material, pass);
    }

    static Vector2 Corner(Camera camera, float x, float y, in Matrix4x4 toWorld)
    {
        var pixel = camera.WorldToPixel(Vector3.Transform(new Vector3(x, y, 0), toWorld));
        return new Vector2(pixel.X, pixel.Y);
    }
}
