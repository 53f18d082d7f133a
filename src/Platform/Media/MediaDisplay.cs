using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Media;

/// <summary>
/// A UI element that shows the current frame of a media player, stretched over its rectangle and drawn
/// through its material when one is set. Before the first frame (or after an error) it draws nothing.
/// </summary>
public sealed class MediaDisplay : Graphic
{
    [field: Serialized]
    public MediaPlayer? CurrentPlayer { get; set; }

    [field: Serialized]
    public Material? Material { get; set; }

    static readonly Rect WholeTexture = new(0, 0, 1, 1);

    internal override void Draw(Rect pixels)
    {
        if (CurrentPlayer is not { } player || !IsAlive(player) || player.Texture is not { } frame)
            return;
        var material = Material is { } m && IsAlive(m) ? m : null;
        Graphics.DrawTexture(pixels, frame, WholeTexture, Color, material);
    }
}
