using Platform.Rendering;

namespace Platform.Media;

/// <summary>Writes a decoded frame into the storage of a render texture of the same size.</summary>
static class FrameUpload
{
    public static void Into(RenderTexture texture, byte[] rgbaBottomUp)
    {
        if (rgbaBottomUp.Length != texture.Width * texture.Height * 4)
            throw new ArgumentException($"A {texture.Width}x{texture.Height} frame needs {texture.Width * texture.Height * 4} bytes, not {rgbaBottomUp.Length}.", nameof(rgbaBottomUp));
        Graphics.Device.UpdateTexture(texture.DeviceTexture, texture.Width, texture.Height, rgbaBottomUp);
    }
}
