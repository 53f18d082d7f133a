using Platform.Rendering;
using Raylib_cs;

namespace App;

/// <summary>Writes what the screen shows to a PNG file, for pictures of a run.</summary>
static unsafe class ScreenCapture
{
    /// <summary>Writes the screen, its size divided by <paramref name="shrink"/> each way.</summary>
    public static void Write(string path, int shrink = 1)
    {
        var pixels = Screen.ReadPixels();
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Screen.Width, Height = Screen.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (shrink == 1)
            {
                Export(image, path);
                return;
            }
            var small = Raylib.ImageCopy(image);
            try
            {
                Raylib.ImageResize(ref small, Math.Max(1, Screen.Width / shrink), Math.Max(1, Screen.Height / shrink));
                Export(small, path);
            }
            finally
            {
                Raylib.UnloadImage(small);
            }
        }
    }

    static void Export(Image image, string path)
    {
        if (!Raylib.ExportImage(image, Path.GetFullPath(path)))
            throw new AppStartException($"The screen could not be written to '{path}'.", exitCode: 1);
    }
}
