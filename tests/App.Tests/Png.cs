/*
 * Passes the caller's pixels to Raylib's image exporter in place, after creating the target
 * folder, and turns a failed export into an IOException.
 */
using Raylib_cs;

namespace App.Tests;

/// <summary>Screenshots as PNG files, RGBA rows top-down.</summary>
static unsafe class Png
{
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The pointer holds only inside this block, so the export runs here.
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path))
                throw new IOException($"Cannot write the screenshot '{path}'.");
        }
    }
}
