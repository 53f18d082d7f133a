/*
 * Draws a sprite, or plain white when the sprite is unset or no longer alive, into the pixel
 * rectangle it is given. A filled image cuts the rectangle and the texture region by the same
 * share, so the picture is cropped and not squeezed.
 */
using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>A texture (white when none) tinted by its colour, optionally filled horizontally.</summary>
public sealed class Image : Graphic
{
    [Serialized]
    float fillAmount = 1f;

    [field: Serialized]
    public Texture? Sprite { get; set; }

    [field: Serialized]
    public ImageType Type { get; set; } = ImageType.Simple;

    [field: Serialized]
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>The shown share of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        // NaN is handled first because Math.Clamp would let it through.
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void Draw(Rect pixels)
    {
        var texture = Sprite is { } s && IsAlive(s) ? s : Texture2D.White;
        var uv = new Rect(0, 0, 1, 1);
        if (Type == ImageType.Filled)
        {
            var width = pixels.Width * fillAmount;
            if (width <= 0)
                return;
            if (FillOrigin == FillOrigin.Left)
            {
                pixels = pixels with { Width = width };
                uv = uv with { Width = fillAmount };
            }
            else
            {
                // A share of 0.25 on a 200 pixel wide rectangle keeps the last 50 pixels and
                // samples from 0.75 to 1.
                pixels = new Rect(pixels.XMax - width, pixels.Y, width, pixels.Height);
                uv = new Rect(1f - fillAmount, 0, fillAmount, 1);
            }
        }
        Graphics.DrawTexture(pixels, texture, uv, Color);
    }
}
