using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Draws a texture as a world-space rectangle centred on its object, <see cref="PixelsPerUnit"/> texture
/// pixels to a world unit, scaled by the object's transform. Rotation about the view axis is not drawn.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    static readonly Rect WholeImage = new(0, 0, 1, 1);

    [field: Serialized]
    public Texture? Sprite { get; set; }

    [field: Serialized]
    public Color Color { get; set; } = Color.White;

    [field: Serialized]
    public float PixelsPerUnit { get; set; } = 100f;

    internal override void Draw(Camera camera)
    {
        var material = SharedMaterial is { } m && IsAlive(m) ? m : null;
        DrawWith(camera, material, -1);
    }

    internal override void DrawWith(Camera camera, Material? material, int pass)
    {
        var texture = Sprite is { } s && IsAlive(s) ? s : Texture2D.White;
        var halfWidth = texture.Width / PixelsPerUnit * 0.5f;
        var halfHeight = texture.Height / PixelsPerUnit * 0.5f;
        var toWorld = Transform.LocalToWorld;
        var a = camera.WorldToPixel(Vector3.Transform(new Vector3(-halfWidth, halfHeight, 0), toWorld));
        var b = camera.WorldToPixel(Vector3.Transform(new Vector3(halfWidth, -halfHeight, 0), toWorld));
        var pixels = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        if (material is not null && pass >= 0)
            Graphics.DrawTexturePass(pixels, texture, WholeImage, Color, material, pass);
        else
            Graphics.DrawTexture(pixels, texture, WholeImage, Color, material);
    }
}
