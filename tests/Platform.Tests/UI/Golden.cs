/*
 * Stores and loads reference images through raylib, with four bytes per pixel. Write creates the
 * folder if needed, and Read accepts only the exact size asked for, so that its result can be
 * compared byte by byte with a rendered frame.
 */
using Raylib_cs;

namespace Platform.Tests.UI;

/// <summary>Golden images as PNG files, RGBA rows top-down.</summary>
static unsafe class Golden
{
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Raylib reads through a raw pointer, so the array stays pinned during the export. The
        // image only borrows this memory and must not be unloaded.
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path))
                throw new IOException($"Cannot write the golden image '{path}'.");
        }
    }

    public static byte[] Read(string path, int width, int height)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"No golden image at '{path}'; run with UPDATE_GOLDEN_IMAGES=1 to make it, then look at it.", path);
        var image = Raylib.LoadImage(path);
        try
        {
            // A PNG may load in another pixel format, and the length computed below holds only for
            // four bytes per pixel.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Has to come before the copy, whose length is taken from the arguments: a smaller
            // image would be read past its end.
            if (image.Width != width || image.Height != height)
                throw new InvalidDataException($"The golden image '{path}' is {image.Width}x{image.Height}, not {width}x{height}.");
            // Copied into a managed array because the native pixels are freed in the finally
            // block.
            return new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
