/*
 * Treats an image as one flat byte array, four bytes to a pixel, for building textures and
 * checking colours read back.
 */
namespace Platform.Tests.Rendering;

/// <summary>Reading RGBA pixels (rows top-down) and making solid or patterned textures' bytes.</summary>
static class Pixels
{
    public static (byte R, byte G, byte B, byte A) At(byte[] rgba, int width, int x, int y)
    {
        // In a 16-wide image, pixel (11, 4) starts at byte (4 * 16 + 11) * 4 = 300.
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var bytes = new byte[width * height * 4];
        for (var i = 0; i < bytes.Length; i += 4)
        {
            bytes[i] = r;
            bytes[i + 1] = g;
            bytes[i + 2] = b;
            bytes[i + 3] = a;
        }
        return bytes;
    }
}
