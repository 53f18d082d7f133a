/*
 * Uploads checked pixels to the graphics device and holds the resulting texture id until
 * DestroyNow deletes it. The constructor must run on the main thread. White shares one instance,
 * made on first use and made again once it is no longer alive or Graphics.Device is a different
 * object.
 */
using Platform.Core;

namespace Platform.Rendering;

/// <summary>An image made from pixels (RGBA, 8 bits per channel, rows top-down) or from an image file.</summary>
public sealed class Texture2D : Texture
{
    uint texture;

    public Texture2D(int width, int height, ReadOnlySpan<byte> rgbaTopDown)
    {
        Runtime.CheckMainThread();
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // Four bytes per pixel: a 2x3 image needs exactly 24.
        if (rgbaTopDown.Length != width * height * 4)
            throw new ArgumentException($"A {width}x{height} texture needs {width * height * 4} bytes of RGBA, not {rgbaTopDown.Length}.", nameof(rgbaTopDown));
        Width = width;
        Height = height;
        Name = "Texture2D";
        texture = Graphics.Device.CreateTexture(width, height, rgbaTopDown);
        // Must follow the assignment of the id, because ApplySampling skips a texture whose id is
        // 0.
        ApplySamplingAfterCreate();
    }

    /// <summary>A one-pixel white texture, the default image of UI graphics and sprites.</summary>
    public static Texture2D White => white is { } t && IsAlive(t) && whiteDevice == Graphics.Device ? t : MakeWhite();

    static Texture2D? white;
    static IGraphicsDevice? whiteDevice;

    internal override uint DeviceTexture => texture;

    internal override bool BottomUp => false;

    static Texture2D MakeWhite()
    {
        white = new Texture2D(1, 1, [255, 255, 255, 255]) { Name = "White" };
        whiteDevice = Graphics.Device;
        return white;
    }

    internal override void DestroyNow()
    {
        base.DestroyNow();
        if (texture != 0)
            Graphics.Device.DeleteTexture(texture);
        // With the id at 0, a repeated call deletes nothing and later sampling changes stay off
        // the device.
        texture = 0;
    }
}
