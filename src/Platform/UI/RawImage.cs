using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>A texture drawn as it is (a render texture from a video, for instance), through a material when one is set.</summary>
public sealed class RawImage : Graphic
{
    [field: Serialized]
    public Texture? Texture { get; set; }

    [field: Serialized]
    public Material? Material { get; set; }

    /// <summary>The part of the texture shown, in texture fractions from the top-left.</summary>
    [field: Serialized]
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(Rect pixels)
    {
        var texture = Texture is { } t && IsAlive(t) ? t : Texture2D.White;
        var material = Material is { } m && IsAlive(m) ? m : null;
        Graphics.DrawTexture(pixels, texture, UvRect, Color, material);
    }
}
