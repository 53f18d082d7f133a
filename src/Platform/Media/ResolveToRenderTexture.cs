using Platform.Core;
using Platform.Rendering;

namespace Platform.Media;

/// <summary>Copies each new frame of a media player into a render texture of any size (scaled to fit it).</summary>
public sealed class ResolveToRenderTexture : Behaviour
{
    int copiedVersion = -1;

    [field: Serialized]
    public MediaPlayer? Player { get; set; }

    /// <summary>The texture that receives the frames.</summary>
    [field: Serialized]
    public RenderTexture? ExternalTexture { get; set; }

    // After the per-frame steps, so the frame a player uploaded this frame is copied in the same frame.
    protected override void LateUpdate()
    {
        if (Player is not { } player || !IsAlive(player) || player.Texture is not { } frame)
            return;
        if (ExternalTexture is not { } target || !IsAlive(target) || player.TextureVersion == copiedVersion)
            return;
        copiedVersion = player.TextureVersion;
        Graphics.Blit(frame, target);
    }
}
