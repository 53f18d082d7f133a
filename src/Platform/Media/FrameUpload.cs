using Platform.Rendering;
using Raylib_cs;

namespace Platform.Media;

/// <summary>Writes a decoded frame into the storage of a render texture of the same size.</summary>
static unsafe class FrameUpload
{
    public static void Into(RenderTexture texture, byte[] rgbaBottomUp)
    {
        if (rgbaBottomUp.Length != texture.Width * texture.Height * 4)
            throw new ArgumentException($"A {texture.Width}x{texture.Height} frame needs {texture.Width * texture.Height * 4} bytes, not {rgbaBottomUp.Length}.", nameof(rgbaBottomUp));
        // Only the GL device has storage to write into; the headless device keeps no pixels at all.
        if (Graphics.Device is not RaylibGraphicsDevice device)
            return;
        var id = texture.DeviceTexture;
        // Quads batched earlier may still sample the old frame.
        device.Flush();
        fixed (byte* pixels = rgbaBottomUp)
            Rlgl.UpdateTexture(id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
    }
}
